/*
 * Draws the prize wheel's pictures, each listed with its name, pixel size and drawing method. The
 * drawing methods are not told the size and use fixed coordinates, so a size changed in the list
 * needs matching changes in its method. Layers go down from back to front, with the shared button
 * shading under the gold rings.
 */
using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>The prize wheel: its board, the prize tiles and the light that runs round them.</summary>
internal static class Wheel
{
    public static IEnumerable<ArtBook.Sketch> Sketches() =>
    [
        new("wheel_board", 860, 860, Board),
        new("wheel_slot", 250, 250, Slot),
        new("wheel_light", 270, 270, Light),
        new("wheel_spin", 230, 230, Spin),
    ];

    private static void Spin(SKCanvas c)
    {
        // The face covers y 10 to 210 of 230, leaving room below for the 10-unit lip and the
        // shadow.
        using var p = Circle(115, 110, 100);
        Button(c, p, Ink.Coral, lip: 10);
        using var ring = Line(Ink.Light(Ink.Gold, 0.3f), 6);
        c.DrawCircle(115, 106, 86, ring);
    }

    // A deep violet board in a gold frame, with a row of bulbs round the edge.
    private static void Board(SKCanvas c)
    {
        var frame = new SKRect(14, 10, 846, 836);
        using var p = Rounded(frame, 70);
        Shadow(c, p, 12, 14, 110);
        using (var gold = Down(frame, Ink.Light(Ink.Gold, 0.3f), Ink.Amber))
            c.DrawPath(p, gold);
        // SKRect is a struct, so shrinking this copy leaves the frame intact for the bulbs below.
        var inner = frame;
        inner.Inflate(-34, -34);
        using var ip = Rounded(inner, 46);
        using (var night = Down(inner, Ink.NightMid, Ink.Plum))
            c.DrawPath(ip, night);
        using (var edge = Line(Ink.Dark(Ink.Amber, 0.35f), 4))
            c.DrawPath(p, edge);

        const int perSide = 9;
        for (var i = 0; i < perSide; i++)
        {
            // Runs from 54 to 806 in steps of 94. The same value serves as x for the top and
            // bottom rows and as y for the side columns, which works because the frame, 832 by
            // 826, is nearly square.
            var t = frame.Left + 40 + i * (frame.Width - 80) / (perSide - 1);
            foreach (var (x, y) in new[] { (t, frame.Top + 17), (t, frame.Bottom - 17), (frame.Left + 17, t), (frame.Right - 17, t) })
            {
                var on = i % 2 == 0;
                // The gradient's radius, 11, exceeds the drawn radius, 9, so the bulb ends just
                // before the full outer colour.
                using var glow = Glow(new SKPoint(x, y), 11, SKColors.White, on ? Ink.Cream : Ink.Light(Ink.Gold, 0.5f));
                c.DrawCircle(x, y, 9, glow);
            }
        }
    }

    private static void Slot(SKCanvas c)
    {
        var face = new SKRect(12, 8, 238, 232);
        using var p = Rounded(face, 36);
        Button(c, p, Ink.Cream, lip: 10);
        var inner = face;
        inner.Inflate(-14, -14);
        using var ip = Rounded(inner, 26);
        using var ring = Line(Ink.Light(Ink.Gold, 0.2f), 5);
        c.DrawPath(ip, ring);
    }

    // White, so the scene tints it: white when lit, clear when not.
    private static void Light(SKCanvas c)
    {
        var r = new SKRect(10, 10, 260, 260);
        using var p = Rounded(r, 44);
        // The filter is declared before the paint that uses it, so it is disposed after it.
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8))
        using (var wide = Line(SKColors.White.WithAlpha(210), 18))
        {
            wide.MaskFilter = blur;
            c.DrawPath(p, wide);
        }
        using var core = Line(SKColors.White, 7);
        c.DrawPath(p, core);
    }
}
