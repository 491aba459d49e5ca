namespace MindMint.Services;

/// <summary>Who the ad is for, as the request tells the network.</summary>
public enum AdAudienceGender { Unknown, Male, Female }

/// <summary>The options one ad request carries to the network.</summary>
public sealed record AdRequest(
    IReadOnlyList<string> TestDevices,
    IReadOnlyList<string> Keywords,
    AdAudienceGender Gender,
    DateTime? Birthday,
    bool? ChildDirected,
    IReadOnlyDictionary<string, string> Extras);

/// <summary>Builds an <see cref="AdRequest"/> option by option.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<string> _devices = new();
    private readonly List<string> _keywords = new();
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
    private AdAudienceGender _gender;
    private DateTime? _birthday;
    private bool? _childDirected;

    /// <summary>The id the network uses for its emulator test device.</summary>
    public const string EmulatorDevice = "SIMULATOR";

    public AdRequestBuilder TestDevice(string id) { _devices.Add(id); return this; }
    public AdRequestBuilder Keyword(string word) { _keywords.Add(word); return this; }
    public AdRequestBuilder Gender(AdAudienceGender gender) { _gender = gender; return this; }
    public AdRequestBuilder Birthday(DateTime day) { _birthday = day; return this; }
    public AdRequestBuilder ChildDirected(bool yes) { _childDirected = yes; return this; }
    public AdRequestBuilder Extra(string key, string value) { _extras[key] = value; return this; }

    public AdRequest Build() => new(_devices.ToArray(), _keywords.ToArray(), _gender, _birthday, _childDirected,
        new Dictionary<string, string>(_extras, StringComparer.Ordinal));
}

public enum BannerPlacement { Bottom, Top }

/// <summary>What every ad object of the first network has. Events come on the game's main thread.</summary>
public interface IAd
{
    event Action? Loaded;
    event Action<string>? LoadFailed;
    event Action? Opened;
    event Action? Closed;
    string UnitId { get; }
    void Load(AdRequest request);
}

/// <summary>A banner strip.</summary>
public interface IBannerAd : IAd
{
    event Action? LeftApp;
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A full-screen ad between rounds.</summary>
public interface IInterstitialAd : IAd
{
    event Action? LeftApp;
    bool IsLoaded { get; }
    void Show();
    void Destroy();
}

/// <summary>A full-screen video that earns the player a reward.</summary>
public interface IRewardedAd : IAd
{
    event Action<string>? ShowFailed;
    /// <summary>Amount and kind of the reward.</summary>
    event Action<double, string>? Rewarded;
    bool IsLoaded { get; }
    void Show();
}

/// <summary>The first ad network: banners, interstitials and rewarded videos by ad-unit id.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="ready"/> runs on the main thread once it can serve requests.</summary>
    void Start(Action ready);
    IBannerAd CreateBanner(string unitId, BannerPlacement placement);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>How a show of the video network ended.</summary>
public enum VideoShowResult { Failed, Skipped, Finished }

/// <summary>Told by the video network about its placements and shows, on the main thread.</summary>
public interface IVideoAdListener
{
    void OnVideoReady(string placementId);
    void OnVideoStarted(string placementId);
    void OnVideoError(string message);
    void OnVideoFinished(string placementId, VideoShowResult result);
}

/// <summary>The second ad network: videos by named placement.</summary>
public interface IVideoAdNetwork
{
    void Start(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(string placementId);
    void AddListener(IVideoAdListener listener);
}

/// <summary>Named events for the analytics service.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}
