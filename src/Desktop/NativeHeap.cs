using System.Runtime.InteropServices;

namespace MindMint.Desktop;

/// <summary>
/// Large native blocks (decoded pictures, texture storage) go back to the system when freed. By default glibc raises
/// its threshold for giving a block its own mapping each time such a block is freed, after which blocks of that size
/// come from the shared heap and their pages stay with the process after they are freed.
/// </summary>
public static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ThresholdBytes = 256 << 10;

    /// <summary>Fixes the threshold where the C library is glibc; elsewhere does nothing. Call before the window opens.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(MmapThreshold, ThresholdBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
