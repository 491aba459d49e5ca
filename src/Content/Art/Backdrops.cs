/*
 * Paints the night skies, panels, light burst, ribbon and small outline shapes that ArtBook turns
 * into pictures. Sketches only pairs a name and size with a drawing; nothing is painted until
 * ArtBook.Render calls that drawing with a transparent canvas of that size. The drawings work in
 * fixed pixel coordinates and layer from back to front, so the order of the draw calls decides
 * what covers what. No state is kept between them: the random scatter of the skies comes from a
 * generator created inside each call with a constant seed. Paints and paths are native Skia
 * objects, disposed where they are made.
 */
using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>Full-screen backgrounds, plain panels, the light burst and the ribbon.</summary>
internal static class Backdrops
{
    /// <summary>
    /// The sizes here and the coordinates in the drawings are tied only by hand. Enlarging a
    /// picture here leaves empty space and shrinking it cuts the drawing off, because nothing is
    /// scaled to fit.
    /// </summary>
    public static IEnumerable<ArtBook.Sketch> Sketches() =>
    [
        new("bg_main", 1080, 1920, c => Sky(c, busy: true)),
        new("bg_game", 1080, 1920, c => Sky(c, busy: false)),
        new("panel", 900, 420, Panel),
        new("panel_dark", 900, 420, PanelDark),
        new("white", 8, 8, c => c.Clear(SKColors.White)),
        new("light_burst", 700, 700, LightBurst),
        new("ribbon", 800, 180, Ribbon),
        new("drift_ring", 120, 120, c => Drift(c, 0, Ink.Gold)),
        new("drift_square", 120, 120, c => Drift(c, 1, Ink.Mint)),
        new("drift_triangle", 120, 120, c => Drift(c, 2, Ink.Hex(0xFF8FB3))),
        new("drift_plus", 120, 120, c => Drift(c, 3, Ink.Hex(0xA8C8FF))),
    ];

    /// <summary>A soft outline shape for the swinging pieces of the game screens' backgrounds.</summary>
    private static void Drift(SKCanvas c, int shape, SKColor tint)
    {
        // The halo's radius of 58 around the centre (60, 60) ends 2 px inside the 120 px canvas,
        // so its fade is not cut. The ring has radius 70 * 0.48 = 33.6 and, with half of its 9 px
        // line, reaches about 38.
        const float x = 60, y = 60, size = 70;
        using (var halo = Glow(new SKPoint(x, y), 58, tint.WithAlpha(40), tint.WithAlpha(0)))
            c.DrawCircle(x, y, 58, halo);
        using var pen = Line(tint.WithAlpha(120), 9f);
        switch (shape)
        {
            case 0: c.DrawCircle(x, y, size * 0.48f, pen); break;
            case 1:
                using (var sq = Rounded(new SKRect(x - size * 0.42f, y - size * 0.42f, x + size * 0.42f, y + size * 0.42f), size * 0.16f))
                    c.DrawPath(sq, pen);
                break;
            // StarPoints is given the same value for both radii, so the even-numbered points kept
            // here lie 70 * 0.55 = 38.5 px from the centre whether they are tips or notches.
            case 2:
                using (var tri = Polygon(StarPoints(x, y + 6, size * 0.55f, size * 0.55f, 3).Where((_, k) => k % 2 == 0).ToArray(), size * 0.08f))
                    c.DrawPath(tri, pen);
                break;
            // A shape number outside 0 to 2 ends up as the plus sign; Sketches passes 3 for it.
            default:
                c.DrawLine(x - size * 0.4f, y, x + size * 0.4f, y, pen);
                c.DrawLine(x, y - size * 0.4f, x, y + size * 0.4f, pen);
                break;
        }
    }

