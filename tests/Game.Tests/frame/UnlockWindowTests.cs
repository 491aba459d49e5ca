/*
 * Opens the unlock window and the ad-tip window through the WindowManager and drives them by
 * button presses, direct handler calls and posted ViewAd messages. A window acts on a watched ad
 * only after ArmViewAd, and one message uses up that wait whatever its payload. Unlocking sets the
 * game's flag in the store to 1 and fires the callbacks added earlier, and a window that closes is
 * destroyed only after its closing animation. The tests therefore add callbacks first, then arm,
 * post, and step time before they look for the window.
 */
using MiniGame;
using Notification;

namespace MindMint.Game.Tests.frame;

/// <summary>The unlock and ad-tip windows: what a "ViewAd" does when armed or not, the cost and next buttons, the layouts.</summary>
public class UnlockWindowTests : IDisposable
{
    // In Chinese: these games' labels and the unlock window say the texts as the game's design spells them.
    private readonly GameWorld _w = new(language: Language.Chinese);

    /// <summary>
    /// The window is created first and told its game by Reload, so a test that wants an unlocked
    /// game has to store the flag before calling this.
    /// </summary>
    private MiniGameUnlockWindow Unlock(string game)
    {
        var window = WindowManager.Instance!.GetWindow(WindowName.MiniGameUnlock, true)!.Get<MiniGameUnlockWindow>()!;
        window.Reload(game);
        _w.H.StepSeconds(0.5f); // first frame and pop-in
        return window;
    }

    private MiniGameAdTipWindow AdTip()
    {
        var window = WindowManager.Instance!.GetWindow(WindowName.MiniGameAd, true)!.Get<MiniGameAdTipWindow>()!;
        _w.H.StepSeconds(0.5f);
        return window;
    }

    /// <summary>
    /// The payload is an object, so tests can post values that are not a bool. The effects are
    /// checked right after the post, without a step in between.
    /// </summary>
    private static void ViewAd(object? payload) => NotificationCenter.Default.Post(NotificationKey.ViewAd, payload, null);

    /// <summary>
    /// This moves time forward as well as answering, so everything that must hold before the window
    /// closes is checked first. The wait is needed for a "no" too, since a window on its way out
    /// still exists.
    /// </summary>
    private bool Closed(BaseWindow window)
    {
        _w.H.StepSeconds(MiniGameUnlockWindow.UnlockMomentSeconds + 0.5f); // an unlock closes after its moment
        return window.Node.IsDestroyed;
    }

    /// <summary>
    /// Of the armed rows only the bool true unlocks: false, the text "true" and null use up the
    /// wait without unlocking.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, "true", false)]
    [InlineData(true, null, false)]
    [InlineData(true, true, true)]
    public void A_view_ad_unlocks_only_when_armed_and_watched_and_always_disarms(bool armed, object? payload, bool unlocks)
    {
        var window = Unlock("NumberGame");
        var bought = 0;
        window.AddBuyEvent(() => bought++);
        if (armed) window.ArmViewAd();

        ViewAd(payload);
        // Checked for every row, because a wait that survived an unwatched ad would let a later
        // message unlock this game.
        Assert.False(window.IsViewAd);
        Assert.Equal(unlocks ? 1 : 0, _w.Store.GetInt("NumberGame"));
        Assert.Equal(unlocks ? 1 : 0, bought);
        Assert.Equal(unlocks, Closed(window));
    }

    [Fact]
    public void An_unlock_without_a_buy_callback_keeps_the_window_open_and_a_second_view_ad_finds_it_disarmed()
    {
        var window = Unlock("LogicGame");
        window._costButton!.Press(); // still locked: nothing (the video request belongs to the ad policy)
        Assert.False(Closed(window));
        Assert.Equal(0, _w.Store.GetInt("LogicGame"));

        window.ArmViewAd();
        ViewAd(true);
        Assert.Equal(1, _w.Store.GetInt("LogicGame"));
        // The flag is set, but with no buy callback the window stays open.
        Assert.False(Closed(window));

        // The flag is put back to 0 so that a second unlock would show; it stays 0, as the first
        // message disarmed the window. It is then set to 1 again for the cost button.
        _w.Store.SetInt("LogicGame", 0);
        ViewAd(true);
        Assert.Equal(0, _w.Store.GetInt("LogicGame"));
        _w.Store.SetInt("LogicGame", 1);

        _w.H.Click(window._costButton.Node); // unlocked now, with no callback to fire: it just closes
        Assert.True(Closed(window));
    }

