using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using MindMint.Desktop;
using MindMint.Desktop.Glyphs;
using MindMint.Engine.Automation;
using MindMint.Game;
using MindMint.Services.Host;
using MiniGame;

namespace MindMint.App;

/// <summary>Puts the game together on the desktop and runs its frame loop until the window is closed: the start-up,
/// composition and closing here, the frame loop in FrameLoop.cs, the work done ahead on other threads in WorkAhead.cs.</summary>
public sealed partial class GameApp
{
    public const string LogFileName = "mindmint.log";
    public const string ArchiveName = "minigame.ab";
    public const string MainSceneName = "MainScene";

    /// <summary>The longest real frame the game steps at once; a stall (a dragged window, a breakpoint) is not a leap.</summary>
    public const float MaxFrameSeconds = 0.1f;
    /// <summary>Each frame of a screenshot run is this long, so the same options always give the same picture.</summary>
    public const float ScreenshotFrameSeconds = 1f / 60f;

    /// <summary>Time per frame spent uploading pictures decoded ahead (one always goes, however long it takes).</summary>
    private const int UploadBudgetMs = 4;

    /// <summary>What the player is told when the store cannot write for want of space, and for how long.</summary>
    public static string DiskFullNotice => Wording.Get("notice.diskfull");
    private const float DiskFullNoticeSeconds = 5f;

    private readonly AppOptions _options;
    private SqliteSettingsStore? _store;
    private CloseSignals? _signals;
    private int _diskFullTold;
    private Node? _mainTemplate;
    private readonly HashSet<string> _faults = new(StringComparer.Ordinal);

    public GameApp(AppOptions options) => _options = options;

    private long _runStarted;

