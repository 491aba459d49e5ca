using System.Diagnostics;

namespace MindMint.Testing;

/// <summary>
/// A small tmpfs of its own, for tests of a full disk: <see cref="Fill"/> takes every free block, <see cref="Free"/>
/// gives them back. Mounting needs root (or the right to mount) on Linux; elsewhere <see cref="SmallDiskFactAttribute"/>
/// skips the test with the reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _filler;

    private SmallDisk(string path)
    {
        Path = path;
        _filler = System.IO.Path.Combine(path, "filler");
    }

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> at a fresh temporary folder.</summary>
    public static SmallDisk Mount(int kilobytes)
    {
        var path = Directory.CreateTempSubdirectory("mindmint-smalldisk-").FullName;
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", path);
        if (code != 0)
        {
            Directory.Delete(path);
            throw new InvalidOperationException($"mount failed: {error}");
        }
        return new SmallDisk(path);
    }

    /// <summary>Why a small disk cannot be had here, or null when it can.</summary>
    public static string? Unavailable => LazyProbe.Value;

    private static readonly Lazy<string?> LazyProbe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a small tmpfs needs Linux";
        if (!Environment.IsPrivilegedProcess) return "mounting a small tmpfs needs root";
        try { Mount(64).Dispose(); return null; }
        catch (Exception e) { return $"a small tmpfs cannot be mounted here ({e.Message.Trim()})"; }
    });

    /// <summary>Takes every free byte left (a file that grows until the disk refuses more).</summary>
    public void Fill()
    {
        using var file = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        var block = new byte[4096];
        try { while (true) { file.Write(block); } }
        catch (IOException) { }
        var one = new byte[1];
        try { while (true) file.Write(one); }
        catch (IOException) { }
    }

    /// <summary>Gives the filled space back.</summary>
    public void Free() => File.Delete(_filler);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static (int Code, string Error) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, error);
    }
}

/// <summary>A test that needs a small tmpfs; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason) Skip = reason;
    }
}
