/*
 * Checks which ad network serves, how the daily limit on rewarded videos is kept, and which
 * answers reach the game, through the static methods of AdsManager. Start seeds the store before
 * it builds the world, because the daily count is settled during start-up, then waits for both
 * networks to load and registers for ViewRewardAd and AdLimit. The fill rates choose the network:
 * 1 can serve and 0 has nothing. Answers arrive as notifications, gathered in _rewards and
 * _limits, while the count is read from the store.
 */
using MindMint.Services.Ads;
using MindMint.Content;
using MiniGame;
using Notification;

namespace MindMint.Game.Tests.ads;

/// <summary>The ad policy on the simulated networks: which network serves, the daily count, and what is posted.</summary>
public class AdsManagerTests : IDisposable
{
    private GameWorld _w = null!;
    private readonly List<object?> _rewards = new();
    private int _limits;

    /// <summary>
    /// A null today leaves the real clock in use. With showFails the ads still load, but fail when
    /// they are shown.
    /// </summary>
    private void Start(double adMob = 1, double video = 1, bool showFails = false, Action<ISettingsStore>? seed = null, DateTime? today = null)
    {
        var store = new MemorySettingsStore();
        seed?.Invoke(store);
        _w = new GameWorld(store: store, today: today == null ? null : () => today.Value,
            ads: new AdSimSettings { LoadSeconds = 0.1f, AdMobFill = adMob, VideoFill = video, ShowFails = showFails, Seed = 3 });
        _w.H.StepSeconds(0.5f); // both networks start and load
        NotificationCenter.Default.Register("ViewRewardAd", this, m => _rewards.Add(m.objectInfo));
        NotificationCenter.Default.Register("AdLimit", this, _ => _limits++);
    }

    /// <summary>
    /// Reads the stored number, which is what the next start of the game will find.
    /// </summary>
    private int Count => _w.Store.GetInt(AdsManager.AdCountKey);

    [Fact]
    public void AdMob_serves_first_and_the_second_network_is_left_alone()
    {
        Start();
        AdsManager.PlayRewardVideoAd();
        Assert.NotNull(_w.AdOverlay("AdMobRewarded"));
        // Asking the second network for a rewarded video adds a listener to it, so zero listeners
        // shows that it was not asked.
        Assert.Equal(0, _w.Videos.ListenerCount);
        Assert.Equal(1, Count); // counted before it is watched
        Assert.Empty(_rewards);
        Assert.False(_w.Voice.Enabled);

        _w.CloseAd("AdMobRewarded");
        Assert.Equal(new object?[] { true }, _rewards);
        Assert.True(_w.Voice.Enabled);
        Assert.Null(_w.AdOverlay("AdMobRewarded"));
    }

    [Fact]
    public void Without_AdMob_the_second_network_serves_and_each_listener_posts_its_result()
    {
        Start(adMob: 0);
        Assert.True(_w.Videos.IsReady(CommonConfigs.VideoAdsRewardId));
        Assert.Equal(CommonConfigs.VideoAdsAppId, _w.Videos.GameId);
        Assert.False(_w.Videos.TestMode);

        AdsManager.PlayRewardVideoAd();
        _w.H.Step();
        Assert.StartsWith("Reward in ", _w.AdOverlay("VideoAds_rewardedVideo")!.Find("Countdown")!.Get<Text>()!.Content);
        Assert.False(_w.Voice.Enabled);
        _w.CloseAd("VideoAds_rewardedVideo");
        Assert.Equal(new object?[] { true }, _rewards);
        Assert.True(_w.Voice.Enabled);
        Assert.True(_w.H.LogLines.Has(LogLevel.Warning, "The ad Finished."));

        // A second video adds a second listener: its skip is posted twice, as false.
        _rewards.Clear();
        // Gives the second network time to load its next video, which takes 0.1 s.
        _w.H.StepSeconds(0.3f);
        AdsManager.PlayRewardVideoAd();
        Assert.False(_w.Voice.Enabled);
        _w.H.Click(_w.AdOverlay("VideoAds_rewardedVideo")!.Find("SkipBtn")!);
        Assert.Equal(new object?[] { false, false }, _rewards);
        Assert.Equal(2, _w.Videos.ListenerCount);
        Assert.True(_w.Voice.Enabled);
    }

