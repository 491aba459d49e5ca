using System.Numerics;
using System.Runtime.CompilerServices;
using MindMint.Desktop.Glyphs;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = MindMint.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace MindMint.Desktop;

/// <summary>
/// Draws a scene tree in tree order: later siblings over earlier ones, inactive subtrees skipped. Pictures fill the node's
/// rectangle (<see cref="Node.WorldRect"/>), turned by <see cref="Node.WorldRotationZ"/>; a turn about y (or x) shows as a
/// horizontal (or vertical) squash by its cosine, so a card flip reads as a flip. Labels are laid out in canvas units and
/// drawn through the glyph atlas at the final scale, so they stay sharp at any window size.
/// What an opaque picture later in draw order hides completely is not drawn at all (<see cref="SkipCovered"/>).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>The letterbox bars: a night purple darker than anything the game draws.</summary>
    public static readonly Color BarColor = new(14, 8, 36, 255);
    /// <summary>Behind the scene, where nothing is drawn.</summary>
    public static readonly Color CanvasColor = new(27, 18, 68, 255);

    /// <summary>How far the shadow of a label falls, as a share of its font size.</summary>
    private const float ShadowDrop = 0.05f;
    private static readonly Rgba ShadowTint = new(0.04f, 0.02f, 0.12f, 0.75f);

    private readonly GlyphAtlas? _atlas;
    private readonly SpriteTextures _textures;
    private readonly List<Node> _coverPath = new();
    private Node? _cover;
    private int _coverComponent;
    private GlyphPass? _pass; // the glyph shader in use, or null for sprites
    private bool _straightGlyphs;
    private int _pictures, _glyphQuads, _texelCopies;
    private double _pixels;
    private readonly ConditionalWeakTable<Text, LabelCache> _labels = new();
    private readonly List<Item> _items = new();
    private readonly List<Box> _pieces = new();
    private readonly List<Box> _hiders = new();
    private Box _frameClip;
    private bool _canvasClip, _clipped, _unblended;
    private RenderTexture2D _canvasTarget;
    private bool _disposed;

    private sealed class LabelCache
    {
        public IReadOnlyList<TextRun>? Runs;
        public float FontSize, Width, Height;
        public TextAlign Align;
        public bool Wrap;
        public LaidText Laid = LaidText.Empty;
        public (string Text, Color Color)[] Colours = Array.Empty<(string, Color)>();
    }

    /// <param name="atlas">The glyph atlas labels are drawn with; without one, labels are not drawn.</param>
    /// <param name="decoded">Pictures decoded ahead of their first draw, if any.</param>
    public SceneRenderer(GlyphAtlas? atlas, DecodedPictures? decoded = null)
    {
        _atlas = atlas;
        _textures = new SpriteTextures(decoded);
    }

    /// <summary>Pictures uploaded so far (distinct contents).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Of those, the ones held from level 1 down (<see cref="WholeChains"/>).</summary>
    internal int HalvedTextures => _textures.HalvedCount;

    /// <summary>Uploads at most one picture decoded ahead; call between frames. Returns whether it did.</summary>
    public bool UploadAhead() => _textures.UploadAhead();

    /// <summary>Whether what an opaque picture hides completely is left out. The picture is the same either way.</summary>
    public bool SkipCovered { get; set; } = true;

    /// <summary>Whether each picture is drawn only where it can change a pixel: not where all it has is fully transparent,
    /// nor where an opaque picture later in draw order hides it. The picture is the same either way.</summary>
    public bool ClipHidden { get; set; } = true;

    /// <summary>Whether opaque pictures at full alpha are drawn without blending (which cannot change what they give).</summary>
    public bool OpaqueUnblended { get; set; } = true;

    /// <summary>Whether a picture drawn texel for texel from one of its mip levels (unturned, exactly that level's size,
    /// its corner on a pixel corner) samples the nearest texel of that level instead of filtering: every pixel centre
    /// falls on a texel centre of the level its filter would read, so filtering gives that texel anyway.</summary>
    public bool TexelForTexel { get; set; } = true;

    /// <summary>Whether every picture drawn has its whole mip chain on the card. Off, a picture as large as the canvas is
    /// held from level 1 down while the window shows it at half size or less (the top level is never read then: the
    /// level of detail is 1 or more, and the levels below are the same bytes), and is made whole at once before a frame
    /// that draws it larger.</summary>
    public bool WholeChains { get; set; }

    /// <summary>Pictures the last <see cref="Draw"/> drew texel for texel (<see cref="TexelForTexel"/>).</summary>
    public int LastTexelCopies { get; private set; }

    /// <summary>Leaves every label's letters out (their shadows are still drawn), for reading text against what is behind it.</summary>
    public bool SkipText { get; set; }

    /// <summary>What the last <see cref="Draw"/> drew: pictures (and plain rectangles), glyph quads, and the
    /// pictures' area in target pixels.</summary>
    public (int Pictures, int GlyphQuads, double PicturePixels) LastDraw { get; private set; }

    /// <summary>One window frame: bars, the canvas background, the scene clipped to the canvas.</summary>
    public void DrawFrame(SceneTree tree, CanvasView view)
    {
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(BarColor);
            if (!(view.Scale > 0)) return;
            _textures.Halving = view.Scale <= 0.5f;
            int x = (int)MathF.Round(view.OffsetX), y = (int)MathF.Round(view.OffsetY);
            int w = (int)MathF.Round(view.Width), h = (int)MathF.Round(view.Height);
            Raylib.BeginScissorMode(x, y, w, h);
            _canvasClip = true;
            try { Draw(tree, view, canvas: true); }
            finally
            {
                _canvasClip = false;
                Raylib.EndScissorMode();
            }
        }
        finally
        {
            // Ending the frame also reads the window's events: it must happen even when drawing failed.
            Raylib.EndDrawing();
        }
    }

    /// <summary>Draws the scene into the current target (window or texture) through <paramref name="view"/>, on the canvas
    /// colour if <paramref name="canvas"/> (unless a picture covers it).</summary>
    public void Draw(SceneTree tree, CanvasView view, bool canvas = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!(view.Scale > 0)) return;
        _pictures = _glyphQuads = _texelCopies = 0;
        _pixels = 0;
        _pass = null;
        _straightGlyphs = false;
        _items.Clear();
        _pieces.Clear();
        _frameClip = new Box((int)MathF.Round(view.OffsetX), (int)MathF.Round(view.OffsetY),
            (int)MathF.Round(view.OffsetX) + (int)MathF.Round(view.Width), (int)MathF.Round(view.OffsetY) + (int)MathF.Round(view.Height));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        try
        {
            var roots = tree.Roots;
            var from = 0;
            var covered = SkipCovered && FindCover(roots, view);
            if (canvas && !covered)
            {
                Raylib.DrawRectangle((int)MathF.Round(view.OffsetX), (int)MathF.Round(view.OffsetY),
                    (int)MathF.Round(view.Width), (int)MathF.Round(view.Height), CanvasColor); // opaque: the same in any blend mode
            }
            if (covered)
            {
                // Draw from the cover on: every ancestor's earlier siblings and own pictures are behind it.
                var top = _coverPath[0];
                while (!ReferenceEquals(roots[from], top)) from++;
                DrawFromCover(0, view);
                from++;
            }
            for (var i = from; i < roots.Count; i++) DrawNode(roots[i], view);
            if (ClipHidden) Resolve();
            for (var i = 0; i < _items.Count; i++) Render(_items[i], view);
        }
        finally
        {
            UseSprites();
            Unblended(false);
            Clip(null);
            Raylib.EndBlendMode();
            _items.Clear();
            _cover = null;
            _coverPath.Clear();
            LastDraw = (_pictures, _glyphQuads, _pixels);
            LastTexelCopies = _texelCopies;
        }
    }

    /// <summary>Draws the node at <paramref name="depth"/> on the path to the cover, leaving out what comes before it.</summary>
    private void DrawFromCover(int depth, in CanvasView view)
    {
        var node = _coverPath[depth];
        var children = node.Children;
        var next = 0;
        if (depth == _coverPath.Count - 1) DrawComponents(node, _coverComponent, view);
        else
        {
            var on = _coverPath[depth + 1];
            while (!ReferenceEquals(children[next], on)) next++;
            DrawFromCover(depth + 1, view);
            next++;
        }
        for (var i = next; i < children.Count; i++) DrawNode(children[i], view);
    }

    /// <summary>
    /// Finds the last picture in draw order that covers the whole target opaquely: its own pixels are opaque (or it is a
    /// plain rectangle), its colour is fully opaque and every pixel centre of the target lies inside its turned, squashed
    /// rectangle. Fades, partial covers and pictures with any transparent pixel never count.
    /// </summary>
    private bool FindCover(IReadOnlyList<Node> roots, in CanvasView view)
    {
        _cover = null;
        _coverPath.Clear();
        for (var i = roots.Count - 1; i >= 0; i--)
            if (FindCoverIn(roots[i], view)) break;
        if (_cover == null) return false;
        for (var n = _cover; n != null; n = n.Parent) _coverPath.Add(n);
        _coverPath.Reverse();
        // The tree's roots hang under a scene root of their own: start the path at a listed root.
        while (_coverPath.Count > 0 && !ContainsRef(roots, _coverPath[0])) _coverPath.RemoveAt(0);
        if (_coverPath.Count == 0) { _cover = null; return false; }
        return true;
    }

    private static bool ContainsRef(IReadOnlyList<Node> nodes, Node node)
    {
        for (var i = 0; i < nodes.Count; i++) if (ReferenceEquals(nodes[i], node)) return true;
        return false;
    }

    private bool FindCoverIn(Node node, in CanvasView view)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return false;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (FindCoverIn(children[i], view)) return true;
        var components = node.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Image { Enabled: true } image && Covers(node, image, view))
            {
                _cover = node;
                _coverComponent = i;
                return true;
            }
        }
        return false;
    }

    private bool Covers(Node node, Image image, in CanvasView view)
    {
        if (ToByte(Math.Clamp(image.Color.A, 0f, 1f)) != 255) return false;
        // Cheap refusal first: a picture smaller than the target on either side cannot cover it.
        var s = node.WorldScale;
        if (MathF.Abs(node.Size.X * s.X) * view.Scale < view.Width - 1f || MathF.Abs(node.Size.Y * s.Y) * view.Scale < view.Height - 1f)
            return false;
        if (!Shape(node, view, out var p, out var width, out var height)) return false;
        if (image.Sprite != null && _textures.Get(image.Sprite, out var opaque) != null && !opaque) return false;

        // Pixels are filled where their centres fall inside the quad; check the target's corner pixel centres.
        float x0 = MathF.Round(view.OffsetX) + 0.5f, y0 = MathF.Round(view.OffsetY) + 0.5f;
        float x1 = MathF.Round(view.OffsetX) + MathF.Round(view.Width) - 0.5f, y1 = MathF.Round(view.OffsetY) + MathF.Round(view.Height) - 0.5f;
        var radians = p.Degrees * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        float halfW = width / 2f - 0.01f, halfH = height / 2f - 0.01f;
        return Inside(x0, y0) && Inside(x1, y0) && Inside(x0, y1) && Inside(x1, y1);

        bool Inside(float x, float y)
        {
            float dx = x - p.Centre.X, dy = y - p.Centre.Y;
            // Into the quad's own frame: the inverse of its turn about its centre.
            float lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
            return MathF.Abs(lx) <= halfW && MathF.Abs(ly) <= halfH;
        }
    }

    /// <summary>Draws the scene 1:1 into an off-screen 1080 × 1920 canvas and saves it as an opaque PNG.</summary>
    public unsafe bool SaveCanvas(SceneTree tree, string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot '{path}': its folder cannot be made ({e.Message})");
            return false;
        }
        if (_canvasTarget.Id == 0)
        {
            _canvasTarget = Raylib.LoadRenderTexture(Screen.Width, Screen.Height);
            if (_canvasTarget.Id == 0) { Log.Error("screenshot: no off-screen canvas could be made"); return false; }
            Raylib.SetTextureFilter(_canvasTarget.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_canvasTarget);
        try
        {
            Raylib.ClearBackground(CanvasColor);
            Draw(tree, CanvasView.Identity);
        }
        finally { Raylib.EndTextureMode(); }

        var image = Raylib.LoadImageFromTexture(_canvasTarget.Texture);
        if (image.Data == null) { Log.Error("screenshot: the canvas could not be read back"); return false; }
        try
        {
            // Render textures are stored bottom row first; the alpha channel is meaningless over an opaque canvas.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (Raylib.ExportImage(image, path)) return true;
            Log.Error($"screenshot: could not write '{path}'");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void DrawNode(Node node, in CanvasView view)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        DrawComponents(node, 0, view);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], view);
    }

    private void DrawComponents(Node node, int from, in CanvasView view)
    {
        var components = node.Components;
        for (var i = from; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { Enabled: true } image:
                    AddPicture(node, image, view);
                    break;
                case Text { Enabled: true }:
                case Polyline { Enabled: true }:
                    _items.Add(new Item { Node = node, Component = components[i], Pieces = -1 });
                    break;
            }
        }
    }

    /// <summary>Something to draw, in draw order; a picture also keeps where it goes and what it may leave out.</summary>
    private struct Item
    {
        public Node Node;
        public Component Component;
        public Placement P;
        public float Width, Height;
        public Texture2D? Texture;
        public Color Tint;
        /// <summary>Opaque at full alpha: blending cannot change what it gives.</summary>
        public bool Solid;
        /// <summary>Target pixels outside which it changes nothing (its pixels that are not fully transparent).</summary>
        public Box Bounds;
        /// <summary>Target pixels it paints fully opaque, whatever was there before.</summary>
        public Box Hides;
        /// <summary>The mip level it is drawn texel for texel from, or -1.</summary>
        public int Level;
        /// <summary>-1: drawn whole; otherwise drawn through this many boxes of <see cref="_pieces"/> from <see cref="First"/>.</summary>
        public int Pieces, First;
    }

    /// <summary>A box of target pixels, from (X0, Y0) to (X1, Y1) exclusive.</summary>
    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);
        public Box Meet(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        public bool Within(Box o) => X0 >= o.X0 && Y0 >= o.Y0 && X1 <= o.X1 && Y1 <= o.Y1;
    }

    /// <summary>Pictures smaller than this many pixels, or savings smaller than this, are drawn whole: a cut costs a draw call.</summary>
    private const long WorthCutting = 2048;
    /// <summary>At most this many boxes for one picture; past it, what is left is drawn as it stands.</summary>
    private const int MostPieces = 12;

    private void AddPicture(Node node, Image image, in CanvasView view)
    {
        var colour = image.Color;
        if (!(colour.A > 0f)) return;
        if (!Shape(node, view, out var p, out var width, out var height) || Outside(p, width, height, view)) return;
        bool opaque = false;
        PixelBox content = default, solid = default;
        var texture = image.Sprite == null ? null
            : WholeChains ? _textures.Get(image.Sprite, out opaque, out content, out solid, float.PositiveInfinity, float.PositiveInfinity, true)
            : _textures.Get(image.Sprite, out opaque, out content, out solid, width, height, p.Degrees != 0f);
        var tint = Premultiplied(colour);
        var item = new Item { Node = node, Component = image, P = p, Width = width, Height = height, Texture = texture, Tint = tint, Pieces = -1, Level = -1 };
        if (texture is not { } t)
        {
            // A plain rectangle: one white texel, stretched.
            item.Solid = tint.A == 255;
            item.Bounds = Reach(p, width, height, 0, 0, 1, 1, 1, 1);
            if (item.Solid && p.Degrees == 0f) item.Hides = Inside(p, width, height, 0, 0, 1, 1, 1, 1);
        }
        else
        {
            item.Solid = tint.A == 255 && opaque;
            item.Level = TexelLevel(p, width, height, t);
            // How far (in the picture's own pixels) filtering may reach from where a target pixel samples it: two texels
            // of the coarsest mip level it may read, and then some.
            var perPixel = MathF.Max(t.Width / width, t.Height / height);
            var level = perPixel * 2f <= 1f ? 0 : (int)MathF.Ceiling(MathF.Log2(perPixel * 2f)) + 1;
            var reach = level > 12 ? 1 << 13 : 3 * (1 << level) + 2;
            var c = content;
            item.Bounds = c.IsEmpty ? default
                : Reach(p, width, height, Math.Max(0, c.X0 - reach), Math.Max(0, c.Y0 - reach), Math.Min(t.Width, c.X1 + reach),
                    Math.Min(t.Height, c.Y1 + reach), t.Width, t.Height);
            if (tint.A == 255 && !solid.IsEmpty && p.Degrees == 0f)
            {
                // Edges at the picture's border need no margin: sampling clamps to the border pixels, which are solid.
                int x0 = solid.X0 == 0 ? 0 : solid.X0 + reach, y0 = solid.Y0 == 0 ? 0 : solid.Y0 + reach;
                int x1 = solid.X1 == t.Width ? t.Width : solid.X1 - reach, y1 = solid.Y1 == t.Height ? t.Height : solid.Y1 - reach;
                if (x1 > x0 && y1 > y0) item.Hides = Inside(p, width, height, x0, y0, x1, y1, t.Width, t.Height);
            }
        }
        _items.Add(item);
    }

    /// <summary>The mip level whose texels the quad covers one to one, pixel corners on texel corners, or -1. The level's
    /// sides must divide the picture's exactly, so the filter's level of detail is that level's, not near it.</summary>
    private static int TexelLevel(in Placement p, float width, float height, Texture2D t)
    {
        const float exact = 1e-3f;
        if (p.Degrees != 0f || p.Scale.X < 0 || p.Scale.Y < 0) return -1;
        float left = p.Centre.X - width / 2f, top = p.Centre.Y - height / 2f;
        if (MathF.Abs(left - MathF.Round(left)) > exact || MathF.Abs(top - MathF.Round(top)) > exact) return -1;
        for (var level = 0; level < Math.Max(1, t.Mipmaps); level++)
        {
            int w = t.Width >> level, h = t.Height >> level;
            if (w < 1 || h < 1 || w << level != t.Width || h << level != t.Height) return -1;
            if (MathF.Abs(width - w) <= exact && MathF.Abs(height - h) <= exact) return level;
            if (width > w) return -1;
        }
        return -1;
    }

    /// <summary>Where a box of a picture's pixels lands on a quad: its centre's offset from the quad's, given the mirroring.</summary>
    private static Vector2 Corner(in Placement p, float width, float height, float tx, float ty, int tw, int th)
    {
        var lx = (tx / tw - 0.5f) * width;
        var ly = (ty / th - 0.5f) * height;
        if (p.Scale.X < 0) lx = -lx;
        if (p.Scale.Y < 0) ly = -ly;
        if (p.Degrees == 0f) return new Vector2(p.Centre.X + lx, p.Centre.Y + ly);
        var radians = p.Degrees * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        return new Vector2(p.Centre.X + lx * cos - ly * sin, p.Centre.Y + lx * sin + ly * cos);
    }

    /// <summary>Every target pixel that the box of picture pixels may touch (rounded outwards, a pixel to spare).</summary>
    private static Box Reach(in Placement p, float width, float height, int x0, int y0, int x1, int y1, int tw, int th)
    {
        var a = Corner(p, width, height, x0, y0, tw, th);
        var b = Corner(p, width, height, x1, y0, tw, th);
        var c = Corner(p, width, height, x0, y1, tw, th);
        var d = Corner(p, width, height, x1, y1, tw, th);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        if (!float.IsFinite(minX + maxX + minY + maxY)) return new Box(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);
        return new Box((int)MathF.Floor(minX) - 1, (int)MathF.Floor(minY) - 1, (int)MathF.Ceiling(maxX) + 1, (int)MathF.Ceiling(maxY) + 1);
    }

    /// <summary>The target pixels whose centres lie well inside the box of picture pixels, on an unturned quad.</summary>
    private static Box Inside(in Placement p, float width, float height, int x0, int y0, int x1, int y1, int tw, int th)
    {
        var a = Corner(p, width, height, x0, y0, tw, th);
        var b = Corner(p, width, height, x1, y1, tw, th);
        float minX = MathF.Min(a.X, b.X), maxX = MathF.Max(a.X, b.X), minY = MathF.Min(a.Y, b.Y), maxY = MathF.Max(a.Y, b.Y);
        if (!float.IsFinite(minX + maxX + minY + maxY)) return default;
        // Pixel i has its centre at i + 0.5; keep those a hair inside.
        const float hair = 0.01f;
        return new Box((int)MathF.Ceiling(minX - 0.5f + hair), (int)MathF.Ceiling(minY - 0.5f + hair),
            (int)MathF.Floor(maxX - 0.5f - hair) + 1, (int)MathF.Floor(maxY - 0.5f - hair) + 1);
    }

    /// <summary>From the front back: each picture keeps the boxes where nothing later hides it and it is not all transparent.</summary>
    private void Resolve()
    {
        _hiders.Clear();
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Component is not Image) continue;
            var bounds = item.Bounds.Meet(_frameClip);
            var first = _pieces.Count;
            if (!bounds.IsEmpty) _pieces.Add(bounds);
            for (var h = 0; h < _hiders.Count && _pieces.Count > first; h++)
                if (!Cut(first, _hiders[h])) break;
            var left = 0L;
            for (var k = first; k < _pieces.Count; k++) left += _pieces[k].Area;
            if (_pieces.Count == first) item.Pieces = 0;
            else if (item.Width * item.Height - left < WorthCutting || _pieces.Count - first > MostPieces)
            {
                _pieces.RemoveRange(first, _pieces.Count - first);
                item.Pieces = -1;
            }
            else
            {
                item.First = first;
                item.Pieces = _pieces.Count - first;
            }
            if (item.Pieces != 0 && item.Hides.Meet(_frameClip) is { } hides && hides.Area >= WorthCutting) _hiders.Add(hides);
            _items[i] = item;
        }
    }

    /// <summary>Takes <paramref name="hider"/> out of the boxes from <paramref name="first"/> on; false once there are too many.</summary>
    private bool Cut(int first, Box hider)
    {
        for (var k = first; k < _pieces.Count; k++)
        {
            var piece = _pieces[k];
            var common = piece.Meet(hider);
            if (common.IsEmpty) continue;
            _pieces.RemoveAt(k);
            var at = k;
            // Above, below, then left and right of what they share.
            if (piece.Y0 < common.Y0) _pieces.Insert(at++, piece with { Y1 = common.Y0 });
            if (common.Y1 < piece.Y1) _pieces.Insert(at++, piece with { Y0 = common.Y1 });
            if (piece.X0 < common.X0) _pieces.Insert(at++, new Box(piece.X0, common.Y0, common.X0, common.Y1));
            if (common.X1 < piece.X1) _pieces.Insert(at++, new Box(common.X1, common.Y0, piece.X1, common.Y1));
            k = at - 1;
            if (_pieces.Count - first > MostPieces) return false;
        }
        return true;
    }

    private void Render(in Item item, in CanvasView view)
    {
        switch (item.Component)
        {
            case Image:
                DrawPicture(item);
                break;
            case Text text:
                Unblended(false);
                Clip(null);
                DrawLabel(item.Node, text, view);
                break;
            case Polyline line:
                UseSprites();
                Unblended(false);
                Clip(null);
                DrawPolyline(item.Node, line, view);
                break;
        }
    }

    /// <summary>Blending on or off for what follows; the batch drawn so far keeps the state it was made in.</summary>
    private void Unblended(bool off)
    {
        if (_unblended == off) return;
        Rlgl.DrawRenderBatchActive();
        if (off) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        _unblended = off;
    }

    /// <summary>Limits what follows to a box of target pixels, or (null) back to the whole canvas.</summary>
    private void Clip(Box? box)
    {
        if (box is { } b)
        {
            Raylib.BeginScissorMode(b.X0, b.Y0, b.X1 - b.X0, b.Y1 - b.Y0);
            _clipped = true;
            return;
        }
        if (!_clipped) return;
        _clipped = false;
        if (_canvasClip) Raylib.BeginScissorMode(_frameClip.X0, _frameClip.Y0, _frameClip.X1 - _frameClip.X0, _frameClip.Y1 - _frameClip.Y0);
        else Raylib.EndScissorMode();
    }

    /// <summary>Back to sprite drawing after glyphs: the default shader, premultiplied blending.</summary>
    private void UseSprites()
    {
        if (_pass == null) return;
        Raylib.EndShaderMode();
        if (_straightGlyphs) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _pass = null;
        _straightGlyphs = false;
    }

    /// <summary>Switches to a glyph pass only when it is not the one in use, so labels in a row share one batch.</summary>
    private void UseGlyphs(GlyphAtlas atlas, GlyphPass pass)
    {
        if (_pass == pass) return;
        if (!atlas.Premultiplied && !_straightGlyphs)
        {
            Raylib.BeginBlendMode(BlendMode.Alpha);
            _straightGlyphs = true;
        }
        atlas.UseShader(pass);
        _pass = pass;
    }

    /// <summary>Where a node lands in the target: its centre, its size in canvas units (squash included) and its turn.</summary>
    private readonly record struct Placement(Vector2 Centre, float SquashX, float SquashY, float Degrees, Vector3 Scale);

    private static Placement Place(Node node, in CanvasView view)
    {
        var world = node.WorldPosition;
        var centre = new Vector2(world.X, world.Y);
        float squashX = 1f, squashY = 1f;
        // A turn about y narrows the node and its subtree towards the turning node's centre; about x, it flattens them.
        for (var n = node; n != null; n = n.Parent)
        {
            var euler = n.LocalEuler;
            if (euler.X == 0f && euler.Y == 0f) continue;
            var cx = MathF.Abs(MathF.Cos(euler.Y * MathF.PI / 180f));
            var cy = MathF.Abs(MathF.Cos(euler.X * MathF.PI / 180f));
            if (n != node)
            {
                var pivot = n.WorldPosition;
                centre = new Vector2(pivot.X + (centre.X - pivot.X) * cx, pivot.Y + (centre.Y - pivot.Y) * cy);
            }
            squashX *= cx;
            squashY *= cy;
        }
        // The canvas is y-up and turns counter-clockwise; the target is y-down and turns clockwise.
        return new Placement(view.ToTarget(centre), squashX, squashY, -node.WorldRotationZ, node.WorldScale);
    }

    /// <summary>A picture's placement and size in the target; false when it is too small (or too strange) to draw.</summary>
    private static bool Shape(Node node, in CanvasView view, out Placement p, out float width, out float height)
    {
        p = Place(node, view);
        width = MathF.Abs(node.Size.X * p.Scale.X) * p.SquashX * view.Scale;
        height = MathF.Abs(node.Size.Y * p.Scale.Y) * p.SquashY * view.Scale;
        return width > 0.01f && height > 0.01f && float.IsFinite(width) && float.IsFinite(height);
    }

    /// <summary>Whether a turned quad lies wholly outside the target, so not one pixel of it would be drawn (a picture
    /// off screen, such as a panel waiting to slide in, is then neither uploaded nor drawn).</summary>
    private static bool Outside(in Placement p, float width, float height, in CanvasView view)
    {
        var radians = p.Degrees * MathF.PI / 180f;
        float cos = MathF.Abs(MathF.Cos(radians)), sin = MathF.Abs(MathF.Sin(radians));
        float halfX = (width * cos + height * sin) / 2f, halfY = (width * sin + height * cos) / 2f;
        float x0 = MathF.Round(view.OffsetX), y0 = MathF.Round(view.OffsetY);
        float x1 = x0 + MathF.Round(view.Width), y1 = y0 + MathF.Round(view.Height);
        return p.Centre.X + halfX <= x0 || p.Centre.X - halfX >= x1 || p.Centre.Y + halfY <= y0 || p.Centre.Y - halfY >= y1;
    }

    private void DrawPicture(in Item item)
    {
        if (item.Pieces == 0) return;
        UseSprites();
        Unblended(OpaqueUnblended && item.Solid);
        _pictures++;
        var nearest = TexelForTexel && item.Level >= 0 && item.Texture is not null;
        if (nearest)
        {
            // Quads batched before may use the same texture with its own filter: they are drawn first.
            Rlgl.DrawRenderBatchActive();
            Nearest(item.Texture!.Value, true);
            _texelCopies++;
        }
        try { DrawPieces(item); }
        finally
        {
            if (nearest)
            {
                Rlgl.DrawRenderBatchActive();
                Nearest(item.Texture!.Value, false);
            }
        }
    }

    private const int MinFilter = 0x2801, MagFilter = 0x2800;
    private const int NearestTexel = 0x2600, NearestOfNearestLevel = 0x2700;

    /// <summary>Nearest-texel sampling (of the nearest mip level), or back to the filter the texture was made with.</summary>
    private static void Nearest(Texture2D t, bool on)
    {
        if (on)
        {
            Rlgl.TextureParameters(t.Id, MinFilter, t.Mipmaps > 1 ? NearestOfNearestLevel : NearestTexel);
            Rlgl.TextureParameters(t.Id, MagFilter, NearestTexel);
        }
        else Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    private void DrawPieces(in Item item)
    {
        var p = item.P;
        var dest = new Rectangle(p.Centre.X, p.Centre.Y, item.Width, item.Height);
        var origin = new Vector2(item.Width / 2f, item.Height / 2f);
        if (item.Pieces < 0)
        {
            Clip(null);
            _pixels += item.Width * item.Height;
            Quad(item, dest, origin);
            return;
        }
        // Counted as the pixels it is drawn over, not more than the quad itself.
        var area = 0.0;
        for (var k = 0; k < item.Pieces; k++)
        {
            var piece = _pieces[item.First + k];
            area += piece.Area;
            Clip(piece);
            Quad(item, dest, origin);
        }
        _pixels += Math.Min(area, item.Width * item.Height);
    }

    private static void Quad(in Item item, Rectangle dest, Vector2 origin)
    {
        var p = item.P;
        if (item.Texture is { } t)
        {
            // A negative scale mirrors the picture.
            var source = new Rectangle(0, 0, p.Scale.X < 0 ? -t.Width : t.Width, p.Scale.Y < 0 ? -t.Height : t.Height);
            Raylib.DrawTexturePro(t, source, dest, origin, p.Degrees, item.Tint);
        }
        else Raylib.DrawRectanglePro(dest, origin, p.Degrees, item.Tint);
    }

    private static void DrawPolyline(Node node, Polyline line, in CanvasView view)
    {
        var points = line.Points;
        if (points.Count == 0 || !(line.Color.A > 0f)) return;
        var world = node.WorldPosition;
        var scale = node.WorldScale;
        var tint = Premultiplied(line.Color);
        var thick = line.Thickness * MathF.Abs(scale.Y) * view.Scale;
        var dot = line.DotRadius * MathF.Abs(scale.Y) * view.Scale;
        var v = view;
        Vector2 At(Vector2 local) => v.ToTarget(new Vector2(world.X + local.X * scale.X, world.Y + local.Y * scale.Y));
        var previous = At(points[0]);
        for (var i = 1; i < points.Count; i++)
        {
            var next = At(points[i]);
            if (thick > 0f) Raylib.DrawLineEx(previous, next, thick, tint);
            previous = next;
        }
        if (dot > 0f)
            for (var i = 0; i < points.Count; i++) Raylib.DrawCircleV(At(points[i]), dot, tint);
    }

    private void DrawLabel(Node node, Text text, in CanvasView view)
    {
        if (_atlas == null) return;
        var colour = text.Color;
        if (!(colour.A > 0f)) return;
        var runs = text.Runs;
        if (runs.Count == 0) return;
        var p = Place(node, view);
        var fontSize = text.FontSize * MathF.Abs(p.Scale.Y);
        if (!(fontSize * view.Scale * p.SquashY >= 1f) || !float.IsFinite(fontSize) || !(p.SquashX > 0.01f)) return;
        var boxWidth = MathF.Abs(node.Size.X * p.Scale.X);
        var boxHeight = MathF.Abs(node.Size.Y * p.Scale.Y);

        var label = _labels.GetValue(text, _ => new LabelCache());
        if (!ReferenceEquals(label.Runs, runs) || label.FontSize != fontSize || label.Width != boxWidth
            || label.Height != boxHeight || label.Align != text.Align || label.Wrap != text.Wrap)
            Arrange(label, text, runs, fontSize, boxWidth, boxHeight);
        if (label.Laid.Glyphs.Count == 0) return;
        for (var i = 0; i < runs.Count; i++)
        {
            var c = runs[i].Color is { } own ? own with { A = own.A * colour.A } : colour;
            label.Colours[i].Color = Straight(c);
        }

        // Laid out around the node's centre in canvas units; the matrix places, turns and scales it into the target.
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.Centre.X, p.Centre.Y, 0f);
        if (p.Degrees != 0f) Rlgl.Rotatef(p.Degrees, 0f, 0f, 1f);
        Rlgl.Scalef(view.Scale * p.SquashX, view.Scale * p.SquashY, 1f);
        try
        {
            if (text.Shadow)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(0f, fontSize * ShadowDrop, 0f);
                UseGlyphs(_atlas, GlyphPass.Halo);
                _glyphQuads += _atlas.DrawHaloQuads(label.Laid, Straight(ShadowTint with { A = ShadowTint.A * colour.A }));
                Rlgl.PopMatrix();
            }
            if (!SkipText)
            {
                UseGlyphs(_atlas, GlyphPass.Letters);
                _glyphQuads += _atlas.DrawQuads(label.Laid, label.Colours);
            }
        }
        finally
        {
            Rlgl.PopMatrix();
        }
    }

    private void Arrange(LabelCache label, Text text, IReadOnlyList<TextRun> runs, float fontSize, float width, float height)
    {
        var texts = new string[runs.Count];
        for (var i = 0; i < runs.Count; i++)
        {
            texts[i] = runs[i].Text;
            _atlas!.Ensure(texts[i]);
        }
        label.Laid = TextLayout.Arrange(_atlas!.Face, texts, -width / 2f, -height / 2f, width, height, fontSize, text.Align, text.Wrap, _atlas.LineSpacing);
        label.Colours = new (string, Color)[runs.Count];
        for (var i = 0; i < runs.Count; i++) label.Colours[i].Text = texts[i];
        label.Runs = runs;
        label.FontSize = fontSize;
        label.Width = width;
        label.Height = height;
        label.Align = text.Align;
        label.Wrap = text.Wrap;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color Straight(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static Color Premultiplied(Rgba c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Dispose();
        if (_canvasTarget.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(_canvasTarget);
        _canvasTarget = default;
    }
}
