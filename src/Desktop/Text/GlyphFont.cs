using MindMint.Engine;
using Raylib_cs;

namespace MindMint.Desktop;

/// <summary>
/// A font read and parsed, with glyph bitmaps rasterised so far, before any window exists: the CPU half of a
/// <see cref="GlyphAtlas"/>, so it can be made on a worker thread while the window opens.
/// </summary>
public sealed unsafe class GlyphFont
{
    /// <summary>One rasterised glyph: 8-bit coverage or distance, and its offset from the pen and the line top at base size.</summary>
    internal sealed record Bitmap(int Width, int Height, byte[] Pixels, int OffsetX, int OffsetY);

    internal readonly byte[] Data;
    internal readonly Dictionary<int, Bitmap> Glyphs = new();

    public TrueTypeFace Face { get; }
    public GlyphStyle Style { get; }
    public int BaseSize { get; }

    private GlyphFont(byte[] data, TrueTypeFace face, GlyphStyle style, int baseSize)
    {
        Data = data; Face = face; Style = style; BaseSize = baseSize;
    }

    /// <summary>Reads and parses the font and rasterises printable ASCII. Needs no window; throws on an unreadable font (logged).</summary>
    public static GlyphFont Load(string fontPath, GlyphStyle style = GlyphStyle.DistanceField, int baseSize = GlyphAtlas.DefaultBaseSize)
    {
        byte[] data;
        TrueTypeFace face;
        try
        {
            data = File.ReadAllBytes(fontPath);
            face = TrueTypeFace.Parse(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Cannot load font {fontPath}: {e.Message}");
            throw;
        }
        var font = new GlyphFont(data, face, style, baseSize);
        font.Rasterise(Enumerable.Range(0x20, 0x7F - 0x20).ToList());
        return font;
    }

    public static GlyphFont LoadBundled(GlyphStyle style = GlyphStyle.DistanceField, int baseSize = GlyphAtlas.DefaultBaseSize) =>
        Load(BundledFont.Path, style, baseSize);

    /// <summary>The same font rasterised in another style.</summary>
    internal GlyphFont Restyled(GlyphStyle style)
    {
        var font = new GlyphFont(Data, Face, style, BaseSize);
        font.Rasterise(Glyphs.Keys.ToList());
        return font;
    }

    /// <summary>Rasterises the given code points (the caller has checked the face has them). Touches no GL state.</summary>
    internal void Rasterise(List<int> codePoints)
    {
        // Large batches (a new screen full of CJK text) are split across cores.
        const int ChunkSize = 32;
        int chunks = (codePoints.Count + ChunkSize - 1) / ChunkSize;
        if (chunks == 0) return;
        var results = new Bitmap?[codePoints.Count];
        var failed = 0;
        Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(chunks, Environment.ProcessorCount) }, c =>
        {
            int from = c * ChunkSize, count = Math.Min(ChunkSize, codePoints.Count - from);
            if (!RasteriseChunk(codePoints.GetRange(from, count).ToArray(), results.AsSpan(from, count))) Interlocked.Increment(ref failed);
        });
        if (failed > 0) Log.Error($"Font rasteriser failed for some of {codePoints.Count} code points");
        for (int i = 0; i < codePoints.Count; i++)
            if (results[i] is { } bitmap) Glyphs[codePoints[i]] = bitmap;
    }

    private bool RasteriseChunk(int[] cps, Span<Bitmap?> into)
    {
        var type = Style == GlyphStyle.DistanceField ? FontType.Sdf : FontType.Default;
        GlyphInfo* infos;
        fixed (byte* data = Data)
        fixed (int* cpPtr = cps)
            infos = Raylib.LoadFontData(data, Data.Length, BaseSize, cpPtr, cps.Length, type);
        if (infos == null) return false;
        for (int i = 0; i < cps.Length; i++)
        {
            var image = infos[i].Image;
            if (image.Data == null) continue;
            if (image.Format != PixelFormat.UncompressedGrayscale) Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
            // Rasterised glyphs are 8-bit grayscale, one byte per pixel.
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
            into[i] = new Bitmap(image.Width, image.Height, pixels, infos[i].OffsetX, infos[i].OffsetY);
            Raylib.UnloadImage(image);
        }
        Raylib.MemFree(infos);
        return true;
    }
}
