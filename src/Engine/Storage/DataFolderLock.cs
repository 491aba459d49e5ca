namespace MindMint.Engine.Storage;

/// <summary>
/// Keeps a data folder to one running copy of the game: an exclusive lock on "mindmint.lock" in it. The lock is the
/// operating system's own, so it goes when the process ends, however it ends; the file itself stays and is harmless.
/// When the folder's store is a link to a file elsewhere, the lock file beside the file it resolves to is locked too, so
/// two folders that share one store never run at once.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mindmint.lock";

    private readonly FileStream? _file;
    private FileStream? _storeFolder;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; null when another process holds it. A folder that cannot hold a lock file (one that
    /// cannot be written, where nothing can be lost) gives a lock that guards nothing, with an info line.
    /// </summary>
    public static DataFolderLock? Take(string dataDir) => Take(dataDir, out _);

    /// <summary>As <see cref="Take(string)"/>; when refused, <paramref name="heldStore"/> is the file a linked store
    /// resolves to if that is what another process holds, else null.</summary>
    public static DataFolderLock? Take(string dataDir, out string? heldStore)
    {
        heldStore = null;
        var folder = TakeFolder(dataDir);
        if (folder == null) return null;
        if (folder.TakeStoreFolder(dataDir, out heldStore)) return folder;
        folder.Dispose();
        return null;
    }

    /// <summary>Where the store is a link, also locks the folder of the file it resolves to; false when another
    /// process holds that.</summary>
    private bool TakeStoreFolder(string dataDir, out string? heldStore)
    {
        heldStore = null;
        string? target;
        try
        {
            var store = new FileInfo(Path.Combine(dataDir, SqliteSettingsStore.FileName));
            if (store.LinkTarget == null) return true;
            target = store.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (IOException) { return true; } // a loop of links: the store cannot be opened anyway
        var targetDir = target == null ? null : Path.GetDirectoryName(Path.GetFullPath(target));
        if (targetDir == null || SameFolder(targetDir, dataDir)) return true;
        var path = Path.Combine(targetDir, FileName);
        try
        {
            _storeFolder = Open(path, FileAccess.ReadWrite);
            return true;
        }
        catch (IOException e) when (HeldElsewhere(e)) { heldStore = target; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { _storeFolder = Open(path, FileAccess.Read); return true; }
            catch (IOException again) when (HeldElsewhere(again)) { heldStore = target; return false; }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            Log.Info($"the folder '{targetDir}' of the linked store cannot hold a lock file ({e.Message.ReplaceLineEndings(" ")}); another copy on it would not be noticed");
            return true;
        }
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static DataFolderLock? TakeFolder(string dataDir)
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

    public void Dispose()
    {
        _storeFolder?.Dispose();
        _file?.Dispose();
    }
}
