
namespace MindMint.Services.Ads;

/// <summary>
/// A stand-in for the second ad network: named placements that load themselves after the network starts (again after
/// each show, and again after <see cref="AdSimSettings.RetrySeconds"/> when no video was found). A show is a video
/// overlay with a countdown and a skip button (promising a reward only on the rewarded placement); every listener
/// hears of each result, on the main thread.
/// </summary>
public sealed class SimulatedVideoAds : IVideoAdNetwork
{
    public static readonly Rgba Brand = Rgba.FromBytes(0x7A, 0x2E, 0xC8);

    private readonly AdSimSettings _settings;
    private readonly string[] _placements;
    private readonly string _rewarded;
    private readonly Random _fill;
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly List<IVideoAdListener> _listeners = new();

    public SimulatedVideoAds(AdSimSettings settings, string rewardedPlacement, params string[] otherPlacements)
    {
        _settings = settings;
        _rewarded = rewardedPlacement;
        _placements = otherPlacements.Prepend(rewardedPlacement).ToArray();
        _fill = settings.Seed is { } seed ? new Random(unchecked(seed * 31 + 7)) : new Random();
    }

    public string? GameId { get; private set; }
    public bool? TestMode { get; private set; }
    public int ListenerCount => _listeners.Count;

    public void Start(string gameId, bool testMode)
    {
        if (GameId != null) return;
        GameId = gameId;
        TestMode = testMode;
        foreach (var placement in _placements) Load(placement);
    }

    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void AddListener(IVideoAdListener listener) => _listeners.Add(listener);

    public void Show(string placementId)
    {
        if (!_ready.Remove(placementId))
        {
            Tell(l => l.OnVideoError($"placement '{placementId}' is not ready"));
            return;
        }
        var stage = AdStage.For();
        if (stage == null) return;
        if (_settings.ShowFails)
        {
            stage.Later(0.1f, () => Finished(placementId, VideoShowResult.Failed));
            return;
        }
        Tell(l => l.OnVideoStarted(placementId));
        AdOverlay.Open(stage, "VideoAds_" + placementId, AdTexts.VideoName, Brand,
            rewarded: placementId == _rewarded, _settings.VideoSeconds,
            () => Finished(placementId, VideoShowResult.Finished),
            () => Finished(placementId, VideoShowResult.Skipped));
    }

    private void Finished(string placementId, VideoShowResult result)
    {
        Tell(l => l.OnVideoFinished(placementId, result));
        Load(placementId);
    }

    private void Load(string placementId) => AdStage.For()?.Later(_settings.LoadSeconds, () =>
    {
        if (_fill.NextDouble() < _settings.VideoFill)
        {
            _ready.Add(placementId);
            Tell(l => l.OnVideoReady(placementId));
        }
        else
        {
            Log.Info($"simulated video network: no video for '{placementId}'; trying again in {_settings.RetrySeconds} s");
            AdStage.For()?.Later(_settings.RetrySeconds, () => Load(placementId));
        }
    });

    // Listeners added while a result is told hear of the next one.
    private void Tell(Action<IVideoAdListener> call)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { call(listener); }
            catch (Exception e) { Log.Error($"simulated video network: a listener failed: {e}"); }
        }
    }
}
