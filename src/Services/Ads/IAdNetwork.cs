namespace MindMint.Services.Ads;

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
