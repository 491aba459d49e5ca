/*
 * Builds small interface pictures from vector shapes in code. Sketches pairs a name and a canvas
 * size with a painter, and the painters keep no state between calls. The round button icons start
 * with RoundFace, which paints the button and hands back its centre and radius, then lay a white
 * symbol on it through Glyph for filled paths or StrokeGlyph for lines. The two currency icons use
 * Coin and CoinGlyph in the same way. Painting runs from back to front, so the order of calls
 * decides what covers what, and clips and turns are held between Save and Restore.
 */
using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>Buttons, round icons, coins, stars, marks and the red envelope.</summary>
internal static class Controls
{
    /// <summary>
    /// Listing the sketches paints nothing; that waits until a painter is called. The painters use
    /// coordinates made for the size given beside them, so changing a size here alone would leave
    /// the art unscaled on its new canvas.
    /// </summary>
    public static IEnumerable<ArtBook.Sketch> Sketches() =>
    [
        // Deep enough for a white caption to read on them.
        new("btn_green", 520, 150, c => Pill(c, new SKColor(0x0B, 0x7A, 0x47))),
        new("btn_orange", 520, 150, c => Pill(c, new SKColor(0xB8, 0x4E, 0x00))),
        new("btn_blue", 520, 150, c => Pill(c, new SKColor(0x1A, 0x56, 0xB8))),
        new("btn_gray", 520, 150, c => Pill(c, new SKColor(0x5B, 0x61, 0x78))),
        new("btn_round_close", 96, 96, Close),
        new("icon_share", 110, 110, Share),
        new("icon_sound_on", 110, 110, c => Sound(c, on: true)),
        new("icon_sound_off", 110, 110, c => Sound(c, on: false)),
        new("icon_home", 160, 160, Home),
        new("icon_replay", 160, 160, Replay),
        new("icon_clock", 72, 72, Clock),
        new("icon_pause", 110, 110, Pause),
        new("icon_gear", 110, 110, Gear),
        new("icon_btc", 96, 96, Btc),
        new("icon_dollar", 96, 96, Dollar),
        new("icon_hand", 160, 160, Hand),
        new("star_gold", 120, 120, c => Star(c, Ink.Hex(0xFFC93A), earned: true)),
        new("star_gray", 120, 120, c => Star(c, Ink.Hex(0xB4B8C8), earned: false)),
        new("star_deco", 70, 70, DecoStar),
        new("mark_right", 140, 140, c => Mark(c, Ink.Mint, right: true)),
        new("mark_wrong", 140, 140, c => Mark(c, Ink.Coral, right: false)),
        new("redbag", 100, 130, RedBag),
        new("redbag_counter", 300, 100, Counter),
    ];

    /// <summary>
    /// The radius is half the height, 61 for a face 122 high, which turns both ends into half
    /// circles. The face stops at 130 of 150, which leaves room below it for the lip of 9.
    /// </summary>
    private static void Pill(SKCanvas c, SKColor colour)
    {
        var face = new SKRect(12, 8, 508, 130);
        using var p = Rounded(face, face.Height / 2);
        Button(c, p, colour, lip: 9, shine: 0.35f);
    }

    /// <summary>A round 3D button face with room for a glyph; returns the face centre and radius.</summary>
    private static (float X, float Y, float R) RoundFace(SKCanvas c, float size, SKColor colour)
    {
        // Measures are set for a canvas of 160 and scaled from there. A size of 160 gives radius
        // 68 and centre (80, 74); 96 gives s = 0.6, lip 4.8, radius 40.8 and centre (48, 44.4).
        var s = size / 160f;
        var lip = 8 * s;
        var r = size / 2 - 12 * s;
        var x = size / 2;
        // The centre sits above the middle of the canvas to make room for the lip, so symbols must
        // be placed by the returned Y and not by size / 2.
        var y = size / 2 - lip / 2 - 2 * s;
        using var p = Circle(x, y, r);
        Button(c, p, colour, lip, s);
        return (x, y, r);
    }

    /// <summary>
    /// Paints the symbol twice: a dark, see-through copy 3 * s lower, then the white one over it,
    /// so that the copy shows along the lower edges. The path stays the caller's to dispose.
    /// </summary>
    private static void Glyph(SKCanvas c, SKPath glyph, SKColor shade, float s)
    {
        using (var drop = Moved(glyph, 0, 3 * s))
        using (var dp = Fill(Ink.Dark(shade, 0.35f).WithAlpha(150)))
            c.DrawPath(drop, dp);
        using var white = Fill(SKColors.White);
        c.DrawPath(glyph, white);
    }