    [Fact]
    public void Two_open_windows_each_act_on_their_own_armed_wait()
    {
        var memory = Unlock("MemoryGame");
        var rhythm = Unlock("RhythmGame");
        var refreshes = new List<string>();
        memory.AddBuyEvent(() => refreshes.Add("memory"));
        rhythm.AddBuyEvent(() => refreshes.Add("rhythm"));
        rhythm.ArmViewAd();

        // Both windows hear this message, but only the armed one may act on it. If both did, a
        // single ad would unlock two games.
        ViewAd(true);
        Assert.Equal(new[] { "rhythm" }, refreshes);
        Assert.Equal(1, _w.Store.GetInt("RhythmGame"));
        Assert.Equal(0, _w.Store.GetInt("MemoryGame"));
        // This check also steps time until the rhythm window is gone, which the second half of the
        // test relies on.
        Assert.True(Closed(rhythm));
        Assert.False(memory.Node.IsDestroyed);

        // The closed window's registration is gone: a later message reaches only the open one.
        memory.ArmViewAd();
        ViewAd(true);
        Assert.Equal(new[] { "rhythm", "memory" }, refreshes);
    }

    [Fact]
    public void On_an_unlocked_game_the_cost_button_fires_every_buy_callback_once_in_order_and_closes()
    {
        _w.Store.SetInt("MemoryGame", 1);
        var window = Unlock("MemoryGame");
        var order = new List<int>();
        window.AddBuyEvent(() => order.Add(1));
        window.AddBuyEvent(() => order.Add(2));
        _w.H.Click(window._costButton!.Node);
        // Called directly while the window is still closing. The callbacks were cleared by the
        // click, so a double press cannot buy twice.
        window.CostBtnEvent(); // cleared: nothing fires again
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.True(Closed(window));
    }

    [Fact]
    public void Only_a_flag_of_exactly_one_counts_for_the_cost_button()
    {
        _w.Store.SetInt("MemoryGame", 2); // unlocked for the games screen, but not here
        var window = Unlock("MemoryGame");
        var bought = 0;
        window.AddBuyEvent(() => bought++);
        // With a flag of 2 the button treats the game as locked: no callback fires and the window
        // stays.
        window.CostBtnEvent();
        Assert.Equal(0, bought);
        Assert.False(Closed(window));
    }

    [Fact]
    public void Closing_never_buys_and_next_fires_its_callbacks_once()
    {
        var window = Unlock("MemoryGame");
        var bought = 0;
        window.AddBuyEvent(() => bought++);
        _w.H.Click(window._closeBtn!.Node);
        Assert.True(Closed(window));
        Assert.Equal(0, bought);

        var other = Unlock("MemoryGame");
        var next = 0;
        other.AddNextEvent(() => next++);
        // The callbacks add 1 and 10, so a total of 11 means that both ran and that each ran once,
        // although the handler is called twice.
        other.AddNextEvent(() => next += 10);
        other.NextBtnEvent();
        other.NextBtnEvent();
        Assert.Equal(11, next);
        Assert.True(Closed(other));
    }

    [Fact]
    public void A_name_without_a_record_clears_the_picture()
    {
        var window = Unlock("MemoryGame");
        Assert.Equal("game_memory_cover", window._gameImage!.Sprite!.Name);
        // The lookup is case-sensitive, so this name finds no record. The picture must go, or the
        // cover of the game before would stay, while the name is still taken over as given.
        window.Reload("memorygame");
        Assert.Null(window._gameImage.Sprite);
        Assert.Equal("memorygame", window.GameName);
        Assert.Equal("观看广告解锁", window._unlockConditionsText!.Content);
    }

