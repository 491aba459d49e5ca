/*
 * Draws the light memory card, plain and selected, and the small pictures of things such as an
 * apple or a key. Sketches walks the Subjects table and names each picture by its position, and
 * ArtBook.Render later calls the paired method on a clear canvas. Most pictures follow one
 * pattern: build closed outlines, merge or cut them with Join and Cut, hand them to Toy or Part
 * for painting, then add small details on top. Pieces that should look tucked behind are painted
 * first. Coordinates are pixels in a 150 x 150 box, and the only shared state is the fixed table
 * and the scale S.
 */
using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>Memory-card backs and the twenty card pictures (150x150 each).</summary>
internal static class Cards
{
    /// <summary>
    /// The common weight the pictures pass to Toy and Part, reduced for small pieces such as the
    /// crown's balls. It also sets the width of outlines stroked again by hand: 3.5 * 1.15 is about
    /// 4 px, so changing it alters the whole set together.
    /// </summary>
    private const float S = 1.15f;

    /// <summary>Card picture names in order, with their drawing.</summary>
    internal static readonly (string Subject, Action<SKCanvas> Draw)[] Subjects =
    [
        ("apple", Apple), ("heart", Heart), ("star", StarPic), ("moon", Moon), ("sun", Sun),
        ("cloud", Cloud), ("fish", Fish), ("leaf", Leaf), ("flower", Flower), ("diamond", Diamond),
        ("bell", Bell), ("key", Key), ("cup", Cup), ("house", House), ("tree", Tree),
        ("umbrella", Umbrella), ("anchor", Anchor), ("rocket", Rocket), ("note", Note), ("crown", Crown),
    ];

    /// <summary>
    /// The position in Subjects becomes the name: the apple is pic_00 and the crown pic_19.
    /// Inserting or reordering entries gives existing names other pictures, so a new subject
    /// belongs at the end.
    /// </summary>
    public static IEnumerable<ArtBook.Sketch> Sketches()
    {
        yield return new("card_normal", 200, 200, c => Back(c, selected: false));
        yield return new("card_selected", 200, 200, c => Back(c, selected: true));
        for (var i = 0; i < Subjects.Length; i++)
            yield return new($"pic_{i:00}", 150, 150, Subjects[i].Draw);
    }

    /// <summary>
    /// Paints one card from back to front: glow if selected, shadow, lip, body, ring or thin line,
    /// sheen. Both states share one outline, so a card does not change shape when it is selected.
    /// </summary>
    internal static void Back(SKCanvas c, bool selected)
    {
        // The same rectangle and corner radius as the card back in BoardArt. They must change
        // together, or a card turning over would jump in size.
        var face = new SKRect(12, 10, 188, 180);
        using var p = Rounded(face, 34);
        var lipColour = selected ? Ink.Dark(Ink.Mint, 0.22f) : Ink.Hex(0xD4CCE6);
        if (selected)
        {
            // The blurred copy goes down before the card, so only the light that spills past the
            // edge remains visible.
            using var glow = Blurred(Ink.Mint.WithAlpha(200), 7);
            c.DrawPath(p, glow);
        }
        Shadow(c, p, 12, 5, 80);
        // The lip is the card's own outline moved 8 px down. The body covers all of it but the
        // lowest part, which makes the card look thick; its bottom reaches y = 188 of 200.
        using (var lip = Moved(p, 0, 8))
        using (var lp = Fill(lipColour))
            c.DrawPath(lip, lp);
        using (var body = selected
                   ? Down(face, Ink.Hex(0xF2FFF8), Ink.Hex(0xCFF7E4))
                   : Down(face, SKColors.White, Ink.Hex(0xF4F0FA)))
            c.DrawPath(p, body);
        if (selected)
        {
            var ring = face;
            ring.Inflate(-4, -4);
            using var rp = Rounded(ring, 30);
            using var rl = Line(Ink.Mint, 8);
            c.DrawPath(rp, rl);
        }
        else
        {
            var inner = face;
            inner.Inflate(-9, -9);
            using var ip = Rounded(inner, 26);
            using var il = Line(Ink.Hex(0xEAE4F4), 3);
            c.DrawPath(ip, il);
        }
        Sheen(c, new SKRect(face.Left + 22, face.Top + 8, face.Right - 22, face.Top + 34), 13, 150);
    }

