/*
 * Paints a sunken rounded square on a 220 by 220 canvas: a soft gradient first, then a darker band
 * clipped to its top edge.
 */
using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>The picture hunt's cell: a soft inset the picture sits on, inside a card.</summary>
internal static class Cells
{
    public static IEnumerable<ArtBook.Sketch> Sketches()
    {
        yield return new("cell_inset", 220, 220, Inset);
    }

    private static void Inset(SKCanvas c)
    {
        var face = new SKRect(8, 8, 212, 212);
        using var p = Rounded(face, 40);
        using (var body = Down(face, Ink.Hex(0xF1ECFB), Ink.Hex(0xE4DCF6)))
            c.DrawPath(p, body);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        // The shape minus its copy 6 lower leaves a band along the top, which reads as shade
        // inside a hollow.
        using (var down = Moved(p, 0, 6))
        using (var rim = Cut(p, down))
        using (var dark = Fill(Ink.Hex(0xC9BDE6).WithAlpha(200)))
            c.DrawPath(rim, dark);
        c.Restore();
    }
}
