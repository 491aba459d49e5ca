using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>The back of a memory card and the number game's tile, both the size of a card (200x200).</summary>
internal static class BoardArt
{
    public static IEnumerable<ArtBook.Sketch> Sketches() =>
    [
        new("card_back", 200, 200, CardBack),
        new("number_tile", 200, 200, NumberTile),
    ];

    // The same outline as the card face, so a card turning over keeps its shape.
    private static readonly SKRect Face = new(12, 10, 188, 180);

    private static void CardBack(SKCanvas c)
    {
        using var p = Rounded(Face, 34);
        Shadow(c, p, 12, 5, 80);
        using (var lip = Moved(p, 0, 8))
        using (var lp = Fill(Ink.Dark(Ink.Violet, 0.38f)))
            c.DrawPath(lip, lp);
        using (var body = Down(Face, Ink.Light(Ink.Violet, 0.18f), Ink.Violet, Ink.Dark(Ink.Violet, 0.18f)))
            c.DrawPath(p, body);

        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        // A lattice of soft diagonal lines.
        using (var lattice = Line(SKColors.White.WithAlpha(34), 5))
            for (var d = -200f; d <= 400f; d += 34f)
            {
                c.DrawLine(d, Face.Top, d + Face.Height, Face.Bottom, lattice);
                c.DrawLine(d + Face.Height, Face.Top, d, Face.Bottom, lattice);
            }
        using (var glow = Glow(new SKPoint(Face.MidX, Face.MidY), 90, SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)))
            c.DrawRect(Face, glow);
        Sheen(c, new SKRect(Face.Left + 22, Face.Top + 8, Face.Right - 22, Face.Top + 34), 13, 110);
        c.Restore();

        var inner = Face;
        inner.Inflate(-10, -10);
        using (var ip = Rounded(inner, 25))
        using (var il = Line(Ink.Gold.WithAlpha(210), 4))
            c.DrawPath(ip, il);

        // A gold medallion with a sparkle in the middle.
        var (x, y) = (Face.MidX, Face.MidY);
        using (var disc = Circle(x, y, 38))
            Toy(c, disc, Ink.Gold, 0.9f, new SKPoint(x - 14, y - 18));
        using (var sparkle = Sparkle(x, y, 24, 0.22f))
        using (var white = Fill(SKColors.White))
            c.DrawPath(sparkle, white);
    }

    private static void NumberTile(SKCanvas c)
    {
        using var p = Rounded(Face, 34);
        Button(c, p, Ink.Dark(Ink.Sky, 0.28f), lip: 8);
        var inner = Face;
        inner.Inflate(-12, -12);
        using var ip = Rounded(inner, 24);
        using var il = Line(SKColors.White.WithAlpha(60), 3);
        c.DrawPath(ip, il);
    }
}