    [Fact]
    public void The_cap_refuses_the_hundred_and_first_video_but_not_a_missing_one()
    {
        // AdDate has to be today's, or the reset at the start would clear the 99. The first video
        // then takes the count to 100 and is still served; the next one is refused.
        Start(seed: s => { s.SetInt("AdCount", 99); s.SetInt("AdDay", DateTime.Now.Day); s.SetInt("AdDate", Today(DateTime.Now)); });
        Assert.Equal(99, Count);
        AdsManager.PlayRewardVideoAd();
        Assert.Equal(100, Count);
        _w.CloseAd("AdMobRewarded");
        // The replacement ad loads in this time, so the refusal that follows is due to the cap and
        // not to a lack of ads.
        _w.H.StepSeconds(0.3f);

        _rewards.Clear();
        AdsManager.PlayRewardVideoAd();
        Assert.Equal(1, _limits);
        // A refusal posts AdLimit and no ViewRewardAd, so whatever waits for a video has to handle
        // both notifications.
        Assert.Empty(_rewards);
        Assert.Equal(100, Count);
        Assert.Null(_w.AdOverlay("AdMobRewarded"));
        Assert.True(_w.Canvas.Find("AdLimitNotice")!.ActiveSelf);
    }

    [Fact]
    public void With_nothing_to_show_the_answer_is_false_at_once_even_at_the_cap()
    {
        // Whether there is an ad is decided before the cap is looked at: with 100 counted and both
        // networks empty, the answer is false and no AdLimit is posted.
        Start(adMob: 0, video: 0, seed: s => { s.SetInt("AdCount", 100); s.SetInt("AdDate", Today(DateTime.Now)); });
        AdsManager.PlayRewardVideoAd();
        Assert.Equal(new object?[] { false }, _rewards);
        Assert.Equal(0, _limits);
        Assert.Equal(100, Count);
    }

    [Fact]
    public void A_video_that_fails_to_show_is_answered_with_false_on_either_network()
    {
        Start(showFails: true);
        AdsManager.PlayRewardVideoAd();
        _w.H.StepSeconds(0.3f);
        Assert.Equal(new object?[] { false }, _rewards);
        Assert.True(_w.Voice.Enabled);
        Assert.Contains(_w.H.LogLines.Lines, l => l.Text.StartsWith("HandleRewardedAdFailedToShow event received with message: ", StringComparison.Ordinal));

        // AdMob's ad is used up; the second network's show fails too.
        AdsManager.PlayRewardVideoAd();
        _w.H.StepSeconds(0.3f);
        Assert.Equal(new object?[] { false, false }, _rewards);
        Assert.True(_w.H.LogLines.Has(LogLevel.Warning, "The ad did not finish due to an error."));
        // A failed show is counted too, because the count goes up before the outcome is known: one
        // for each network tried.
        Assert.Equal(2, Count);
    }

