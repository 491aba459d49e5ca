using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using MindMint.Desktop;
using MindMint.Engine;
using MindMint.Engine.Automation;
using MindMint.Game;
using MindMint.Services.Host;
using MiniGame;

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

    /// <summary>Time per frame spent uploading pictures decoded ahead (one always goes, however long it takes).</summary>
    private const int UploadBudgetMs = 4;

    /// <summary>What the player is told when the store cannot write for want of space, and for how long.</summary>
    public const string DiskFullNotice = "Progress cannot be saved: the disk is full";
    private const float DiskFullNoticeSeconds = 5f;

    private readonly AppOptions _options;
    private SqliteSettingsStore? _store;
    private CloseSignals? _signals;
    private int _diskFullTold;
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

    private int RunIn(string dataDir, string logPath)
    {
        ContentPaths.StreamingAssets = Path.GetFullPath(_options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        if (_options.DateOffset is var days and not 0)
        {
            WallClock.Source = () => DateTime.Now.AddDays(days);
            Log.Info($"the game goes by the local date moved {days} day(s): {WallClock.Now:yyyy-MM-dd}");
        }
        NativeHeap.ReturnLargeBlocks();
        // What does not need the window is read while it opens: the settings store, the font, the main scene and its pictures.
        var decoded = new DecodedPictures();
        var storeTask = Task.Run(() => SqliteSettingsStore.Open(dataDir));
        var fontTask = Task.Run(() => GlyphFont.LoadBundled());
        var sceneTask = Task.Run(() => ReadMainScene(decoded));

        var shooting = _options.Screenshot != null;
        var window = GameWindow.Open(hidden: shooting, fps: _options.Fps ?? GameWindow.TargetFps,
            settingsReady: () => Settings.Use(storeTask.Result));
        var store = _store = storeTask.Result;
        Settings.Use(store);
        if (_options.Seed is { } seed)
        {
            GameRandom.Seed(seed);
            Log.Info($"random draws seeded with {seed}");
        }
        Links.Opener = new DesktopLinks();
        MindMint.Game.AdServices.Simulate(_options.Ads with { Seed = _options.Seed },
            new MindMint.Services.JsonLinesAnalytics(Path.Combine(dataDir, MindMint.Services.JsonLinesAnalytics.FileName)));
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
        Audio.Output = audio;
        var renderer = new SceneRenderer(atlas, decoded);

        var tree = new SceneTree();
        tree.Clock.TimeScale = _options.TimeScale;
        SceneTree.Current = tree;
        if (!StartMainScene(tree, sceneTask.Result))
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
                FullScreenshot = file => SaveEverything(renderer, tree, file),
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
            store.Dispose();
        }
    }

    /// <summary>The canvas drawn with nothing left out as covered: the same picture as a plain screenshot, by design.</summary>
    private static bool SaveEverything(SceneRenderer renderer, SceneTree tree, string file)
    {
        renderer.SkipCovered = false;
        try { return renderer.SaveCanvas(tree, file); }
        finally { renderer.SkipCovered = true; }
    }

    private int Loop(SceneTree tree, GameWindow window, SceneRenderer renderer, RaylibAudioOutput? audio, AutomationServer? driver, Action afterFirstFrame)
    {
        long frames = 0;
        try { return Frames(tree, window, renderer, audio, driver, afterFirstFrame, ref frames); }
        finally
        {
            var (pictures, glyphs, pixels) = renderer.LastDraw;
            Log.Info($"{frames} frames drawn; the last one drew {pictures} pictures ({pixels / 1e6:F2} Mpx) and {glyphs} glyph quads");
        }
    }

    private int Frames(SceneTree tree, GameWindow window, SceneRenderer renderer, RaylibAudioOutput? audio, AutomationServer? driver,
        Action afterFirstFrame, ref long frames)
    {
        while (true)
        {
            if (window.CloseRequested)
            {
                Log.Info("the window was closed");
                return 0;
            }
            if (driver is { QuitRequested: true }) return 0;
            if (_signals?.Received is { } signal)
            {
                Log.Info($"{signal} received; closing");
                return 0;
            }

            var seconds = _options.Screenshot != null ? ScreenshotFrameSeconds : Math.Min(window.FrameSeconds, MaxFrameSeconds);
            try
            {
                window.Refresh();
                Keys(window, tree);
                window.Pointer(tree);
                audio?.Update();
                driver?.Pump(tree);
                tree.Step(seconds);
                TellDiskFull();
            }
            catch (Exception e) { Fault("frame", e); }

            try
            {
                renderer.DrawFrame(tree, window.View);
                driver?.AfterRender();
                // Pictures decoded ahead reach the graphics card a few milliseconds' worth per frame, before a game shows them.
                if (frames > 0)
                {
                    var start = Stopwatch.GetTimestamp();
                    while (renderer.UploadAhead() && Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs) { }
                }
            }
            catch (Exception e) { Fault("drawing", e); }

            frames++;
            if (frames == 1)
            {
                Log.Info($"first frame drawn {SecondsSinceStart():F2} s after the start");
                afterFirstFrame();
            }
            if (_options.QuitAfter is { } last && frames >= last)
            {
                Log.Info($"quitting after {frames} frames, as asked");
                return 0;
            }
            if (_options.Screenshot is { } shot && frames >= _options.Frames)
            {
                var path = Path.GetFullPath(shot);
                if (!renderer.SaveCanvas(tree, path)) return 1;
                Log.Info($"screenshot of frame {frames} saved to '{path}'");
                return 0;
            }
        }
    }

    /// <summary>Once each time the store finds the disk full (at the start, or when writes begin to fail), the player
    /// is told that progress is not being saved; meanwhile the store tries again each second.</summary>
    private void TellDiskFull()
    {
        _store?.SaveKept();
        var episodes = _store?.DiskFullEpisodes ?? 0;
        if (episodes == _diskFullTold) return;
        _diskFullTold = episodes;
        Log.Info($"the player is told: \"{DiskFullNotice}\"");
        HostNotice.Show(DiskFullNotice, DiskFullNoticeSeconds);
    }

    private static void Keys(GameWindow window, SceneTree tree)
    {
        var keys = window.ReadHotKeys();
        if (keys.HasFlag(HotKeys.Fullscreen)) window.ToggleFullscreen();
        if (keys.HasFlag(HotKeys.Back)) RoundPause.BackKey(tree);
        if (keys.HasFlag(HotKeys.Pause)) RoundPause.PauseKey(tree);
        if (keys.HasFlag(HotKeys.Mute)) SoundSwitch.Toggle();
        window.ReadFocusKeys(tree);
        if (window.WentToBackground()) RoundPause.PauseRunning(tree);
    }

    /// <summary>An unexpected failure in the loop is logged once per kind; the game runs on.</summary>
    private void Fault(string where, Exception e)
    {
        if (_faults.Add(where + e.GetType().FullName + e.Message)) Log.Error($"{where} failed: {e}");
    }

    private static string ArchivePath => Path.Combine(ContentPaths.StreamingAssets, "AssetBundle", ArchiveName);

    /// <summary>Reads the main scene's template from the asset archive and decodes its pictures; any thread. Null (with the
    /// reason logged) if it cannot.</summary>
    private static Node? ReadMainScene(DecodedPictures decoded)
    {
        var path = ArchivePath;
        try
        {
            GameSceneTypes.Register();
            var archive = AssetArchive.Open(path);
            if (archive == null) return null;
            Node? template;
            try { template = archive.LoadTemplate(MainSceneName); }
            finally { archive.Unload(); }
            if (template == null) return null;
            // Only what the first frame shows; hidden pop-ups are decoded ahead later, with the other templates.
            var shown = new List<Sprite>();
            ShownSprites(template, shown);
            decoded.Decode(shown, 4);
            return template;
        }
        catch (Exception e)
        {
            Log.Error($"the main scene from '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static void ShownSprites(Node node, List<Sprite> into)
    {
        if (!node.ActiveSelf) return;
        var (min, max) = node.WorldRect;
        // Roughly on the canvas (whatever its turn): a panel parked off screen waits.
        var reach = MathF.Max(max.X - min.X, max.Y - min.Y) / 2f;
        var onCanvas = max.X + reach > 0 && min.X - reach < Screen.Width && max.Y + reach > 0 && min.Y - reach < Screen.Height;
        foreach (var component in node.Components)
            if (onCanvas && component is Image { Enabled: true, Sprite: { } sprite }) into.Add(sprite);
        foreach (var child in node.Children) ShownSprites(child, into);
    }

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

    /// <summary>
    /// After the first frame: decodes the pictures of every template in the archive on a worker thread, so opening a game
    /// only uploads them. The game still opens and reads the archive itself when it starts one.
    /// </summary>
    private static void DecodeAhead(DecodedPictures decoded, CancellationToken closing)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            IReadOnlyList<Sprite> sprites;
            int templates = 0;
            using (Log.Muted())
            {
                var archive = AssetArchive.Open(ArchivePath);
                if (archive == null) return;
                try
                {
                    foreach (var name in archive.TemplateNames)
                    {
                        if (closing.IsCancellationRequested) return;
                        if (archive.LoadTemplate(name) != null) templates++;
                    }
                    sprites = archive.LoadedSprites;
                }
                finally { archive.Unload(); }
            }
            // One core, so the frame loop goes on beside it, and no further ahead of the uploads than a background or so.
            var fresh = decoded.Decode(sprites, 1, maxWaiting: 12 << 20);
            if (closing.IsCancellationRequested) return;
            var compiled = !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled ? 0 : CompileAhead(closing, typeof(MindMint.Game.SoundManager).Assembly, typeof(MindMint.Services.JsonLinesAnalytics).Assembly,
                typeof(Node).Assembly, typeof(SceneRenderer).Assembly);
            // What the reading left behind is collected now, while the main screen waits, rather than in the middle of
            // the next busy frame (a game opening).
            if (!closing.IsCancellationRequested) GC.Collect();
            Log.Info($"pictures of {templates} templates decoded ahead ({fresh} new), {compiled} methods compiled, in {clock.ElapsedMilliseconds} ms");
        }
        catch (Exception e) { Log.Warn($"decoding pictures ahead failed ({e.Message}); they are decoded when first shown"); }
    }

    /// <summary>Compiles the methods of the game's own assemblies on this thread, so the first press of a button does not
    /// wait for the JIT. Generic methods are left to their first call. Returns how many were compiled. A native build
    /// has nothing to compile and never calls it.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only where code is compiled at run time; a trimmed build finds fewer methods, which only means fewer compiled ahead.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
    private static int CompileAhead(CancellationToken closing, params Assembly[] assemblies)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var count = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (closing.IsCancellationRequested) return count;
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException) { }
                }
            }
        }
        return count;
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
