using SkiaSharp;
using static MindMint.Content.Pen;

namespace MindMint.Content;

/// <summary>The rhythm game's pads: round drum pads, one colour each from low to high, and the hub they ring.</summary>
internal static class Pads
{
    public const int Size = 260;

    /// <summary>Each pad's own colour, from the lowest note to the highest: the flash shows it at full strength.</summary>
    public static readonly uint[] Colours = [0xFF5A5F, 0xFF9F1C, 0xFFC83D, 0x2ED18C, 0x3D9BFF, 0x9B6BFF];

    public static IEnumerable<ArtBook.Sketch> Sketches()
    {
        for (var i = 0; i < Colours.Length; i++)
        {
            var colour = Ink.Hex(Colours[i]);
            yield return new($"pad_{i}", Size, Size, c => Pad(c, colour));
        }
        yield return new("pad_hub", 220, 220, Hub);
    }

    // At rest the pad is a pale version of its colour with a rim in the full colour; the flash tints it, so the face
    // lights up in the full colour.
    private static void Pad(SKCanvas c, SKColor colour)
    {
        const float cx = Size / 2f, cy = Size / 2f - 6;
        using var rim = Circle(cx, cy, 112);
        Button(c, rim, colour, 10);
        using var face = Circle(cx, cy, 90);
        using (var body = Down(face.Bounds, SKColors.White, Ink.Light(colour, 0.62f)))
            c.DrawPath(face, body);
        using (var inner = Line(Ink.Dark(colour, 0.25f).WithAlpha(150), 4))
            c.DrawPath(face, inner);
        // Soft concentric ring like a drum skin, and a gloss.
        using (var skin = Line(Ink.Light(colour, 0.35f).WithAlpha(140), 5))
            c.DrawCircle(cx, cy, 58, skin);
        using var gloss = Fill(SKColors.White.WithAlpha(170));
        c.Save();
        c.RotateDegrees(-30, cx - 40, cy - 48);
        c.DrawOval(new SKRect(cx - 70, cy - 60, cx - 10, cy - 36), gloss);
        c.Restore();
    }

    private static void Hub(SKCanvas c)
    {
        using var disc = Circle(110, 104, 92);
        Toy(c, disc, Ink.Plum, 1.2f);
        var gold = Ink.Gold;
        // Two beamed quavers.
        using var stem = Line(gold, 9, round: false);
        c.DrawLine(94, 60, 94, 122, stem);
        c.DrawLine(150, 50, 150, 112, stem);
        using (var beam = Polygon(new SKPoint[] { new(90, 56), new(154, 44), new(154, 64), new(90, 76) }, 2))
        using (var bf = Fill(gold))
            c.DrawPath(beam, bf);
        foreach (var (x, y) in new[] { (78f, 126f), (134f, 116f) })
        {
            using var head = Turned(Oval(new SKRect(x - 21, y - 15, x + 21, y + 15)), -20, x, y);
            Toy(c, head, gold, 0.7f, outline: false, shadow: false);
        }
    }
}
