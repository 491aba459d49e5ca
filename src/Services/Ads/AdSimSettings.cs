namespace MindMint.Services.Ads;

/// <summary>How the simulated ad networks behave. Times are game seconds; fill rates are chances from 0 to 1.</summary>
public sealed record AdSimSettings
{
    /// <summary>From a load request (or the start of a network) to its answer.</summary>
    public float LoadSeconds { get; init; } = 1f;
    /// <summary>Chance that a load of the first network (AdMob) finds an ad.</summary>
    public double AdMobFill { get; init; } = 1;
    /// <summary>Chance that a load of the second network finds a video.</summary>
    public double VideoFill { get; init; } = 1;
    /// <summary>Length of a video before it can be closed.</summary>
    public float VideoSeconds { get; init; } = 5f;
    /// <summary>How long an interstitial stays up before its close button appears.</summary>
    public float InterstitialSeconds { get; init; } = 2f;
    /// <summary>The second network tries a placement that found no video again after this long.</summary>
    public float RetrySeconds { get; init; } = 10f;
    /// <summary>Every show of a video fails (AdMob: failed to show; second network: result failed).</summary>
    public bool ShowFails { get; init; }
    /// <summary>Seed of the fill draws; null draws differently each run.</summary>
    public int? Seed { get; init; }
}
