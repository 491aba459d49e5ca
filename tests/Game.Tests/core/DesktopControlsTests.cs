/*
 * Drives the sound button, the mute toggle and window dismissal through a headless game world and
 * checks what a player would see or hear. A test clicks nodes by path, steps simulated time, then
 * reads nodes, the settings store or the recorded audio calls. Esc is exercised by calling
 * Dismissal.CloseFrontmost directly; its result says whether anything was closed. Tests that need
 * a prepared store or ad settings build a second world instead of using the fixture's.
 */
using MindMint.Services.Ads;
using MiniGame;

namespace MindMint.Game.Tests.core;

/// <summary>The sound button (and its key) and Esc, headless.</summary>
public sealed class DesktopControlsTests : IDisposable
{
    private readonly RecordingAudio _audio;
    private readonly GameWorld _w;

    public DesktopControlsTests()
    {
        // The recorder is never handed to the world yet hears its sounds, so it hooks in through
        // shared state. The muted-start test builds its own pair in this same order.
        _w = new GameWorld();
        _audio = new RecordingAudio();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looks the sprite up afresh on each read, so it follows an icon swap made between two
    /// assertions.
    /// </summary>
    private string SoundIcon => _w.H.Require("MainScene/MainPanel/SoundBtn").Get<Image>()!.Sprite!.Name;

    [Fact]
    public void The_sound_button_silences_music_and_every_effect_and_brings_the_music_back()
    {
        // Music has to be running before the click, or there would be nothing to silence and
        // nothing to bring back.
        _w.Sound.Play(SoundType.MiniBGM, 0.3f);
        _w.H.Click("MainScene/MainPanel/SoundBtn");
        Assert.Equal(1, _w.Store.GetInt(SoundSwitch.MutedKey));
        Assert.Equal("icon_sound_off", SoundIcon);
        Assert.True(_w.Sound.isSoundMute && _w.Sound.isBGMMute);

        // Drops the calls made so far, including those from muting, so that the empty check below
        // judges just the three plays after it.
        _audio.Calls.Clear();
        _w.Sound.Play(SoundType.MiniRight, 1f);
        _w.Sound.Play(_w.Kit.Sound("sfx_right"), 1f); // by clip, as the rhythm pads do
        _w.Sound.Play(SoundType.MiniBGM, 0.3f);
        Assert.Empty(_audio.Calls);

        SoundSwitch.Toggle(); // the M key
        Assert.Equal(0, _w.Store.GetInt(SoundSwitch.MutedKey));
        Assert.Contains("start bgm_mini", _audio.Calls);
        // The toggle did not go through the button, so the icon is read after a step has let it
        // follow the switch.
        _w.H.Step();
        Assert.Equal("icon_sound_on", SoundIcon);
    }

    [Fact]
    public void A_game_started_muted_stays_silent()
    {
        var store = new MemorySettingsStore();
        // The flag must be in the store before the world is built, because this test is about what
        // startup reads.
        store.SetInt(SoundSwitch.MutedKey, 1);
        using var w = new GameWorld(store: store);
        var audio = new RecordingAudio();
        w.Sound.Play(SoundType.MiniBGM, 0.3f);
        w.Sound.Play(SoundType.Btn, 1f);
        Assert.Empty(audio.Calls);
        Assert.Equal("icon_sound_off", w.H.Require("MainScene/MainPanel/SoundBtn").Get<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void Esc_closes_the_frontmost_window_only_and_leaves_results_and_games_alone()
    {
        Assert.False(Dismissal.CloseFrontmost(_w.H.Tree));

        var unlock = WindowManager.Instance!.GetWindow(WindowName.MiniGameUnlock, true)!;
        _w.H.StepSeconds(0.5f);
        // Opened second, so it is in front: the first Esc must take this window and leave the
        // unlock window alone.
        var progress = WindowManager.Instance!.GetWindow("ProgressWindow", true)!;
        _w.H.StepSeconds(0.5f);
        Assert.True(Dismissal.CloseFrontmost(_w.H.Tree));
        _w.H.StepSeconds(0.5f);
        Assert.True(progress.IsDestroyed);
        Assert.False(unlock.IsDestroyed);
        Assert.True(Dismissal.CloseFrontmost(_w.H.Tree));
        _w.H.StepSeconds(0.5f);
        Assert.True(unlock.IsDestroyed);

        var round = _w.StartAttention();
        // The guide is closed first, so that the false below speaks for the running round itself.
        round.CloseGuide();
        Assert.False(Dismissal.CloseFrontmost(_w.H.Tree));
        round.End();
        _w.H.StepSeconds(0.5f);
        Assert.False(Dismissal.CloseFrontmost(_w.H.Tree));
        Assert.True(round.Result.Node.ActiveSelf);
    }

    [Fact]
    public void Esc_closes_a_notice_as_its_close_button_would()
    {
        var notice = _w.Ledger.adLimit!;
        notice.SetActive(true);
        Assert.True(Dismissal.CloseFrontmost(_w.H.Tree));
        // The notice is switched off, not destroyed as the windows above are.
        Assert.False(notice.ActiveSelf);
        Assert.False(Dismissal.CloseFrontmost(_w.H.Tree));
    }

    /// <summary>Each Esc closes the next of <paramref name="closes"/> (nothing if empty), and then Esc does nothing.</summary>
    [Theory]
    [InlineData("idle", "PrizePanel")]
    [InlineData("spinning", "")]
    [InlineData("watching its video", "")]
    [InlineData("at the daily cap", "AdLimitNotice PrizePanel")]
    public void Esc_closes_the_prize_wheel_as_its_close_button_would(string state, string closes)
    {
        // Ads load in 0.1 s and the world is stepped 0.3 s, so an ad can be ready before the wheel
        // is clicked.
        using var w = new GameWorld(ads: new AdSimSettings { LoadSeconds = 0.1f, AdMobFill = 1, VideoFill = 1, Seed = 9 });
        w.H.StepSeconds(0.3f);
        w.H.Click("MainScene/MainPanel/WheelBtn");
        var wheel = w.Canvas.Find("PrizePanel")!.Get<BTC.BTC_PrizePanel>()!;
        // Stored before the spin click, so that the click raises the limit notice over the wheel
        // instead of an ad.
        if (state == "at the daily cap") w.Store.SetInt("AdCount", 100);
        if (state != "idle") w.H.Click(wheel._spinBtn!.Node);
        // Closing the ad is what turns the watching state into the spinning one.
        if (state == "spinning") w.CloseAd("AdMobRewarded");

        // The names run from front to back. For "AdLimitNotice PrizePanel" the first Esc must hide
        // the notice with the panel still active, and the second hides the panel. An empty string
        // gives an empty list, so the loop is skipped.
        var open = closes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => w.Canvas.Find(n)!).ToList();
        Assert.All(open, n => Assert.True(n.ActiveSelf));
        while (open.Count > 0)
        {
            Assert.True(Dismissal.CloseFrontmost(w.H.Tree));
            Assert.False(open[0].ActiveSelf);
            open.RemoveAt(0);
            Assert.All(open, n => Assert.True(n.ActiveSelf));
        }
        Assert.False(Dismissal.CloseFrontmost(w.H.Tree));
        var held = state is "spinning" or "watching its video";
        Assert.Equal(held, wheel.Node.ActiveSelf);

        if (!held) return;
        if (state == "watching its video")
        {
            // Esc reaches nothing behind the ad; the wheel spins once it is watched.
            Assert.NotNull(w.AdOverlay("AdMobRewarded"));
            w.CloseAd("AdMobRewarded");
        }
        // The disabled close button goes with Esc being refused: dismissal follows the button's
        // state, so both are held back until the payout.
        Assert.False(wheel._closeBtn!.Interactable);
        w.H.StepSeconds(5f); // the payout gives the close button back, and Esc with it
        Assert.True(wheel._closeBtn.Interactable);
        Assert.True(Dismissal.CloseFrontmost(w.H.Tree));
        Assert.False(wheel.Node.ActiveSelf);
    }
}
