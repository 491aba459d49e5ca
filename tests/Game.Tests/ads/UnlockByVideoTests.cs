/*
 * Follows a video unlock from a locked game on the games screen to the stored flag and the started
 * game, and checks when a window that asks for a video stops waiting. Start opens the games screen
 * with the chosen fill rates, and PressLocked clicks a game and returns its unlock window. A test
 * then clicks the watch button and ends the ad overlay. The outcome shows in the store, where 1
 * under the game's name means unlocked, in the lock badge and in the window's IsViewAd.
 */
using MindMint.Content.Scenes;
using MindMint.Services.Ads;
using MiniGame;

namespace MindMint.Game.Tests.ads;

/// <summary>Unlocking a game by video from the games screen, and the ad-tip window's watch button.</summary>
public class UnlockByVideoTests : IDisposable
{
    private GameWorld _w = null!;

    private void Start(double adMob = 1, double video = 1)
    {
        _w = new GameWorld(ads: new AdSimSettings { LoadSeconds = 0.1f, AdMobFill = adMob, VideoFill = video, Seed = 4 });
        // The ads load during this wait; the one after the click lets the games screen open before
        // a test presses anything on it.
        _w.H.StepSeconds(0.3f);
        _w.H.Click(_w.Scene.Find("MainPanel/" + GamesScreen.ButtonName)!);
        _w.H.StepSeconds(0.4f);
    }

    private Node Level => _w.Scene.Find(GamesScreen.PanelName)!;

    private MiniGameUnlockWindow PressLocked(string game)
    {
        _w.H.Click(Level.Find(game)!);
        _w.H.StepSeconds(0.5f);
        // The last match is the front one. A window queued for destruction can still be on the
        // canvas, so it is passed over.
        return _w.Canvas.Children.Last(c => c.Name == WindowName.MiniGameUnlock && !c.DestroyQueued).Get<MiniGameUnlockWindow>()!;
    }

    private bool Badge(string game) => Level.Find(game + "/lock")!.ActiveSelf;

    [Fact]
    public void A_watched_video_unlocks_the_game_refreshes_the_screen_and_after_an_unlock_moment_starts_the_game()
    {
        Start();
        // Constructing it is what installs it, so it has to exist before the gift sound plays.
        var audio = new RecordingAudio();
        var window = PressLocked("MemoryGame");
        Assert.True(Badge("MemoryGame"));
        _w.H.Click(window._costButton!.Node);
        Assert.True(window.IsViewAd);
        Assert.NotNull(_w.AdOverlay("AdMobRewarded"));
        Assert.Equal(0, _w.Store.GetInt("MemoryGame"));
        // Esc reaches nothing behind the video: the window goes on waiting for it.
        Assert.False(Dismissal.CloseFrontmost(_w.H.Tree));
        _w.H.StepSeconds(0.5f);
        Assert.False(window.Node.DestroyQueued || window.Node.IsDestroyed);
        Assert.True(window.IsViewAd);

        // The game that starts needs the repository's content. The old path is put back in the
        // finally block, so a failed assertion does not leave the changed one behind.
        var old = ContentPaths.StreamingAssets;
        ContentPaths.StreamingAssets = RepoContent.StreamingAssets();
        try
        {
            _w.CloseAd("AdMobRewarded");
            // The unlock is stored as soon as the ad closes, with no step in between, and does not
            // wait for the unlock moment to end.
            Assert.Equal(1, _w.Store.GetInt("MemoryGame"));
            Assert.False(Badge("MemoryGame"));
            // The unlock moment: "Unlocked!" with the gift sound, no buttons, and Esc does not cut it short.
            _w.H.StepSeconds(0.5f);
            Assert.True(window.InUnlockMoment);
            Assert.True(window._unlockedMoment!.ActiveInHierarchy);
            Assert.Equal("Unlocked!", window._unlockedMoment.Find("Text")!.Get<Text>()!.Content);
            Assert.Equal(1, audio.Count("once sfx_gift 1"));
            Assert.False(window._costButton!.Node.ActiveInHierarchy || window._closeButton!.Node.ActiveInHierarchy || window._closeBtn!.Node.ActiveInHierarchy);
            Assert.False(window._unlockConditionsText!.Node.ActiveInHierarchy, "the window still asks for a video");
            Assert.False(Dismissal.CloseFrontmost(_w.H.Tree));
            Assert.DoesNotContain(_w.Canvas.Children, c => c.Name == "MemoryGame");
            // Half a second of the moment has already passed, so waiting its full length again is
            // sure to go beyond its end.
            _w.H.StepSeconds(MiniGameUnlockWindow.UnlockMomentSeconds);
        }
        finally { ContentPaths.StreamingAssets = old; }
        Assert.True(window.Node.IsDestroyed);
        Assert.Single(_w.Canvas.Children, c => c.Name == "MemoryGame"); // then the game starts, once
        Assert.Equal(0, _w.Store.GetInt("NumberGame"));
    }