    /// <summary>
    /// Draws both skies. With busy false, every layer becomes fainter and the scattered pieces
    /// fewer and smaller, which leaves a calmer ground. The layers run from gradient and glows
    /// through discs, outlines and twinkles to the hills, which hide whatever lies behind them, and
    /// the vignette darkens the finished result.
    /// </summary>
    private static void Sky(SKCanvas c, bool busy)
    {
        const int w = 1080, h = 1920;
        var full = new SKRect(0, 0, w, h);
        var top = busy ? Ink.NightTop : Ink.Dark(Ink.NightTop, 0.1f);
        var mid = busy ? Ink.NightMid : Ink.Mix(Ink.NightMid, Ink.NightTop, 0.35f);
        var low = busy ? Ink.NightLow : Ink.Mix(Ink.NightLow, Ink.NightMid, 0.5f);
        using (var g = Down(full, top, mid, low))
            c.DrawRect(full, g);

        // Broad glows: cool light above, warm light below.
        using (var glow = Glow(new SKPoint(540, 520), 760, Ink.Violet.WithAlpha((byte)(busy ? 90 : 50)), Ink.Violet.WithAlpha(0)))
            c.DrawRect(full, glow);
        // The centre lies 130 px below the bottom edge, so only the upper part of this glow shows;
        // with a radius of 900 it fades out at y = 1150.
        using (var warm = Glow(new SKPoint(540, 2050), 900, Ink.Hex(0xFF7A8A).WithAlpha((byte)(busy ? 70 : 35)), Ink.Hex(0xFF7A8A).WithAlpha(0)))
            c.DrawRect(full, warm);

        // One constant seed per variant serves all three scatter loops. Adding, dropping or
        // reordering a Range call, or changing the count of an earlier loop, shifts the values of
        // everything placed after it.
        var dice = new Dice(busy ? 1080u : 1920u);

        // Soft bokeh discs.
        var discs = busy ? 16 : 9;
        for (var i = 0; i < discs; i++)
        {
            var x = dice.Range(-80, w + 80);
            var y = dice.Range(60, h - 200);
            var r = dice.Range(50, busy ? 190 : 150);
            var tint = (i % 3) switch { 0 => Ink.Hex(0xB49BFF), 1 => Ink.Hex(0xFF9BD0), _ => Ink.Hex(0x9BD8FF) };
            var a = (byte)dice.Range(busy ? 14 : 8, busy ? 34 : 18);
            // The middle stop keeps 70% of the centre's alpha, for example 20 then 14 then 0, so
            // the disc stays fairly even before it fades instead of looking like a bright point.
            using var disc = Glow(new SKPoint(x, y), r, tint.WithAlpha(a), tint.WithAlpha((byte)(a * 0.7f)), tint.WithAlpha(0));
            c.DrawCircle(x, y, r, disc);
        }

        // Floating outline shapes: circles, rounded squares, triangles, plus signs.
        var shapes = busy ? 22 : 10;
        for (var i = 0; i < shapes; i++)
        {
            var x = dice.Range(40, w - 40);
            var y = dice.Range(80, h - 260);
            var size = dice.Range(18, busy ? 46 : 34);
            var turn = dice.Range(0, 90);
            // The tint and the shape both follow i % 4, so a shape keeps its colour: gold circles,
            // mint squares, pink triangles, blue plus signs. The drift sketches above use the same
            // pairs, so change them together. With 22 shapes, circles and squares come up six
            // times and the other two five times.
            var tint = (i % 4) switch { 0 => Ink.Gold, 1 => Ink.Mint, 2 => Ink.Hex(0xFF8FB3), _ => Ink.Hex(0xA8C8FF) };
            using var pen = Line(tint.WithAlpha((byte)(busy ? 60 : 34)), size * 0.22f);
            // The turn is about the shape's own centre, so it stays where the dice put it. Without
            // the matching Restore, the turns would add up and carry later shapes, and the layers
            // after them, out of place.
            c.Save();
            c.RotateDegrees(turn, x, y);
            switch (i % 4)
            {
                case 0: c.DrawCircle(x, y, size * 0.55f, pen); break;
                case 1:
                    using (var sq = Rounded(new SKRect(x - size * 0.5f, y - size * 0.5f, x + size * 0.5f, y + size * 0.5f), size * 0.18f))
                        c.DrawPath(sq, pen);
                    break;
                case 2:
                    using (var tri = Polygon(StarPoints(x, y, size * 0.62f, size * 0.62f, 3).Where((_, k) => k % 2 == 0).ToArray(), size * 0.1f))
                        c.DrawPath(tri, pen);
                    break;
                default:
                    c.DrawLine(x - size * 0.45f, y, x + size * 0.45f, y, pen);
                    c.DrawLine(x, y - size * 0.45f, x, y + size * 0.45f, pen);
                    break;
            }
            c.Restore();
        }

        // Twinkles.
        var twinkles = busy ? 46 : 18;
        for (var i = 0; i < twinkles; i++)
        {
            var x = dice.Range(10, w - 10);
            var y = dice.Range(10, h - 300);
            var r = dice.Range(3, busy ? 14 : 8);
            var a = (byte)dice.Range(busy ? 70 : 30, busy ? 190 : 80);
            // Only the busy sky, whose radius may go up to 14, gets past this limit and shows
            // pointed sparkles with a halo. The calm sky asks for at most 8 and so has soft dots
            // alone.
            if (r > 8)
            {
                using var sp = Sparkle(x, y, r);
                using var halo = Glow(new SKPoint(x, y), r * 2.2f, Ink.Hex(0xFFF2C4).WithAlpha((byte)(a / 3)), Ink.Hex(0xFFF2C4).WithAlpha(0));
                c.DrawCircle(x, y, r * 2.2f, halo);
                using var f = Fill(Ink.Hex(0xFFF6DA).WithAlpha(a));
                c.DrawPath(sp, f);
            }
            else
            {
                using var dot = Glow(new SKPoint(x, y), r, SKColors.White.WithAlpha(a), SKColors.White.WithAlpha(0));
                c.DrawCircle(x, y, r, dot);
            }
        }

        // Rolling hills along the bottom for depth.
        var layers = busy ? 3 : 2;
        // The layers go from back to front, each 110 px lower: the base lines are 1590, 1700 and,
        // in the busy sky, 1810. Drawn the other way round, the tall rear hill would cover the
        // near ones.
        for (var k = 0; k < layers; k++)
        {
            var baseY = h - 330 + k * 110;
            var hill = new SKPath();
            hill.MoveTo(0, h);
            hill.LineTo(0, baseY);
            var seg = 4;
            for (var i = 0; i < seg; i++)
            {
                var x0 = i * w / (float)seg;
                var x1 = (i + 1) * w / (float)seg;
                // Negative lift is upwards. Adding k swaps crests and dips from one layer to the
                // next, so the hills do not line up. A curve passes halfway to its control point,
                // so a lift of 55 gives a crest of 27.5 px, well within the 60 px by which the
                // gradient below starts above the base line.
                var lift = ((i + k) % 2 == 0 ? -1 : 1) * (busy ? 55 : 30);
                hill.QuadTo((x0 + x1) / 2, baseY + lift, x1, baseY);
            }
            hill.LineTo(w, h);
            hill.Close();
            var tone = Ink.Mix(Ink.NightLow, Ink.NightTop, 0.25f + k * 0.22f);
            using var hp = Down(baseY - 60, h, Ink.Light(tone, 0.06f).WithAlpha((byte)(busy ? 150 : 110)), tone.WithAlpha((byte)(busy ? 235 : 190)));
            c.DrawPath(hill, hp);
            hill.Dispose();
        }

        // Gentle vignette.
        using var vig = Glow(new SKPoint(540, 900), 1250, SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(busy ? (byte)70 : (byte)90));
        // The first two stops are fully transparent, so the middle stays as it is and only the
        // outskirts darken. The farthest corner is about 1154 px from the centre, short of the
        // radius of 1250, so the last stop's full strength is not reached inside the picture.
        c.DrawRect(full, vig);
    }

