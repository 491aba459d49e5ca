namespace MindMint.EndToEnd.Tests;

/// <summary>
/// A launcher that runs the game with one folder mounted read-only for it alone, in a mount namespace of its own: no
/// write reaches that folder, not even as root, whom permission bits do not stop. The test itself still sees the
/// folder as it was, writable.
/// </summary>
public static class ReadOnlyMount
{
    public static IReadOnlyList<string> Launcher(string folder)
    {
        var unshare = Environment.IsPrivilegedProcess
            ? new[] { "unshare", "--mount" }
            : new[] { "unshare", "--map-root-user", "--mount" };
        return [.. unshare, "sh", "-c", "mount --bind -o ro \"$0\" \"$0\" && exec \"$@\"", folder];
    }
}
