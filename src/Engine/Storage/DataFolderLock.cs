namespace MindMint.Engine;

/// <summary>
/// Keeps a data folder to one running copy of the game: an exclusive lock on "mindmint.lock" in it. The lock is the
/// operating system's own, so it goes when the process ends, however it ends; the file itself stays and is harmless.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mindmint.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; null when another process holds it. A folder that cannot hold a lock file (one that
    /// cannot be written, where nothing can be lost) gives a lock that guards nothing, with an info line.
    /// </summary>
    public static DataFolderLock? Take(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            return new DataFolderLock(Open(path, FileAccess.ReadWrite));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A lock file already there can still be locked in a folder that cannot be written.
            if (File.Exists(path))
            {
                try { return new DataFolderLock(Open(path, FileAccess.Read)); }
                catch (IOException again) when (HeldElsewhere(again)) { return null; }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            }
            Log.Info($"the data folder '{dataDir}' cannot hold a lock file ({e.Message.ReplaceLineEndings(" ")}); a second copy of the game on it would not be noticed");
            return new DataFolderLock(null);
        }
    }

    // FileShare.None is an exclusive OS lock: flock on Linux and macOS, a share lock on Windows.
    private static FileStream Open(string path, FileAccess access) => new(path, FileMode.OpenOrCreate, access, FileShare.None);

    /// <summary>Whether opening failed because another process holds the lock (EWOULDBLOCK, or a sharing violation).</summary>
    private static bool HeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : OperatingSystem.IsLinux() ? e.HResult == 11
        : e.HResult == 35;

    public void Dispose() => _file?.Dispose();
}
