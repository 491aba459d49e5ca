namespace MindMint.Game;

/// <summary>Build-time settings for the ad networks and the support contact.</summary>
public static class CommonConfigs
{
    public const string Admob_Android_RewardViedio = "ca-app-pub-4817305962281937/6031849275";
    public const string Admob_Android_Interstitial = "ca-app-pub-4817305962281937/2718493650";
    public const string Admob_Android_Banner = "ca-app-pub-4817305962281937/9364027185";
    public const string Admob_IOS_RewardViedio = "";
    public const string Admob_IOS_Interstitial = "";

    public const string EmailPath = "support@mindmint.app";

    public const string VideoAdsAppId = "3948172";
    public const string VideoAdsRewardId = "rewardedVideo";
    public const string VideoAdsInterstitialId = "video";

    /// <summary>The store page address without the application identifier; the rate button appends it.</summary>
    public const string StorePagePrefix = "https://play.google.com/store/apps/details?id=";
}
