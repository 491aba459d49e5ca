/*
 * Plays the wheel from the button press to the payout, with simulated ads and stepped time. A
 * press asks for a rewarded video and leaves the wheel waiting; when the video ends the winner is
 * drawn and stored, the light runs round the slots, and a burst of icons comes before the new
 * balance is shown. Tests call Start first, since the helpers read the world it creates. To fix
 * the winner they call NextWinner between the press and the end of the video.
 */
using BTC;
using MindMint.Content.Scenes;
using MindMint.Services.Ads;

namespace MindMint.Game.Tests.money;

/// <summary>The prize wheel in the real main scene: a spin for a rewarded video, its light, burst and payout.</summary>
public class BTC_PrizePanelTests : IDisposable
{
    /// <summary>
    /// Null until Start has run, which is why Dispose uses a null check.
    /// </summary>
    private GameWorld _w = null!;

    /// <summary>
    /// The 0.3 s step gives the ads, which take 0.1 s to load, time to be ready before the wheel
    /// opens. A fill of 1 always has a video and 0 never has one.
    /// </summary>
    private void Start(double fill = 1, bool showFails = false)
    {
        _w = new GameWorld(ads: new AdSimSettings { LoadSeconds = 0.1f, AdMobFill = fill, VideoFill = fill, ShowFails = showFails, Seed = 9 });
        _w.H.StepSeconds(0.3f);
        _w.H.Click("MainScene/MainPanel/WheelBtn");
        Assert.True(Wheel.Node.ActiveInHierarchy);
    }

    private BTC_PrizePanel Wheel => _w.Canvas.Find("PrizePanel")!.Get<BTC_PrizePanel>()!;
    private Node SpinBtn => Wheel._spinBtn!.Node;
    private int AdCount => _w.Store.GetInt("AdCount");
    /// <summary>
    /// Finds the first slot whose image is not fully transparent, or null when the whole wheel is
    /// dark.
    /// </summary>
    private int? Lit() => Array.FindIndex(Wheel._prizes, p => p.Find("Image")!.Get<Image>()!.Color.A > 0) is var i and >= 0 ? i : null;

    /// <summary>Seeds the game's draws so the next spin wins <paramref name="slot"/>.</summary>
    private static void NextWinner(int slot)
    {
        // Slots are drawn by their place in WinningSlots, so the search wants a seed whose first
        // draw from 0 to 5 is that place. It holds only if the wheel's draw is the next one made
        // after seeding. A slot that cannot win gives -1, and First throws.
        var k = Array.IndexOf(BTC_PrizePanel.WinningSlots, slot);
        var seed = Enumerable.Range(0, 1000).First(s => new Random(s).Next(0, 6) == k);
        GameRandom.Seed(seed);
    }

    [Theory]
    [InlineData(0, 5, "You won 1000 $!")]
    [InlineData(99, 2, "You won 500 $!")]
    public void After_a_spin_the_wheel_says_what_was_won_and_how_many_spins_are_left_today(int watched, int slot, string won)
    {
        Start();
        _w.Store.SetInt("AdCount", watched);
        // Hiding and showing the wheel makes it read the changed count again.
        Wheel.Node.SetActive(false);
        Wheel.Node.SetActive(true);
        _w.H.Step();
        var audio = new RecordingAudio();
        string Label(string path) => Wheel.Node.Find(path)!.Get<Text>()!.Content;
        var hint = Label("window/Hint");
        Assert.Equal($"Spins left today: {100 - watched}", Label("window/SpinsLeft/Text"));
        _w.H.Click(SpinBtn);
        NextWinner(slot);
        Assert.Equal($"Spins left today: {99 - watched}", Label("window/SpinsLeft/Text"));
        _w.CloseAd("AdMobRewarded");
        // Covers the longest spin: slot 7 needs 24 steps, 2.7 s of light, and the payout shows 1.1
        // s after the burst.
        _w.H.StepSeconds(4f);
        Assert.Equal(won, Label("window/Hint"));
        Assert.Equal(1, audio.Count("once sfx_win 1"));
        // The next spin: the hint is back, and with no video left it says so in the count.
        _w.H.Click(SpinBtn);
        Assert.Equal(hint, Label("window/Hint"));
        if (watched == 99) Assert.Equal("Spins left today: 0", Label("window/SpinsLeft/Text"));
    }

