namespace MindMint.Engine;

/// <summary>Where the packaged content of the application lives.</summary>
public static class ContentPaths
{
    public static string StreamingAssets { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
}