    /// <summary>
    /// The level layout wins when both flags are set: the third row gives the same result as the
    /// second, with next in place of close and the cost button at x = 145.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f, true, false)]
    [InlineData(false, true, 145f, false, true)]
    [InlineData(true, true, 145f, false, true)]
    public void SetStye_places_the_cost_button_and_switches_close_and_next(bool isMnin, bool isLevel, float costX, bool close, bool next)
    {
        var window = Unlock("MemoryGame");
        var y = window._costButton!.Node.LocalPosition.Y;
        // The button is first moved to x = -60, so finding it at 0 or 145 proves that the call
        // places it; y must stay as it was.
        window._costButton.Node.LocalPosition = new System.Numerics.Vector3(-60, y, 0);
        window.SetStye(isMnin, isLevel);
        Assert.Equal(new System.Numerics.Vector3(costX, y, 0), window._costButton.Node.LocalPosition);
        Assert.Equal(close, window._closeButton!.Node.ActiveSelf);
        Assert.Equal(next, window._nextButton!.Node.ActiveSelf);
        // The game is locked: the button keeps its icon and caption.
        Assert.True(window._costButton.Node.Find("Image")!.ActiveSelf);
        Assert.Equal("解锁", window._costButton.Node.Find("Text")!.Get<MindMint.Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void SetStye_for_a_level_on_an_unlocked_game_offers_to_start_and_wires_next()
    {
        _w.Store.SetInt("MemoryGame", 1);
        var window = Unlock("MemoryGame");
        var next = 0;
        window.AddNextEvent(() => next++);
        window.SetStye(true, true);
        // An unlocked game has nothing to buy, so the icon is hidden and the caption offers to
        // start instead.
        Assert.False(window._costButton!.Node.Find("Image")!.ActiveSelf);
        Assert.Equal("立即开始", window._costButton.Node.Find("Text")!.Get<MindMint.Engine.UI.Text>()!.Content);
        _w.H.StepSeconds(0.1f);
        // A real click, unlike the direct NextBtnEvent calls in the test above, so it fails if
        // SetStye does not connect the button.
        _w.H.Click(window._nextButton!.Node);
        Assert.Equal(1, next);
        Assert.True(Closed(window));
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_ad_tip_fires_its_callback_only_for_an_armed_watched_ad(bool armed, bool watched, bool fires)
    {
        var tip = AdTip();
        var fired = 0;
        // Worth 100, so that it would show in the count if it were kept beside the second callback
        // and not replaced by it.
        tip.ReloadEvent(() => fired += 100);
        tip.ReloadEvent(() => fired++); // replaces
        tip.AdBtnEvent(); // does nothing by itself
        if (armed) tip.ArmViewAd();
        ViewAd(watched);
        Assert.False(tip.IsViewAd);
        Assert.Equal(fires ? 1 : 0, fired);
        Assert.Equal(fires, Closed(tip));
        // The callback is dropped once it has fired, so it cannot run again.
        if (fires) Assert.Null(tip.action);
    }

    [Fact]
    public void The_ad_tip_closes_on_a_watched_ad_without_a_callback_and_its_close_button_drops_the_callback()
    {
        var tip = AdTip();
        tip.ArmViewAd();
        ViewAd(true);
        // Unlike the unlock window, the ad tip closes after a watched ad even when it has no
        // callback.
        Assert.True(Closed(tip));

        var other = AdTip();
        var fired = 0;
        other.ReloadEvent(() => fired++);
        other.ArmViewAd();
        // The window is armed when it is closed, so only dropping the callback keeps the late
        // message from firing it.
        _w.H.Click(other._closeButton!.Node);
        Assert.Null(other.action);
        ViewAd(true); // still listening during the pop-out, but nothing is left to fire
        Assert.Equal(0, fired);
        Assert.True(Closed(other));
    }

    public void Dispose() => _w.Dispose();
}
