using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MindMint.Engine;
using Raylib_cs;

namespace MindMint.Desktop;

/// <summary>Keeps raylib quiet: only its warnings and errors are passed on, as lines of our own log.</summary>
internal static unsafe class RaylibLog
{
    private const int BufferSize = 1024;
    private static bool _routed;

    public static void Route()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (_routed) return;
        _routed = true;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape back into native code.
        try
        {
            var text = Format(format, args).Trim();
            if (text.Length == 0) return;
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + text);
            else if (level >= (int)TraceLogLevel.Warning) Log.Warn("raylib: " + text);
        }
        catch
        {
            // A log line lost is better than a crash.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        var buffer = stackalloc byte[BufferSize];
        int written;
        try
        {
            written = OperatingSystem.IsWindows()
                ? WindowsFormat(buffer, BufferSize, format, args)
                : UnixFormat(buffer, BufferSize, format, args);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new string(format);
        }
        if (written < 0) return new string(format);
        return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(written, BufferSize - 1)) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
