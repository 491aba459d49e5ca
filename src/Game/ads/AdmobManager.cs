/*
 * Drives one banner, one interstitial and one rewarded ad through the same cycle: create, attach
 * handlers, store in a field, load, show, and request again on close. AdsManager calls in to
 * start, request and show ads, and the network answers through the handlers. The ad objects belong
 * to the adapter, while their unit ids and the adapter itself live in the current services
 * context. Showing a rewarded ad turns the game's sound off, and the handlers for its close or
 * failed show turn it back on and post the outcome.
 */
using System.Globalization;
using MindMint.Services.Ads;
using Notification;

namespace MindMint.Game;

/// <summary>
/// RequesAd acts on all four values; ShowAd has no case for All and does nothing with it.
/// </summary>
public enum AdmobAdType
{
    All = 0,
    Banner = 1,
    Interstitial = 2,
    RewardVideo = 3,
}

/// <summary>
/// The AdMob side of the ads: starts the network, builds every request with the game's fixed options, keeps the current
/// banner, interstitial and rewarded ad, handles their events, reloads after a close, reports a closed rewarded ad as
/// "ViewRewardAd" and keeps the game quiet while one plays.
/// </summary>
public sealed class AdmobManager
{
    /// <summary>
    /// Event name sent to analytics when an interstitial closes.
    /// </summary>
    public const string InterstitialDone = "插屏完成";
    public const string RewardedDone = "激励视频完成";

    /// <summary>
    /// The three unit ids are kept in the services context, not in this object, and stay null until
    /// the matching request method sets them. Forget therefore clears them separately from the
    /// adapter.
    /// </summary>
    public static string? rewardAdId
    {
        get => GameServices.Current.RewardAdId;
        set => GameServices.Current.RewardAdId = value;
    }

    public static string? bannerId
    {
        get => GameServices.Current.BannerId;
        set => GameServices.Current.BannerId = value;
    }

    public static string? interstitialId
    {
        get => GameServices.Current.InterstitialId;
        set => GameServices.Current.InterstitialId = value;
    }

    /// <summary>
    /// Null until the first request. A non-null ad may still be loading, so the full-screen formats
    /// also check IsLoaded before showing.
    /// </summary>
    public IBannerAd? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;

    /// <summary>The current services context's adapter.</summary>
    public static AdmobManager instance => GameServices.Current.AdMob ??= new AdmobManager();

    /// <summary>A fresh adapter and no ad-unit ids, as at the start of a run; for tests.</summary>
    internal static void Forget()
    {
        // With the slot empty, the next read of instance builds a new adapter.
        GameServices.Current.AdMob = null;
        rewardAdId = bannerId = interstitialId = null;
    }

    /// <summary>
    /// The first requests wait for the network's start callback. No banner is requested here;
    /// AdsManager.PlayBanner does that when a game first wants one.
    /// </summary>
    public void Init() => AdServices.AdMob.Start(() =>
    {
        RequestInterstitial();
        CreateAndLoadRewardedAd();
    });

    /// <summary>
    /// Shared by the three request methods, so a change here affects every ad format.
    /// </summary>
    public AdRequest CreateAdRequest() => new AdRequestBuilder()
        .TestDevice(AdRequestBuilder.EmulatorDevice)
        .Keyword("game")
        .Gender(AdAudienceGender.Male)
        .Birthday(new DateTime(1985, 1, 1))
        .ChildDirected(true)
        .Extra("color_bg", "9B30FF")
        .Build();

    public void RequestBanner()
    {
        // The old banner is destroyed before its replacement is created, so a repeated request
        // does not leave two behind.
        bannerView?.Destroy();
        bannerId = CommonConfigs.Admob_Android_Banner;
        var banner = Attach(AdServices.AdMob.CreateBanner(bannerId, BannerPlacement.Bottom),
            HandleAdLoaded, HandleAdFailedToLoad, HandleAdOpened, HandleAdClosed);
        // Stored before Load, because HandleAdLoaded shows or hides whatever bannerView holds and
        // must find this banner.
        bannerView = banner;
        banner.LeftApp += HandleAdLeftApplication;
        banner.Load(CreateAdRequest());
    }

    // The desktop build serves the Android ad units.
    public void RequestInterstitial()
    {
        // Also runs after a close, when the field still holds the ad just shown.
        interstitial?.Destroy();
        interstitialId = CommonConfigs.Admob_Android_Interstitial;
        var ad = Attach(AdServices.AdMob.CreateInterstitial(interstitialId),
            HandleInterstitialLoaded, HandleInterstitialFailedToLoad, HandleInterstitialOpened, HandleInterstitialClosed);
        interstitial = ad;
        ad.LeftApp += HandleInterstitialLeftApplication;
        ad.Load(CreateAdRequest());
    }

    /// <summary>
    /// Called at start, on request, and after each close to have the next video ready.
    /// </summary>
    public void CreateAndLoadRewardedAd()
    {
        rewardAdId = CommonConfigs.Admob_Android_RewardViedio;
        var ad = Attach(AdServices.AdMob.CreateRewarded(rewardAdId),
            HandleRewardedAdLoaded, HandleRewardedAdFailedToLoad, HandleRewardedAdOpening, HandleRewardedAdClosed);
        rewardedAd = ad;
        ad.ShowFailed += HandleRewardedAdFailedToShow;
        ad.Rewarded += HandleUserEarnedReward;
        ad.Load(CreateAdRequest());
    }

