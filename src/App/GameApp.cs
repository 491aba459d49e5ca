using System.Reflection;
using MindMint.Desktop;
using MindMint.Engine;
using MindMint.Engine.Automation;
using MindMint.Game;
using MindMint.Services.Host;

namespace MindMint.App;

/// <summary>Puts the game together on the desktop and runs its frame loop until the window is closed.</summary>
public sealed class GameApp
{
    public const string LogFileName = "mindmint.log";
    public const string ArchiveName = "minigame.ab";
    public const string MainSceneName = "MainScene";

    /// <summary>The longest real frame the game steps at once; a stall (a dragged window, a breakpoint) is not a leap.</summary>
    public const float MaxFrameSeconds = 0.1f;
    /// <summary>Each frame of a screenshot run is this long, so the same options always give the same picture.</summary>
    public const float ScreenshotFrameSeconds = 1f / 60f;

    private readonly AppOptions _options;
    private readonly HashSet<string> _faults = new(StringComparer.Ordinal);

    public GameApp(AppOptions options) => _options = options;

    /// <summary>The exit code of a copy started on a data folder another copy is using.</summary>
    public const int ExitAlreadyRunning = 3;

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run()
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        var dataDir = DataFolder.Prepare(_options.DataDir);
        // Held until the process ends: two copies on one folder would overwrite each other's balance.
        using var folderLock = DataFolderLock.Take(dataDir);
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
                Log.Error($"MindMint is already running on the data folder '{dataDir}'; close it first, or start this copy with another --data-dir.");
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

    private int RunIn(string dataDir, string logPath)
    {
        var store = SqliteSettingsStore.Open(dataDir);
        Settings.Use(store);
        if (_options.Seed is { } seed)
        {
            GameRandom.Seed(seed);
            Log.Info($"random draws seeded with {seed}");
        }
        Links.Opener = new DesktopLinks();
        MindMint.Game.AdServices.Simulate(_options.Ads with { Seed = _options.Seed },
            new MindMint.Services.JsonLinesAnalytics(Path.Combine(dataDir, MindMint.Services.JsonLinesAnalytics.FileName)));
        ContentPaths.StreamingAssets = Path.GetFullPath(_options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));

        var shooting = _options.Screenshot != null;
        var window = GameWindow.Open(hidden: shooting);
        if (window == null)
        {
            Settings.Use(new MemorySettingsStore());
            store.Dispose();
            return 1;
        }

        GlyphAtlas? atlas = null;
        try { atlas = GlyphAtlas.LoadBundled(); }
        catch (Exception e) { Log.Error($"the font could not be loaded ({e.Message}); text is not shown"); }
        // A screenshot run makes no sound.
        var audio = shooting ? new SilentAudioOutput() : RaylibAudioOutput.Start();
        Audio.Output = audio;
        var renderer = new SceneRenderer(atlas);

        var tree = new SceneTree();
        tree.Clock.TimeScale = _options.TimeScale;
        SceneTree.Current = tree;
        if (!LoadMainScene(tree))
        {
            Log.Info("the game's content could not be loaded; showing a message instead");
            tree.LoadScene(ContentErrorScene.Create(logPath));
        }
        window.UseIcon(tree);
        DesktopActivity.Publish(new DesktopActivity(new WindowHost(window)));
        UserDataHandler.instance.Reload();

        AutomationServer? driver = null;
        if (_options.Automation is { } address)
        {
            driver = new AutomationServer
            {
                Screenshot = file => renderer.SaveCanvas(tree, file),
                CanvasToScreen = window.CanvasToWindow,
            };
            if (!driver.Start(address)) driver = null;
        }

        try
        {
            return Loop(tree, window, renderer, audio as RaylibAudioOutput, driver);
        }
        finally
        {
            driver?.Dispose();
            DesktopActivity.Publish(null);
            CloseScene(tree);
            Audio.Output = new SilentAudioOutput();
            (audio as IDisposable)?.Dispose();
            renderer.Dispose();
            atlas?.Dispose();
            window.Dispose();
            Settings.Use(new MemorySettingsStore());
            store.Dispose();
        }
    }

    private int Loop(SceneTree tree, GameWindow window, SceneRenderer renderer, RaylibAudioOutput? audio, AutomationServer? driver)
    {
        long frames = 0;
        while (true)
        {
            if (window.CloseRequested)
            {
                Log.Info("the window was closed");
                return 0;
            }
            if (driver is { QuitRequested: true }) return 0;

            var seconds = _options.Screenshot != null ? ScreenshotFrameSeconds : Math.Min(window.FrameSeconds, MaxFrameSeconds);
            try
            {
                window.Refresh();
                Keys(window, tree);
                window.Pointer(tree);
                audio?.Update();
                driver?.Pump(tree);
                tree.Step(seconds);
            }
            catch (Exception e) { Fault("frame", e); }

            try
            {
                renderer.DrawFrame(tree, window.View);
                driver?.AfterRender();
            }
            catch (Exception e) { Fault("drawing", e); }

            frames++;
            if (_options.Screenshot is { } shot && frames >= _options.Frames)
            {
                var path = Path.GetFullPath(shot);
                if (!renderer.SaveCanvas(tree, path)) return 1;
                Log.Info($"screenshot of frame {frames} saved to '{path}'");
                return 0;
            }
        }
    }

    private static void Keys(GameWindow window, SceneTree tree)
    {
        var keys = window.ReadHotKeys();
        if (keys.HasFlag(HotKeys.Fullscreen)) window.ToggleFullscreen();
        if (keys.HasFlag(HotKeys.Back)) Dismissal.CloseFrontmost(tree);
        if (keys.HasFlag(HotKeys.Mute)) SoundSwitch.Toggle();
    }

    /// <summary>An unexpected failure in the loop is logged once per kind; the game runs on.</summary>
    private void Fault(string where, Exception e)
    {
        if (_faults.Add(where + e.GetType().FullName + e.Message)) Log.Error($"{where} failed: {e}");
    }

    /// <summary>Loads the main scene from the asset archive into <paramref name="tree"/>; false (with the reason logged) if it cannot.</summary>
    private static bool LoadMainScene(SceneTree tree)
    {
        var path = Path.Combine(ContentPaths.StreamingAssets, "AssetBundle", ArchiveName);
        try
        {
            LoadGameAssemblies();
            var archive = AssetArchive.Open(path);
            if (archive == null) return false;
            Node? template;
            try { template = archive.LoadTemplate(MainSceneName); }
            finally { archive.Unload(); }
            if (template == null) return false;
            tree.LoadScene(Node.Copy(template, null));
            Log.Info($"main scene loaded from '{path}'");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"the main scene from '{path}' could not be started: {e.Message}");
            return false;
        }
    }

    /// <summary>Templates may only name component types already loaded; the game's assemblies are loaded before any is read.</summary>
    private static void LoadGameAssemblies()
    {
        _ = typeof(MindMint.Game.SoundManager).Assembly;
        try { Assembly.Load(new AssemblyName("MindMint.Services")); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            Log.Warn($"the services assembly could not be loaded: {e.Message}");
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
