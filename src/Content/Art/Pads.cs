using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>The rhythm game's pads: round drum pads, one colour each from low to high, and the hub they ring.</summary>
internal static class Pads
{
    public const int Size = 260;

    /// <summary>Each pad's own colour, from the lowest note to the highest: the flash shows it at full strength.</summary>
    public static readonly uint[] Colours = [0xFF5A5F, 0xFF9F1C, 0xFFC83D, 0x2ED18C, 0x3D9BFF, 0x9B6BFF];

    /// <summary>Each pad's own symbol, so no pad is told apart by its colour alone.</summary>
    public static readonly string[] Symbols = ["circle", "triangle", "square", "diamond", "star", "cross"];

    public static IEnumerable<ArtBook.Sketch> Sketches()
    {
        for (var i = 0; i < Colours.Length; i++)
        {
            var colour = Ink.Hex(Colours[i]);
            var symbol = Symbols[i];
            yield return new($"pad_{i}", Size, Size, c => Pad(c, colour, symbol));
        }
        yield return new("pad_hub", 220, 220, Hub);
        yield return new("key_disc", 64, 64, KeyDisc);
    }

    // The disc a number key's digit sits on: dark, so the white digit reads on any backdrop.
    private static void KeyDisc(SKCanvas c)
    {
        using var disc = Circle(32, 32, 29);
        using (var fill = Fill(new SKColor(0x1E, 0x16, 0x3A)))
            c.DrawPath(disc, fill);
        using (var edge = Line(SKColors.White.WithAlpha(220), 3))
            c.DrawPath(disc, edge);
    }

    // At rest the pad is a pale version of its colour with a rim in the full colour; the flash tints it, so the face
    // lights up in the full colour.
    private static void Pad(SKCanvas c, SKColor colour, string symbol)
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
        using var mark = Symbol(symbol, cx, cy + 4, 40);
        using (var ink = Fill(Ink.Dark(colour, 0.55f)))
            c.DrawPath(mark, ink);
        using (var edge = Line(SKColors.White.WithAlpha(200), 4))
            c.DrawPath(mark, edge);
    }

    /// <summary>A pad's symbol about <paramref name="r"/> in radius round (<paramref name="cx"/>, <paramref name="cy"/>).</summary>
    private static SKPath Symbol(string name, float cx, float cy, float r) => name switch
    {
        "circle" => Circle(cx, cy, r * 0.85f),
        "triangle" => Polygon(new SKPoint[] { new(cx, cy - r), new(cx + r * 0.95f, cy + r * 0.7f), new(cx - r * 0.95f, cy + r * 0.7f) }, 6),
        "square" => Rounded(new SKRect(cx - r * 0.78f, cy - r * 0.78f, cx + r * 0.78f, cy + r * 0.78f), 6),
        "diamond" => Polygon(new SKPoint[] { new(cx, cy - r), new(cx + r * 0.8f, cy), new(cx, cy + r), new(cx - r * 0.8f, cy) }, 5),
        "star" => Polygon(StarPoints(cx, cy, r, r * 0.45f, 5), 3),
        _ => Polygon(new SKPoint[]
        {
            new(cx - r * 0.3f, cy - r), new(cx + r * 0.3f, cy - r), new(cx + r * 0.3f, cy - r * 0.3f), new(cx + r, cy - r * 0.3f),
            new(cx + r, cy + r * 0.3f), new(cx + r * 0.3f, cy + r * 0.3f), new(cx + r * 0.3f, cy + r), new(cx - r * 0.3f, cy + r),
            new(cx - r * 0.3f, cy + r * 0.3f), new(cx - r, cy + r * 0.3f), new(cx - r, cy - r * 0.3f), new(cx - r * 0.3f, cy - r * 0.3f),
        }, 4),
    };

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