    /// <summary>
    /// AdDate holds the whole date and AdDay only the day of the month. AdDate decides when it is
    /// there, so 5 April after 5 March resets although AdDay is 5 both times. Without it only the
    /// day can be compared, and the same two dates keep the 42.
    /// </summary>
    public static TheoryData<string, int?, int, int, DateTime, bool> Days => new()
    {
        // case, stored AdDate, stored AdDay, stored AdCount, today, reset
        { "first start", null, 0, 0, new DateTime(2026, 3, 5), true },
        { "same day", 20260305, 5, 42, new DateTime(2026, 3, 5, 23, 0, 0), false },
        { "next day", 20260305, 5, 42, new DateTime(2026, 3, 6), true },
        { "same day of the next month", 20260305, 5, 42, new DateTime(2026, 4, 5), true },
        { "older store, same day of the month", null, 5, 42, new DateTime(2026, 4, 5), false },
        { "older store, another day", null, 4, 42, new DateTime(2026, 4, 5), true },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_daily_count_starts_again_on_a_new_calendar_day(string name, int? date, int day, int count, DateTime today, bool reset)
    {
        Start(today: today, seed: s =>
        {
            // A null date or a zero day leaves its key out, as in a store that has never held it.
            if (date is { } d) s.SetInt("AdDate", d);
            if (day != 0) s.SetInt("AdDay", day);
            s.SetInt("AdCount", count);
        });
        // The "first start" row stores 0 and expects 0, so its real test is that AdDay and AdDate
        // get written below. The name is passed along to identify a failing row.
        Assert.True(reset ? Count == 0 : Count == count, name);
        Assert.Equal(reset ? today.Day : day, _w.Store.GetInt("AdDay"));
        // AdDate is written without a reset as well, so an older store that had only AdDay is
        // compared by its full date from then on.
        Assert.Equal(Today(today), _w.Store.GetInt("AdDate"));
    }

    [Fact]
    public void A_clock_set_back_and_forward_finds_each_dates_own_count()
    {
        var today = new DateTime(2026, 3, 5, 10, 0, 0);
        var clock = today;
        Start(today: today);
        // Takes the place of the fixed date given to Start. The lambda reads the local variable,
        // so assigning clock is enough to move the date.
        AdsManager.Now = () => clock;
        // (the date the clock shows at a start, the count the game should find, videos watched then)
        var starts = new (DateTime Date, int Found, int Watched)[]
        {
            (today, 0, 100),
            (today.AddDays(-1), 0, 7),   // a day back: that day's own count, not today's
            (today, 100, 0),             // back at today: the cap still holds
            (today.AddDays(-1), 7, 0),
            (today.AddDays(1), 0, 3),
            (today, 100, 0),
        };
        foreach (var (date, found, watched) in starts)
        {
            clock = date;
            AdsManager.ResetDailyCount();
            Assert.True(found == Count, $"{date:yyyy-MM-dd}: found {Count}, not {found}");
            Assert.Equal(Today(date), _w.Store.GetInt("AdDate"));
            // Writes the count straight to the store instead of playing that many videos.
            _w.Store.SetInt(AdsManager.AdCountKey, Count + watched);
        }
        // Only the other dates are listed, in ascending order. The clock is at 5 March, whose 100
        // is in AdCount itself, so the list has just the 7 of 4 March and the 3 of 6 March.
        Assert.Equal("20260304:7,20260306:3", _w.Store.GetString(AdsManager.AdCountByDateKey));

        // Only the latest dates are kept.
        for (var d = 1; d <= AdsManager.DatesKept + 5; d++)
        {
            // Each pass moves on one day, and its reset files the count of the day before; writing
            // 1 afterwards gives the next pass a count to file.
            clock = today.AddDays(d);
            AdsManager.ResetDailyCount();
            _w.Store.SetInt(AdsManager.AdCountKey, 1);
        }
        // More days have passed than the list may hold, so this length shows that earlier dates
        // were dropped.
        Assert.Equal(AdsManager.DatesKept, _w.Store.GetString(AdsManager.AdCountByDateKey).Split(',').Length);
    }

    [Fact]
    public void Interstitials_come_from_AdMob_then_from_the_second_network_then_not_at_all()
    {
        Start();
        AdsManager.PlayInterstitial();
        Assert.NotNull(_w.AdOverlay("AdMobInterstitial"));
        _w.CloseAd("AdMobInterstitial");
        Assert.Equal(new[] { AdmobManager.InterstitialDone }, _w.Analytics.Events);

        // The next AdMob interstitial is still loading: the second network's "video" is shown.
        AdsManager.PlayInterstitial();
        Assert.Null(_w.AdOverlay("AdMobInterstitial"));
        _w.H.Step();
        // It promises no reward: its countdown is the one for closing.
        Assert.StartsWith("You can close this ad in ", _w.AdOverlay("VideoAds_video")!.Find("Countdown")!.Get<Text>()!.Content);
        _w.CloseAd("VideoAds_video");
        Assert.Empty(_rewards); // no listener was added for it

        // Start registers its observers again, so the first world and its registrations have to go
        // before the second begins.
        Dispose();
        Start(adMob: 0, video: 0);
        AdsManager.PlayInterstitial();
        // Passes when the ad stage was never created, and also when it exists but holds only nodes
        // waiting for destruction.
        Assert.Null(_w.H.Tree.FindPath(AdStage.NodeName)?.Children.FirstOrDefault(c => !c.DestroyQueued));
        Assert.Empty(_rewards);
    }

    [Theory]
    [InlineData(MiniGame_AttentionGame.Identifier)]
    [InlineData(MiniGme_ImageAttentionGame.Identifier)]
    public void A_game_with_a_banner_asks_for_it_while_it_runs_and_hides_it_when_closed(string identifier)
    {
        Start();
        Assert.False(AdsManager.BannerWanted);
        var round = _w.Start(ContentBuild.Templates.Single(t => t.Name == identifier).Create(_w.Kit), identifier);
        round.CloseGuide();
        _w.H.StepSeconds(0.2f); // the banner loads
        Assert.True(AdsManager.BannerWanted, identifier + " did not ask for the banner");
        // BannerWanted is what the game asked for, the overlay is what came of it; checking both
        // tells a missing request from a banner that failed to show.
        Assert.True(_w.AdOverlay("Banner") is { ActiveSelf: true }, identifier + ": no banner shows");

        // The game is closed from the result window's Home button, so the round has to end and the
        // window needs time to appear.
        round.End();
        _w.H.StepSeconds(1f);
        _w.H.Click(round.Result.Node.Find("window/HomeBtn")!);
        Assert.True(round.Root.IsDestroyed, "home did not close " + identifier);
        Assert.False(AdsManager.BannerWanted, identifier + " did not hide the banner");
        Assert.False(_w.AdOverlay("Banner") is { ActiveSelf: true }, "the banner still shows after " + identifier + " closed");
    }

    /// <summary>
    /// Puts a date in the form of AdDate: 5 March 2026 gives 20260000 + 300 + 5 = 20260305.
    /// </summary>
    private static int Today(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;

    public void Dispose()
    {
        NotificationCenter.Default.RemoveRegister("ViewRewardAd", this);
        NotificationCenter.Default.RemoveRegister("AdLimit", this);
        // The collected answers are cleared as well, because one test disposes and then starts
        // again on the same instance.
        _rewards.Clear();
        _limits = 0;
        _w?.Dispose();
    }
}
