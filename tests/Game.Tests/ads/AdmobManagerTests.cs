/*
 * Drives AdmobManager against a simulated ad network and checks what it requests, logs, posts and
 * does to the sound. Start comes first in each test: it builds the world and begins collecting
 * ViewRewardAd answers in _rewards before it hands out the manager. Tests then step the world past
 * the load delay and click or close ad overlays, which makes the network raise its events. Log
 * lines are the evidence that an event was handled, and the growing request list is the evidence
 * of a reload.
 */
using MindMint.Services.Ads;
using Notification;

namespace MindMint.Game.Tests.ads;

/// <summary>The AdMob adapter against the simulated network: requests, events, log lines, reloads and sound.</summary>
public class AdmobManagerTests : IDisposable
{
    private GameWorld _w = null!;
    private readonly List<object?> _rewards = new();

    /// <summary>
    /// VideoFill is 0, so the second network has nothing to offer and what a test sees comes from
    /// AdMob. A fill of 0 makes each AdMob load fail with "no fill"; load is the delay in seconds
    /// before a load answers.
    /// </summary>
    private AdmobManager Start(double fill = 1, float load = 0.1f)
    {
        _w = new GameWorld(ads: new AdSimSettings { LoadSeconds = load, AdMobFill = fill, VideoFill = 0, Seed = 5 });
        NotificationCenter.Default.Register("ViewRewardAd", this, m => _rewards.Add(m.objectInfo));
        return AdmobManager.instance;
    }

    private bool Logged(string text) => _w.H.LogLines.Has(LogLevel.Info, text);

    [Fact]
    public void Every_request_carries_the_fixed_options_and_the_ads_start_loading_when_the_network_is_ready()
    {
        var admob = Start();
        Assert.Null(admob.interstitial);
        Assert.Null(admob.rewardedAd);
        // The first 0.15 s covers the network's start and the sending of both requests. The loads
        // take 0.1 s more, so their events are looked for only after a second wait.
        _w.H.StepSeconds(0.15f);
        Assert.Equal(new[] { CommonConfigs.Admob_Android_Interstitial, CommonConfigs.Admob_Android_RewardViedio },
            _w.AdMob.Requests.Select(r => r.UnitId));
        foreach (var (_, request) in _w.AdMob.Requests)
        {
            Assert.Equal(new[] { "SIMULATOR" }, request.TestDevices);
            Assert.Equal(new[] { "game" }, request.Keywords);
            Assert.Equal(AdAudienceGender.Male, request.Gender);
            Assert.Equal(new DateTime(1985, 1, 1), request.Birthday);
            Assert.True(request.ChildDirected);
            Assert.Equal("9B30FF", Assert.Single(request.Extras, e => e.Key == "color_bg").Value);
        }
        // Each load needs a request object of its own; with a shared one, a change meant for one
        // ad would reach the other.
        Assert.NotSame(_w.AdMob.Requests[0].Request, _w.AdMob.Requests[1].Request);
        _w.H.StepSeconds(0.15f);
        Assert.True(Logged("Interstitial HandleInterstitialLoaded event received"));
        Assert.True(Logged("HandleRewardedAdLoaded event received"));
    }

    [Fact]
    public void Load_failures_are_logged_with_their_message_and_not_retried()
    {
        var admob = Start(fill: 0);
        admob.RequestBanner();
        _w.H.StepSeconds(1f);
        Assert.True(Logged("Banner HandleFailedToReceiveAd event received with message: no fill"));
        Assert.True(Logged("Interstitial HandleInterstitialFailedToLoad event received with message: no fill"));
        Assert.True(Logged("HandleRewardedAdFailedToLoad event received with message: no fill"));
        // Banner, interstitial and rewarded ad make three requests; a retry during that second
        // would make a fourth.
        Assert.Equal(3, _w.AdMob.Requests.Count);

        admob.ShowInterstitial();
        admob.ShowRewardedAd();
        Assert.True(Logged("Interstitial is not ready yet"));
        Assert.True(Logged("Rewarded ad is not ready yet"));
        // Showing an ad that never loaded only logs. The sound stays on and no ViewRewardAd is
        // posted, so code that waits for an answer gets none by this route.
        Assert.True(_w.Voice.Enabled);
        Assert.Empty(_rewards);
    }