    /// <summary>
    /// Does for lines what Glyph does for filled paths. The callback runs twice, so it must draw
    /// the same strokes both times, with the paint it is handed.
    /// </summary>
    private static void StrokeGlyph(SKCanvas c, Action<SKCanvas, SKPaint> strokes, SKColor shade, float width, float s)
    {
        using (var dp = Line(Ink.Dark(shade, 0.35f).WithAlpha(150), width))
        {
            c.Save();
            c.Translate(0, 3 * s);
            strokes(c, dp);
            // Without this the white strokes would keep the shift and cover the dark ones exactly.
            c.Restore();
        }
        using var white = Line(SKColors.White, width);
        strokes(c, white);
    }

    private static void Close(SKCanvas c)
    {
        var (x, y, r) = RoundFace(c, 96, Ink.Coral);
        // Must use the same size as the RoundFace call, because the drop under the symbol is
        // scaled by it.
        var s = 96 / 160f;
        var d = r * 0.36f;
        StrokeGlyph(c, (k, p) =>
        {
            k.DrawLine(x - d, y - d, x + d, y + d, p);
            k.DrawLine(x + d, y - d, x - d, y + d, p);
        }, Ink.Coral, 10, s);
    }

    private static void Share(SKCanvas c)
    {
        var (x, y, r) = RoundFace(c, 110, Ink.Sky);
        var s = 110 / 160f;
        var a = new SKPoint(x - r * 0.38f, y);
        var b = new SKPoint(x + r * 0.3f, y - r * 0.36f);
        var d = new SKPoint(x + r * 0.3f, y + r * 0.36f);
        StrokeGlyph(c, (k, p) =>
        {
            k.DrawLine(a, b, p);
            k.DrawLine(a, d, p);
        }, Ink.Sky, 6, s);
        // The dots go on after the lines to cover their ends: with r = 46.75 a dot has a radius of
        // about 7.9, against a line width of 6.
        using var dots = new SKPath();
        foreach (var pt in new[] { a, b, d }) dots.AddCircle(pt.X, pt.Y, r * 0.17f);
        Glyph(c, dots, Ink.Sky, s);
    }

    /// <summary>A speaker with sound waves (on) or with a cross beside it (off).</summary>
    private static void Sound(SKCanvas c, bool on)
    {
        var shade = on ? Ink.Mint : Ink.Slate;
        var (x, y, r) = RoundFace(c, 110, shade);
        var s = 110 / 160f;
        // The speaker runs from half a radius left of the centre to the centre itself, which
        // leaves the right side for the waves or the cross.
        var left = x - r * 0.5f;
        using var speaker = Polygon(new SKPoint[]
        {
            new(left, y - r * 0.18f), new(left + r * 0.22f, y - r * 0.18f), new(left + r * 0.5f, y - r * 0.44f),
            new(left + r * 0.5f, y + r * 0.44f), new(left + r * 0.22f, y + r * 0.18f), new(left, y + r * 0.18f),
        }, 3);
        Glyph(c, speaker, shade, s);
        var cx = x + r * 0.3f;
        StrokeGlyph(c, (k, p) =>
        {
            if (on)
            {
                // Skia measures angles clockwise from the right, so starting at -50 and sweeping
                // 100 gives an arc centred on the horizontal. The outer wave reaches 0.3 + 0.42 =
                // 0.72 of the radius from the face centre.
                foreach (var w in new[] { 0.22f, 0.42f })
                    k.DrawArc(new SKRect(cx - r * w, y - r * w, cx + r * w, y + r * w), -50, 100, false, p);
            }
            else
            {
                // The cross sits 0.1 * r beyond cx, so it spans 0.2 to 0.6 of the radius and stays
                // clear of the speaker.
                var d = r * 0.2f;
                k.DrawLine(cx - d + r * 0.1f, y - d, cx + d + r * 0.1f, y + d, p);
                k.DrawLine(cx + d + r * 0.1f, y - d, cx - d + r * 0.1f, y + d, p);
            }
        }, shade, 6, s);
    }

