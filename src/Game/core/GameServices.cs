using BTC;
using MindMint.Services.Ads;
using Notification;

namespace MindMint.Game;

/// <summary>
/// The game's part of the services context (<see cref="EngineContext.Part{T}"/>): the message bus, the ad networks and
/// analytics, the ads' calendar and banner wish, the app's names, and the single instances of the scene (ledger, window
/// manager, canvas, sound, the AdMob adapter, the singletons). The static entry points the game's design fixes
/// (<c>BTC_Manager.instance</c>, <c>WindowManager.Instance</c>, <c>StaticCanvas.insatnce</c>,
/// <c>SoundManager.instance</c>, <c>NotificationCenter.Default</c>, …) read and write the current context's.
/// </summary>
public sealed class GameServices
{
    /// <summary>The current context's.</summary>
    public static GameServices Current => EngineContext.Current.Part<GameServices>();

    public NotificationCenter Bus { get; } = NotificationCenter.Create();

    /// <summary>The ad networks and analytics in use; the simulated ones until the app or a test hands in others.</summary>
    public AdNetworks Ads { get; set; } = AdNetworks.Simulated(new AdSimSettings(), new LoggedAnalytics());

    /// <summary>The ads' calendar, for the daily video count.</summary>
    public Func<DateTime> AdsToday { get; set; } = () => WallClock.Now;
    public bool BannerWanted { get; set; }

    public string ProductName { get; set; } = "MindMint";
    public string Identifier { get; set; } = "com.mindmint.braingame";

    public BTC_Manager? Ledger { get; set; }
    public WindowManager? Windows { get; set; }
    public StaticCanvas? Canvas { get; set; }
    public SoundManager? Sound { get; set; }

    internal AdmobManager? AdMob { get; set; }
    internal string? RewardAdId { get; set; }
    internal string? BannerId { get; set; }
    internal string? InterstitialId { get; set; }

    private readonly Dictionary<Type, object> _singles = new();

    /// <summary>The single <typeparamref name="T"/> of this context, made on first use.</summary>
    internal T Single<T>() where T : class, new()
    {
        lock (_singles)
        {
            if (!_singles.TryGetValue(typeof(T), out var one)) _singles[typeof(T)] = one = new T();
            return (T)one;
        }
    }

    /// <summary>Analytics that only go to the log, until a file is chosen.</summary>
    private sealed class LoggedAnalytics : IAnalytics
    {
        public void LogEvent(string name) => Log.Info($"analytics event: {name}");
    }
}

/// <summary>The outside services the ads reach: the two ad networks and analytics.</summary>
public sealed record AdNetworks(IAdNetwork AdMob, IVideoAdNetwork VideoAds, IAnalytics Analytics)
{
    /// <summary>Both simulated networks with <paramref name="settings"/>; the second one serves the game's two placements.</summary>
    public static AdNetworks Simulated(AdSimSettings settings, IAnalytics analytics) => new(
        new SimulatedAdNetwork(settings),
        new SimulatedVideoAds(settings, CommonConfigs.VideoAdsRewardId, CommonConfigs.VideoAdsInterstitialId),
        analytics);
}
