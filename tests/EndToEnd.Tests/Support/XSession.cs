using System.Runtime.InteropServices;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>
/// A connection to an X display for acting on the game's window from outside, as a player would: find it by title,
/// resize it, press the real pointer on it (XTEST) and read back what is on screen.
/// </summary>
public sealed unsafe class XSession : IDisposable
{
    private readonly IntPtr _display;
    private readonly IntPtr _root;

    public XSession(string displayName)
    {
        _display = XOpenDisplay(displayName);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open X display {displayName}");
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>The top-level window with this title, waiting up to <paramref name="timeout"/> for it to be mapped.</summary>
    public IntPtr FindWindow(string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var found = Children(_root).FirstOrDefault(w => Title(w) == title && IsViewable(w));
            if (found != IntPtr.Zero) return found;
            if (DateTime.UtcNow > until) throw new TimeoutException($"no window titled '{title}' within {timeout.TotalSeconds} s");
            Thread.Sleep(50);
        }
    }

    /// <summary>The window's top-left corner on the screen and its size.</summary>
    public (int X, int Y, int Width, int Height) Geometry(IntPtr window)
    {
        XGetGeometry(_display, window, out _, out _, out _, out var w, out var h, out _, out _);
        XTranslateCoordinates(_display, window, _root, 0, 0, out var x, out var y, out _);
        return (x, y, (int)w, (int)h);
    }

    public void Resize(IntPtr window, int width, int height)
    {
        XResizeWindow(_display, window, (uint)width, (uint)height);
        XSync(_display, false);
    }

    public void Move(IntPtr window, int x, int y)
    {
        XMoveWindow(_display, window, x, y);
        XSync(_display, false);
    }

    /// <summary>Moves the real pointer to a window pixel and presses and releases the left button there.</summary>
    public void Click(IntPtr window, float x, float y)
    {
        var (wx, wy, _, _) = Geometry(window);
        if (XTestFakeMotionEvent(_display, -1, wx + (int)MathF.Round(x), wy + (int)MathF.Round(y), 0) == 0)
            throw new InvalidOperationException("the X server has no XTEST extension");
        XSync(_display, false);
        Thread.Sleep(60); // let the game see the pointer arrive before the press
        XTestFakeButtonEvent(_display, 1, true, 0);
        XSync(_display, false);
        Thread.Sleep(150); // held for several frames: a press and release seen in one frame would cancel out
        XTestFakeButtonEvent(_display, 1, false, 0);
        XSync(_display, false);
    }

    /// <summary>Gives the window the keyboard and taps a key there, with <paramref name="modifiers"/> held (X key names such
    /// as "Escape", "F11", "m", "Return", "Alt_L").</summary>
    public void Key(IntPtr window, string key, params string[] modifiers)
    {
        var (wx, wy, w, h) = Geometry(window);
        XTestFakeMotionEvent(_display, -1, wx + w / 2, wy + h / 2, 0);
        XSetInputFocus(_display, window, 2 /* RevertToParent */, 0);
        XSync(_display, false);
        Thread.Sleep(60);
        PressKey(key, modifiers, 150, 60);
    }

    /// <summary>Taps a key in the window with no pointer event at all (not even a move): keyboard-only play.</summary>
    public void KeyOnly(IntPtr window, string key, params string[] modifiers)
    {
        XSetInputFocus(_display, window, 2 /* RevertToParent */, 0);
        XSync(_display, false);
        Thread.Sleep(30);
        PressKey(key, modifiers, 90, 40);
    }

    // Presses the key with its modifiers, holds it for several frames (a press and release seen in one frame would
    // cancel out), lets go, and waits a moment.
    private void PressKey(string key, string[] modifiers, int holdMs, int afterMs)
    {
        var held = modifiers.Select(KeyCode).ToArray();
        foreach (var m in held) XTestFakeKeyEvent(_display, m, true, 0);
        var code = KeyCode(key);
        XTestFakeKeyEvent(_display, code, true, 0);
        XSync(_display, false);
        Thread.Sleep(holdMs);
        XTestFakeKeyEvent(_display, code, false, 0);
        foreach (var m in held.Reverse()) XTestFakeKeyEvent(_display, m, false, 0);
        XSync(_display, false);
        Thread.Sleep(afterMs);
    }

