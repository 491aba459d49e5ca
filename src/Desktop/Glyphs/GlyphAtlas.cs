using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace MindMint.Desktop.Glyphs;

public enum GlyphStyle
{
    /// <summary>Signed distance field glyphs drawn through a small shader: sharp edges at any size.</summary>
    DistanceField,
    /// <summary>Plain coverage glyphs with mipmaps: softer than distance fields when scaled up.</summary>
    Smooth,
}

/// <summary>
/// One texture holding a glyph for every code point the game has shown so far. <see cref="Ensure"/> rasterises what is
/// new and writes it into free room of the texture in place; the texture is made anew only when it is full (it then
/// doubles in height). Needs an open window; the font itself can be prepared before (<see cref="GlyphFont"/>).
/// Distance-field glyphs come out of their shader premultiplied, so they share the sprites' blend mode.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    public const int DefaultBaseSize = 64;
    private const int Padding = 4;
    private const int AtlasWidth = 1024, FirstHeight = 512, MaxHeight = 8192;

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
            vec4 c = colDiffuse * fragColor;
            float a = smoothstep(0.5 - w, 0.5 + w, d) * c.a;
            finalColor = vec4(c.rgb * a, a);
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
            vec4 c = colDiffuse * fragColor;
            float a = smoothstep(0.0, 0.5, d) * c.a;
            finalColor = vec4(c.rgb * a, a);
        }
        """;

    private GlyphFont _font;
    private readonly Dictionary<int, Placed> _placed = new();

    /// <summary>Where a glyph sits in the texture, and its offset from the pen and the line top at base size.</summary>
    private readonly record struct Placed(Rectangle Source, int OffsetX, int OffsetY);
    private readonly HashSet<int> _warned = new();
    private readonly int _baseAscent;
    private byte[] _pixels = Array.Empty<byte>(); // gray-alpha copy of the texture
    private int _height;
    private int _penX = Padding, _penY = Padding, _rowHeight;
    private bool _full;
    private Texture2D _texture;
    private Shader _shader;
    private bool _hasShader;
    private Shader _haloShader;
    private bool _hasHalo;
    private bool _disposed;

    public TrueTypeFace Face => _font.Face;
    public int BaseSize => _font.BaseSize;
    public GlyphStyle Style { get; }
    public float LineSpacing { get; set; } = 1f;
    public int GlyphCount => _placed.Count;
    public Texture2D Texture => _texture;
    /// <summary>How many times the texture has been made whole (once at first, again each time it fills up).</summary>
    public int Builds { get; private set; }
    /// <summary>How many times new glyphs were written into the texture in place.</summary>
    public int Additions { get; private set; }
    /// <summary>Whether glyph quads come out premultiplied (drawn with <see cref="BlendMode.AlphaPremultiply"/>);
    /// plain glyphs need straight alpha blending.</summary>
    public bool Premultiplied => _hasShader;

    public static GlyphAtlas LoadBundled(GlyphStyle style = GlyphStyle.DistanceField, int baseSize = DefaultBaseSize) =>
        new(GlyphFont.LoadBundled(style, baseSize));

    public GlyphAtlas(string fontPath, GlyphStyle style = GlyphStyle.DistanceField, int baseSize = DefaultBaseSize)
        : this(GlyphFont.Load(fontPath, style, baseSize)) { }

    /// <summary>Puts a font prepared beforehand (on any thread) into a texture. Needs an open window.</summary>
    public GlyphAtlas(GlyphFont font)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("GlyphAtlas needs an open window (a GL context)");
        _font = font;
        Style = font.Style;
        // The rasteriser measures offsets from a line top at ascent * (base size / font height), truncated.
        _baseAscent = (int)(Face.Ascender * (float)BaseSize / (Face.Ascender - Face.Descender));

        if (Style == GlyphStyle.DistanceField)
        {
            _shader = Raylib.LoadShaderFromMemory(null!, DistanceFieldShader);
            _hasShader = Raylib.IsShaderValid(_shader);
            if (!_hasShader)
            {
                Log.Warn("Distance-field text shader did not compile; using plain glyphs");
                Style = GlyphStyle.Smooth;
                _font = font.Restyled(GlyphStyle.Smooth);
            }
            else
            {
                _haloShader = Raylib.LoadShaderFromMemory(null!, HaloShader);
                _hasHalo = Raylib.IsShaderValid(_haloShader);
            }
        }

        _height = FirstHeight;
        _pixels = new byte[AtlasWidth * _height * 2];
        foreach (var (cp, bitmap) in _font.Glyphs) Place(cp, bitmap);
        MakeTexture();
    }

    public bool Contains(int codePoint) => _placed.ContainsKey(codePoint);

    /// <summary>Adds the code points of <paramref name="text"/> not yet in the atlas. Returns whether any was added.</summary>
    public bool Ensure(string? text)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (string.IsNullOrEmpty(text)) return false;
        List<int>? fresh = null; // allocated only when something is new: this runs for every text, every frame
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (_placed.ContainsKey(cp) || _warned.Contains(cp) || FontCoverage.NeedsNoGlyph(cp)) continue;
            if (_font.Glyphs.ContainsKey(cp)) { (fresh ??= new()).Add(cp); continue; }
            if (!Face.Has(cp))
            {
                _warned.Add(cp);
                Log.Warn($"Font has no glyph for {FontCoverage.Describe(cp)}; it is left out of \"{text}\"");
                continue;
            }
            if (!(fresh ??= new()).Contains(cp)) fresh.Add(cp);
        }
        if (fresh is null) return false;
        _font.Rasterise(fresh.Where(cp => !_font.Glyphs.ContainsKey(cp)).ToList());

        var rebuilt = false;
        var written = new List<Rectangle>(fresh.Count);
        foreach (var cp in fresh)
        {
            if (!_font.Glyphs.TryGetValue(cp, out var bitmap) || _placed.ContainsKey(cp)) continue;
            var height = _height;
            if (Place(cp, bitmap) is not { } rect) continue;
            if (_height != height) rebuilt = true;
            else written.Add(rect);
        }
        if (rebuilt) MakeTexture();
        else
        {
            // Quads already batched point at other parts of the same texture, which stay as they were.
            foreach (var rect in written) Upload(rect);
            if (Style == GlyphStyle.Smooth && written.Count > 0) Raylib.GenTextureMipmaps(ref _texture);
            if (written.Count > 0) Additions++;
        }
        return true;
    }

    /// <summary>Copies a glyph into free room of the pixel copy; doubles the height when it does not fit.</summary>
    private Rectangle? Place(int cp, GlyphFont.Bitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        if (w + 2 * Padding > AtlasWidth) return null;
        if (_penX + w + Padding > AtlasWidth)
        {
            _penX = Padding;
            _penY += _rowHeight + Padding;
            _rowHeight = 0;
        }
        while (_penY + h + Padding > _height)
        {
            if (_height * 2 > MaxHeight)
            {
                if (!_full) Log.Error($"Glyph atlas is full ({AtlasWidth}x{_height}); further characters are left out");
                _full = true;
                return null;
            }
            var grown = new byte[AtlasWidth * _height * 4];
            _pixels.CopyTo(grown, 0);
            _pixels = grown;
            _height *= 2;
        }
        for (int y = 0; y < h; y++)
        {
            var row = (( _penY + y) * AtlasWidth + _penX) * 2;
            for (int x = 0; x < w; x++)
            {
                _pixels[row + x * 2] = 255;
                _pixels[row + x * 2 + 1] = bitmap.Pixels[y * w + x];
            }
        }
        var rect = new Rectangle(_penX, _penY, w, h);
        _placed[cp] = new Placed(rect, bitmap.OffsetX, bitmap.OffsetY);
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return rect;
    }

    private void MakeTexture()
    {
        Texture2D texture;
        fixed (byte* data = _pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = AtlasWidth, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) { Log.Error("Glyph atlas could not be uploaded"); return; }
        if (Style == GlyphStyle.Smooth)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Quads already batched still point at the old texture, whose id the new one may reuse: draw them first.
        Rlgl.DrawRenderBatchActive();
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = texture;
        Builds++;
    }

    private void Upload(Rectangle rect)
    {
        if (_texture.Id == 0) return;
        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        if (w == 0 || h == 0) return;
        var block = new byte[w * h * 2];
        for (int row = 0; row < h; row++)
            Array.Copy(_pixels, ((y + row) * AtlasWidth + x) * 2, block, row * w * 2, w * 2);
        fixed (byte* data = block) Raylib.UpdateTextureRec(_texture, rect, data);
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

    /// <summary>Draws laid-out text on its own: sets and restores the shader and blend mode around it.</summary>
    public void Draw(LaidText laid, IReadOnlyList<(string Text, Color Color)> runs)
    {
        if (laid.Glyphs.Count == 0 || _texture.Id == 0) return;
        Begin(GlyphPass.Letters);
        DrawQuads(laid, runs);
        End();
    }

    /// <summary>Draws a soft, slightly widened silhouette of laid-out text in one colour: the body of a drop shadow or
    /// outline, drawn before the text itself. Plain glyphs have no field to widen and are drawn as they are.</summary>
    public void DrawHalo(LaidText laid, Color color)
    {
        if (laid.Glyphs.Count == 0 || _texture.Id == 0) return;
        Begin(GlyphPass.Halo);
        DrawHaloQuads(laid, color);
        End();
    }

    /// <summary>Sets the blend mode and shader for a pass of glyph quads; a renderer keeps it across labels.</summary>
    public void Begin(GlyphPass pass)
    {
        Raylib.BeginBlendMode(Premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        if (pass == GlyphPass.Halo && _hasHalo) Raylib.BeginShaderMode(_haloShader);
        else if (_hasShader) Raylib.BeginShaderMode(_shader);
    }

    /// <summary>Back to the default shader and blend mode.</summary>
    public void End()
    {
        if (_hasShader) Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    /// <summary>Shader for a pass without touching the blend mode (for a renderer already in premultiplied blending).</summary>
    public void UseShader(GlyphPass pass)
    {
        if (pass == GlyphPass.Halo && _hasHalo) Raylib.BeginShaderMode(_haloShader);
        else if (_hasShader) Raylib.BeginShaderMode(_shader);
    }

    /// <summary>Quads of laid-out text in its run colours, under whatever shader is set (see <see cref="Begin"/>).
    /// Returns how many were drawn.</summary>
    public int DrawQuads(LaidText laid, IReadOnlyList<(string Text, Color Color)> runs) => DrawGlyphs(laid, runs, default);

    /// <summary>Quads of laid-out text in one colour, for the halo pass. Returns how many were drawn.</summary>
    public int DrawHaloQuads(LaidText laid, Color color) => DrawGlyphs(laid, null, color);

    private int DrawGlyphs(LaidText laid, IReadOnlyList<(string Text, Color Color)>? runs, Color single)
    {
        if (_texture.Id == 0) return 0;
        // Base-size pixels → screen pixels: the rasteriser sizes glyphs by the font's full height, layout by its em.
        float k = laid.Scale * (Face.Ascender - Face.Descender) / BaseSize;
        var drawn = 0;
        var glyphs = laid.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var pg = glyphs[i];
            if (!_placed.TryGetValue(pg.CodePoint, out var placed) || placed.Source.Width <= 0) continue;
            var source = placed.Source;
            var dest = new Rectangle(
                pg.X + placed.OffsetX * k,
                pg.Baseline + (placed.OffsetY - _baseAscent) * k,
                source.Width * k,
                source.Height * k);
            Raylib.DrawTexturePro(_texture, source, dest, Vector2.Zero, 0f, runs == null ? single : runs[pg.Run].Color);
            drawn++;
        }
        return drawn;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _placed.Clear();
        // After the window closes the GL context is gone along with everything in it; touching it would crash.
        if (!Raylib.IsWindowReady()) return;
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        if (_hasShader) Raylib.UnloadShader(_shader);
        if (_hasHalo) Raylib.UnloadShader(_haloShader);
    }
}

/// <summary>Which shader glyph quads are drawn with.</summary>
public enum GlyphPass { Letters, Halo }
