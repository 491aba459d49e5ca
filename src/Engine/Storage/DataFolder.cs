namespace MindMint.Engine.Storage;

/// <summary>Where the game keeps its settings and log on this machine.</summary>
public static class DataFolder
{
    public const string AppName = "MindMint";

    /// <summary>
    /// The default folder: $XDG_DATA_HOME/MindMint, else ~/.local/share/MindMint on Linux;
    /// LocalApplicationData/MindMint elsewhere.
    /// </summary>
    public static string DefaultPath() => DefaultPath(
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsLinux());

    internal static string DefaultPath(Func<string, string?> environment, string home, bool linux)
    {
        if (!linux)
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppName);
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, AppName);
    }

    /// <summary>
    /// Returns the full path of <paramref name="chosen"/> (or the default folder when null or empty) and
    /// creates it. A folder that cannot be created is logged; the path is still returned.
    /// </summary>
    public static string Prepare(string? chosen = null)
    {
        var path = Path.GetFullPath(string.IsNullOrWhiteSpace(chosen) ? DefaultPath() : chosen);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data folder '{path}' cannot be created ({e.Message.ReplaceLineEndings(" ")}).");
        }
        return path;
    }
}
