using MindMint.Engine;
using MindMint.Services;

namespace MindMint.Game;

/// <summary>The outside services the ads reach: the two ad networks and analytics. The simulated ones unless told otherwise.</summary>
public static class AdServices
{
    public static IAdNetwork AdMob { get; private set; } = null!;
    public static IVideoAdNetwork VideoAds { get; private set; } = null!;
    public static IAnalytics Analytics { get; private set; } = null!;

    static AdServices() => Simulate(new AdSimSettings(), new LoggedAnalytics());

    public static void Use(IAdNetwork adMob, IVideoAdNetwork videoAds, IAnalytics analytics)
    {
        AdMob = adMob;
        VideoAds = videoAds;
        Analytics = analytics;
    }

    /// <summary>Both simulated networks with <paramref name="settings"/>; the second one serves the game's two placements.</summary>
    public static void Simulate(AdSimSettings settings, IAnalytics analytics) => Use(
        new SimulatedAdNetwork(settings),
        new SimulatedVideoAds(settings, CommonConfigs.VideoAdsRewardId, CommonConfigs.VideoAdsInterstitialId),
        analytics);

    /// <summary>Analytics that only go to the log, until a file is chosen.</summary>
    private sealed class LoggedAnalytics : IAnalytics
    {
        public void LogEvent(string name) => Log.Info($"analytics event: {name}");
    }
}