    /// <summary>
    /// Turns an open line into the closed outline of its stroke, so that it can be joined, shaded
    /// and outlined like any other shape. Simplify merges the parts where the stroke overlaps
    /// itself; if it yields null, a copy of the raw outline is returned instead, since the raw one
    /// is disposed here. The caller owns the result.
    /// </summary>
    private static SKPath Stroked(SKPath centre, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var pen = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };
        var outl = new SKPath();
        pen.GetFillPath(centre, outl);
        var solid = outl.Simplify() ?? new SKPath(outl);
        outl.Dispose();
        return solid;
    }

    private static void Apple(SKCanvas c)
    {
        // The three paths belong to this method and are disposed after painting. The stem goes
        // first because its foot, at about y = 54, dips below the apple's hollow at 52 and must
        // vanish behind the body.
        var (stem, body, leaf) = AppleParts();
        Part(c, stem, Ink.Hex(0x7A4A2A), S);
        Toy(c, body, Ink.Hex(0xE53935), S, new SKPoint(48, 68));
        Part(c, leaf, Ink.Hex(0x5CC13A), S);
        stem.Dispose();
        body.Dispose();
        leaf.Dispose();
    }

    /// <summary>The apple's stem, body and leaf outlines in a 150 x 150 box.</summary>
    internal static (SKPath Stem, SKPath Body, SKPath Leaf) AppleParts()
    {
        using var upright = Rounded(new SKRect(71, 20, 80, 54), 4);
        var stem = Turned(upright, 12, 75, 50);
        var body = new SKPath();
        // The outline starts and ends in the hollow at the top, and its two halves mirror each
        // other about x = 75: 128 on the right answers 22 on the left. Move a point on one side
        // and its partner must move too.
        body.MoveTo(75, 52);
        body.CubicTo(90, 38, 130, 40, 128, 86);
        body.CubicTo(126, 118, 100, 138, 88, 134);
        body.CubicTo(82, 132, 68, 132, 62, 134);
        body.CubicTo(50, 138, 24, 118, 22, 86);
        body.CubicTo(20, 40, 60, 38, 75, 52);
        body.Close();
        var leaf = new SKPath();
        leaf.MoveTo(80, 40);
        leaf.CubicTo(86, 22, 104, 16, 116, 20);
        leaf.CubicTo(112, 36, 96, 46, 80, 40);
        leaf.Close();
        return (stem, body, leaf);
    }

    private static void Heart(SKCanvas c)
    {
        using var p = HeartPath();
        Toy(c, p, Ink.Hex(0xFF4F9A), S, new SKPoint(42, 48));
    }

    /// <summary>The heart's outline in a 150 x 150 box.</summary>
    internal static SKPath HeartPath()
    {
        var p = new SKPath();
        // Runs from the lower tip up the left side, through the dip at (75, 38) and down the
        // right. The sides mirror each other about x = 75, so 16 pairs with 134 and 52 with 98.
        p.MoveTo(75, 130);
        p.CubicTo(40, 104, 16, 84, 16, 58);
        p.CubicTo(16, 36, 34, 22, 52, 22);
        p.CubicTo(63, 22, 71, 28, 75, 38);
        p.CubicTo(79, 28, 87, 22, 98, 22);
        p.CubicTo(116, 22, 134, 36, 134, 58);
        p.CubicTo(134, 84, 110, 104, 75, 130);
        p.Close();
        return p;
    }

    private static void StarPic(SKCanvas c)
    {
        using var p = Polygon(StarPoints(75, 81, 72, 33, 5), 9);
        Toy(c, p, Ink.Hex(0xFFE03A), S, new SKPoint(58, 58));
    }

    private static void Moon(SKCanvas c)
    {
        using var disc = Circle(72, 76, 56);
        using var bite = Circle(104, 56, 46);
        // Cutting an offset smaller disc out of the big one leaves a crescent that is thickest,
        // about 48 px, at the lower left. The craters are painted afterwards without a clip, so
        // their positions must stay within that part.
        using var moon = Cut(disc, bite);
        var lilac = Ink.Hex(0xA593FF);
        Toy(c, moon, lilac, S, new SKPoint(36, 74));
        using var crater = Fill(Ink.Dark(lilac, 0.14f));
        c.DrawCircle(46, 104, 7, crater);
        c.DrawCircle(70, 116, 5, crater);
        c.DrawCircle(34, 82, 4, crater);
    }

    private static void Sun(SKCanvas c)
    {
        const float x = 75, y = 75;
        using var rays = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            // Ten rays stand 36 degrees apart, the first pointing straight up. Each is a triangle
            // with its tip 71 px from the centre and its base corners at 28, turned 0.3 radians
            // (about 17 degrees) to either side. The core, with a radius of 34, is painted later
            // and hides the bases.
            var a = i * MathF.PI / 5 - MathF.PI / 2;
            float Px(float r, float da) => x + r * MathF.Cos(a + da);
            float Py(float r, float da) => y + r * MathF.Sin(a + da);
            using var ray = Polygon(new SKPoint[] { new(Px(71, 0), Py(71, 0)), new(Px(28, 0.3f), Py(28, 0.3f)), new(Px(28, -0.3f), Py(28, -0.3f)) }, 5);
            rays.AddPath(ray);
        }
        Toy(c, rays, Ink.Hex(0xFFAE22), S * 0.9f);
        using var core = Circle(x, y, 34);
        Toy(c, core, Ink.Hex(0xFF6E1A), S, new SKPoint(60, 58));
    }

    private static void Cloud(SKCanvas c)
    {
        var parts = new[]
        {
            Circle(50, 86, 27), Circle(80, 68, 35), Circle(108, 86, 24),
            Rounded(new SKRect(22, 82, 130, 114), 16),
        };
        // Joined into one outline, the circles and the flat base get a single edge with no seams
        // inside. The pieces are no longer needed after that and are disposed before painting.
        using var cloud = Join(parts);
        foreach (var p in parts) p.Dispose();
        Toy(c, cloud, Ink.Hex(0x8ED2FF), S, new SKPoint(66, 52));
    }

    private static void Fish(SKCanvas c)
    {
        var teal = Ink.Hex(0x12B5A2);
        // Tail and fin come before the body, which covers their inner ends: the tail begins at x =
        // 96 while the body reaches 112.
        using var tail = Polygon(new SKPoint[] { new(96, 76), new(136, 46), new(128, 76), new(136, 106) }, 6);
        Toy(c, tail, Ink.Dark(teal, 0.08f), S);
        using var fin = Polygon(new SKPoint[] { new(50, 50), new(70, 30), new(86, 50) }, 6);
        Part(c, fin, Ink.Dark(teal, 0.1f), S);
        using var body = Oval(new SKRect(14, 42, 112, 110));
        Toy(c, body, teal, S, new SKPoint(40, 56));
        c.Save();
        // The belly oval extends to y = 118, below the body's lower edge at 110, so the clip trims
        // it to the fish. It is lifted again before the eye is drawn.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var belly = Fill(Ink.Light(teal, 0.45f).WithAlpha(150)))
            c.DrawOval(new SKRect(24, 84, 100, 118), belly);
        using (var stripe = Line(Ink.Dark(teal, 0.18f).WithAlpha(160), 5))
        {
            c.DrawArc(new SKRect(54, 46, 86, 106), -60, 120, false, stripe);
            c.DrawArc(new SKRect(72, 50, 98, 102), -60, 120, false, stripe);
        }
        c.Restore();
        using var eyeW = Fill(SKColors.White);
        c.DrawCircle(38, 70, 10, eyeW);
        using var pupil = Fill(Ink.Outline);
        c.DrawCircle(40, 71, 5.5f, pupil);
        using var glint = Fill(SKColors.White);
        c.DrawCircle(41.5f, 69, 1.8f, glint);
    }

    private static void Leaf(SKCanvas c)
    {
        var green = Ink.Hex(0x7CC83A);
        using var leaf = new SKPath();
        leaf.MoveTo(30, 122);
        leaf.CubicTo(24, 72, 58, 26, 126, 22);
        leaf.CubicTo(128, 90, 88, 126, 30, 122);
        leaf.Close();
        // The stem starts on the leaf's base point (30, 122) and is painted first, so the leaf
        // hides the joint.
        using var stem = Stroked(Line2(30, 122, 18, 134), 7);
        Part(c, stem, Ink.Dark(green, 0.25f), S);
        Toy(c, leaf, green, S, new SKPoint(58, 62));
        using var vein = Line(Ink.Dark(green, 0.3f).WithAlpha(200), 4);
        c.DrawLine(34, 118, 112, 38, vein);
        using var twig = Line(Ink.Dark(green, 0.3f).WithAlpha(170), 3);
        // The twigs branch from (60, 92) and (82, 70), which lie within about 2 px of the main
        // vein. If the vein moves, these points must follow it.
        c.DrawLine(60, 92, 54, 66, twig);
        c.DrawLine(60, 92, 86, 96, twig);
        c.DrawLine(82, 70, 78, 48, twig);
        c.DrawLine(82, 70, 104, 72, twig);
    }

    private static SKPath Line2(float x0, float y0, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        return p;
    }

    private static void Flower(SKCanvas c)
    {
        const float x = 75, y = 75;
        var petals = new SKPath[5];
        for (var i = 0; i < 5; i++)
        {
            // Petals sit 72 degrees apart, starting at the top. Neighbouring centres are about 40
            // px apart and the radius is 26, so the petals overlap and fuse into a ring. The hole
            // left in the middle reaches about 11 px out, and the yellow heart with its radius of
            // 20 covers it.
            var a = (-90 + i * 72) * MathF.PI / 180;
            petals[i] = Circle(x + 34 * MathF.Cos(a), y + 34 * MathF.Sin(a), 26);
        }
        using var ring = Join(petals);
        foreach (var p in petals) p.Dispose();
        Toy(c, ring, Ink.Hex(0xC04ADB), S, new SKPoint(60, 30));
        using var heart = Circle(x, y, 20);
        Toy(c, heart, Ink.Hex(0xFFD23F), S * 0.8f, new SKPoint(68, 68), shadow: false);
    }

    private static void Diamond(SKCanvas c)
    {
        var cyan = Ink.Hex(0x2FD9EC);
        var top = 36f;
        var girdle = 62f;
        var pts = new SKPoint[] { new(44, top), new(106, top), new(134, girdle), new(75, 134), new(16, girdle) };
        using var gem = Polygon(pts, 4);
        Toy(c, gem, cyan, S, new SKPoint(50, 46));
        c.Save();
        // The facets have sharp corners while the gem's are rounded, so they are clipped to the
        // gem. Only the upper left facet is lightened and the right-hand ones darkened; the rest
        // keeps the base colour, which makes the light seem to come from the left.
        c.ClipPath(gem, SKClipOperation.Intersect, true);
        using var light = Fill(Ink.Light(cyan, 0.45f).WithAlpha(190));
        using var dark = Fill(Ink.Dark(cyan, 0.15f).WithAlpha(170));
        using var t1 = Polygon(new SKPoint[] { new(44, top), new(75, girdle), new(16, girdle) }, 0);
        c.DrawPath(t1, light);
        using var t2 = Polygon(new SKPoint[] { new(106, top), new(134, girdle), new(75, girdle) }, 0);
        c.DrawPath(t2, dark);
        using var t3 = Polygon(new SKPoint[] { new(75, girdle), new(134, girdle), new(75, 134) }, 0);
        c.DrawPath(t3, dark);
        c.Restore();
        using var facet = Line(Ink.Dark(cyan, 0.35f).WithAlpha(170), 2.5f);
        c.DrawLine(16, girdle, 134, girdle, facet);
        c.DrawLine(44, top, 75, girdle, facet);
        c.DrawLine(106, top, 75, girdle, facet);
        c.DrawLine(75, girdle, 75, 134, facet);
        c.DrawLine(44, girdle, 75, 134, facet);
        c.DrawLine(106, girdle, 75, 134, facet);
        // The facets were painted right up to the edge, so the outline is stroked again over them.
        using var edge = Line(Ink.Dark(cyan, 0.42f), 3.5f * S);
        c.DrawPath(gem, edge);
    }

    private static void Bell(SKCanvas c)
    {
        var silver = Ink.Hex(0x9DBBEB);
        using var loop = Circle(75, 22, 9);
        using var hole = Circle(75, 22, 4);
        using var ring = Cut(loop, hole);
        Part(c, ring, Ink.Dark(silver, 0.1f), S);
        // The clapper spans y = 104 to 128 and is painted before the body, which ends at 110, so
        // only its lower 18 px hang out.
        using var clapper = Circle(75, 116, 12);
        Toy(c, clapper, Ink.Hex(0x8A5A2B), S);
        using var body = new SKPath();
        body.MoveTo(75, 28);
        body.CubicTo(100, 28, 106, 48, 106, 72);
        body.LineTo(106, 88);
        body.CubicTo(106, 98, 124, 102, 124, 110);
        body.LineTo(26, 110);
        body.CubicTo(26, 102, 44, 98, 44, 88);
        body.LineTo(44, 72);
        body.CubicTo(44, 48, 50, 28, 75, 28);
        body.Close();
        Toy(c, body, silver, S, new SKPoint(60, 50));
        using var band = Line(Ink.Dark(silver, 0.22f), 4);
        c.DrawLine(46, 86, 104, 86, band);
    }

    private static void Key(SKCanvas c)
    {
        var cobalt = Ink.Hex(0x3D6DF2);
        c.Save();
        // The key is built lying flat along y = 75 and the canvas is turned, which keeps its
        // coordinates simple. The bow ends up at the lower left, and the highlight point given to
        // Toy turns with it.
        c.RotateDegrees(-40, 75, 75);
        using var bow = Circle(40, 75, 28);
        using var eye = Circle(40, 75, 11);
        using var shaft = Rounded(new SKRect(60, 67, 138, 83), 5);
        // The teeth start at y = 76, inside the shaft that ends at 83, so joining them leaves no
        // gap.
        using var t1 = Rounded(new SKRect(112, 76, 124, 102), 3);
        using var t2 = Rounded(new SKRect(96, 76, 106, 96), 3);
        using var whole = Join(bow, shaft, t1, t2);
        using var key = Cut(whole, eye);
        Toy(c, key, cobalt, S, new SKPoint(30, 58));
        c.Restore();
    }

    private static void Cup(SKCanvas c)
    {
        var cocoa = Ink.Hex(0x9A5B3A);
        // The handle is a ring centred on the mug's right side at x = 104. The mug is painted over
        // its left half, leaving a half ring outside.
        using var handleOuter = Circle(104, 88, 22);
        using var handleHole = Circle(104, 88, 11);
        using var handle = Cut(handleOuter, handleHole);
        Toy(c, handle, Ink.Dark(cocoa, 0.08f), S);
        using var mug = Rounded(new SKRect(26, 52, 104, 130), 16);
        Toy(c, mug, cocoa, S, new SKPoint(42, 72));
        c.Save();
        c.ClipPath(mug, SKClipOperation.Intersect, true);
        using (var stripe = Fill(Ink.Hex(0xFFE1C2)))
            c.DrawRect(new SKRect(26, 92, 104, 104), stripe);
        c.Restore();
        using var rim = Oval(new SKRect(28, 46, 102, 62));
        Part(c, rim, Ink.Dark(cocoa, 0.35f), S);
        using var steam = Line(Ink.Hex(0xB9B3D6), 6);
        foreach (var x0 in new[] { 52f, 76f })
        {
            using var w = new SKPath();
            w.MoveTo(x0, 38);
            // Control points 10 px to the left and then to the right bend each wisp into an S. It
            // starts at y = 38, clear of the rim's top at 46.
            w.CubicTo(x0 - 10, 30, x0 + 10, 22, x0, 12);
            c.DrawPath(w, steam);
        }
    }

    private static void House(SKCanvas c)
    {
        using var chimney = Rounded(new SKRect(96, 26, 112, 62), 3);
        Part(c, chimney, Ink.Hex(0xB5533A), S);
        using var walls = Rounded(new SKRect(34, 68, 116, 130), 8);
        Toy(c, walls, Ink.Hex(0xFFE0A8), S, new SKPoint(50, 90));
        // The roof is painted after the chimney and walls to hide where they meet: the walls start
        // at y = 68, above the eaves at 78, and the chimney's foot at 62 lies within the roof's
        // slope.
        using var roof = Polygon(new SKPoint[] { new(75, 20), new(136, 78), new(14, 78) }, 8);
        Toy(c, roof, Ink.Hex(0xF0573A), S, new SKPoint(62, 42));
        using var door = Rounded(new SKRect(62, 96, 88, 130), 8);
        Part(c, door, Ink.Hex(0x3A78F0), S);
        using var window = Rounded(new SKRect(92, 88, 108, 104), 3);
        Part(c, window, Ink.Hex(0x9FE0FF), S * 0.8f);
        using var knob = Fill(Ink.Gold);
        c.DrawCircle(82, 114, 2.8f, knob);
    }

    private static void Tree(SKCanvas c)
    {
        using var trunk = Rounded(new SKRect(64, 88, 86, 136), 6);
        Toy(c, trunk, Ink.Hex(0x8B5A34), S);
        // The lowest circle reaches y = 116 and the crown is painted after the trunk, so of the
        // trunk only about the last 20 px, down to 136, can be seen.
        var parts = new[] { Circle(75, 50, 34), Circle(46, 74, 27), Circle(104, 74, 27), Circle(75, 88, 28) };
        using var crown = Join(parts);
        foreach (var p in parts) p.Dispose();
        Toy(c, crown, Ink.Hex(0x2F9E4C), S, new SKPoint(60, 32));
        using var dot = Fill(Ink.Hex(0xE8403A));
        c.DrawCircle(56, 70, 5, dot);
        c.DrawCircle(94, 56, 5, dot);
        c.DrawCircle(90, 90, 5, dot);
    }

    private static void Umbrella(SKCanvas c)
    {
        var coral = Ink.Hex(0xFF5A5F);
        using var handle = new SKPath();
        handle.MoveTo(75, 76);
        handle.LineTo(75, 120);
        // The negative sweep runs from the left side through the bottom to the right, forming the
        // hook. The arc starts at (75, 120), exactly where the shaft ends; moving one without the
        // other adds a connecting line.
        handle.ArcTo(new SKRect(75, 108, 99, 132), 180, -180, false);
        using var hp = Stroked(handle, 8);
        Part(c, hp, Ink.Hex(0x5B4E7A), S);
        using var canopy = new SKPath();
        canopy.MoveTo(14, 82);
        canopy.CubicTo(14, 44, 42, 20, 75, 20);
        canopy.CubicTo(108, 20, 136, 44, 136, 82);
        // Four scallops, each 30.5 px wide, run back from right to left along y = 82. The middle
        // panel below starts and ends at the joints 44.5 and 105.5, so it spans the two inner
        // ones.
        canopy.QuadTo(121, 68, 105.5f, 82);
        canopy.QuadTo(90, 68, 75, 82);
        canopy.QuadTo(60, 68, 44.5f, 82);
        canopy.QuadTo(29, 68, 14, 82);
        canopy.Close();
        Toy(c, canopy, coral, S, new SKPoint(44, 40));
        c.Save();
        c.ClipPath(canopy, SKClipOperation.Intersect, true);
        using var band = Fill(Ink.Light(coral, 0.35f).WithAlpha(170));
        using var mid = new SKPath();
        mid.MoveTo(75, 18);
        mid.QuadTo(52, 40, 44.5f, 86);
        mid.LineTo(105.5f, 86);
        mid.QuadTo(98, 40, 75, 18);
        mid.Close();
        c.DrawPath(mid, band);
        c.Restore();
        // The light panel overshoots the canopy and is clipped to it, which still paints over the
        // inner edge; the outline is therefore drawn again.
        using var edge = Line(Ink.Dark(coral, 0.42f), 3.5f * S);
        c.DrawPath(canopy, edge);
        using var tip = Fill(Ink.Dark(coral, 0.35f));
        c.DrawCircle(75, 17, 4, tip);
    }

    private static void Anchor(SKCanvas c)
    {
        using var centre = new SKPath();
        centre.MoveTo(75, 40);
        centre.LineTo(75, 126);
        centre.MoveTo(52, 56);
        centre.LineTo(98, 56);
        // The arc belongs to an ellipse centred on (75, 88) with radii 45 and 38. Sweeping from 18
        // to 162 degrees passes the bottom at (75, 126), where the shaft ends, so the strokes
        // meet.
        centre.AddArc(new SKRect(30, 50, 120, 126), 18, 144);
        using var body = Stroked(centre, 11);
        using var ringO = Circle(75, 28, 14);
        using var ringI = Circle(75, 28, 6);
        using var ring = Cut(ringO, ringI);
        var la = 162 * MathF.PI / 180;
        var ra = 18 * MathF.PI / 180;
        // The arrowheads sit on the ends of the arc, worked out from the same centre, radii and
        // angles: about (32, 100) and (118, 100). Any change to the arc must be repeated here.
        var l = new SKPoint(75 + 45 * MathF.Cos(la), 88 + 38 * MathF.Sin(la));
        var r = new SKPoint(75 + 45 * MathF.Cos(ra), 88 + 38 * MathF.Sin(ra));
        using var lHead = Polygon(new SKPoint[] { new(l.X - 12, l.Y + 8), new(l.X - 4, l.Y - 18), new(l.X + 12, l.Y + 2) }, 2);
        using var rHead = Polygon(new SKPoint[] { new(r.X + 12, r.Y + 8), new(r.X + 4, r.Y - 18), new(r.X - 12, r.Y + 2) }, 2);
        using var anchor = Join(body, ring, lHead, rHead);
        Toy(c, anchor, Ink.Hex(0x2D4C96), S, new SKPoint(70, 22));
    }

    private static void Rocket(SKCanvas c)
    {
        var red = Ink.Hex(0xF2474A);
        c.Save();
        // The rocket is drawn upright and tilted by the canvas. The inner Save and Restore further
        // down drop only the clip, and the last Restore undoes the tilt, so the pairs must stay
        // balanced.
        c.RotateDegrees(38, 75, 75);
        using var flame = new SKPath();
        flame.MoveTo(62, 110);
        flame.QuadTo(75, 150, 88, 110);
        flame.Close();
        Part(c, flame, Ink.Hex(0xFFA629), S, outline: false);
        using var core = Oval(new SKRect(69, 108, 81, 128));
        using var cp = Fill(Ink.Hex(0xFFE36B));
        c.DrawPath(core, cp);
        using var finL = Polygon(new SKPoint[] { new(52, 78), new(32, 114), new(54, 108) }, 4);
        using var finR = Polygon(new SKPoint[] { new(98, 78), new(118, 114), new(96, 108) }, 4);
        Toy(c, finL, red, S);
        Toy(c, finR, red, S);
        using var body = new SKPath();
        body.MoveTo(75, 10);
        body.CubicTo(100, 28, 104, 62, 99, 110);
        body.LineTo(51, 110);
        body.CubicTo(46, 62, 50, 28, 75, 10);
        body.Close();
        Toy(c, body, Ink.Hex(0xECEFF7), S, new SKPoint(62, 44));
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // A plain rectangle down to y = 36 becomes a curved nose cone because it is clipped to the
        // body. It covers the body's edge there, so the outline is stroked again.
        using (var nose = Fill(red))
            c.DrawRect(new SKRect(40, 0, 110, 36), nose);
        c.Restore();
        using (var edge = Line(Ink.Dark(Ink.Hex(0xECEFF7), 0.55f), 3.5f * S))
            c.DrawPath(body, edge);
        using var window = Circle(75, 62, 13);
        // The frame's radius is 17 and the pane's 13, so painting the frame first leaves a 4 px
        // rim around the glass.
        using (var wr = Fill(Ink.Hex(0x5B6C8F)))
            c.DrawCircle(75, 62, 17, wr);
        Part(c, window, Ink.Hex(0x56C6FF), S, outline: false);
        using var glint = Fill(SKColors.White.WithAlpha(200));
        c.DrawCircle(70, 57, 4, glint);
        c.Restore();
    }

    private static void Note(SKCanvas c)
    {
        var headL = Turned(Oval(new SKRect(26, 100, 64, 128)), -20, 45, 114);
        var headR = Turned(Oval(new SKRect(86, 88, 124, 116)), -20, 105, 102);
        // The right note repeats the left one 60 px across and 12 px higher. Both stems end inside
        // the slanted beam, for example at y = 38 where the beam runs from 34 to 54, so the join
        // has no gaps.
        var stemL = Rounded(new SKRect(55, 38, 65, 112), 3);
        var stemR = Rounded(new SKRect(115, 26, 125, 100), 3);
        var beam = Polygon(new SKPoint[] { new(55, 34), new(125, 20), new(125, 40), new(55, 54) }, 3);
        using var note = Join(headL, headR, stemL, stemR, beam);
        foreach (var p in new[] { headL, headR, stemL, stemR, beam }) p.Dispose();
        Toy(c, note, Ink.Hex(0x6A4AEF), S, new SKPoint(40, 108));
    }

    private static void Crown(SKCanvas c)
    {
        var gold = Ink.Hex(0xFFB41A);
        // These repeat the three points of the body polygon below and must change with them. Each
        // ball is centred 4 px above its tip and painted first, so the crown overlaps its lower
        // part and the ball seems to rest on the point.
        var tips = new SKPoint[] { new(18, 48), new(75, 28), new(132, 48) };
        foreach (var t in tips)
        {
            using var ball = Circle(t.X, t.Y - 4, 8);
            Toy(c, ball, gold, S * 0.7f);
        }
        using var body = Polygon(new SKPoint[]
        {
            new(18, 48), new(48, 80), new(75, 28), new(102, 80), new(132, 48), new(124, 118), new(26, 118),
        }, 5);
        Toy(c, body, gold, S, new SKPoint(46, 88));
        using var band = Rounded(new SKRect(24, 104, 126, 126), 6);
        Part(c, band, Ink.Dark(gold, 0.12f), S);
        using var ruby = Polygon(new SKPoint[] { new(75, 62), new(87, 80), new(75, 98), new(63, 80) }, 3);
        Part(c, ruby, Ink.Hex(0xE8304E), S);
        using var sapphire = Fill(Ink.Hex(0x2F7BFF));
        c.DrawCircle(44, 115, 5.5f, sapphire);
        c.DrawCircle(106, 115, 5.5f, sapphire);
        using var emerald = Fill(Ink.Hex(0x2ED18C));
        c.DrawCircle(75, 115, 5.5f, emerald);
    }
}