    [Fact]
    public void A_closed_rewarded_ad_is_reported_once_logged_and_replaced_and_the_sound_comes_back()
    {
        var admob = Start();
        _w.H.StepSeconds(0.3f);
        // Music has to be playing before the ad opens, or the IsPlaying checks would prove
        // nothing.
        _w.Sound.Play(SoundType.Bgm, 0.5f);
        var first = admob.rewardedAd;
        admob.ShowRewardedAd();
        Assert.False(_w.Voice.Enabled);
        Assert.False(_w.Voice.IsPlaying);
        Assert.True(Logged("HandleRewardedAdOpening event received"));

        _w.CloseAd("AdMobRewarded");
        Assert.True(Logged("HandleRewardedAdRewarded event received for 10 coins"));
        Assert.True(Logged("HandleRewardedAdClosed event received"));
        // Earning the reward and closing the ad are two events, yet only one answer may go out;
        // posting from both would leave two entries here.
        Assert.Equal(new object?[] { true }, _rewards);
        Assert.Equal(new[] { AdmobManager.RewardedDone }, _w.Analytics.Events);
        Assert.True(_w.Voice.Enabled);
        Assert.True(_w.Voice.IsPlaying); // the music plays again
        Assert.NotSame(first, admob.rewardedAd);
        // Two requests from the start plus the replacement asked for on closing.
        Assert.Equal(3, _w.AdMob.Requests.Count);
    }

    [Fact]
    public void A_closed_interstitial_asks_for_the_next_before_the_analytics_event()
    {
        var admob = Start();
        _w.H.StepSeconds(0.3f);
        admob.ShowInterstitial();
        Assert.True(Logged("Interstitial HandleInterstitialOpened event received"));
        _w.H.Click(_w.AdOverlay("AdMobInterstitial")!.Find("Card")!);
        Assert.True(Logged("Interstitial HandleInterstitialLeftApplication event received"));

        // The probe notes how many requests exist when the analytics event is logged. 2 would mean
        // the event came before the replacement request, 3 means the request went first, and -1
        // means no event was logged.
        var requestsAtAnalytics = -1;
        // Only the analytics service is swapped; both networks are handed back as they were.
        AdServices.Use(AdServices.AdMob, AdServices.VideoAds, new Probe(() => requestsAtAnalytics = _w.AdMob.Requests.Count));
        _w.CloseAd("AdMobInterstitial");
        Assert.True(Logged("Interstitial HandleInterstitialClosed event received"));
        Assert.Equal(3, requestsAtAnalytics);
        Assert.Equal(CommonConfigs.Admob_Android_Interstitial, _w.AdMob.Requests[^1].UnitId);
    }

    [Fact]
    public void The_banner_shows_once_loaded_is_replaced_on_a_second_request_and_after_it_closes()
    {
        var admob = Start(load: 0.1f);
        _w.H.StepSeconds(0.3f);
        // The banner is not among the requests made at the start, so this call asks for the first
        // one and its overlay has to wait for the load.
        AdsManager.PlayBanner();
        var first = admob.bannerView;
        Assert.Null(_w.AdOverlay("Banner"));
        _w.H.StepSeconds(0.15f);
        Assert.True(Logged("Banner HandleAdLoaded event received"));
        Assert.NotNull(_w.AdOverlay("Banner"));

        admob.RequestBanner();
        _w.H.Step();
        Assert.Null(_w.AdOverlay("Banner")); // the first banner is gone before the second loads
        _w.H.StepSeconds(0.15f);
        Assert.NotSame(first, admob.bannerView);
        // A node queued for destruction can still be listed as a child, so such nodes are left out
        // of the count.
        Assert.Single(_w.H.Tree.FindPath(AdStage.NodeName)!.Children, c => c.Name == "Banner" && !c.DestroyQueued);

        AdsManager.HideBanner();
        Assert.False(_w.AdOverlay("Banner")!.ActiveSelf);
        AdsManager.PlayBanner();
        Assert.True(_w.AdOverlay("Banner")!.ActiveSelf);

        var second = admob.bannerView;
        _w.H.Click(_w.AdOverlay("Banner")!);
        Assert.True(Logged("Banner HandleAdOpened event received"));
        Assert.True(Logged("Banner HandleAdLeftApplication event received"));
        _w.H.StepSeconds(0.6f);
        Assert.True(Logged("Banner HandleAdClosed event received"));
        Assert.NotSame(second, admob.bannerView);
        // The replacement shows by itself once loaded, because PlayBanner was called last and no
        // HideBanner has followed.
        _w.H.StepSeconds(0.2f);
        Assert.True(_w.AdOverlay("Banner")!.ActiveSelf);
    }

