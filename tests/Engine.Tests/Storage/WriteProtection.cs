/*
 * Takes write access away from a file or folder and gives it back, for tests of read-only stores.
 * Protect changes the permission bits, or runs chattr when the process is privileged, and then
 * tries a real write to prove that it worked. Lift undoes this and belongs in a finally block,
 * since a protected folder cannot be cleaned up.
 */
using System.Diagnostics;

namespace MindMint.Engine.Tests.Storage;

/// <summary>
/// Makes a file or folder one that cannot be written, for real: permission bits for a normal user, and the immutable
/// attribute for root, whom permission bits do not stop.
/// </summary>
internal static class WriteProtection
{
    private const UnixFileMode WriteBits = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    public static void Protect(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("write protection is made the Unix way");
        if (Environment.IsPrivilegedProcess) Attribute("+i", path);
        else File.SetUnixFileMode(path, File.GetUnixFileMode(path) & ~WriteBits);
        // Some file systems ignore permission bits. Trying it out here stops a test from going on
        // with a path that is still writable.
        if (Directory.Exists(path) ? CanCreateIn(path) : CanOpenForWriting(path))
            throw new InvalidOperationException($"'{path}' could not be made read-only");
    }

    public static void Lift(string path)
    {
        // A missing path is skipped and Windows returns quietly, so cleanup does not hide the
        // exception that ended the test.
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) return;
        // Gives back write access to the owner alone, whatever the group and others had before.
        if (Environment.IsPrivilegedProcess) Attribute("-i", path);
        else File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserWrite);
    }

    private static void Attribute(string change, string path)
    {
        using var chattr = Process.Start(new ProcessStartInfo("chattr", new[] { change, path }) { RedirectStandardError = true })
            ?? throw new InvalidOperationException("chattr did not start");
        // Read to the end before waiting: a process blocked on a full error pipe would never exit.
        var error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        if (chattr.ExitCode != 0)
            throw new InvalidOperationException($"chattr {change} '{path}' failed ({error.Trim()}); as root a test needs a file system with the immutable attribute");
    }

    private static bool CanOpenForWriting(string file)
    {
        // Opening for writing is enough of a trial and leaves the content unchanged.
        try { using var _ = File.Open(file, FileMode.Open, FileAccess.ReadWrite); return true; }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { return false; }
    }

    private static bool CanCreateIn(string folder)
    {
        // A random name cannot hit an existing file, and the probe is deleted again if it could be
        // created.
        var probe = Path.Combine(folder, "probe-" + Guid.NewGuid().ToString("N"));
        try { File.WriteAllText(probe, ""); File.Delete(probe); return true; }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { return false; }
    }
}