    private static void Gear(SKCanvas c)
    {
        var (x, y, r) = RoundFace(c, 110, Ink.Violet);
        var s = 110 / 160f;
        // Eight teeth round a wheel with a hole in the middle.
        var teeth = new List<SKPoint>();
        // Each of the 16 steps covers 22.5 degrees and adds two points at one radius, far out for
        // even steps and nearer in for odd ones. Step 0 runs from -11.25 to 11.25 degrees and step
        // 1 starts again at 11.25, so the shared angle gives each tooth a straight side along the
        // radius.
        for (var i = 0; i < 16; i++)
        {
            var outer = i % 2 == 0;
            for (var k = 0; k < 2; k++)
            {
                var a = (i + k) * MathF.PI / 8f - MathF.PI / 16f;
                var rr = r * (outer ? 0.56f : 0.42f);
                teeth.Add(new SKPoint(x + rr * MathF.Cos(a), y + rr * MathF.Sin(a)));
            }
        }
        using var wheel = Polygon(teeth, 2);
        using var hole = new SKPath();
        hole.AddCircle(x, y, r * 0.18f);
        // Taking the disc out of the wheel lets the violet face show through the middle.
        using var glyph = Cut(wheel, hole);
        Glyph(c, glyph, Ink.Violet, s);
    }

    private static void Pause(SKCanvas c)
    {
        var (x, y, r) = RoundFace(c, 110, Ink.Sky);
        var s = 110 / 160f;
        var w = r * 0.2f;
        var h = r * 0.46f;
        // The bars span -0.3 to -0.1 and 0.1 to 0.3 of the radius, so the gap between them equals
        // a bar's width and the pair is centred.
        using var left = Rounded(new SKRect(x - r * 0.3f, y - h, x - r * 0.3f + w, y + h), 4 * s);
        using var right = Rounded(new SKRect(x + r * 0.1f, y - h, x + r * 0.1f + w, y + h), 4 * s);
        using var bars = Join(left, right);
        Glyph(c, bars, Ink.Sky, s);
    }

    private static void Home(SKCanvas c)
    {
        var (x, y, r) = RoundFace(c, 160, Ink.Amber);
        // Roof, walls and chimney overlap on purpose, so that joining them leaves no seams. The
        // walls start at -0.12 * r, above the roof's base at -0.02 * r. The chimney ends at -0.16
        // * r, below the roof's slope, which is at about -0.22 * r by the chimney's outer side.
        var roof = Polygon(new SKPoint[]
        {
            new(x, y - r * 0.52f), new(x + r * 0.56f, y - r * 0.02f), new(x - r * 0.56f, y - r * 0.02f),
        }, 5);
        var walls = Rounded(new SKRect(x - r * 0.38f, y - r * 0.12f, x + r * 0.38f, y + r * 0.46f), 6);
        var chimney = Rounded(new SKRect(x + r * 0.2f, y - r * 0.48f, x + r * 0.34f, y - r * 0.16f), 3);
        // The door goes down to 0.5 * r, past the foot of the walls at 0.46 * r, so the cut opens
        // through the bottom edge and leaves no thin strip under it.
        var door = Rounded(new SKRect(x - r * 0.11f, y + r * 0.12f, x + r * 0.11f, y + r * 0.5f), 6);
        using var house = Join(roof, walls, chimney);
        using var glyph = Cut(house, door);
        Glyph(c, glyph, Ink.Amber, 1);
        // These four are not under using, so a further piece added above needs its own Dispose
        // here.
        roof.Dispose(); walls.Dispose(); chimney.Dispose(); door.Dispose();
    }

