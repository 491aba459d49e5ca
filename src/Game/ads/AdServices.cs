using MindMint.Services.Ads;

namespace MindMint.Game;

/// <summary>The outside services the ads reach, the two ad networks and analytics: the current services context's
/// (<see cref="GameServices.Ads"/>).</summary>
public static class AdServices
{
    public static IAdNetwork AdMob => GameServices.Current.Ads.AdMob;
    public static IVideoAdNetwork VideoAds => GameServices.Current.Ads.VideoAds;
    public static IAnalytics Analytics => GameServices.Current.Ads.Analytics;

    public static void Use(IAdNetwork adMob, IVideoAdNetwork videoAds, IAnalytics analytics) =>
        GameServices.Current.Ads = new AdNetworks(adMob, videoAds, analytics);

    /// <summary>Both simulated networks with <paramref name="settings"/>; the second one serves the game's two placements.</summary>
    public static void Simulate(AdSimSettings settings, IAnalytics analytics) =>
        GameServices.Current.Ads = AdNetworks.Simulated(settings, analytics);
}
