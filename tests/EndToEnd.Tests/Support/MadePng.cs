using Raylib_cs;
using Color = Raylib_cs.Color;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>PNG files made by a test: the image <c>paint</c> fills on a clear canvas, written by raylib (which picks each
/// row's filter itself).</summary>
internal static unsafe class MadePng
{
    public static byte[] Of(int w, int h, Action<Raylib_cs.Image> paint) => Of(w, h, PixelFormat.UncompressedR8G8B8A8, paint);

    public static byte[] Of(int w, int h, PixelFormat format, Action<Raylib_cs.Image> paint)
    {
        var image = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
        paint(image);
        if (format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, format);
        int size;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        var bytes = new Span<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        Raylib.UnloadImage(image);
        return bytes;
    }
}