    [Fact]
    public void The_light_slows_by_five_milliseconds_a_step_and_stops_on_the_winner()
    {
        Start();
        _w.H.Click(SpinBtn);
        NextWinner(1);
        _w.H.StepSeconds(_w.Ads.VideoSeconds + 0.1f);
        _w.H.Click(_w.AdOverlay("AdMobRewarded")!.Find("CloseBtn")!);

        // Fine steps from here: record how long each slot stays lit.
        var runs = new List<(int Slot, double Seconds)>();
        int? shown = Lit();
        var since = _w.H.Now;
        var quiet = 0.0;
        // Stops once the wheel has been dark for 0.3 s, more than twice the longest step of 0.14
        // s.
        while (quiet < 0.3)
        {
            // Half a millisecond a step keeps the measuring error inside the 1 ms tolerance used
            // below.
            _w.H.Tree.Step(0.0005f);
            var now = Lit();
            if (now != shown)
            {
                if (shown is { } s) runs.Add((s, _w.H.Now - since));
                shown = now;
                since = _w.H.Now;
            }
            quiet = shown == null ? _w.H.Now - since : 0;
        }
        // Two full rounds of eight and then on to the winner: slot 1 makes 18 steps, the first 55
        // ms long and the last 50 + 18 * 5 = 140 ms.
        Assert.Equal(Enumerable.Range(0, 8).Concat(Enumerable.Range(0, 8)).Concat(new[] { 0, 1 }), runs.Select(r => r.Slot));
        for (var n = 0; n < runs.Count; n++)
            Assert.InRange(runs[n].Seconds, 0.05 + 0.005 * (n + 1) - 0.001, 0.05 + 0.005 * (n + 1) + 0.001);
        // The light has stopped but the payout is still to come, so both buttons stay locked.
        Assert.False(Wheel._spinBtn!.Interactable);
        Assert.False(Wheel._closeBtn!.Interactable);
    }

    [Fact]
    public void The_winning_slot_is_stored_when_the_light_sets_off_and_shown_one_point_one_seconds_after_the_burst()
    {
        Start();
        var before = _w.Ledger.money;
        const string balance = "MainScene/MainPanel/Content/CurrentText";
        _w.H.Click(SpinBtn);
        NextWinner(5);
        _w.CloseAd("AdMobRewarded");
        // Stored at once (a close or a kill during the light loses nothing), not shown yet.
        Assert.Equal(before + 1000, _w.Store.GetInt(BTC_Manager.MoneyKey));
        var panel = _w.Canvas.Find("PrizePanel")!;
        // Icons already queued for destruction are left out, as they may still be among the
        // children until the frame ends.
        int Icons() => panel.Children.Count(c => c.Name == "Dollar" && c.ActiveSelf && !c.DestroyQueued);
        // The limit of 600 frames turns a burst that never comes into a failed range check instead
        // of an endless loop.
        var frames = 0;
        while (Icons() == 0 && frames++ < 600) _w.H.Step();
        Assert.InRange(Icons(), 8, 14);
        _w.H.StepSeconds(1.05f);
        // The main panel's own refresh (every 2 s) has run meanwhile: it shows what the player has seen paid.
        Assert.Equal(before + " $", _w.Label(balance));
        Assert.Equal(before, _w.Ledger.shownMoney);
        // Together with the 1.05 s above this makes 1.12 s, so the two checks close in on the 1.1
        // s moment from both sides.
        _w.H.StepSeconds(0.07f);
        Assert.Equal(before + 1000, _w.Ledger.money);
        Assert.Equal(before + 1000, _w.Ledger.shownMoney);
        Assert.Equal(1000, MainScene.Prizes[5]);
        Assert.Equal((before + 1000) + " $", _w.Label("MainScene/MainPanel/Content/CurrentText"));
        Assert.True(Wheel._spinBtn!.Interactable);
        Assert.Equal(0, Icons());
        // Long enough for another refresh of the main panel; the prize must not be paid twice.
        _w.H.StepSeconds(2f);
        Assert.Equal(before + 1000, _w.Ledger.money);
    }

