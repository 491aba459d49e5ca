using MindMint.Engine;
using MindMint.Services;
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

    /// <summary>The local clock the daily count follows; tests set it.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    public static void Init()
    {
        BannerWanted = false;
        AdmobManager.instance.Init();
        ResetDailyCount();
        AdServices.VideoAds.Start(CommonConfigs.VideoAdsAppId, false);
        ViewAdRelay.Start();
    }

    private static void ResetDailyCount()
    {
        var today = Now();
        var date = today.Year * 10000 + today.Month * 100 + today.Day;
        // A store from before the full date was kept has only the day of the month to go by.
        var newDay = Settings.HasKey(AdDateKey)
            ? Settings.GetInt(AdDateKey) != date
            : Settings.GetInt(AdDayKey) != today.Day;
        if (newDay)
        {
            Settings.SetInt(AdCountKey, 0);
            Settings.SetInt(AdDayKey, today.Day);
        }
        if (Settings.GetInt(AdDateKey) != date) Settings.SetInt(AdDateKey, date);
    }

    private static bool AdMobRewardedReady => AdmobManager.instance.rewardedAd is { IsLoaded: true };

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
    public static bool BannerWanted { get; private set; }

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