    [Fact]
    public void A_banner_that_finishes_loading_after_its_game_has_gone_stays_hidden()
    {
        var admob = Start(load: 0.1f);
        _w.H.StepSeconds(0.3f);
        AdsManager.PlayBanner();
        _w.H.StepSeconds(0.15f);
        _w.H.Click(_w.AdOverlay("Banner")!); // the player follows the banner; its close asks for a new one
        // Long enough for the clicked banner to close, short enough that its replacement, which
        // needs 0.1 s, is still loading when HideBanner is called.
        _w.H.StepSeconds(0.55f);
        Assert.True(Logged("Banner HandleAdClosed event received"));
        AdsManager.HideBanner(); // the game closes while the new banner loads
        _w.H.StepSeconds(0.3f);
        // Two loaded lines prove that the replacement did arrive, so the check below does not pass
        // merely because it is still loading.
        Assert.Equal(2, _w.H.LogLines.Count("Banner HandleAdLoaded event received"));
        Assert.False(_w.AdOverlay("Banner") is { ActiveSelf: true });

        AdsManager.PlayBanner(); // the next game shows the banner that is there
        Assert.True(_w.AdOverlay("Banner")!.ActiveSelf);
    }

    /// <summary>
    /// C# casts any integer to an enum without a check, so the manager itself has to ignore values
    /// it does not know.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void Kinds_outside_the_four_do_nothing(int kind)
    {
        var admob = Start();
        _w.H.StepSeconds(0.3f);
        // Taken after the first loads have finished, so that their requests and log lines do not
        // blur the comparison.
        var requests = _w.AdMob.Requests.Count;
        var lines = _w.H.LogLines.Lines.Count;
        admob.RequesAd((AdmobAdType)kind);
        admob.ShowAd((AdmobAdType)kind);
        // All is meaningful for requests only: RequesAd turns it into three requests, while ShowAd
        // does nothing with it.
        admob.ShowAd(AdmobAdType.All);
        Assert.Equal(requests, _w.AdMob.Requests.Count);
        Assert.Equal(lines, _w.H.LogLines.Lines.Count);
        Assert.Null(_w.AdOverlay("AdMobRewarded"));
        Assert.Null(_w.AdOverlay("AdMobInterstitial"));
    }

    [Fact]
    public void All_requests_every_kind_in_order_and_each_kind_can_be_shown_by_type()
    {
        var admob = Start();
        _w.H.StepSeconds(0.3f);
        var before = _w.AdMob.Requests.Count;
        admob.RequesAd(AdmobAdType.All);
        Assert.Equal(new[] { CommonConfigs.Admob_Android_Banner, CommonConfigs.Admob_Android_Interstitial, CommonConfigs.Admob_Android_RewardViedio },
            _w.AdMob.Requests.Skip(before).Select(r => r.UnitId));
        // All asks again even for ads that were already loaded, so the new ones need their 0.1 s
        // before they can be shown.
        _w.H.StepSeconds(0.2f);
        admob.ShowAd(AdmobAdType.Interstitial);
        Assert.NotNull(_w.AdOverlay("AdMobInterstitial"));
        _w.CloseAd("AdMobInterstitial");
        admob.ShowAd(AdmobAdType.RewardVideo);
        Assert.NotNull(_w.AdOverlay("AdMobRewarded"));
    }

    /// <summary>
    /// Ignores the event's name and runs a callback, which lets a test read other state at the
    /// instant of logging.
    /// </summary>
    private sealed class Probe(Action seen) : IAnalytics
    {
        public void LogEvent(string name) => seen();
    }

    public void Dispose()
    {
        NotificationCenter.Default.RemoveRegister("ViewRewardAd", this);
        // The world is still null if a test failed before Start had built it.
        _w?.Dispose();
    }
}
