using System.Diagnostics;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>
/// A launcher that runs the game with one folder mounted read-only for it alone, in a mount namespace of its own: no
/// write reaches that folder, not even as root, whom permission bits do not stop. The test itself still sees the
/// folder as it was, writable.
/// </summary>
public static class ReadOnlyMount
{
    private const string MountThenRun = "mount --bind -o ro \"$0\" \"$0\" && exec \"$@\"";

    public static IReadOnlyList<string> Launcher(string folder)
    {
        // Root may make a mount namespace outright; anyone else (or root in a container without that right) may
        // where user namespaces are allowed.
        var ways = new[] { new[] { "unshare", "--mount" }, new[] { "unshare", "--map-root-user", "--mount" } };
        var problems = new List<string>();
        foreach (var way in ways)
        {
            var start = new ProcessStartInfo(way[0]) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in way.Skip(1).Concat(new[] { "sh", "-c", MountThenRun, folder, "true" })) start.ArgumentList.Add(a);
            using var trial = Process.Start(start)!;
            var error = trial.StandardError.ReadToEnd();
            trial.WaitForExit();
            if (trial.ExitCode == 0) return [.. way, "sh", "-c", MountThenRun, folder];
            problems.Add($"{string.Join(' ', way)}: {error.Trim()}");
        }
        throw new InvalidOperationException("a folder cannot be mounted read-only for the game here: " + string.Join("; ", problems));
    }
}
