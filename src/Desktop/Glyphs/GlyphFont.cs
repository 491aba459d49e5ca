using System.IO.MemoryMappedFiles;
using Raylib_cs;

namespace MindMint.Desktop.Glyphs;

/// <summary>
/// A font read and parsed, with glyph bitmaps rasterised so far, before any window exists: the CPU half of a
/// <see cref="GlyphAtlas"/>, so it can be made on a worker thread while the window opens.
/// </summary>
public sealed unsafe class GlyphFont
{
    /// <summary>One rasterised glyph: 8-bit coverage or distance, and its offset from the pen and the line top at base size.</summary>
    internal sealed record Bitmap(int Width, int Height, byte[] Pixels, int OffsetX, int OffsetY);

    /// <summary>The font file, mapped rather than read: only the tables and outlines in use come into memory.</summary>
    private readonly FontFile _file;
    internal readonly Dictionary<int, Bitmap> Glyphs = new();

    public TrueTypeFace Face { get; }
    public GlyphStyle Style { get; }
    public int BaseSize { get; }

    private GlyphFont(FontFile file, TrueTypeFace face, GlyphStyle style, int baseSize)
    {
        _file = file; Face = face; Style = style; BaseSize = baseSize;
    }

    /// <summary>Reads and parses the font and rasterises printable ASCII. Needs no window; throws on an unreadable font (logged).</summary>
    public static GlyphFont Load(string fontPath, GlyphStyle style = GlyphStyle.DistanceField, int baseSize = GlyphAtlas.DefaultBaseSize)
    {
        FontFile? data = null;
        TrueTypeFace face;
        try
        {
            data = FontFile.Map(fontPath);
            face = TrueTypeFace.Parse(data.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            data?.Dispose();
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
        var font = new GlyphFont(_file, Face, style, BaseSize);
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
        fixed (int* cpPtr = cps)
            infos = Raylib.LoadFontData(_file.Pointer, _file.Length, BaseSize, cpPtr, cps.Length, type);
        GC.KeepAlive(_file);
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

/// <summary>A font file mapped read-only into memory for as long as a font uses it.</summary>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;
    private byte* _pointer;

    private FontFile(MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        _map = map; _view = view; Length = length;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref _pointer);
        _pointer += _view.PointerOffset;
    }

    public int Length { get; }
    public byte* Pointer => _pointer;
    public ReadOnlySpan<byte> Bytes => new(_pointer, Length);

    /// <summary>Maps <paramref name="path"/>; throws <see cref="IOException"/> (also for an empty or oversized file).</summary>
    public static FontFile Map(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        MemoryMappedFile? map = null;
        try
        {
            var length = stream.Length;
            if (length == 0 || length > int.MaxValue) throw new IOException($"a font file of {length} bytes cannot be read");
            // The map owns the stream from here.
            map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            return new FontFile(map, map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length);
        }
        catch
        {
            if (map != null) map.Dispose();
            else stream.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_pointer == null) return;
        _pointer = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }
}