    [Fact]
    public void Slots_zero_and_four_never_win_and_every_other_slot_does()
    {
        // With no fill the simulated ads offer nothing, so each spin goes to the instant network
        // registered below.
        Start(fill: 0);
        var videos = new InstantVideos();
        AdServices.Use(AdServices.AdMob, videos, _w.Analytics);
        var won = new Dictionary<int, int>();
        for (var spin = 0; spin < 120; spin++)
        {
            // Without this reset the daily cap of 100 would stop the last 20 of the 120 spins.
            _w.Store.SetInt("AdCount", 0);
            var before = _w.Ledger.money;
            _w.H.Click(SpinBtn);
            _w.H.StepSeconds(4f);
            var prize = _w.Ledger.money - before;
            won[prize] = won.GetValueOrDefault(prize) + 1;
        }
        // With six equally likely slots, the chance that 120 spins miss one is about two in a
        // billion.
        Assert.Equal(new[] { 100, 200, 300, 500, 800, 1000 }, won.Keys.Order());
        Assert.DoesNotContain(MainScene.Prizes[0], won.Keys);
        Assert.DoesNotContain(MainScene.Prizes[4], won.Keys);
    }

    [Fact]
    public void A_second_press_while_waiting_asks_for_no_second_video()
    {
        Start();
        _w.H.Click(SpinBtn);
        _w.H.Click(SpinBtn);
        // A video is counted when it is asked for, so a second request would already show here as
        // 2.
        Assert.Equal(1, AdCount);
        Assert.True(Wheel.IsWaiting);
        _w.CloseAd("AdMobRewarded");
        Assert.False(Wheel.IsWaiting);
        Assert.False(Wheel._spinBtn!.Interactable); // spinning
    }

    [Fact]
    public void At_the_cap_the_notice_shows_and_spin_still_works()
    {
        Start();
        _w.Store.SetInt("AdCount", 100);
        _w.H.Click(SpinBtn);
        var notice = _w.Canvas.Find("AdLimitNotice")!;
        Assert.True(notice.ActiveSelf);
        // The refused press must not leave the wheel waiting for a video that was never requested.
        Assert.False(Wheel.IsWaiting);
        _w.H.Click(notice.Find("window/OkBtn")!);
        Assert.False(notice.ActiveSelf);

        _w.Store.SetInt("AdCount", 0); // a new day
        _w.H.Click(SpinBtn);
        Assert.NotNull(_w.AdOverlay("AdMobRewarded"));
        Assert.Equal(1, AdCount);
    }

    /// <summary>
    /// The two ways to get no video: none is on offer, which counts nothing, or one is ready but
    /// fails to show, which counts on each press.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Without_a_video_the_wheel_is_idle_again(double fill, bool showFails)
    {
        Start(fill, showFails);
        var before = _w.Ledger.money;
        _w.H.Click(SpinBtn);
        _w.H.StepSeconds(0.3f);
        Assert.False(Wheel.IsWaiting);
        Assert.True(Wheel._spinBtn!.Interactable);
        _w.H.Click(SpinBtn);
        Assert.Equal(showFails ? 2 : 0, AdCount); // the second press asked again
        // Time enough for a whole spin, so a light started by mistake would have paid out by now.
        _w.H.StepSeconds(4f);
        Assert.Equal(before, _w.Ledger.money);
    }

    [Fact]
    public void A_video_watched_for_another_screen_does_not_spin_the_wheel()
    {
        Start();
        // Asks for the video without pressing the wheel's button. The wheel is not waiting, so it
        // must let the reward pass.
        AdsManager.PlayRewardVideoAd();
        _w.CloseAd("AdMobRewarded");
        Assert.True(Wheel._spinBtn!.Interactable);
        Assert.Null(Lit());
    }

    [Fact]
    public void The_red_bag_button_opens_the_wheel_in_front_and_close_hides_it()
    {
        Start();
        _w.H.Click(Wheel._closeBtn!.Node);
        Assert.False(Wheel.Node.ActiveSelf);
        var redRain = _w.Canvas.Find("RedRainBtn")!;
        redRain.SetActive(true);
        _w.H.Step();
        _w.H.Click(redRain);
        Assert.True(Wheel.Node.ActiveSelf);
        // Last among the canvas children, so nothing covers it.
        Assert.Equal(_w.Canvas.Children.Count - 1, Wheel.Node.SiblingIndex);
    }

    /// <summary>A video network whose rewarded video is always ready and watched to the end at once.</summary>
    private sealed class InstantVideos : IVideoAdNetwork
    {
        private readonly List<IVideoAdListener> _listeners = new();
        public void Start(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => true;
        public void AddListener(IVideoAdListener listener) => _listeners.Add(listener);
        public void Show(string placementId)
        {
            // Reports the end before Show returns, so the caller must already be waiting when it
            // calls. The loop runs over a copy because a listener may register another one
            // meanwhile.
            foreach (var l in _listeners.ToArray()) l.OnVideoFinished(placementId, VideoShowResult.Finished);
        }
    }

    public void Dispose() => _w?.Dispose();
}
