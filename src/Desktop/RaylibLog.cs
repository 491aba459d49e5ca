/*
 * Installs a callback that turns raylib's native trace messages into managed strings and writes
 * them to the log as warnings or errors. Route sets this up; after Hold the lines collect in a
 * list instead, until Release writes them out in order or discards them. The state is static, so
 * one callback and one held list serve the whole process.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MindMint.Desktop;

/// <summary>Keeps raylib quiet: only its warnings and errors are passed on, as lines of our own log.</summary>
internal static unsafe class RaylibLog
{
    private const int BufferSize = 1024;
    private static bool _routed;
    private static List<(bool Error, string Text)>? _held;

    public static void Route()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The level is set again on each call, but the callback is installed only once.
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
            // The arguments are a native va_list, valid only during this call, so the text is
            // built now even if it is then held.
            var text = Format(format, args).Trim();
            if (text.Length == 0) return;
            if (level < (int)TraceLogLevel.Warning) return;
            var error = level >= (int)TraceLogLevel.Error;
            if (_held != null) _held.Add((error, text));
            else Write(error, text);
        }
        catch
        {
            // A log line lost is better than a crash.
        }
    }

    private static void Write(bool error, string text)
    {
        if (error) Log.Error("raylib: " + text);
        else Log.Warn("raylib: " + text);
    }

    /// <summary>Holds back raylib's lines until <see cref="Release"/>, which passes them on or drops them.</summary>
    public static void Hold() => _held ??= new();

    public static void Release(bool passOn)
    {
        var held = _held;
        // Detached before the replay, so a line arriving meanwhile is written directly and cannot
        // alter the list being enumerated.
        _held = null;
        if (held != null && passOn) foreach (var (error, text) in held) Write(error, text);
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
        // On a negative result the pattern is returned with its placeholders unfilled.
        if (written < 0) return new string(format);
        // vsnprintf may return the length the whole text needed: for 1500, only the 1023 bytes
        // before the terminator are read.
        return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(written, BufferSize - 1)) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
