using System.Numerics;
using System.Runtime.CompilerServices;
using MindMint.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = MindMint.Engine.Image;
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
    private int _pictures, _glyphQuads;
    private double _pixels;
    private readonly ConditionalWeakTable<Text, LabelCache> _labels = new();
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

    /// <summary>Uploads at most one picture decoded ahead; call between frames. Returns whether it did.</summary>
    public bool UploadAhead() => _textures.UploadAhead();

    /// <summary>Whether what an opaque picture hides completely is left out. The picture is the same either way.</summary>
    public bool SkipCovered { get; set; } = true;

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
            int x = (int)MathF.Round(view.OffsetX), y = (int)MathF.Round(view.OffsetY);
            int w = (int)MathF.Round(view.Width), h = (int)MathF.Round(view.Height);
            Raylib.BeginScissorMode(x, y, w, h);
            try { Draw(tree, view, canvas: true); }
            finally { Raylib.EndScissorMode(); }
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
        _pictures = _glyphQuads = 0;
        _pixels = 0;
        _pass = null;
        _straightGlyphs = false;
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
        }
        finally
        {
            UseSprites();
            Raylib.EndBlendMode();
            _cover = null;
            _coverPath.Clear();
            LastDraw = (_pictures, _glyphQuads, _pixels);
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
                    DrawImage(node, image, view);
                    break;
                case Text { Enabled: true } text:
                    DrawLabel(node, text, view);
                    break;
                case Polyline { Enabled: true } line:
                    DrawPolyline(node, line, view);
                    break;
            }
        }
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

    private void DrawImage(Node node, Image image, in CanvasView view)
    {
        var colour = image.Color;
        if (!(colour.A > 0f)) return;
        if (!Shape(node, view, out var p, out var width, out var height) || Outside(p, width, height, view)) return;
        UseSprites();
        _pictures++;
        _pixels += width * height;

        var dest = new Rectangle(p.Centre.X, p.Centre.Y, width, height);
        var origin = new Vector2(width / 2f, height / 2f);
        var tint = Premultiplied(colour);
        var texture = image.Sprite == null ? null : _textures.Get(image.Sprite);
        if (texture is { } t)
        {
            // A negative scale mirrors the picture.
            var source = new Rectangle(0, 0, p.Scale.X < 0 ? -t.Width : t.Width, p.Scale.Y < 0 ? -t.Height : t.Height);
            Raylib.DrawTexturePro(t, source, dest, origin, p.Degrees, tint);
        }
        else Raylib.DrawRectanglePro(dest, origin, p.Degrees, tint);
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
