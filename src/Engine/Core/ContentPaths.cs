namespace MindMint.Engine.Core;

/// <summary>Where the packaged content of the application lives.</summary>
public static class ContentPaths
{
    public static string StreamingAssets
    {
        get => EngineContext.Current.StreamingAssets;
        set => EngineContext.Current.StreamingAssets = value;
    }
}