    private static void Replay(SKCanvas c)
    {
        var (x, y, r) = RoundFace(c, 160, Ink.Mint);
        const float s = 1f;
        var rr = r * 0.42f;
        var arc = new SKRect(x - rr, y - rr, x + rr, y + rr);
        // The arc ends at -20 + 270 = 250 degrees, above and a little left of the centre, and
        // leaves a gap of 90 degrees.
        const float from = -20, sweep = 270;
        StrokeGlyph(c, (k, p) =>
        {
            // The path is built inside the callback, so each of the two passes makes and disposes
            // its own.
            using var a = new SKPath();
            a.AddArc(arc, from, sweep);
            k.DrawPath(a, p);
        }, Ink.Mint, 13, s);
        // Arrow head at the end of the arc, pointing on round the turn into the gap.
        var a1 = (from + sweep) * MathF.PI / 180;
        // At 250 degrees the cosine is about -0.34 and the sine -0.94. The tangent dir is then
        // about (0.94, -0.34), right and slightly up since y grows downwards, and side is square
        // to it.
        var at = new SKPoint(x + rr * MathF.Cos(a1), y + rr * MathF.Sin(a1));
        var dir = new SKPoint(-MathF.Sin(a1), MathF.Cos(a1));
        var side = new SKPoint(-dir.Y, dir.X);
        // The tip lies 22 ahead of the arc's end, and the base is 36 wide against a stroke of 13.
        // The base starts 2 behind the end, so the head overlaps the stroke.
        const float len = 22, half = 18;
        using var head = Polygon(new SKPoint[]
        {
            new(at.X + dir.X * len, at.Y + dir.Y * len),
            new(at.X + side.X * half - dir.X * 2, at.Y + side.Y * half - dir.Y * 2),
            new(at.X - side.X * half - dir.X * 2, at.Y - side.Y * half - dir.Y * 2),
        }, 3);
        Glyph(c, head, Ink.Mint, s);
    }

    private static void Clock(SKCanvas c)
    {
        // Centre, radius and hands are fixed for a canvas of 72; s scales only the styling passed
        // to Part and Toy.
        const float x = 36, y = 38, r = 28;
        var s = 72 / 120f;
        // The knob reaches down to 12 and the rim's top is at 10, so painting the knob first lets
        // the rim cover its foot.
        using var knob = Rounded(new SKRect(x - 6, 2, x + 6, 12), 3);
        Part(c, knob, Ink.Amber, s);
        using var rim = Circle(x, y, r);
        Toy(c, rim, Ink.Amber, s);
        using var faceP = Circle(x, y, r - 6);
        using (var face = Down(faceP.Bounds, SKColors.White, Ink.Hex(0xF1ECFA)))
            c.DrawPath(faceP, face);
        using (var tick = Line(Ink.Outline.WithAlpha(150), 2.4f))
            for (var i = 0; i < 12; i += 3)
            {
                // Angles count clockwise from twelve o'clock, hence sine for x and minus cosine
                // for y. A step of 3 leaves four ticks; i = 3 gives 90 degrees, the tick on the
                // right.
                var a = i * MathF.PI / 6;
                c.DrawLine(x + MathF.Sin(a) * (r - 10), y - MathF.Cos(a) * (r - 10), x + MathF.Sin(a) * (r - 13), y - MathF.Cos(a) * (r - 13), tick);
            }
        using var hand = Line(Ink.Outline, 3.6f);
        c.DrawLine(x, y, x, y - 14, hand);
        c.DrawLine(x, y, x + 10, y + 4, hand);
        using var hub = Fill(Ink.Coral);
        c.DrawCircle(x, y, 3.2f, hub);
    }

    /// <summary>
    /// Lays the coin from back to front: shadow, edge, face, ring, shine, outline. A size of 96
    /// gives s = 0.8, centre (48, 46.4) and radius 43.2, with the edge 4 lower. Nothing is
    /// returned, so callers set their own centre for the symbol.
    /// </summary>
    private static void Coin(SKCanvas c, float size, SKColor colour)
    {
        var s = size / 120f;
        var x = size / 2;
        var y = size / 2 - 2 * s;
        var r = size / 2 - 6 * s;
        // Coin edge (thickness) below the face.
        using (var edgeP = Circle(x, y + 5 * s, r))
        {
            Shadow(c, edgeP, 3 * s, 3 * s, 80);
            using var ep = Fill(Ink.Dark(colour, 0.3f));
            c.DrawPath(edgeP, ep);
        }
        using var faceP = Circle(x, y, r);
        using (var face = Down(faceP.Bounds, Ink.Light(colour, 0.3f), colour, Ink.Dark(colour, 0.1f)))
            c.DrawPath(faceP, face);
        using (var ring = Line(Ink.Dark(colour, 0.18f), 4 * s))
            c.DrawCircle(x, y, r * 0.8f, ring);
        using (var shine = Line(SKColors.White.WithAlpha(120), 3 * s))
        {
            using var arc = new SKPath();
            // From 200 degrees over 70 the shine runs from just above the left side to the top.
            arc.AddArc(new SKRect(x - r + 5 * s, y - r + 5 * s, x + r - 5 * s, y + r - 5 * s), 200, 70);
            c.DrawPath(arc, shine);
        }
        using var outline = Line(Ink.Dark(colour, 0.4f), 3 * s);
        c.DrawCircle(x, y, r, outline);
    }