    private static void Panel(SKCanvas c)
    {
        // The card stops short of the canvas, by 14 px at the top and 30 at the bottom, which
        // leaves the shadow room to fall downwards.
        var card = new SKRect(24, 14, 876, 390);
        using var p = Rounded(card, 48);
        Shadow(c, p, 10, 12, 80);
        using (var body = Down(card, SKColors.White, Ink.Hex(0xF3F1F8)))
            c.DrawPath(p, body);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        // Taking away a copy moved 8 px up leaves only a strip along the lower edge, 8 px at its
        // thickest, which reads as the card's thickness.
        using (var up = Moved(p, 0, -8))
        using (var rim = Cut(p, up))
        using (var shade = Fill(Ink.Hex(0xDAD6E6)))
            c.DrawPath(rim, shade);
        c.Restore();
        using var edge = Line(Ink.Hex(0xE4E0EE), 2);
        c.DrawPath(p, edge);
    }

    private static void PanelDark(SKCanvas c)
    {
        var card = new SKRect(12, 10, 888, 406);
        using var p = Rounded(card, 44);
        Shadow(c, p, 6, 10, 50);
        using (var body = Down(card, Ink.Hex(0x1A1038).WithAlpha(165), Ink.Hex(0x0E0824).WithAlpha(190)))
            c.DrawPath(p, body);
        var inner = card;
        // The line is inset by 3 and its corner radius drops from 44 to 41, so both curves share a
        // centre and the gap stays even round the corners.
        inner.Inflate(-3, -3);
        using var ip = Rounded(inner, 41);
        using var edge = Line(SKColors.White.WithAlpha(46), 2.5f);
        c.DrawPath(ip, edge);
        Sheen(c, new SKRect(card.Left + 40, card.Top + 10, card.Right - 40, card.Top + 70), 30, 22);
    }

