using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MindMint.Desktop;

/// <summary>
/// The game's window: resizable, portrait 540 × 960 at first, vsync and a 60 fps cap. The 1080 × 1920 canvas is fitted
/// into it with letterbox bars (<see cref="View"/>); a left press on the canvas becomes a click in the scene.
/// Only one can be open at a time.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int StartWidth = 540, StartHeight = 960;
    public const int MinWidth = 270, MinHeight = 480;
    public const int TargetFps = 60;

    /// <summary>Settings keys of the remembered placement.</summary>
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight",
        FullscreenKey = "WindowFullscreen";

    private const float ShakePixels = 10f;

    private readonly X11PressWatch? _presses;
    private readonly List<Vector2> _pressed = new();
    private bool _closed;
    private bool _handCursor;
    private readonly bool _remembers;
    private (int X, int Y, int W, int H) _windowed;
    private double _shakeFrom, _shakeUntil;
    private int _fullscreenAfterFrames;

    private GameWindow(bool remembers, X11PressWatch? presses)
    {
        _remembers = remembers;
        _presses = presses;
        Refresh();
    }

    /// <summary>True while the window covers its monitor (borderless), the canvas letterboxed in it.</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Where the canvas sits in the window this frame.</summary>
    public CanvasView View { get; private set; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Real seconds the last frame took.</summary>
    public float FrameSeconds => Raylib.GetFrameTime();

    /// <summary>True once the player has closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Opens the window, or logs one error and returns null when there is no display to open it on.
    /// A <paramref name="hidden"/> window is never shown and runs as fast as it can: for rendering off screen.
    /// <paramref name="fps"/> caps the frame rate (0: uncapped); only the default cap waits for vsync.
    /// <paramref name="settingsReady"/> runs once the window exists, before the remembered placement is read from the
    /// settings, so the store can be opened while the window is.</summary>
    public static GameWindow? Open(string title = "MindMint", bool hidden = false, int fps = TargetFps, Action? settingsReady = null)
    {
        RaylibLog.Route();
        // The probe stays connected until the window is open: an X server resets when its last client leaves, and a
        // connection attempt during that reset fails.
        using (var probe = DisplayProbe.Connect(out var problem))
        {
            if (probe == null)
            {
                Log.Error($"the window could not be opened: {problem}");
                return null;
            }
            Raylib.SetConfigFlags(hidden ? ConfigFlags.HiddenWindow
                : fps == TargetFps ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
            Raylib.InitWindow(StartWidth, StartHeight, title);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (no graphics driver could make a window)");
            return null;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetTargetFPS(hidden ? 0 : fps);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc must not quit the game behind the player's back
        if (hidden) return new GameWindow(remembers: false, presses: null);
        FitToMonitor();
        settingsReady?.Invoke();
        var window = new GameWindow(remembers: true, X11PressWatch.Start());
        window.RestorePlacement();
        return window;
    }

    /// <summary>Goes fullscreen (borderless, covering the monitor) or back to the window as it was.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Placement();
        Raylib.ToggleBorderlessWindowed();
        Log.Info(IsFullscreen ? "fullscreen" : "windowed");
        SavePlacement();
    }

    /// <summary>Copies <paramref name="text"/> to the system clipboard.</summary>
    public void CopyText(string text) => Raylib.SetClipboardText(text);

    /// <summary>Shakes the canvas in the window for <paramref name="milliseconds"/>.</summary>
    public void Shake(int milliseconds)
    {
        _shakeFrom = Raylib.GetTime();
        _shakeUntil = _shakeFrom + Math.Max(0, milliseconds) / 1000.0;
    }

    /// <summary>The keys the game answers to, pressed this frame.</summary>
    public HotKeys ReadHotKeys()
    {
        var keys = HotKeys.None;
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            keys |= HotKeys.Fullscreen;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) keys |= HotKeys.Back;
        if (Raylib.IsKeyPressed(KeyboardKey.M)) keys |= HotKeys.Mute;
        if (Raylib.IsKeyPressed(KeyboardKey.P)) keys |= HotKeys.Pause;
        if (Raylib.IsKeyPressed(KeyboardKey.S)) keys |= HotKeys.Settings;
        return keys;
    }

    private static readonly (KeyboardKey Key, FocusKey Focus)[] FocusKeys =
    {
        (KeyboardKey.Up, FocusKey.Up), (KeyboardKey.Down, FocusKey.Down),
        (KeyboardKey.Left, FocusKey.Left), (KeyboardKey.Right, FocusKey.Right),
        (KeyboardKey.Space, FocusKey.Press),
    };

    /// <summary>Hands this frame's focus keys to the scene: Tab / Shift+Tab, the arrows, Enter and Space (Alt+Enter is
    /// fullscreen, not a press), and the number keys 1–9 of both the main keys and the keypad.</summary>
    public void ReadFocusKeys(SceneTree tree)
    {
        var focus = tree.Focus;
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) focus.Queue(shift ? FocusKey.Previous : FocusKey.Next);
        foreach (var (key, move) in FocusKeys)
            if (Raylib.IsKeyPressed(key)) focus.Queue(move);
        if (!alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) focus.Queue(FocusKey.Press);
        for (var d = 1; d <= 9; d++)
            if (Raylib.IsKeyPressed(KeyboardKey.One + d - 1) || Raylib.IsKeyPressed(KeyboardKey.Kp1 + d - 1)) focus.QueueDigit(d);
    }

    private bool _wasInFront;

    /// <summary>True once in the frame the window goes to the background: it lost the keyboard focus to another window
    /// or was minimised, after having been in front. A window never focused (hidden, or under an X server without a
    /// window manager that never gave it the focus) never reports this.</summary>
    public bool WentToBackground()
    {
        var inFront = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        var went = _wasInFront && !inFront;
        _wasInFront = inFront;
        return went;
    }

    private static (int X, int Y, int W, int H) Placement()
    {
        var at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Puts the window where it was last time, if that still fits on a monitor; fullscreen if it was.</summary>
    private void RestorePlacement()
    {
        _windowed = Placement();
        int w = Settings.GetInt(WidthKey), h = Settings.GetInt(HeightKey);
        if (w == 0 || h == 0) return;
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (w < MinWidth || h < MinHeight || (mw > 0 && w > mw) || (mh > 0 && h > mh))
        {
            Log.Info($"the remembered window size {w} × {h} does not fit this screen; the window keeps its size");
        }
        else
        {
            Raylib.SetWindowSize(w, h);
            int x = Settings.GetInt(XKey), y = Settings.GetInt(YKey);
            // Only where the whole window lies on one of the monitors connected now.
            for (var i = 0; i < Raylib.GetMonitorCount(); i++)
            {
                var at = Raylib.GetMonitorPosition(i);
                int left = (int)at.X, top = (int)at.Y;
                if (x < left || y < top || x + w > left + Raylib.GetMonitorWidth(i) || y + h > top + Raylib.GetMonitorHeight(i)) continue;
                Raylib.SetWindowPosition(x, y);
                break;
            }
        }
        _windowed = Placement();
        // Going fullscreen before the window has been shown leaves it without the keyboard; it waits for the first frames.
        _fullscreenAfterFrames = Settings.GetInt(FullscreenKey) != 0 ? 3 : 0;
    }

    private void SavePlacement()
    {
        if (!_remembers) return;
        var full = IsFullscreen;
        var (x, y, w, h) = full ? _windowed : Placement();
        if (w < MinWidth || h < MinHeight) return;
        Settings.SetInt(XKey, x);
        Settings.SetInt(YKey, y);
        Settings.SetInt(WidthKey, w);
        Settings.SetInt(HeightKey, h);
        Settings.SetInt(FullscreenKey, full ? 1 : 0);
    }

    /// <summary>On a screen too short for the first size, shrinks the window to fit, keeping its shape.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        int usable = Raylib.GetMonitorHeight(monitor) - 40; // room for a title bar
        if (usable <= 0 || usable >= StartHeight) return;
        int height = Math.Max(MinHeight, usable);
        int width = height * StartWidth / StartHeight;
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - width) / 2, (Raylib.GetMonitorHeight(monitor) - height) / 2);
    }

    /// <summary>Takes this frame's window size into <see cref="View"/>. Call once per frame, before input and drawing.</summary>
    public void Refresh()
    {
        if (_fullscreenAfterFrames > 0 && --_fullscreenAfterFrames == 0 && !IsFullscreen) ToggleFullscreen();
        var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var now = Raylib.GetTime();
        if (now < _shakeUntil)
        {
            // A fading jitter, a few pixels each way.
            var left = (float)((_shakeUntil - now) / Math.Max(1e-3, _shakeUntil - _shakeFrom));
            var phase = (float)(now * 90.0);
            view = view with
            {
                OffsetX = view.OffsetX + MathF.Sin(phase) * ShakePixels * left,
                OffsetY = view.OffsetY + MathF.Cos(phase * 1.3f) * ShakePixels * 0.5f * left,
            };
        }
        View = view;
    }

    /// <summary>Canvas point → window pixel (top-left origin).</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => View.ToTarget(canvas);

    /// <summary>
    /// Queues every left press on the canvas since the last frame as a click in <paramref name="tree"/>, in order
    /// (presses on the bars are ignored), and shows a hand over anything that can be pressed. Where the X server's own
    /// press events can be watched, they are the only source; otherwise the window library's once-per-frame button
    /// state is.
    /// </summary>
    public void Pointer(SceneTree tree)
    {
        var at = Raylib.IsCursorOnScreen() ? View.ToCanvas(Raylib.GetMousePosition()) : null;
        if (_presses is { IsListening: true })
        {
            _pressed.Clear();
            _presses.TakePresses(_pressed);
            foreach (var press in _pressed)
                if (View.ToCanvas(press) is { } point) tree.QueueClick(point);
        }
        else if (at is { } point && Raylib.IsMouseButtonPressed(MouseButton.Left)) tree.QueueClick(point);

        var hand = at is { } p && Pressable(tree, p);
        if (hand == _handCursor) return;
        _handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private static bool Pressable(SceneTree tree, Vector2 point)
    {
        for (var n = PointerRouter.TopmostAt(tree, point); n != null; n = n.Parent)
            if (n.Get<Button>() is { Enabled: true } button) return button.Interactable && button.IsShown;
        return false;
    }

    /// <summary>Shows the scene's <see cref="WindowIcon"/> picture as the window's icon, if the scene has one.</summary>
    public void UseIcon(SceneTree tree)
    {
        var sprite = tree.Roots.SelectMany(r => r.GetAllBelow<WindowIcon>()).FirstOrDefault()?.Picture;
        if (sprite == null || sprite.Png.Length == 0) return;
        var image = Raylib.LoadImageFromMemory(".png", sprite.Png);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warn($"the window icon '{sprite.Name}' could not be decoded; the window keeps the default icon");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        SavePlacement();
        _presses?.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The keys the game answers to.</summary>
[Flags]
public enum HotKeys
{
    None = 0,
    /// <summary>F11 or Alt+Enter: fullscreen and back.</summary>
    Fullscreen = 1,
    /// <summary>Esc: close the frontmost pop-up window or notice.</summary>
    Back = 2,
    /// <summary>M: sound off and on.</summary>
    Mute = 4,
    /// <summary>P: pause the running round, or resume it.</summary>
    Pause = 8,
    /// <summary>S: the settings window, from the main screen.</summary>
    Settings = 16,
}

/// <summary>
/// A connection to the X server made before the window library tries: raylib does not survive failing to reach the
/// display (it crashes inside InitWindow), so on Linux the X server is asked first.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private readonly IntPtr _display;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _close;

    private DisplayProbe(IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, int> close) { _display = display; _close = close; }

    /// <summary>A live connection (on Linux), an empty probe elsewhere, or null with the reason when there is no display.</summary>
    public static DisplayProbe? Connect(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero, null);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            problem = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
        var display = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(null);
        if (display == IntPtr.Zero)
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            problem = string.IsNullOrEmpty(name) ? "there is no display (DISPLAY is not set)" : $"the display '{name}' cannot be reached";
            return null;
        }
        return new DisplayProbe(display, (delegate* unmanaged[Cdecl]<IntPtr, int>)close);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _close(_display);
    }
}