    /// <summary>Maps a small window of this connection's own in a corner of the screen and gives it the keyboard, as a
    /// player switching to another program does; returns it.</summary>
    public IntPtr FocusAnotherWindow()
    {
        var other = XCreateSimpleWindow(_display, _root, 0, 0, 40, 40, 0, 0, 0);
        XMapWindow(_display, other);
        XSync(_display, false);
        Thread.Sleep(100); // mapped before it can take the focus
        XSetInputFocus(_display, other, 2 /* RevertToParent */, 0);
        XSync(_display, false);
        return other;
    }

    private uint KeyCode(string name)
    {
        var sym = XStringToKeysym(name);
        uint code = sym == 0 ? 0u : XKeysymToKeycode(_display, sym);
        if (code == 0) throw new InvalidOperationException($"no key '{name}' on this X server");
        return code;
    }

    /// <summary>
    /// A tap as quick as the X server can take it: the pointer is moved to a window pixel and the left button pressed and
    /// released there in one batch, with no time between them (as a touchpad tap or <c>xdotool click</c> gives).
    /// </summary>
    public void Tap(IntPtr window, float x, float y)
    {
        var (wx, wy, _, _) = Geometry(window);
        if (XTestFakeMotionEvent(_display, -1, wx + (int)MathF.Round(x), wy + (int)MathF.Round(y), 0) == 0)
            throw new InvalidOperationException("the X server has no XTEST extension");
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XSync(_display, false);
    }

    /// <summary>The window's pixels as shown on screen, row by row from the top: (R, G, B) per pixel.</summary>
    public (byte R, byte G, byte B)[,] Capture(IntPtr window)
    {
        var (_, _, width, height) = Geometry(window);
        var image = XGetImage(_display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == null) throw new InvalidOperationException("XGetImage failed");
        try
        {
            var data = *(byte**)(image + 16);
            var stride = *(int*)(image + 44);
            var bitsPerPixel = *(int*)(image + 48);
            if (bitsPerPixel != 32) throw new InvalidOperationException($"unexpected {bitsPerPixel} bits per pixel");
            var pixels = new (byte, byte, byte)[width, height];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var p = data + y * stride + x * 4; // BGRX on a little-endian TrueColor screen
                    pixels[x, y] = (p[2], p[1], p[0]);
                }
            return pixels;
        }
        finally
        {
            // XDestroyImage is a macro over the image's own destroy function.
            var destroy = *(delegate* unmanaged[Cdecl]<byte*, int>*)(image + 96);
            destroy(image);
        }
    }

    private IEnumerable<IntPtr> Children(IntPtr window)
    {
        if (XQueryTree(_display, window, out _, out _, out var children, out var count) == 0) return Array.Empty<IntPtr>();
        var list = new IntPtr[count];
        for (var i = 0; i < count; i++) list[i] = children[i];
        if (children != null) XFree(children);
        return list;
    }

    private string? Title(IntPtr window)
    {
        if (XFetchName(_display, window, out var name) == 0 || name == IntPtr.Zero) return null;
        var text = Marshal.PtrToStringUTF8(name);
        XFree((void*)name);
        return text;
    }

    private bool IsViewable(IntPtr window)
    {
        var attributes = stackalloc byte[256];
        if (XGetWindowAttributes(_display, window, attributes) == 0) return false;
        // XWindowAttributes.map_state sits at byte 92 on 64-bit Linux; IsViewable is 2.
        return *(int*)(attributes + 92) == 2;
    }

    public void Dispose() => XCloseDisplay(_display);

    private const int ZPixmap = 2;
    private const string X11 = "libX11.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out int count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, byte* attributes);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);
    [DllImport(X11)] private static extern int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);
    [DllImport(X11)] private static extern int XMoveWindow(IntPtr display, IntPtr window, int x, int y);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern byte* XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(X11)] private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);
    [DllImport(X11)] private static extern int XMapWindow(IntPtr display, IntPtr window);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, ulong time);
    [DllImport(X11)] private static extern ulong XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
}
