using System.Runtime.InteropServices;

namespace MindMint.Engine.Core;

/// <summary>
/// A file that is only ever added to. On Linux and macOS it is opened with O_APPEND, so every write lands at the end of
/// the file as it is at that moment, whoever else writes to it; several processes never overwrite each other's lines.
/// Elsewhere it seeks to the end before each write.
/// </summary>
internal sealed class AppendOnlyFile : IDisposable
{
    private readonly int _fd = -1;
    private readonly FileStream? _stream;

    public AppendOnlyFile(string path)
    {
        Path = path;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var flags = OperatingSystem.IsLinux() ? LinuxFlags : MacFlags;
            try { _fd = Native.open(path, flags, 0x1B6 /* 0666, less the umask */); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library to call: appending the portable way still works, one process at a time.
                _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                return;
            }
            if (_fd < 0) throw new IOException($"cannot open '{path}' for appending ({Native.Describe(Marshal.GetLastPInvokeError())})");
        }
        else _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    public string Path { get; }

    // O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC
    private const int LinuxFlags = 0x1 | 0x40 | 0x400 | 0x80000;
    private const int MacFlags = 0x1 | 0x200 | 0x8 | 0x1000000;

    /// <summary>Writes <paramref name="bytes"/> at the end; returns how many went out before the first failure, and
    /// the failure's description (null when all of them went).</summary>
    public (int Written, string? Problem) Append(ReadOnlySpan<byte> bytes)
    {
        if (_stream != null)
        {
            try
            {
                _stream.Seek(0, SeekOrigin.End);
                _stream.Write(bytes);
                _stream.Flush();
                return (bytes.Length, null);
            }
            catch (IOException e) { return (0, e.Message); }
        }
        var done = 0;
        while (done < bytes.Length)
        {
            var n = Native.write(_fd, ref MemoryMarshal.GetReference(bytes[done..]), (nint)(bytes.Length - done));
            if (n > 0) { done += (int)n; continue; }
            var errno = n < 0 ? Marshal.GetLastPInvokeError() : 0;
            if (errno == Native.EINTR) continue;
            return (done, n == 0 ? "nothing could be written" : Native.Describe(errno));
        }
        return (done, null);
    }

    /// <summary>The file's size now, or -1 when it cannot be told.</summary>
    public long Length
    {
        get
        {
            try { return new FileInfo(Path).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
        }
    }

    public void Dispose()
    {
        if (_stream != null) { try { _stream.Dispose(); } catch (IOException) { } }
        else if (_fd >= 0) Native.close(_fd);
    }

    private static class Native
    {
        public const int EINTR = 4;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        public static string Describe(int errno) => errno switch
        {
            28 => "no space left on the device",
            _ => Marshal.GetPInvokeErrorMessage(errno),
        };
    }
}