    /// <summary>
    /// Wires the four events common to all formats and returns the ad in its own type, so callers
    /// can add format-specific ones such as Rewarded. Callers finish this before Load, so that no
    /// event is missed.
    /// </summary>
    private static T Attach<T>(T ad, Action loaded, Action<string> failed, Action opened, Action closed) where T : IAd
    {
        ad.Loaded += loaded;
        ad.LoadFailed += failed;
        ad.Opened += opened;
        ad.Closed += closed;
        return ad;
    }

    public void ShowBannerAd()
    {
        if (bannerView != null) bannerView.Show();
        else Log.Info("BannerView ad is not ready yet");
    }

    /// <summary>
    /// An interstitial that is not loaded is only logged; nothing is queued to show later.
    /// </summary>
    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded) interstitial.Show();
        else Log.Info("Interstitial is not ready yet");
    }

    public void ShowRewardedAd()
    {
        // AdsManager checks readiness too, but ShowAd can lead here without that check.
        if (rewardedAd != null && rewardedAd.IsLoaded)
        {
            // Silenced before Show; HandleRewardedAdClosed or HandleRewardedAdFailedToShow
            // restores the sound.
            SoundManager.instance?.SetSourceEnabled(false);
            rewardedAd.Show();
        }
        else
        {
            // No ad opens on this path, so no close event would come to turn the sound on.
            SoundManager.instance?.SetSourceEnabled(true);
            Log.Info("Rewarded ad is not ready yet");
        }
    }

    public void RequesAd(AdmobAdType type)
    {
        switch (type)
        {
            case AdmobAdType.All:
                RequestBanner();
                RequestInterstitial();
                CreateAndLoadRewardedAd();
                break;
            case AdmobAdType.Banner: RequestBanner(); break;
            case AdmobAdType.Interstitial: RequestInterstitial(); break;
            case AdmobAdType.RewardVideo: CreateAndLoadRewardedAd(); break;
        }
    }

    public void ShowAd(AdmobAdType type)
    {
        switch (type)
        {
            case AdmobAdType.RewardVideo: ShowRewardedAd(); break;
            case AdmobAdType.Interstitial: ShowInterstitial(); break;
            case AdmobAdType.Banner: ShowBannerAd(); break;
        }
    }

    // ---- banner ----

    private void HandleAdLoaded()
    {
        // The game may have hidden its banner while this one was loading. BannerWanted holds the
        // latest wish, so a late banner stays hidden.
        if (AdsManager.BannerWanted) ShowBannerAd();
        else bannerView?.Hide();
        Log.Info("Banner HandleAdLoaded event received");
    }

    private void HandleAdFailedToLoad(string message) => Log.Info("Banner HandleFailedToReceiveAd event received with message: " + message);

    private void HandleAdOpened() => Log.Info("Banner HandleAdOpened event received");

    private void HandleAdClosed()
    {
        Log.Info("Banner HandleAdClosed event received");
        // Replaces the closed banner; whether the new one appears is decided in HandleAdLoaded.
        RequestBanner();
    }

    private void HandleAdLeftApplication() => Log.Info("Banner HandleAdLeftApplication event received");

    // ---- interstitial ----

    private void HandleInterstitialLoaded() => Log.Info("Interstitial HandleInterstitialLoaded event received");

    private void HandleInterstitialFailedToLoad(string message) =>
        Log.Info("Interstitial HandleInterstitialFailedToLoad event received with message: " + message);

    private void HandleInterstitialOpened() => Log.Info("Interstitial HandleInterstitialOpened event received");

    private void HandleInterstitialClosed()
    {
        // Gets the next interstitial loading now, so it can be ready for a later PlayInterstitial.
        RequestInterstitial();
        Log.Info("Interstitial HandleInterstitialClosed event received");
        AdServices.Analytics.LogEvent(InterstitialDone);
    }

    private void HandleInterstitialLeftApplication() => Log.Info("Interstitial HandleInterstitialLeftApplication event received");

    // ---- rewarded ----

    private void HandleRewardedAdLoaded() => Log.Info("HandleRewardedAdLoaded event received");

    private void HandleRewardedAdFailedToLoad(string message) => Log.Info("HandleRewardedAdFailedToLoad event received with message: " + message);

    private void HandleRewardedAdOpening() => Log.Info("HandleRewardedAdOpening event received");

    // The requester is told the video was not watched, so it does not wait for ever.
    private void HandleRewardedAdFailedToShow(string message)
    {
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + message);
        SoundManager.instance?.SetSourceEnabled(true);
        NotificationCenter.Default.Post("ViewRewardAd", false, null);
    }

    private void HandleRewardedAdClosed()
    {
        Log.Info("HandleRewardedAdClosed event received");
        // Undoes the silence set in ShowRewardedAd.
        SoundManager.instance?.SetSourceEnabled(true);
        NotificationCenter.Default.Post("ViewRewardAd", true, null);
        AdServices.Analytics.LogEvent(RewardedDone);
        // Until this new video has loaded, AdsManager relies on the second network for rewarded
        // videos.
        CreateAndLoadRewardedAd();
    }

    /// <summary>
    /// The amount follows the current culture, so 1.5 may be logged as 1,5.
    /// </summary>
    private void HandleUserEarnedReward(double amount, string type) =>
        Log.Info("HandleRewardedAdRewarded event received for " + amount.ToString(CultureInfo.CurrentCulture) + " " + type);
}
