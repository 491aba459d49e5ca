using System.Numerics;
using MindMint.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace MindMint.Desktop;

public enum GlyphStyle
{
    /// <summary>Signed distance field glyphs drawn through a small shader: sharp edges at any size.</summary>
    DistanceField,
    /// <summary>Plain coverage glyphs with mipmaps: softer than distance fields when scaled up.</summary>
    Smooth,
}

/// <summary>
/// One texture holding a glyph for every code point the game has shown so far. <see cref="Ensure"/> adds what is new
/// and rebuilds the texture; glyph bitmaps are kept so a rebuild only rasterises the new ones. Needs an open window.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    public const int DefaultBaseSize = 64;
    private const int Padding = 4;

    // Edge at 0.5 of the field; the shader widens the ramp by the screen-space rate of change for anti-aliasing.
    private const string DistanceFieldShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d) * 0.75, 0.0001);
            float a = smoothstep(0.5 - w, 0.5 + w, d);
            finalColor = vec4(1.0, 1.0, 1.0, a) * colDiffuse * fragColor;
        }
        """;

    // A widened, soft-edged silhouette of the glyph, read further out along the field than the glyph edge itself.
    private const string HaloShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float a = smoothstep(0.0, 0.5, d);
            finalColor = vec4(1.0, 1.0, 1.0, a) * colDiffuse * fragColor;
        }
        """;

    private readonly byte[] _fontData;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly HashSet<int> _warned = new();
    private readonly int _baseAscent;
    private Texture2D _texture;
    private Shader _shader;
    private bool _hasShader;
    private Shader _haloShader;
    private bool _hasHalo;
    private bool _disposed;

    private struct Glyph
    {
        public Image Bitmap;
        public int OffsetX, OffsetY; // from the pen position and the line top, at base size
        public Rectangle Source;
    }

    public TrueTypeFace Face { get; }
    public int BaseSize { get; }
    public GlyphStyle Style { get; private set; }
    public float LineSpacing { get; set; } = 1f;
    public int GlyphCount => _glyphs.Count;
    public Texture2D Texture => _texture;
    /// <summary>How many times the texture has been built; tests and benchmarks watch it.</summary>
    public int Builds { get; private set; }

    public static GlyphAtlas LoadBundled(GlyphStyle style = GlyphStyle.DistanceField, int baseSize = DefaultBaseSize) =>
        new(BundledFont.Path, style, baseSize);

    public GlyphAtlas(string fontPath, GlyphStyle style = GlyphStyle.DistanceField, int baseSize = DefaultBaseSize)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("GlyphAtlas needs an open window (a GL context)");
        try
        {
            _fontData = File.ReadAllBytes(fontPath);
            Face = TrueTypeFace.Parse(_fontData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Cannot load font {fontPath}: {e.Message}");
            throw;
        }
        BaseSize = baseSize;
        Style = style;
        // The rasteriser measures offsets from a line top at ascent * (base size / font height), truncated.
        _baseAscent = (int)(Face.Ascender * (float)baseSize / (Face.Ascender - Face.Descender));

        if (style == GlyphStyle.DistanceField)
        {
            _shader = Raylib.LoadShaderFromMemory(null!, DistanceFieldShader);
            _hasShader = Raylib.IsShaderValid(_shader);
            if (!_hasShader)
            {
                Log.Warn("Distance-field text shader did not compile; using plain glyphs");
                Style = GlyphStyle.Smooth;
            }
            else
            {
                _haloShader = Raylib.LoadShaderFromMemory(null!, HaloShader);
                _hasHalo = Raylib.IsShaderValid(_haloShader);
            }
        }

        var printable = new string(Enumerable.Range(0x20, 0x7F - 0x20).Select(c => (char)c).ToArray());
        Ensure(printable);
    }

    public bool Contains(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>Adds the code points of <paramref name="text"/> not yet in the atlas. Returns whether it was rebuilt.</summary>
    public bool Ensure(string? text)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (string.IsNullOrEmpty(text)) return false;
        List<int>? fresh = null; // allocated only when something is new: this runs for every text, every frame
        HashSet<int>? queued = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (_glyphs.ContainsKey(cp) || _warned.Contains(cp) || FontCoverage.NeedsNoGlyph(cp)) continue;
            if (!Face.Has(cp))
            {
                _warned.Add(cp);
                Log.Warn($"Font has no glyph for {FontCoverage.Describe(cp)}; it is left out of \"{text}\"");
                continue;
            }
            if (!(queued ??= new()).Add(cp)) continue;
            (fresh ??= new()).Add(cp);
        }
        if (fresh is null) return false;
        Rasterise(fresh);
        Rebuild();
        return true;
    }

    private void Rasterise(List<int> codePoints)
    {
        // Rasterising touches no GL state, so large batches (a new screen full of CJK text) are split across cores.
        const int ChunkSize = 32;
        int chunks = (codePoints.Count + ChunkSize - 1) / ChunkSize;
        var results = new (int CodePoint, Glyph Glyph)[codePoints.Count];
        var failed = 0;
        Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(chunks, Environment.ProcessorCount) }, c =>
        {
            int from = c * ChunkSize, count = Math.Min(ChunkSize, codePoints.Count - from);
            int[] cps = codePoints.GetRange(from, count).ToArray();
            if (!RasteriseChunk(cps, results.AsSpan(from, count))) Interlocked.Increment(ref failed);
        });
        if (failed > 0) Log.Error($"Font rasteriser failed for some of {codePoints.Count} code points");
        foreach (var (cp, glyph) in results)
            if (glyph.Bitmap.Data != null) _glyphs[cp] = glyph;
    }

    private bool RasteriseChunk(int[] cps, Span<(int CodePoint, Glyph Glyph)> into)
    {
        var type = Style == GlyphStyle.DistanceField ? FontType.Sdf : FontType.Default;
        GlyphInfo* infos;
        fixed (byte* data = _fontData)
        fixed (int* cpPtr = cps)
            infos = Raylib.LoadFontData(data, _fontData.Length, BaseSize, cpPtr, cps.Length, type);
        if (infos == null) return false;
        for (int i = 0; i < cps.Length; i++)
            into[i] = (cps[i], new Glyph { Bitmap = infos[i].Image, OffsetX = infos[i].OffsetX, OffsetY = infos[i].OffsetY });
        Raylib.MemFree(infos); // the bitmaps stay ours; freed in Dispose
        return true;
    }

    private void Rebuild()
    {
        var keys = _glyphs.Keys.ToArray();
        var infos = new GlyphInfo[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var g = _glyphs[keys[i]];
            infos[i] = new GlyphInfo { Value = keys[i], OffsetX = g.OffsetX, OffsetY = g.OffsetY, Image = g.Bitmap };
        }

        Rectangle* recs = null;
        Image image;
        fixed (GlyphInfo* ptr = infos)
            image = Raylib.GenImageFontAtlas(ptr, &recs, infos.Length, BaseSize, Padding, 1);
        try
        {
            if (image.Data == null || recs == null) { Log.Error("Glyph atlas could not be packed"); return; }
            for (int i = 0; i < keys.Length; i++)
            {
                var g = _glyphs[keys[i]];
                g.Source = recs[i];
                _glyphs[keys[i]] = g;
            }
            // Quads already batched still point at the old texture, whose id the new one may reuse: draw them first.
            Rlgl.DrawRenderBatchActive();
            var texture = Raylib.LoadTextureFromImage(image);
            if (Style == GlyphStyle.Smooth)
            {
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
            _texture = texture;
            Builds++;
        }
        finally
        {
            if (recs != null) Raylib.MemFree(recs);
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>Lays out and draws coloured runs in a box (screen pixels, y down). <paramref name="fontSize"/> is the em size.</summary>
    public LaidText DrawRuns(IReadOnlyList<(string Text, Color Color)> runs, Rectangle box, float fontSize, TextAlign alignment, bool wrap)
    {
        var texts = new string[runs.Count];
        for (int i = 0; i < runs.Count; i++)
        {
            texts[i] = runs[i].Text ?? "";
            Ensure(texts[i]);
        }
        var laid = TextLayout.Arrange(Face, texts, box.X, box.Y, box.Width, box.Height, fontSize, alignment, wrap, LineSpacing);
        Draw(laid, runs);
        return laid;
    }

    public void Draw(LaidText laid, IReadOnlyList<(string Text, Color Color)> runs)
    {
        if (laid.Glyphs.Count == 0 || _texture.Id == 0) return;
        bool shaded = _hasShader;
        if (shaded) Raylib.BeginShaderMode(_shader);
        DrawGlyphs(laid, runs, default);
        if (shaded) Raylib.EndShaderMode();
    }

    /// <summary>Draws a soft, slightly widened silhouette of laid-out text in one colour: the body of a drop shadow or
    /// outline, drawn before the text itself. Plain glyphs have no field to widen and are drawn as they are.</summary>
    public void DrawHalo(LaidText laid, Color color)
    {
        if (laid.Glyphs.Count == 0 || _texture.Id == 0) return;
        var shader = _hasHalo ? _haloShader : _shader;
        bool shaded = _hasHalo || _hasShader;
        if (shaded) Raylib.BeginShaderMode(shader);
        DrawGlyphs(laid, null, color);
        if (shaded) Raylib.EndShaderMode();
    }

    private void DrawGlyphs(LaidText laid, IReadOnlyList<(string Text, Color Color)>? runs, Color single)
    {
        // Base-size pixels → screen pixels: the rasteriser sizes glyphs by the font's full height, layout by its em.
        float k = laid.Scale * (Face.Ascender - Face.Descender) / BaseSize;
        foreach (var pg in laid.Glyphs)
        {
            if (!_glyphs.TryGetValue(pg.CodePoint, out var g) || g.Source.Width <= 0) continue;
            var dest = new Rectangle(
                pg.X + g.OffsetX * k,
                pg.Baseline + (g.OffsetY - _baseAscent) * k,
                g.Source.Width * k,
                g.Source.Height * k);
            Raylib.DrawTexturePro(_texture, g.Source, dest, Vector2.Zero, 0f, runs == null ? single : runs[pg.Run].Color);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _glyphs.Values) if (g.Bitmap.Data != null) Raylib.UnloadImage(g.Bitmap);
        _glyphs.Clear();
        // After the window closes the GL context is gone along with everything in it; touching it would crash.
        if (!Raylib.IsWindowReady()) return;
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        if (_hasShader) Raylib.UnloadShader(_shader);
        if (_hasHalo) Raylib.UnloadShader(_haloShader);
    }
}