    private static void LightBurst(SKCanvas c)
    {
        const float cx = 350, cy = 350;
        const int rays = 16;
        // The gradient is centred on the burst and not on a ray, so one paint serves all the rays.
        // It is fully clear at 345, just past the ray tips at 340, so they fade out without a
        // visible end.
        using var rayPaint = Glow(new SKPoint(cx, cy), 345,
            Ink.Hex(0xFFF1B8).WithAlpha(230), Ink.Gold.WithAlpha(150), Ink.Amber.WithAlpha(60), Ink.Amber.WithAlpha(0));
        rayPaint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
        for (var i = 0; i < rays; i++)
        {
            // The rays start 360 / 16 = 22.5 degrees apart and are 11 wide, leaving gaps of 11.5.
            // Ray 1, for instance, runs from 17 to 28 degrees.
            var a0 = (i * 360f / rays - 5.5f) * MathF.PI / 180;
            var a1 = (i * 360f / rays + 5.5f) * MathF.PI / 180;
            using var ray = new SKPath();
            ray.MoveTo(cx, cy);
            ray.LineTo(cx + 340 * MathF.Cos(a0), cy + 340 * MathF.Sin(a0));
            ray.LineTo(cx + 340 * MathF.Cos(a1), cy + 340 * MathF.Sin(a1));
            ray.Close();
            c.DrawPath(ray, rayPaint);
        }
        // Painted after the rays so that it covers the point where they all meet.
        using var core = Glow(new SKPoint(cx, cy), 230, Ink.Hex(0xFFF8DC).WithAlpha(220), Ink.Gold.WithAlpha(90), Ink.Gold.WithAlpha(0));
        c.DrawCircle(cx, cy, 230, core);
    }

    private static void Ribbon(SKCanvas c)
    {
        var red = Ink.Coral;
        var deep = Ink.Dark(Ink.Coral, 0.3f);
        var deeper = Ink.Dark(Ink.Coral, 0.52f);

        // Tails sit behind and below the band, with a notch cut in the outer end.
        for (var side = -1; side <= 1; side += 2)
        {
            // Mirrors the right tail from the left one about x = 400: 8 stays 8 on the left and
            // becomes 792 on the right. Every x of a tail must go through it, or the two sides
            // stop matching.
            float Sx(float x) => side < 0 ? x : 800 - x;
            using var tail = new SKPath();
            tail.MoveTo(Sx(170), 64);
            tail.LineTo(Sx(8), 64);
            tail.LineTo(Sx(58), 114);
            tail.LineTo(Sx(8), 164);
            tail.LineTo(Sx(170), 164);
            tail.Close();
            Shadow(c, tail, 6, 5, 80);
            using (var tp = Down(64, 164, Ink.Light(deep, 0.12f), deep))
                c.DrawPath(tail, tp);
            using (var te = Line(deeper, 3))
                c.DrawPath(tail, te);
            using (var trim = Line(Ink.Gold.WithAlpha(200), 4))
            {
                // The trims run 12 px inside the tail's edges. At those heights the notch edge is
                // at x = 20, so starting at 30 keeps the gold clear of it.
                c.DrawLine(Sx(30), 76, Sx(166), 76, trim);
                c.DrawLine(Sx(30), 152, Sx(166), 152, trim);
            }
            // Fold where the tail tucks under the band.
            using var fold = new SKPath();
            fold.MoveTo(Sx(120), 138);
            fold.LineTo(Sx(170), 164);
            fold.LineTo(Sx(170), 138);
            fold.Close();
            using var fp = Fill(deeper);
            c.DrawPath(fold, fp);
        }

        // Main band, gently arched.
        using var band = new SKPath();
        // Both long edges have a control point 36 px above their ends and so rise 18 px in the
        // middle, which keeps the band 110 px high throughout. The top of the arch is at y = 12,
        // where the gradient below begins.
        band.MoveTo(118, 30);
        band.QuadTo(400, -6, 682, 30);
        band.LineTo(682, 140);
        band.QuadTo(400, 104, 118, 140);
        band.Close();
        Shadow(c, band, 7, 7, 90);
        using (var bp = Down(12, 140, Ink.Light(red, 0.22f), red, Ink.Dark(red, 0.14f)))
            c.DrawPath(band, bp);

        // Sheen on the upper half, then gold trims along both edges.
        using (var sheen = new SKPath())
        {
            sheen.MoveTo(130, 46);
            sheen.QuadTo(400, 12, 670, 46);
            sheen.LineTo(670, 74);
            sheen.QuadTo(400, 40, 130, 74);
            sheen.Close();
            using var sp = Fill(SKColors.White.WithAlpha(40));
            c.DrawPath(sheen, sp);
        }
        using var trimTop = new SKPath();
        trimTop.MoveTo(130, 42);
        trimTop.QuadTo(400, 8, 670, 42);
        using var trimLow = new SKPath();
        trimLow.MoveTo(130, 128);
        trimLow.QuadTo(400, 94, 670, 128);
        using (var gold = Line(Ink.Gold, 5))
        {
            c.DrawPath(trimTop, gold);
            c.DrawPath(trimLow, gold);
        }
        // Stroked last so the dark outline lies on top of the fill and stays crisp.
        using (var edge = Line(deeper, 3.5f))
            c.DrawPath(band, edge);
    }
}
