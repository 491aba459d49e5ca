/*
 * Builds SkiaSharp paints and paths and layers them into shaded shapes; it keeps no state of its
 * own. Each factory returns a new native object that the caller must dispose, hence the using on
 * nearly every call. Path helpers work on copies and leave their arguments unchanged. The shading
 * methods paint from back to front: shadow, body gradient, rims clipped to the shape, then the
 * stroke along the edge, so reordering their steps would hide layers. A rim is what remains of a
 * shape after a slightly shifted copy is cut out of it.
 */
using SkiaSharp;

namespace MindMint.Content.Art;

/// <summary>Shared drawing moves: paths, gradients, shadows and the house "soft toy" shading.</summary>
internal static class Pen
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Line(SKColor c, float width, bool round = true) => new()
    {
        IsAntialias = true,
        Color = c,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt,
        StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
    };

    public static SKPaint Down(SKRect r, params SKColor[] colors) => Down(r.Top, r.Bottom, colors);

    /// <summary>
    /// Null positions space the colours evenly: three colours between 0 and 100 put the second at
    /// 50. The gradient is fixed in canvas coordinates, and Clamp carries the end colours on above
    /// the top and below the bottom.
    /// </summary>
    public static SKPaint Down(float top, float bottom, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        IsDither = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Glow(SKPoint centre, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        IsDither = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Blurred(SKColor c, float sigma) => new()
    {
        IsAntialias = true,
        Color = c,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>The highlight across the top of a shiny piece: a rounded band of white fading downwards from
    /// <paramref name="alpha"/> to nothing.</summary>
    public static void Sheen(SKCanvas c, SKRect band, float radius, byte alpha)
    {
        using var path = Rounded(band, radius);
        using var paint = Down(band, SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0));
        c.DrawPath(path, paint);
    }

    public static SKPath Rounded(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(SKRect r)
    {
        var p = new SKPath();
        p.AddOval(r);
        return p;
    }

    public static SKPath Moved(SKPath p, float dx, float dy)
    {
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateTranslation(dx, dy));
        return q;
    }

    /// <summary>
    /// Positive degrees turn clockwise on screen, because y grows downwards.
    /// </summary>
    public static SKPath Turned(SKPath p, float degrees, float cx, float cy)
    {
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateRotationDegrees(degrees, cx, cy));
        return q;
    }

    /// <summary>
    /// Needs at least one path, since the first is read unconditionally. It starts from a copy so
    /// that disposing intermediate results never touches the caller's paths.
    /// </summary>
    public static SKPath Join(params SKPath[] parts)
    {
        var acc = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            // Op gives null when it can't compute a result; that part is then left out and the
            // union so far is kept.
            var next = acc.Op(parts[i], SKPathOp.Union) ?? acc;
            // The old union is freed only when a new path has replaced it; otherwise the path
            // about to be returned would be disposed.
            if (!ReferenceEquals(next, acc)) acc.Dispose();
            acc = next;
        }
        return acc;
    }

    /// <summary>
    /// If the operation fails the result is a copy of the whole first shape, whereas a failed
    /// intersection below gives an empty path.
    /// </summary>
    public static SKPath Cut(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);

    public static SKPath Both(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? new SKPath();

    /// <summary>A closed polygon with every corner rounded by a tangent arc.</summary>
    public static SKPath Polygon(IReadOnlyList<SKPoint> pts, float radius)
    {
        var p = new SKPath();
        var n = pts.Count;
        // Starts halfway along the edge from the last point to the first, so that the first corner
        // is met like the others and gets its arc too. An empty list fails here.
        var start = Mid(pts[n - 1], pts[0]);
        p.MoveTo(start);
        for (var i = 0; i < n; i++)
        {
            // The modulo makes the last corner turn towards the first point.
            var next = pts[(i + 1) % n];
            if (radius <= 0) p.LineTo(pts[i]);
            else p.ArcTo(pts[i], next, radius);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Returns two vertices per point, alternating outer and inner radius, 180 / points degrees
    /// apart. With 5 points the first lies at -90 degrees, straight up, and the next at -54 on the
    /// inner radius.
    /// </summary>
    public static SKPoint[] StarPoints(float cx, float cy, float outer, float inner, int points, float rotationDeg = -90)
    {
        var pts = new SKPoint[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>Four-point sparkle with pinched sides.</summary>
    public static SKPath Sparkle(float cx, float cy, float r, float pinch = 0.18f)
    {
        // The control points lie r * pinch from the centre on both axes. With r = 100 that is 18,
        // well inside the 50 where a straight side would have its middle, so the sides bend
        // inwards; a smaller pinch gives thinner arms.
        var p = new SKPath();
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + r * pinch, cy - r * pinch, cx + r, cy);
        p.QuadTo(cx + r * pinch, cy + r * pinch, cx, cy + r);
        p.QuadTo(cx - r * pinch, cy + r * pinch, cx - r, cy);
        p.QuadTo(cx - r * pinch, cy - r * pinch, cx, cy - r);
        p.Close();
        return p;
    }

    public static SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);

    public static void Shadow(SKCanvas c, SKPath p, float dy, float sigma, byte alpha)
    {
        using var moved = Moved(p, 0, dy);
        using var paint = Blurred(new SKColor(0x12, 0x08, 0x2A, alpha), sigma);
        c.DrawPath(moved, paint);
    }

    /// <summary>
    /// The house shading for objects: soft shadow, top-lit gradient, a darker lower rim, a light upper rim,
    /// a darker outline of the same hue and a small gloss spot. <paramref name="s"/> scales every offset.
    /// </summary>
    public static void Toy(SKCanvas c, SKPath p, SKColor colour, float s = 1f, SKPoint? gloss = null, bool outline = true, bool shadow = true)
    {
        var b = p.Bounds;
        if (shadow) Shadow(c, p, 4 * s, 3.5f * s, 70);
        using (var body = Down(b, Ink.Light(colour, 0.22f), colour, Ink.Dark(colour, 0.08f)))
            c.DrawPath(p, body);

        // The clip keeps rims and gloss inside the shape. It must end before the outline, half of
        // whose width falls outside the path.
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        // Cutting away a copy shifted up and slightly left leaves a crescent along the bottom,
        // with a sliver on the right.
        using (var up = Moved(p, -1.5f * s, -7 * s))
        using (var lowRim = Cut(p, up))
        using (var dark = Fill(Ink.Dark(colour, 0.2f).WithAlpha(200)))
            c.DrawPath(lowRim, dark);
        // The opposite shift leaves the upper and left edge for the highlight.
        using (var down = Moved(p, 1 * s, 4.5f * s))
        using (var highRim = Cut(p, down))
        using (var light = Fill(SKColors.White.WithAlpha(80)))
            c.DrawPath(highRim, light);
        var g = gloss ?? new SKPoint(b.Left + b.Width * 0.3f, b.Top + b.Height * 0.24f);
        // These are half sizes with a floor for small shapes: at s = 1 a 200-wide shape gets 22,
        // while a 20-wide one gets 4 instead of 2.2.
        var gw = MathF.Max(4 * s, b.Width * 0.11f);
        var gh = MathF.Max(2.5f * s, b.Height * 0.06f);
        // A second save holds the tilt of the gloss, so the two restores undo first the rotation,
        // then the clip.
        c.Save();
        c.RotateDegrees(-35, g.X, g.Y);
        using (var spot = Fill(SKColors.White.WithAlpha(170)))
            c.DrawOval(new SKRect(g.X - gw, g.Y - gh, g.X + gw, g.Y + gh), spot);
        c.Restore();
        c.Restore();

        if (outline)
        {
            using var edge = Line(Ink.Dark(colour, 0.42f), 3.5f * s);
            c.DrawPath(p, edge);
        }
    }

    /// <summary>Flat shaded detail without shadow or gloss (for parts on top of a toy body).</summary>
    public static void Part(SKCanvas c, SKPath p, SKColor colour, float s = 1f, bool outline = true)
    {
        var b = p.Bounds;
        using (var body = Down(b, Ink.Light(colour, 0.18f), colour))
            c.DrawPath(p, body);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using (var up = Moved(p, 0, -4 * s))
        using (var lowRim = Cut(p, up))
        using (var dark = Fill(Ink.Dark(colour, 0.2f).WithAlpha(190)))
            c.DrawPath(lowRim, dark);
        c.Restore();
        if (outline)
        {
            using var edge = Line(Ink.Dark(colour, 0.42f), 3 * s);
            c.DrawPath(p, edge);
        }
    }

    /// <summary>A chunky 3D button body: shadow, darker lip below, gradient face, gloss band and rim.</summary>
    public static void Button(SKCanvas c, SKPath face, SKColor colour, float lip, float s = 1f, float shine = 1f)
    {
        // The lip is in canvas units and is not multiplied by s. It is added to the shadow's
        // offset so that the shadow still shows below the lip.
        var b = face.Bounds;
        Shadow(c, face, lip + 5 * s, 6 * s, 90);
        using (var under = Moved(face, 0, lip))
        using (var lipPaint = Fill(Ink.Dark(colour, 0.32f)))
            c.DrawPath(under, lipPaint);
        using (var body = Down(b, Ink.Light(colour, 0.28f * shine), colour, Ink.Dark(colour, 0.06f)))
            c.DrawPath(face, body);
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        using (var up = Moved(face, 0, -5 * s))
        using (var lowRim = Cut(face, up))
        using (var dark = Fill(Ink.Dark(colour, 0.16f).WithAlpha(170)))
            c.DrawPath(lowRim, dark);
        // Only the bounding box is compared, so a square face also counts as round. A 226 by 224
        // face differs by 2 and gets the rounded band instead.
        var round = MathF.Abs(b.Width - b.Height) < 1;
        // Long buttons take their side insets from the height, which keeps the gloss close to the
        // ends: a 400 by 100 face is inset 22 on each side, not 80.
        var band = round
            ? new SKRect(b.Left + b.Width * 0.2f, b.Top + b.Height * 0.07f, b.Right - b.Width * 0.2f, b.Top + b.Height * 0.45f)
            : new SKRect(b.Left + b.Height * 0.22f, b.Top + b.Height * 0.08f, b.Right - b.Height * 0.22f, b.Top + b.Height * 0.46f);
        // The shine must stay between 0 and 2.125, because 120 * shine is cast to a byte.
        using (var gloss = round ? Oval(band) : Rounded(band, band.Height / 2))
        using (var gp = Down(band, SKColors.White.WithAlpha((byte)(120 * shine)), SKColors.White.WithAlpha((byte)(12 * shine))))
            c.DrawPath(gloss, gp);
        c.Restore();
        using var rim = Line(SKColors.White.WithAlpha(70), 2.5f * s);
        c.DrawPath(face, rim);
    }
}
