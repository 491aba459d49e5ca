using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace MindMint.Desktop;

/// <summary>
/// Every left-button press the X server delivers to the game's window, in order, however short. The window library
/// keeps one button state per input poll, so a press and its release inside one frame cancel out there; this watch
/// listens on a second X connection to the server's raw button events (XInput2) instead. Raw events carry no position,
/// so each press is matched to where the pointer is the moment it arrives: a thread of its own waits on the connection.
/// A press counts only when the window under the pointer is this process's own (its _NET_WM_PID); presses on other
/// windows, on a window in front of the game's, or on the title bar are not the game's.
/// </summary>
internal sealed unsafe class X11PressWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;
    private const int XACardinal = 6;
    private const short PollIn = 1;
    private const int PollMilliseconds = 100;

    private readonly X11 _x;
    private readonly IntPtr _display;
    private readonly ulong _root;
    private readonly int _opcode;
    private readonly ulong _pidAtom;
    private readonly ConcurrentQueue<Vector2> _presses = new();
    private readonly Thread _thread;
    private ulong _window; // the game's own window, once a press has found it
    private volatile bool _stopping;
    private volatile bool _failed;

    private X11PressWatch(X11 x, IntPtr display, int opcode)
    {
        _x = x;
        _display = display;
        _opcode = opcode;
        _root = x.DefaultRootWindow(display);
        fixed (byte* name = "_NET_WM_PID\0"u8) _pidAtom = x.InternAtom(display, name, 0);
        _thread = new Thread(Listen) { IsBackground = true, Name = "X11 presses" };
        _thread.Start();
    }

    /// <summary>
    /// Starts watching, or returns null (with the reason logged) where there is no X server with XInput2, for example
    /// off Linux: then the window library's own polling has to do.
    /// </summary>
    public static X11PressWatch? Start()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = X11.Load(out var missing);
        if (x == null)
        {
            Log.Info($"quick taps are read by polling only: {missing}");
            return null;
        }
        var display = x.OpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            Log.Info("quick taps are read by polling only: a second connection to the X display could not be opened");
            return null;
        }
        int opcode, firstEvent, firstError, major = 2, minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
            if (x.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0 || x.XIQueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                x.CloseDisplay(display);
                Log.Info("quick taps are read by polling only: the X server has no XInput 2");
                return null;
            }

        X11.IgnoreErrorsOn(display);
        var mask = stackalloc byte[4];
        mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        x.XISelectEvents(display, x.DefaultRootWindow(display), &selection, 1);
        x.Flush(display);
        return new X11PressWatch(x, display, opcode);
    }

    /// <summary>False once the watch has stopped on a failure; the window library's polling takes over then.</summary>
    public bool IsListening => !_failed;

    /// <summary>Takes the presses since the last call, oldest first, in window pixels (top-left origin).</summary>
    public void TakePresses(List<Vector2> into)
    {
        while (_presses.TryDequeue(out var p)) into.Add(p);
    }

    private void Listen()
    {
        var xEvent = stackalloc byte[192]; // sizeof(XEvent)
        var poll = new PollFd { Fd = _x.ConnectionNumber(_display), Events = PollIn };
        try
        {
            while (!_stopping)
            {
                if (_x.Pending(_display) == 0)
                {
                    Libc.poll(&poll, 1, PollMilliseconds);
                    continue;
                }
                _x.NextEvent(_display, xEvent);
                var cookie = (XGenericEventCookie*)xEvent;
                if (cookie->Start.Type != GenericEvent || cookie->Start.Extension != _opcode || _x.GetEventData(_display, cookie) == 0) continue;
                try
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    if (cookie->Start.EvType == XIRawButtonPress && IsLeft(raw->Detail) && Locate() is { } at) _presses.Enqueue(at);
                }
                finally { _x.FreeEventData(_display, cookie); }
            }
        }
        catch (Exception e)
        {
            _failed = true;
            Log.Error($"reading presses from the X server failed ({e.Message}); from now on they are read by polling, and quick taps may be lost");
        }
    }

    /// <summary>Whether a raw button is the left one once the pointer's button mapping (a left-handed mouse) is applied.</summary>
    private bool IsLeft(int button)
    {
        var map = stackalloc byte[256];
        var count = _x.GetPointerMapping(_display, map, 256);
        return (button >= 1 && button <= count ? map[button - 1] : button) == 1;
    }

    /// <summary>Where the pointer is in the game's window, or null when the window under it is not the game's.</summary>
    private Vector2? Locate()
    {
        ulong window = _root, root, child;
        int rootX, rootY, x = 0, y = 0;
        uint buttons;
        // Down from the root to the deepest window under the pointer: the one the press went to.
        for (var depth = 0; depth < 32; depth++)
        {
            if (_x.QueryPointer(_display, window, &root, &child, &rootX, &rootY, &x, &y, &buttons) == 0) return null; // another screen
            if (child == 0) break;
            window = child;
        }
        if (window == _root || !IsOurs(window)) return null;
        return new Vector2(x, y);
    }

    private bool IsOurs(ulong window)
    {
        if (window == _window) return true;
        ulong type, items, after;
        int format;
        byte* value = null;
        if (_x.GetWindowProperty(_display, window, _pidAtom, 0, 1, 0, XACardinal, &type, &format, &items, &after, &value) != 0) return false;
        try
        {
            if (value == null || format != 32 || items != 1 || *(long*)value != Environment.ProcessId) return false;
        }
        finally { if (value != null) _x.Free(value); }
        _window = window;
        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        if (_thread.IsAlive && !_thread.Join(TimeSpan.FromSeconds(2))) return; // never close a connection still in use
        _x.CloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The fields every extension event starts with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XExtensionEventStart
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XExtensionEventStart Start;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public XExtensionEventStart Start;
        public ulong Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private static class Libc
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int poll(PollFd* fds, nuint count, int timeout);
    }

    /// <summary>The few Xlib and XInput calls the watch makes, looked up at run time so a missing library is no crash.</summary>
    private sealed class X11
    {
        public delegate* unmanaged[Cdecl]<byte*, IntPtr> OpenDisplay;
        public delegate* unmanaged[Cdecl]<IntPtr, int> CloseDisplay;
        public delegate* unmanaged[Cdecl]<IntPtr, ulong> DefaultRootWindow;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int, ulong> InternAtom;
        public delegate* unmanaged[Cdecl]<IntPtr, int> ConnectionNumber;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Pending;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int> NextEvent;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Flush;
        public delegate* unmanaged[Cdecl]<IntPtr, XGenericEventCookie*, int> GetEventData;
        public delegate* unmanaged[Cdecl]<IntPtr, XGenericEventCookie*, void> FreeEventData;
        public delegate* unmanaged[Cdecl]<IntPtr, ulong, ulong*, ulong*, int*, int*, int*, int*, uint*, int> QueryPointer;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int> GetPointerMapping;
        public delegate* unmanaged[Cdecl]<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int> GetWindowProperty;
        public delegate* unmanaged[Cdecl]<void*, int> Free;
        public delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int> XIQueryVersion;
        public delegate* unmanaged[Cdecl]<IntPtr, ulong, XIEventMask*, int, int> XISelectEvents;

        private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> _previousHandler;
        private static IntPtr _quietDisplay;

        public static X11? Load(out string missing)
        {
            missing = "";
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { missing = "libX11.so.6 is not installed"; return null; }
            if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { missing = "libXi.so.6 is not installed"; return null; }
            var x = new X11();
            bool Get(IntPtr lib, string name, out IntPtr f) => NativeLibrary.TryGetExport(lib, name, out f);
            if (!Get(x11, "XOpenDisplay", out var openDisplay) || !Get(x11, "XCloseDisplay", out var closeDisplay)
                || !Get(x11, "XDefaultRootWindow", out var root) || !Get(x11, "XQueryExtension", out var queryExtension)
                || !Get(x11, "XInternAtom", out var internAtom) || !Get(x11, "XConnectionNumber", out var connection)
                || !Get(x11, "XPending", out var pending) || !Get(x11, "XNextEvent", out var nextEvent)
                || !Get(x11, "XFlush", out var flush) || !Get(x11, "XGetEventData", out var getEventData)
                || !Get(x11, "XFreeEventData", out var freeEventData) || !Get(x11, "XQueryPointer", out var queryPointer)
                || !Get(x11, "XGetPointerMapping", out var pointerMapping) || !Get(x11, "XGetWindowProperty", out var property)
                || !Get(x11, "XFree", out var free) || !Get(x11, "XSetErrorHandler", out var setErrorHandler)
                || !Get(xi, "XIQueryVersion", out var queryVersion) || !Get(xi, "XISelectEvents", out var selectEvents))
            {
                missing = "the X libraries lack a function the watch needs";
                return null;
            }
            x.OpenDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)openDisplay;
            x.CloseDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)closeDisplay;
            x.DefaultRootWindow = (delegate* unmanaged[Cdecl]<IntPtr, ulong>)root;
            x.QueryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)queryExtension;
            x.InternAtom = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, ulong>)internAtom;
            x.ConnectionNumber = (delegate* unmanaged[Cdecl]<IntPtr, int>)connection;
            x.Pending = (delegate* unmanaged[Cdecl]<IntPtr, int>)pending;
            x.NextEvent = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)nextEvent;
            x.Flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)flush;
            x.GetEventData = (delegate* unmanaged[Cdecl]<IntPtr, XGenericEventCookie*, int>)getEventData;
            x.FreeEventData = (delegate* unmanaged[Cdecl]<IntPtr, XGenericEventCookie*, void>)freeEventData;
            x.QueryPointer = (delegate* unmanaged[Cdecl]<IntPtr, ulong, ulong*, ulong*, int*, int*, int*, int*, uint*, int>)queryPointer;
            x.GetPointerMapping = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int>)pointerMapping;
            x.GetWindowProperty = (delegate* unmanaged[Cdecl]<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int>)property;
            x.Free = (delegate* unmanaged[Cdecl]<void*, int>)free;
            x.XIQueryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)queryVersion;
            x.XISelectEvents = (delegate* unmanaged[Cdecl]<IntPtr, ulong, XIEventMask*, int, int>)selectEvents;
            _setErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>>)setErrorHandler;
            return x;
        }

        private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>> _setErrorHandler;

        /// <summary>
        /// An X error (a window that went away between two questions) ends the process under Xlib's default handler.
        /// Errors on the watch's own connection are ignored; any other goes on to the handler that was there before.
        /// </summary>
        public static void IgnoreErrorsOn(IntPtr display)
        {
            _quietDisplay = display;
            _previousHandler = _setErrorHandler(&OnError);
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
        private static int OnError(IntPtr display, IntPtr error)
        {
            if (display == _quietDisplay || _previousHandler == null) return 0;
            return _previousHandler(display, error);
        }
    }
}
