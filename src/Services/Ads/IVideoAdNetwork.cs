namespace MindMint.Services.Ads;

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
