using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>
/// The real game binary running as a child process, with a data folder of its own that is deleted afterwards.
/// Disposing kills it if it is still running, so a failed test never leaves a game behind.
/// </summary>
public sealed partial class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _stdout = new();
    private readonly List<string> _stderr = new();
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool _ownsDataDir;

    private GameProcess(Process process, string dataDir, bool ownsDataDir)
    {
        _process = process;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
    }

    public string DataDir { get; }
    public string LogPath => Path.Combine(DataDir, "mindmint.log");
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public string Stdout { get { lock (_stdout) return string.Join("\n", _stdout); } }
    public string Stderr { get { lock (_stderr) return string.Join("\n", _stderr); } }

    /// <summary>PATH as it was when the test assembly was loaded, before any test could change it.</summary>
    private static string? StartingPath { get; set; }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void NotePath() => StartingPath = Environment.GetEnvironmentVariable("PATH");

    /// <summary>A published game to run instead of the built one: MINDMINT_APP names its executable (or the folder that
    /// holds it). Null when unset.</summary>
    public static string? PublishedApp
    {
        get
        {
            var named = Environment.GetEnvironmentVariable("MINDMINT_APP");
            if (string.IsNullOrEmpty(named)) return null;
            var path = Path.GetFullPath(Directory.Exists(named) ? Path.Combine(named, OperatingSystem.IsWindows() ? "MindMint.exe" : "MindMint") : named);
            return File.Exists(path) ? path : throw new FileNotFoundException($"MINDMINT_APP names no game executable: '{path}'");
        }
    }

    /// <summary>The game under test: the published executable when MINDMINT_APP is set, otherwise MindMint.dll from the
    /// App project's output (run by dotnet).</summary>
    public static string BinaryPath
    {
        get
        {
            if (PublishedApp is { } published) return published;
            var recorded = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "GameBinary")?.Value;
            if (!string.IsNullOrEmpty(recorded) && File.Exists(recorded)) return recorded;
            var beside = Path.Combine(AppContext.BaseDirectory, "MindMint.dll");
            if (File.Exists(beside)) return beside;
            throw new FileNotFoundException($"the game binary was not found (looked at '{recorded}' and '{beside}')");
        }
    }

    /// <summary>Starts the game with <paramref name="args"/>. A fresh data folder is added unless the arguments name one;
    /// <paramref name="display"/> null runs it without any X display. A <paramref name="launcher"/> is a command line
    /// that the game's own is appended to (a program that sets something up and then runs the game in its place).</summary>
    public static GameProcess Start(string? display, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        IReadOnlyList<string>? launcher = null)
    {
        var list = args.ToList();
        var owns = !list.Contains("--data-dir");
        var dataDir = owns ? Path.Combine(Path.GetTempPath(), "mindmint-e2e-" + Guid.NewGuid().ToString("N")) : list[list.IndexOf("--data-dir") + 1];
        if (owns) list.InsertRange(0, new[] { "--data-dir", dataDir });

        var published = PublishedApp;
        var command = (launcher ?? Array.Empty<string>()).ToList();
        if (published == null) command.Add(DotnetHost());
        command.Add(BinaryPath);
        var start = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        foreach (var a in list) start.ArgumentList.Add(a);
        // The PATH this test process started with: a test elsewhere may have put a stand-in program first on it.
        if (StartingPath is { } path) start.Environment["PATH"] = path;
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        // The game speaks English unless a test gives it another locale or --language.
        start.Environment["LANG"] = "C.UTF-8";
        start.Environment.Remove("LC_ALL");
        start.Environment.Remove("LC_MESSAGES");
        if (environment != null) foreach (var (k, v) in environment) start.Environment[k] = v;

        var process = new Process { StartInfo = start };
        var game = new GameProcess(process, dataDir, owns);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (game._stdout) game._stdout.Add(e.Data);
            var m = ListeningLine().Match(e.Data);
            if (m.Success) game._port.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (game._stderr) game._stderr.Add(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>The automation port the game printed, once it is listening.</summary>
    public int WaitForAutomationPort(TimeSpan timeout)
    {
        var task = _port.Task;
        var clock = Stopwatch.StartNew();
        while (!task.Wait(50) && !_process.HasExited && clock.Elapsed < timeout) { }
        if (task.Wait(200)) return task.Result;
        throw new TimeoutException($"the game did not start its automation driver within {timeout.TotalSeconds} s"
                                   + (_process.HasExited ? $" (it exited with code {_process.ExitCode})" : "") + Describe());
    }

    /// <summary>Waits for the game to end; its exit code, or null if it is still running after <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit((int)timeout.TotalMilliseconds)) return null;
        _process.WaitForExit(); // the output readers finish
        return _process.ExitCode;
    }

    /// <summary>Ends the game at once, as kill -9 does: no clean-up of its own runs.</summary>
    public void KillHard()
    {
        _process.Kill(); // SIGKILL
        _process.WaitForExit();
    }

    /// <summary>The game's log file as it is now.</summary>
    public string[] LogLines()
    {
        if (!File.Exists(LogPath)) return Array.Empty<string>();
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>What the game printed, for assertion messages.</summary>
    public string Describe() => $"\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";

    private static string DotnetHost()
    {
        // The test host itself runs under dotnet; use the same one.
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { /* never started or already gone */ }
        _process.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException) { }
        }
    }

    [GeneratedRegex(@"^automation listening on (?:127\.0\.0\.1|\[::1\]):(\d+)$")]
    private static partial Regex ListeningLine();
}