    /// <summary>
    /// Like Glyph, but the lower copy is solid and a dark shade of the coin's own colour, so the
    /// symbol looks raised from the metal.
    /// </summary>
    private static void CoinGlyph(SKCanvas c, SKPath glyph, SKColor colour, SKColor ink, float s)
    {
        using (var emboss = Moved(glyph, 0, 2.5f * s))
        using (var ep = Fill(Ink.Dark(colour, 0.35f)))
            c.DrawPath(emboss, ep);
        using var gp = Fill(ink);
        c.DrawPath(glyph, gp);
    }

    private static void Btc(SKCanvas c)
    {
        var orange = Ink.Hex(0xF7931A);
        Coin(c, 96, orange);
        var s = 96 / 120f;
        float x = 48, y = 46;
        // The B is built from a stem and two bowls; the two ticks above and below mark the currency sign.
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7 * s, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Butt };
        using var b = new SKPath();
        float l = x - 11 * s, top = y - 19 * s, midY = y - 1 * s, bot = y + 19 * s;
        // The upper bowl and its two bars are one line; the lower bowl starts from the middle bar
        // and so shares it.
        b.MoveTo(l, top);
        b.LineTo(x + 3 * s, top);
        b.CubicTo(x + 16 * s, top, x + 16 * s, midY, x + 3 * s, midY);
        b.LineTo(l, midY);
        b.MoveTo(x + 3 * s, midY);
        b.CubicTo(x + 19 * s, midY, x + 19 * s, bot, x + 3 * s, bot);
        b.LineTo(l, bot);
        // The stem is moved in by half the stroke width of 7 * s, which puts its left side at l,
        // level with the square-cut ends of the bars.
        b.MoveTo(l + 3.5f * s, top);
        b.LineTo(l + 3.5f * s, bot);
        using var fillB = new SKPath();
        // Turning the stroke into a filled outline lets the ticks join it and lets CoinGlyph fill
        // and shift the whole symbol as one path.
        stroke.GetFillPath(b, fillB);
        foreach (var tx in new[] { x - 4 * s, x + 4 * s })
        {
            // Each tick runs 1 past the bar's middle line, so it is rooted in the bar. It stands 7
            // * s out from that line, of which 3.5 * s shows beyond the bar's edge.
            fillB.AddRect(new SKRect(tx - 2.2f * s, top - 7 * s, tx + 2.2f * s, top + 1));
            fillB.AddRect(new SKRect(tx - 2.2f * s, bot - 1, tx + 2.2f * s, bot + 7 * s));
        }
        // Simplify merges the overlapping pieces and can return null; the fallback is then a copy,
        // so each using owns a path of its own.
        using var solid = fillB.Simplify() ?? new SKPath(fillB);
        CoinGlyph(c, solid, orange, SKColors.White, s);
    }

    private static void Dollar(SKCanvas c)
    {
        var gold = Ink.Hex(0xFFC23D);
        Coin(c, 96, gold);
        var s = 96 / 120f;
        float x = 48, y = 46;
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7.5f * s, StrokeCap = SKStrokeCap.Round };
        using var d = new SKPath();
        // Three curves run from the upper right end of the S to its lower left end, and a separate
        // upright goes through the centre, from 26.8 to 65.2 before its round caps.
        d.MoveTo(x + 12 * s, y - 11 * s);
        d.CubicTo(x + 9 * s, y - 18 * s, x - 14 * s, y - 19 * s, x - 13 * s, y - 8 * s);
        d.CubicTo(x - 12 * s, y + 1 * s, x + 13 * s, y - 2 * s, x + 13 * s, y + 8 * s);
        d.CubicTo(x + 13 * s, y + 19 * s, x - 10 * s, y + 19 * s, x - 13 * s, y + 11 * s);
        d.MoveTo(x, y - 24 * s);
        d.LineTo(x, y + 24 * s);
        using var fillD = new SKPath();
        stroke.GetFillPath(d, fillD);
        using var solid = fillD.Simplify() ?? new SKPath(fillD);
        CoinGlyph(c, solid, gold, Ink.Dark(gold, 0.45f), s);
    }

    private static void Hand(SKCanvas c)
    {
        var edge = Ink.Outline;
        // A white glove seen from the back, index finger up, the tip near the top-left.
        c.Save();
        c.Translate(4, 4);
        // The shapes below are laid out upright and turned together. With the shift of 4, the top
        // of the finger at (67, 10) lands near (53, 19).
        c.RotateDegrees(-12, 84, 96);
        var finger = Rounded(new SKRect(52, 10, 82, 96), 15);
        var palm = Rounded(new SKRect(48, 64, 126, 140), 28);
        var c1 = Rounded(new SKRect(76, 62, 128, 88), 13);
        var c2 = Rounded(new SKRect(80, 84, 132, 110), 13);
        var c3 = Rounded(new SKRect(80, 106, 128, 130), 12);
        // Joined into one shape, the parts share a single shadow and outline with no lines between
        // them. The three folded fingers stick out past the palm's right side at 126 by 2, 6 and
        // 2.
        using var hand = Join(finger, palm, c1, c2, c3);
        Shadow(c, hand, 6, 5, 100);
        using (var body = Down(hand.Bounds, SKColors.White, Ink.Hex(0xEEEAF6)))
            c.DrawPath(hand, body);
        c.Save();
        c.ClipPath(hand, SKClipOperation.Intersect, true);
        // Taking away a copy moved up and left leaves a strip along the lower right edges as
        // shade.
        using (var up = Moved(hand, -5, -6))
        using (var rim = Cut(hand, up))
        using (var shade = Fill(Ink.Hex(0xD3CCE6)))
            c.DrawPath(rim, shade);
        c.Restore();
        using (var line = Line(edge, 5))
            c.DrawPath(hand, line);
        // Folded fingers: their lower edges show as short creases.
        using (var crease = Line(edge, 4))
        {
            // Joining removed the borders between the fingers, so the creases put them back, 1
            // above the lower edges at 88 and 110.
            c.DrawLine(96, 87, 124, 87, crease);
            c.DrawLine(98, 109, 126, 109, crease);
        }
        // Thumb folded across the front.
        using var thumb = Turned(Rounded(new SKRect(34, 96, 90, 122), 13), -18, 62, 109);
        // Painted after the hand, with its own shadow and outline, so the thumb lies in front of
        // the palm. It was turned about its own centre, (62, 109).
        Shadow(c, thumb, 3, 2.5f, 60);
        using (var tb = Down(thumb.Bounds, SKColors.White, Ink.Hex(0xECE8F4)))
            c.DrawPath(thumb, tb);
        using (var tl = Line(edge, 5))
            c.DrawPath(thumb, tl);
        // Nail highlight on the pointing finger.
        using (var nail = Fill(Ink.Hex(0xFFE0EA)))
            c.DrawOval(new SKRect(59, 18, 75, 34), nail);
        // Cuff.
        using var cuff = Rounded(new SKRect(56, 132, 122, 154), 9);
        // The cuff starts at 132 and the palm ends at 140, so it covers the outline at the wrist.
        Part(c, cuff, Ink.Amber, 1.1f);
        // Ends the shift and turn, so the ripples below are placed in plain canvas coordinates.
        c.Restore();
        foreach (var p in new[] { finger, palm, c1, c2, c3 }) p.Dispose();
        // Tap ripples beside the fingertip.
        using var wave = Line(Ink.Gold, 5);
        c.DrawArc(new SKRect(30, 14, 66, 50), 190, 70, false, wave);
        using var wave2 = Line(Ink.Gold.WithAlpha(150), 4.5f);
        c.DrawArc(new SKRect(16, 4, 76, 64), 196, 58, false, wave2);
    }

    /// <summary>
    /// Both stars share one shape; an unearned one gets a fainter shadow, a lighter outline and no
    /// white spot.
    /// </summary>
    private static void Star(SKCanvas c, SKColor colour, bool earned)
    {
        using var p = Polygon(StarPoints(60, 63, 56, 26, 5), 9);
        Shadow(c, p, 4, 4, (byte)(earned ? 90 : 60));
        using (var body = Down(p.Bounds, Ink.Light(colour, 0.3f), colour, Ink.Dark(colour, 0.12f)))
            c.DrawPath(p, body);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        // Bevel: every other facet from the centre is a shade darker.
        var tips = StarPoints(60, 63, 70, 26, 5);
        // Five of the ten wedges are darkened, each from the centre to a tip and the next inner
        // corner. The tips use a radius of 70 against the star's 56, so the wedges overshoot and
        // the clip trims them to the rounded edge.
        for (var i = 0; i < 10; i += 2)
        {
            using var facet = new SKPath();
            facet.MoveTo(60, 63);
            facet.LineTo(tips[i]);
            facet.LineTo(tips[(i + 1) % 10]);
            facet.Close();
            using var fp = Fill(Ink.Dark(colour, 0.12f).WithAlpha(130));
            c.DrawPath(facet, fp);
        }
        using (var up = Moved(p, 0, -6))
        using (var rim = Cut(p, up))
        using (var dk = Fill(Ink.Dark(colour, 0.25f).WithAlpha(170)))
            c.DrawPath(rim, dk);
        if (earned)
        {
            c.Save();
            c.RotateDegrees(-30, 44, 40);
            using var spot = Fill(SKColors.White.WithAlpha(180));
            c.DrawOval(new SKRect(36, 34, 54, 44), spot);
            // Drops only the spot's turn; the clip to the star lasts until the next Restore.
            c.Restore();
        }
        c.Restore();
        // Drawn after the clip has gone, since inside it the outer half of the line would be cut
        // away.
        using var line = Line(Ink.Dark(colour, earned ? 0.38f : 0.32f), 4);
        c.DrawPath(p, line);
    }

    private static void DecoStar(SKCanvas c)
    {
        const float x = 35, y = 35;
        // The glow fades to zero alpha at the circle's own radius, so no hard rim shows.
        using (var halo = Glow(new SKPoint(x, y), 34, Ink.Hex(0xFFF4C8).WithAlpha(170), Ink.Gold.WithAlpha(70), Ink.Gold.WithAlpha(0)))
            c.DrawCircle(x, y, 34, halo);
        using var big = Sparkle(x, y, 32, 0.14f);
        using (var bp = Glow(new SKPoint(x, y), 32, SKColors.White, Ink.Hex(0xFFF0B0), Ink.Gold))
            c.DrawPath(big, bp);
        // The smaller sparkle is turned 45 degrees against the large one, and the white core then
        // hides where they meet.
        using var small = Turned(Sparkle(x, y, 16, 0.2f), 45, x, y);
        using var sp = Fill(SKColors.White.WithAlpha(200));
        c.DrawPath(small, sp);
        using var core = Glow(new SKPoint(x, y), 8, SKColors.White, SKColors.White.WithAlpha(0));
        c.DrawCircle(x, y, 8, core);
    }

    private static void Mark(SKCanvas c, SKColor colour, bool right)
    {
        const float x = 70, y = 66, r = 58;
        using var disc = Circle(x, y, r);
        Shadow(c, disc, 6, 5, 90);
        using (var ring = Fill(SKColors.White))
            c.DrawPath(disc, ring);
        // The inner disc has a radius of 50 on a white one of 58, which leaves a white ring 8
        // wide.
        using var inner = Circle(x, y, r - 8);
        using (var body = Down(inner.Bounds, Ink.Light(colour, 0.25f), colour, Ink.Dark(colour, 0.1f)))
            c.DrawPath(inner, body);
        c.Save();
        c.ClipPath(inner, SKClipOperation.Intersect, true);
        // Taking away a copy 7 higher leaves a crescent at the bottom, as shade on the lower edge.
        using (var up = Moved(inner, 0, -7))
        using (var rim = Cut(inner, up))
        using (var dk = Fill(Ink.Dark(colour, 0.2f).WithAlpha(170)))
            c.DrawPath(rim, dk);
        c.Restore();
        using (var line = Line(Ink.Dark(colour, 0.3f).WithAlpha(120), 2))
            c.DrawCircle(x, y, r, line);
        StrokeGlyph(c, (k, p) =>
        {
            if (right)
            {
                using var tick = new SKPath();
                tick.MoveTo(x - 24, y + 1);
                tick.LineTo(x - 7, y + 19);
                tick.LineTo(x + 26, y - 17);
                k.DrawPath(tick, p);
            }
            else
            {
                k.DrawLine(x - 20, y - 20, x + 20, y + 20, p);
                k.DrawLine(x + 20, y - 20, x - 20, y + 20, p);
            }
        }, colour, 15, 1);
    }

    private static void RedBag(SKCanvas c)
    {
        var red = Ink.Hex(0xF0443F);
        var body = new SKRect(8, 6, 92, 122);
        using var bag = Rounded(body, 13);
        Shadow(c, bag, 4, 4, 90);
        using (var bp = Down(body, Ink.Light(red, 0.15f), red, Ink.Dark(red, 0.12f)))
            c.DrawPath(bag, bp);
        c.Save();
        c.ClipPath(bag, SKClipOperation.Intersect, true);
        // Flap folded over the top with a soft shadow under its edge.
        using var flap = new SKPath();
        // The flap is drawn from 0 to 100, wider than the bag's 8 to 92, so the clip hides its top
        // and side lines and only the curved edge shows. The curve's lowest point is 40 / 4 + 84 /
        // 2 + 40 / 4 = 62.
        flap.MoveTo(0, 0);
        flap.LineTo(100, 0);
        flap.LineTo(100, 40);
        flap.QuadTo(50, 84, 0, 40);
        flap.Close();
        // The blurred copy must come before the flap, which covers all of it but the part under
        // the edge.
        using (var fs = Moved(flap, 0, 5))
        using (var sp = Blurred(Ink.Dark(red, 0.5f).WithAlpha(150), 3))
            c.DrawPath(fs, sp);
        using (var fp = Down(0, 64, Ink.Light(red, 0.22f), Ink.Light(red, 0.05f)))
            c.DrawPath(flap, fp);
        using (var fl = Line(Ink.Dark(red, 0.3f), 2.5f))
            c.DrawPath(flap, fl);
        // Gold trim near the bottom.
        using (var trim = Line(Ink.Gold.WithAlpha(210), 3))
            c.DrawLine(8, 108, 92, 108, trim);
        using (var up = Moved(bag, 0, -6))
        using (var rim = Cut(bag, up))
        using (var dk = Fill(Ink.Dark(red, 0.25f).WithAlpha(150)))
            c.DrawPath(rim, dk);
        c.Restore();
        using (var edge = Line(Ink.Dark(red, 0.4f), 3))
            c.DrawPath(bag, edge);
        // Round gold clasp where the flap meets.
        using var clasp = Circle(50, 61, 14);
        // The clasp's centre at 61 sits almost on the flap's lowest point, and it is painted last
        // to lie over the edge.
        Toy(c, clasp, Ink.Gold, 0.8f);
        using var hole = Rounded(new SKRect(45, 56, 55, 66), 2.5f);
        using var hp = Fill(Ink.Dark(Ink.Gold, 0.35f));
        c.DrawPath(hole, hp);
    }

    private static void Counter(SKCanvas c)
    {
        var pill = new SKRect(6, 8, 294, 90);
        using var p = Rounded(pill, pill.Height / 2);
        Shadow(c, p, 5, 5, 90);
        using (var body = Down(pill, Ink.Hex(0x3B2173).WithAlpha(235), Ink.Hex(0x241247).WithAlpha(235)))
            c.DrawPath(p, body);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        Sheen(c, new SKRect(pill.Left + 30, pill.Top + 5, pill.Right - 30, pill.Top + 34), 15, 40);
        c.Restore();
        using var rim = Line(Ink.Gold, 4);
        // SKRect is a struct, so ri is a copy and pill keeps its size. Moving in by 2, half the
        // line width of 4, sets the line's outer side on the pill's edge.
        var ri = pill;
        ri.Inflate(-2, -2);
        using var rp = Rounded(ri, ri.Height / 2);
        c.DrawPath(rp, rim);
        using var inner = Line(Ink.Dark(Ink.Gold, 0.4f).WithAlpha(160), 1.5f);
        // Adds to the first inset, making 6 in all. The gold line ends 4 in and this one starts at
        // 5.25, so a thin dark gap stays between them. The radius is taken afresh from the smaller
        // height to keep the ends round.
        ri.Inflate(-4, -4);
        using var ip = Rounded(ri, ri.Height / 2);
        c.DrawPath(ip, inner);
    }
}