    [Fact]
    public void A_skipped_video_on_the_second_network_unlocks_nothing_and_the_button_asks_again()
    {
        Start(adMob: 0);
        var window = PressLocked("NumberGame");
        _w.H.Click(window._costButton!.Node);
        _w.H.Click(_w.AdOverlay("VideoAds_rewardedVideo")!.Find("SkipBtn")!);
        // A skip ends the waiting but leaves the window open, so the same button can ask for
        // another video.
        Assert.False(window.IsViewAd);
        Assert.Equal(0, _w.Store.GetInt("NumberGame"));
        Assert.True(Badge("NumberGame"));
        _w.H.StepSeconds(0.5f);
        Assert.False(window.Node.IsDestroyed);

        _w.H.Click(window._costButton.Node);
        Assert.NotNull(_w.AdOverlay("VideoAds_rewardedVideo"));
        _w.CloseAd("VideoAds_rewardedVideo");
        // By now the second network has two listeners and each posts true, yet the stored value
        // must be 1 and not 2.
        Assert.Equal(1, _w.Store.GetInt("NumberGame"));
    }

    /// <summary>Each window that asks for a video: its button, whether it waits, and whether it has paid out.</summary>
    private (Node Button, Func<bool> Waiting, Func<bool> Rewarded) AskingWindow(string name)
    {
        if (name == WindowName.MiniGameUnlock)
        {
            var unlock = PressLocked("LogicGame");
            // The states are returned as functions because the caller needs them after its click;
            // plain values would be fixed before it.
            return (unlock._costButton!.Node, () => unlock.IsViewAd, () => _w.Store.GetInt("LogicGame") != 0);
        }
        var tip = WindowManager.Instance!.GetWindow(WindowName.MiniGameAd, true)!.Get<MiniGameAdTipWindow>()!;
        // This window pays out through its callback and not through the store, so calls are
        // counted instead.
        var fired = 0;
        tip.ReloadEvent(() => fired++);
        _w.H.StepSeconds(0.5f);
        return (tip._adButton!.Node, () => tip.IsViewAd, () => fired != 0);
    }

    [Theory]
    [InlineData(WindowName.MiniGameUnlock)]
    [InlineData(WindowName.MiniGameAd)]
    public void At_the_cap_the_window_stops_waiting_and_the_notice_shows_in_front(string name)
    {
        Start();
        // Set after Start, so the reset at start-up cannot clear it. The ads are loaded, which
        // leaves the cap as the only reason to refuse.
        _w.Store.SetInt("AdCount", 100);
        var (button, waiting, rewarded) = AskingWindow(name);
        _w.H.Click(button);
        Assert.False(waiting());
        var notice = _w.Canvas.Find("AdLimitNotice")!;
        Assert.True(notice.ActiveSelf);
        // The last child of the canvas is in front, so the notice covers the window that asked.
        Assert.Equal(_w.Canvas.Children.Count - 1, notice.SiblingIndex);
        _w.H.Click(notice.Find("window/OkBtn")!);
        Assert.False(notice.ActiveSelf);

        // A video that another screen asks for later pays this window nothing.
        _w.Store.SetInt("AdCount", 0);
        // This video is served and posts true. A window still waiting after the refusal would take
        // that answer as its own and pay out.
        AdsManager.PlayRewardVideoAd();
        _w.CloseAd("AdMobRewarded");
        Assert.False(rewarded());
    }

    [Fact]
    public void The_ad_tip_windows_watch_button_fires_its_callback_after_the_video()
    {
        Start();
        var tip = WindowManager.Instance!.GetWindow(WindowName.MiniGameAd, true)!.Get<MiniGameAdTipWindow>()!;
        var fired = 0;
        tip.ReloadEvent(() => fired++);
        _w.H.StepSeconds(0.5f);
        _w.H.Click(tip._adButton!.Node);
        Assert.True(tip.IsViewAd);
        _w.CloseAd("AdMobRewarded");
        Assert.Equal(1, fired);
        _w.H.StepSeconds(0.5f);
        Assert.True(tip.Node.IsDestroyed);
    }

    public void Dispose() => _w?.Dispose();
}
