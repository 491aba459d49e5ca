using MindMint.Services.Ads;
using Notification;

namespace MindMint.Game;

/// <summary>
/// The one place the game asks for an ad: AdMob first, the second video network as fallback, at most
/// <see cref="DailyLimit"/> rewarded videos a day, and the outcome of a rewarded video posted as "ViewRewardAd".
/// </summary>
public static class AdsManager
{
    public const int DailyLimit = 100;
    public const string AdDayKey = "AdDay";
    public const string AdCountKey = "AdCount";
    /// <summary>The full local date (yyyyMMdd) of the last reset; "AdDay" alone cannot tell one month from the next.</summary>
    public const string AdDateKey = "AdDate";
    /// <summary>The counts of other dates ("yyyyMMdd:count" pairs), so a clock set back and forward again finds each
    /// date's own count; "AdCount"/"AdDate" stay today's.</summary>
    public const string AdCountByDateKey = "AdCountByDate";
    /// <summary>How many other dates' counts are kept (the latest ones).</summary>
    public const int DatesKept = 60;

    /// <summary>The local clock the daily count follows; tests set it.</summary>
    internal static Func<DateTime> Now
    {
        get => GameServices.Current.AdsToday;
        set => GameServices.Current.AdsToday = value;
    }

    public static void Init()
    {
        BannerWanted = false;
        AdmobManager.instance.Init();
        ResetDailyCount();
        AdServices.VideoAds.Start(CommonConfigs.VideoAdsAppId, false);
        ViewAdRelay.Start();
    }

    internal static void ResetDailyCount()
    {
        var today = Now();
        var date = today.Year * 10000 + today.Month * 100 + today.Day;
        // A store from before the full date was kept has only the day of the month to go by.
        var newDay = Settings.HasKey(AdDateKey)
            ? Settings.GetInt(AdDateKey) != date
            : Settings.GetInt(AdDayKey) != today.Day;
        if (newDay)
        {
            // The count so far belongs to its own date; the date now shown gets back what it had, if it was seen before.
            var counts = ReadCounts(Settings.GetString(AdCountByDateKey));
            if (Settings.HasKey(AdDateKey) && Settings.GetInt(AdCountKey) > 0) counts[Settings.GetInt(AdDateKey)] = Settings.GetInt(AdCountKey);
            var count = counts.Remove(date, out var earlier) ? earlier : 0;
            Settings.SetString(AdCountByDateKey, WriteCounts(counts));
            Settings.SetInt(AdCountKey, count);
            Settings.SetInt(AdDayKey, today.Day);
        }
        if (Settings.GetInt(AdDateKey) != date) Settings.SetInt(AdDateKey, date);
    }

    private static SortedDictionary<int, int> ReadCounts(string text)
    {
        var counts = new SortedDictionary<int, int>();
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = pair.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var d)
                && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                counts[d] = n;
        }
        return counts;
    }

    private static string WriteCounts(SortedDictionary<int, int> counts) =>
        string.Join(",", counts.Skip(Math.Max(0, counts.Count - DatesKept)).Select(c => $"{c.Key}:{c.Value}"));

    private static bool AdMobRewardedReady => AdmobManager.instance.rewardedAd is { IsLoaded: true };

    /// <summary>How many rewarded videos (wheel spins, unlocks) are left today under the daily limit.</summary>
    public static int VideosLeftToday => Math.Clamp(DailyLimit - Settings.GetInt(AdCountKey), 0, DailyLimit);

    public static void PlayRewardVideoAd()
    {
        var videos = AdServices.VideoAds;
        if (!AdMobRewardedReady && !videos.IsReady(CommonConfigs.VideoAdsRewardId))
        {
            Log.Info("no rewarded video is available on either network");
            NotificationCenter.Default.Post("ViewRewardAd", false, null);
            return;
        }
        var count = Settings.GetInt(AdCountKey);
        if (count >= DailyLimit)
        {
            NotificationCenter.Default.Post("AdLimit", null, null);
            return;
        }
        Settings.SetInt(AdCountKey, count + 1);
        if (AdMobRewardedReady)
        {
            AdmobManager.instance.ShowRewardedAd();
            return;
        }
        if (videos.IsReady(CommonConfigs.VideoAdsRewardId))
        {
            videos.AddListener(new VideoAdsListener());
            // As with AdMob, the game is quiet while the video plays; the listener turns the sound back on.
            SoundManager.instance?.SetSourceEnabled(false);
            videos.Show(CommonConfigs.VideoAdsRewardId);
        }
    }

    public static void PlayInterstitial()
    {
        var admob = AdmobManager.instance;
        if (admob.interstitial is { IsLoaded: true }) admob.ShowInterstitial();
        else if (AdServices.VideoAds.IsReady(CommonConfigs.VideoAdsInterstitialId)) AdServices.VideoAds.Show(CommonConfigs.VideoAdsInterstitialId);
    }

    /// <summary>True from a game's banner request until it hides the banner: a banner that finishes loading after its
    /// game has gone stays hidden.</summary>
    public static bool BannerWanted
    {
        get => GameServices.Current.BannerWanted;
        private set => GameServices.Current.BannerWanted = value;
    }

    public static void PlayBanner()
    {
        BannerWanted = true;
        var admob = AdmobManager.instance;
        if (admob.bannerView != null) admob.bannerView.Show();
        else admob.RequestBanner();
    }

    public static void HideBanner()
    {
        BannerWanted = false;
        AdmobManager.instance.bannerView?.Hide();
    }

    public static void RequestAds()
    {
        AdmobManager.instance.RequestInterstitial();
        AdmobManager.instance.CreateAndLoadRewardedAd();
    }

    public static void PlayFullVideoAd() => AdmobManager.instance.ShowInterstitial();
}

/// <summary>Hears how a show of the second network ended and posts it as "ViewRewardAd".</summary>
public sealed class VideoAdsListener : IVideoAdListener
{
    public void OnVideoFinished(string placementId, VideoShowResult result)
    {
        SoundManager.instance?.SetSourceEnabled(true);
        switch (result)
        {
            case VideoShowResult.Failed:
                NotificationCenter.Default.Post("ViewRewardAd", false, null);
                Log.Warn("The ad did not finish due to an error.");
                break;
            case VideoShowResult.Skipped:
                NotificationCenter.Default.Post("ViewRewardAd", false, null);
                break;
            case VideoShowResult.Finished:
                Log.Warn("The ad Finished.");
                NotificationCenter.Default.Post("ViewRewardAd", true, null);
                break;
        }
    }

    public void OnVideoError(string message)
    {
        SoundManager.instance?.SetSourceEnabled(true);
        NotificationCenter.Default.Post("ViewRewardAd", false, null);
    }

    public void OnVideoReady(string placementId) { }

    public void OnVideoStarted(string placementId) { }
}

/// <summary>Passes each rewarded-video outcome on as "ViewAd", the message the unlock and ad-tip windows wait for.</summary>
internal static class ViewAdRelay
{
    private static readonly object Target = new();

    public static void Start() => NotificationCenter.Default.Register("ViewRewardAd", Target,
        msg => NotificationCenter.Default.Post("ViewAd", msg.objectInfo, null));
}
