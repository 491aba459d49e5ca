/*
 * Checks a packed Linux release by unpacking it with tar into a temporary folder and examining or
 * running what comes out. The archive's path comes from an environment variable, and the fact
 * attribute skips the tests when it is missing, so the test bodies may read it without a check.
 * Both tests begin with Unpack, which creates the folder that Dispose later removes. One test
 * inspects names, files and the desktop installer; the other starts the game through RunHidden,
 * whose shell script covers the .NET folders first. External commands go through Run, and AssertOk
 * turns a non-zero exit code into a failure that shows the output.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace MindMint.EndToEnd.Tests;

/// <summary>Runs only against a release archive named by MINDMINT_ARCHIVE (packaging/test-release sets it).</summary>
public sealed class ReleaseArchiveFactAttribute : FactAttribute
{
    public ReleaseArchiveFactAttribute()
    {
        // An empty value counts as unset. A non-null Skip makes xUnit report the test as skipped
        // instead of running its body.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MINDMINT_ARCHIVE")))
            Skip = "no release archive: set MINDMINT_ARCHIVE (packaging/test-release does)";
    }
}

/// <summary>The linux-x64 release archive as a player gets it: unpacked anywhere and started on a machine where no .NET
/// can be found at all.</summary>
[Collection(OneAtATimeCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ReleaseArchiveTests : IDisposable
{
    /// <summary>
    /// 30 MiB, which is 31,457,280 bytes; an archive of exactly this size still passes.
    /// </summary>
    private const long MaxArchiveBytes = 30L << 20;
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder name. The folder
    /// itself does not exist until Unpack creates it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mindmint-release-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before Unpack leaves no folder to delete, and a leftover file may
        // refuse deletion. Neither should replace the test's own result, so these exceptions are
        // swallowed.
        try { Directory.Delete(_root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException) { }
    }

    private static string Archive => Path.GetFullPath(Environment.GetEnvironmentVariable("MINDMINT_ARCHIVE")!);

    /// <summary>Unpacks the archive as a player would (tar), returning the one folder it holds.</summary>
    private string Unpack()
    {
        Directory.CreateDirectory(_root);
        Run("tar", "-xzf", Archive, "-C", _root).AssertOk("unpacking");
        var folders = Directory.GetDirectories(_root);
        Assert.Single(folders);
        return folders[0];
    }

    [ReleaseArchiveFact]
    public void The_archive_is_small_native_and_carries_its_desktop_files_icon_and_licences()
    {
        Assert.True(new FileInfo(Archive).Length <= MaxArchiveBytes, $"the archive is {new FileInfo(Archive).Length} bytes");
        var version = typeof(GameProcess).Assembly.GetName().Version!;
        var shortVersion = $"{version.Major}.{version.Minor}.{version.Build}";
        Assert.Equal($"MindMint-{shortVersion}-linux-x64.tar.gz", Path.GetFileName(Archive));
        var folder = Unpack();
        Assert.Equal($"MindMint-{shortVersion}", Path.GetFileName(folder));

        // Native: no managed assemblies and no runtime to find.
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).ToList();
        // The paths are relative to the unpacked folder, so the name of the temporary folder above
        // it cannot cause a match.
        Assert.DoesNotContain(files, f => f.EndsWith(".dll") || f.EndsWith(".pdb") || f.EndsWith(".dbg") || f.Contains("coreclr") || f.Contains("hostfxr"));
        // Looks at the owner's execute bit alone; it would be lost if packing dropped the Unix
        // file modes.
        Assert.True((File.GetUnixFileMode(Path.Combine(folder, "MindMint")) & UnixFileMode.UserExecute) != 0);

        var desktop = File.ReadAllLines(Path.Combine(folder, "mindmint.desktop"));
        Assert.Contains("[Desktop Entry]", desktop);
        Assert.Contains("Exec=MindMint", desktop);
        Assert.Contains("Icon=mindmint", desktop);
        // The searched text stops before the closing bracket, so further attributes may follow the
        // version.
        Assert.Contains($"<release version=\"{shortVersion}\"", File.ReadAllText(Path.Combine(folder, "io.mindmint.mindmint.metainfo.xml")));

        // The icon is the archive's own 256 px picture, the one the window shows.
        var icon = File.ReadAllBytes(Path.Combine(folder, "mindmint.png"));
        using (var zip = ZipFile.OpenRead(Path.Combine(folder, "StreamingAssets/AssetBundle/minigame.ab")))
        {
            using var entry = zip.GetEntry("sprites/app_icon.png")!.Open();
            using var copy = new MemoryStream();
            entry.CopyTo(copy);
            Assert.Equal(copy.ToArray(), icon);
        }
        // A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type. Width therefore begins at byte 16 and height at byte 20.
        Assert.Equal((256, 256), (BigEndian(icon, 16), BigEndian(icon, 20)));
        Assert.Contains("<svg ", File.ReadAllText(Path.Combine(folder, "mindmint.svg")));

        // One licence folder, with a text for each part that ships.
        Assert.Equal(["licenses"], Directory.GetDirectories(folder).Select(Path.GetFileName).Where(d => d!.StartsWith("licen")));
        foreach (var name in new[] { "README.md", "dotnet-LICENSE.txt", "dotnet-THIRD-PARTY-NOTICES.txt", "raylib.txt", "Raylib-cs.txt", "SQLite.txt",
                     "SQLitePCLRaw.txt", "Apache-2.0.txt", "WenQuanYiMicroHei-LICENSE.txt" })
            Assert.True(new FileInfo(Path.Combine(folder, "licenses", name)) is { Exists: true, Length: > 100 }, name);

        // The desktop entry installer points a user's menu at this folder.
        var home = Path.Combine(_root, "home");
        // HOME points inside the test's folder, so the installer writes there and not into the
        // real user's menu. The folder is not created first, so the script has to cope with that.
        Run("env", "-i", "HOME=" + home, "PATH=/usr/bin:/bin", Path.Combine(folder, "install-desktop-entry.sh")).AssertOk("installing the desktop entry");
        var installed = File.ReadAllLines(Path.Combine(home, ".local/share/applications/mindmint.desktop"));
        // The installed entry needs an absolute path, because the unpacked folder is not on PATH.
        // The quotes keep a path with spaces in one piece.
        Assert.Contains($"Exec=\"{folder}/MindMint\"", installed);
        Assert.True(File.Exists(Path.Combine(home, ".local/share/icons/hicolor/256x256/apps/mindmint.png")));
        Assert.Contains($"Icon={home}/.local/share/icons/hicolor/scalable/apps/mindmint.svg", installed);
        Assert.True(File.Exists(Path.Combine(home, ".local/share/icons/hicolor/scalable/apps/mindmint.svg")));
    }

    [ReleaseArchiveFact]
    public void The_unpacked_game_starts_with_an_empty_environment_where_no_dotnet_can_be_found()
    {
        var folder = Unpack();
        using var display = TestDisplay.OpenPrivate();
        var home = Path.Combine(_root, "home");
        Directory.CreateDirectory(home);

        // Every .NET installation this machine has is covered by an empty folder for the game alone, and the game gets
        // only DISPLAY and HOME: no PATH, no DOTNET_ROOT. The data folder is then the default one under HOME.
        var shot = Path.Combine(_root, "first.png");
        var hide = DotnetInstalls();
        // With nothing to cover, the run below would prove nothing about a machine without .NET.
        Assert.NotEmpty(hide);
        var result = RunHidden(hide, hideProc: false, folder, display.Name, home, "--screenshot", shot, "--frames", "5");
        result.AssertOk("the game in an empty environment");
        Assert.Contains("no dotnet to be found", result.Output);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, "no screenshot" + result.Output);
        var log = File.ReadAllText(Path.Combine(home, ".local/share/MindMint/mindmint.log"));
        Assert.Contains("main scene loaded", log);
        Assert.Contains("first frame drawn", log);
        Assert.DoesNotContain(" ERROR ", log);

        // Without /proc (a bare chroot or container), it still starts and tells the time of its first frame.
        var again = RunHidden(hide, hideProc: true, folder, display.Name, home, "--screenshot", shot, "--frames", "5");
        again.AssertOk("the game without /proc");
        var lines = File.ReadAllLines(Path.Combine(home, ".local/share/MindMint/mindmint.log"));
        // Both runs share one HOME and the log is added to, so two matching lines mean one first
        // frame from each run.
        Assert.Equal(2, lines.Count(l => l.Contains("first frame drawn")));
        Assert.DoesNotContain(lines, l => l.Contains(" ERROR "));
    }

    /// <summary>Folders holding a .NET installation here (they exist, so they can be covered).</summary>
    private static List<string> DotnetInstalls()
    {
        // The running host joins this list with its links followed: /usr/bin/dotnet linked to
        // /usr/lib/dotnet/dotnet adds /usr/lib/dotnet, the folder that has to be covered.
        var candidates = new List<string> { "/usr/share/dotnet", "/usr/lib/dotnet", "/usr/local/share/dotnet", "/opt/dotnet", "/etc/dotnet" };
        if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is { Length: > 0 } root) candidates.Add(root);
        if (Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home) candidates.Add(Path.Combine(home, ".dotnet"));
        // The dotnet running these tests, wherever it is.
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet")
            candidates.Add(Path.GetDirectoryName(Path.GetFullPath(new FileInfo(self).ResolveLinkTarget(true)?.FullName ?? self))!);
        // A mount needs an existing target, so absent folders are dropped. Distinct works on the
        // full paths, which keeps a folder named twice from being mounted over twice.
        return candidates.Where(Directory.Exists).Select(Path.GetFullPath).Distinct().ToList();
    }

    /// <summary>
    /// Takes game, display, home and the yes/no for /proc, then the folders to cover up to "--",
    /// then the game's arguments. Exit codes 90 and 91 mean .NET was still visible or still ran.
    /// /proc is covered only after those checks, and exec puts the game in the shell's place, so
    /// its exit code is the one reported.
    /// </summary>
    private const string HideThenRun = """
        set -e
        game=$1; display=$2; home=$3; hideproc=$4; shift 4
        while [ "$1" != "--" ]; do mount -t tmpfs -o size=1m,mode=0555 none "$1"; shift; done; shift
        for d in /usr/share/dotnet /usr/lib/dotnet /opt/dotnet; do
          if [ -d "$d" ] && [ -n "$(ls -A "$d")" ]; then echo "a .NET installation is still visible at $d"; exit 90; fi
        done
        if PATH=/usr/local/bin:/usr/bin:/bin command -v dotnet >/dev/null 2>&1 && PATH=/usr/local/bin:/usr/bin:/bin dotnet --info >/dev/null 2>&1; then
          echo "dotnet still runs"; exit 91
        fi
        echo "no dotnet to be found"
        if [ "$hideproc" = yes ]; then mount -t tmpfs -o size=1m none /proc; fi
        cd /
        exec env -i DISPLAY="$display" HOME="$home" "$game" "$@"
        """;

    /// <summary>
    /// The mounts live in a private mount namespace, so other processes keep their .NET; creating
    /// it needs the right to mount. The "sh" after the script fills $0, which makes the game's path
    /// $1.
    /// </summary>
    private static Result RunHidden(List<string> hide, bool hideProc, string folder, string display, string home, params string[] args) =>
        Run(["unshare", "--mount", "--propagation", "private", "sh", "-c", HideThenRun, "sh", Path.Combine(folder, "MindMint"), display, home,
            hideProc ? "yes" : "no", .. hide, "--", .. args]);

    /// <summary>
    /// Reads four bytes with the highest first: 0, 0, 1, 0 gives 256. The caller must leave four
    /// bytes from the given position.
    /// </summary>
    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    private sealed record Result(int Code, string Output, string Command)
    {
        public void AssertOk(string what) => Assert.True(Code == 0, $"{what}: exit {Code} from {Command}\n{Output}");
    }

    private static Result Run(params string[] command)
    {
        // No shell is involved and arguments are passed one by one, so spaces or quotes in a path
        // need no escaping.
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang once the child fills the pipe nobody is reading.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        // The whole tree is killed because the command may have started children, as sh and
        // unshare do. The second wait lets the exit code be read afterwards.
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        return new Result(p.HasExited ? p.ExitCode : -1, stdout + stderr.Result, string.Join(' ', command));
    }
}