    /// <summary>Seconds since the process started, or since <see cref="Run"/> began where the system cannot tell (no
    /// /proc in a bare container or chroot).</summary>
    private double SecondsSinceStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception or IOException)
        {
            return Stopwatch.GetElapsedTime(_runStarted).TotalSeconds;
        }
    }

    /// <summary>The exit code of a copy started on a data folder another copy is using.</summary>
    public const int ExitAlreadyRunning = 3;

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run()
    {
        _runStarted = Stopwatch.GetTimestamp();
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        using var signals = _signals = new CloseSignals();
        var dataDir = DataFolder.Prepare(_options.DataDir);
        // Held until the process ends: two copies on one folder would overwrite each other's balance.
        using var folderLock = DataFolderLock.Take(dataDir, out var heldStore);
        var logPath = Path.Combine(dataDir, LogFileName);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(logPath, startAfreshWhenLarge: folderLock != null);
            Log.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (folderLock != null) Log.Warn($"the log cannot be written to '{logPath}' ({e.Message}); it goes to the console only");
        }
        try
        {
            if (folderLock == null)
            {
                Log.Error(heldStore == null
                    ? $"MindMint is already running on the data folder '{dataDir}'; close it first, or start this copy with another --data-dir."
                    : $"MindMint is already running on the store '{heldStore}' that '{dataDir}' links to; close it first, or start this copy with another --data-dir.");
                return ExitAlreadyRunning;
            }
            Log.Info($"MindMint {typeof(GameApp).Assembly.GetName().Version} starting; data folder '{dataDir}'");
            try
            {
                return RunIn(dataDir, logPath);
            }
            finally { Log.Info("MindMint closed"); }
        }
        finally
        {
            Log.RemoveSink(console);
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    /// <summary>The one context of services the game runs with, put in use for the whole process: the content folder,
    /// the calendar, the random source, the links, and the ad networks and analytics. The settings store and the audio
    /// join it as they open.</summary>
    private EngineContext Compose(string dataDir)
    {
        var context = new EngineContext
        {
            StreamingAssets = Path.GetFullPath(_options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets")),
            Links = new DesktopLinks(),
        };
        var days = _options.DateOffset;
        if (days != 0) context.Clock = () => DateTime.Now.AddDays(days);
        if (_options.Seed is { } seed) context.Random = new Random(seed);
        context.Part<GameServices>().Ads = ComposeAds(dataDir);
        EngineContext.UseForProcess(context);
        if (days != 0) Log.Info($"the game goes by the local date moved {days} day(s): {WallClock.Now:yyyy-MM-dd}");
        if (_options.Seed is { } s) Log.Info($"random draws seeded with {s}");
        return context;
    }

    /// <summary>The simulated networks with the options' fill and timing, drawing from the run's seed, and analytics to a
    /// file in the data folder.</summary>
    private AdNetworks ComposeAds(string dataDir) => AdNetworks.Simulated(_options.Ads with { Seed = _options.Seed },
        new MindMint.Services.JsonLinesAnalytics(Path.Combine(dataDir, MindMint.Services.JsonLinesAnalytics.FileName)));

    private int RunIn(string dataDir, string logPath)
    {
        var context = Compose(dataDir);
        NativeHeap.ReturnLargeBlocks();
        // What does not need the window is read while it opens: the settings store, the font, the main scene and its pictures.
        var decoded = new DecodedPictures();
        var storeTask = Task.Run(() => GameStore.Open(dataDir));
        var fontTask = Task.Run(() => GlyphFont.LoadBundled());
        var sceneTask = Task.Run(() => ReadMainScene(decoded));

        var shooting = _options.Screenshot != null;
        var window = GameWindow.Open(hidden: shooting, fps: _options.Fps ?? GameWindow.TargetFps,
            settingsReady: () => Settings.Use(storeTask.Result));
        var store = _store = storeTask.Result;
        context.Store = store;
        TextTable.Install();
        LanguageChoice.Start(_options.Language, Environment.GetEnvironmentVariable);
        if (window == null)
        {
            Task.WaitAll(fontTask.ContinueWith(_ => { }), sceneTask);
            decoded.Dispose();
            Settings.Use(new MemorySettingsStore());
            store.Dispose();
            return 1;
        }

        GlyphAtlas? atlas = null;
        try { atlas = new GlyphAtlas(fontTask.Result); }
        catch (Exception e) { Log.Error($"the font could not be loaded ({(e is AggregateException a ? a.InnerException! : e).Message}); text is not shown"); }
        // A screenshot run makes no sound.
        var audio = shooting ? new SilentAudioOutput() : RaylibAudioOutput.Start();
        context.AudioOutput = audio;
        var renderer = new SceneRenderer(atlas, decoded);

        var tree = context.Tree = new SceneTree();
        tree.Clock.TimeScale = _options.TimeScale;
        _mainTemplate = sceneTask.Result;
        if (!StartMainScene(tree, _mainTemplate))
        {
            Log.Info("the game's content could not be loaded; showing a message instead");
            tree.LoadScene(ContentErrorScene.Create(logPath));
        }
        window.UseIcon(tree);
        WindowMode.IsFullscreen = () => window.IsFullscreen;
        WindowMode.Toggle = window.ToggleFullscreen;
        DesktopActivity.Publish(new DesktopActivity(new WindowHost(window)));
        UserDataHandler.instance.Reload();

        AutomationServer? driver = null;
        if (_options.Automation is { } address)
        {
            driver = new AutomationServer
            {
                Screenshot = file => renderer.SaveCanvas(tree, file),
                FullScreenshot = file => SaveEverything(renderer, tree, file),
                TextlessScreenshot = file => SaveWithoutText(renderer, tree, file),
                CanvasToScreen = window.CanvasToWindow,
            };
            if (!driver.Start(address)) driver = null;
        }

        Task? ahead = null;
        using var closing = new CancellationTokenSource();
        try
        {
            return Loop(tree, window, renderer, audio as RaylibAudioOutput, driver, () => ahead ??= Task.Run(() => DecodeAhead(decoded, closing.Token)));
        }
        finally
        {
            // Work ahead is for a game that goes on: it winds down while the rest closes.
            closing.Cancel();
            decoded.Stop();
            driver?.Dispose();
            DesktopActivity.Publish(null);
            CloseScene(tree);
            Audio.Output = new SilentAudioOutput();
            (audio as IDisposable)?.Dispose();
            renderer.Dispose();
            atlas?.Dispose();
            window.Dispose();
            ahead?.Wait();
            decoded.Dispose();
            Settings.Use(new MemorySettingsStore());
            // The store in use now: a reset may have replaced the one opened at the start.
            (_store ?? store).Dispose();
        }
    }

    /// <summary>The player's progress starts afresh: the scene is closed (the ads' stage stays), the store closed and
    /// moved aside under a dated name (never deleted), a fresh store opened with the player's choices of language,
    /// sound and window carried over, and the main scene started again. A store that cannot be moved stays in use.</summary>
    private void ResetProgress(SceneTree tree)
    {
        var old = _store;
        if (old == null) return;
        var kept = ProgressReset.KeptKeys.Where(old.HasKey).Select(k => (Key: k, Int: old.GetInt(k), Text: old.GetString(k))).ToList();
        var path = old.Path;
        var folder = Path.GetDirectoryName(path)!;
        var aside = $"{path}.reset-{WallClock.Now:yyyyMMdd-HHmmss}";
        foreach (var root in tree.Roots.ToArray())
            if (root.Name != "AdStage") root.KeepAcrossScenes = false;
        tree.LoadScene(new Node("Resetting"));
        Settings.Use(new MemorySettingsStore());
        old.Dispose();
        try
        {
            File.Move(path, aside);
            foreach (var journal in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + journal)) File.Move(path + journal, aside + journal);
            Log.Info($"progress reset: the store was moved to '{aside}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"progress reset: the store '{path}' could not be moved aside ({e.Message}); it stays in use");
        }
        var fresh = _store = GameStore.Open(folder);
        Settings.Use(fresh);
        foreach (var (key, number, text) in kept)
        {
            if (key == LanguageChoice.Key) fresh.SetString(key, text);
            else fresh.SetInt(key, number);
        }
        _diskFullTold = fresh.DiskFullEpisodes;
        if (!StartMainScene(tree, _mainTemplate)) tree.LoadScene(ContentErrorScene.Create(Path.Combine(folder, LogFileName)));
        UserDataHandler.instance.Reload();
    }

    private static string ArchivePath => Path.Combine(ContentPaths.StreamingAssets, "AssetBundle", ArchiveName);

    /// <summary>Starts the main scene in <paramref name="tree"/>; false (with the reason logged) if it cannot.</summary>
    private static bool StartMainScene(SceneTree tree, Node? template)
    {
        if (template == null) return false;
        try
        {
            tree.LoadScene(Node.Copy(template, null));
            Log.Info($"main scene loaded from '{ArchivePath}'");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"the main scene from '{ArchivePath}' could not be started: {e.Message}");
            return false;
        }
    }

    /// <summary>What the host activity may do with the window.</summary>
    private sealed class WindowHost(GameWindow window) : IDesktopHost
    {
        public void CopyText(string text) => window.CopyText(text);
        public void Shake(int milliseconds) => window.Shake(milliseconds);
        public (int Width, int Height) WindowSize => (window.Width, window.Height);
    }

    /// <summary>Takes every node out of the scene at once, so components get their hide and destroy calls.</summary>
    private static void CloseScene(SceneTree tree)
    {
        try
        {
            foreach (var root in tree.Roots.ToArray()) root.KeepAcrossScenes = false;
            tree.LoadScene(new Node("Closed"));
        }
        catch (Exception e) { Log.Error($"closing the scene failed: {e.Message}"); }
        if (SceneTree.Current == tree) SceneTree.Current = null;
    }
}
