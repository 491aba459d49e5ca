using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>
/// The logic game's pictures: one to five things of one kind, drawn in plain white-greys so that the entry's colour,
/// applied as a tint, is the only colour they show. The entries are made from this same table, so what an entry claims
/// is what its picture shows.
/// </summary>
public static class LogicPictures
{
    public const int MaxCount = 5;
    public const string FrameSprite = "logic_frame";
    private const int Size = 300;
    private static readonly SKColor Body = new(0xF6, 0xF6, 0xF6);
    private static readonly SKColor Detail = new(0xC8, 0xC8, 0xC8);
    private static readonly SKColor Pupil = new(0x33, 0x33, 0x33);

    /// <summary>The kinds of thing, each also the description of its entries.</summary>
    public static readonly IReadOnlyList<string> Kinds = ["apple", "fish", "star", "heart", "flower"];

    /// <summary>The tints, as far apart as a player's eye likes them.</summary>
    public static readonly IReadOnlyList<(string Name, byte R, byte G, byte B)> Colours =
    [
        ("red", 0xF0, 0x3E, 0x3E), ("blue", 0x3A, 0x86, 0xFF), ("green", 0x2F, 0xC2, 0x5B),
        ("yellow", 0xFF, 0xC6, 0x1A), ("purple", 0xB0, 0x5C, 0xFF),
    ];

    /// <summary>One entry per kind and count. Its colour walks the palette so that no two entries of one kind or of one
    /// count share a colour: about half of all random pairs then have something in common.</summary>
    public static IEnumerable<(string Kind, int Count, int Colour, string Sprite)> Entries()
    {
        for (var k = 0; k < Kinds.Count; k++)
            for (var n = 1; n <= MaxCount; n++)
                yield return (Kinds[k], n, (k + 2 * (n - 1)) % Colours.Count, SpriteName(Kinds[k], n));
    }

    public static string SpriteName(string kind, int count) => $"logic_{kind}_{count}";

    internal static IEnumerable<ArtBook.Sketch> Sketches()
    {
        yield return new(FrameSprite, 420, 420, c =>
        {
            c.Scale(420f / 200f);
            Cards.Back(c, selected: false);
        });
        Action<SKCanvas>[] draw = [Apple, Fish, Star, Heart, Flower];
        for (var k = 0; k < Kinds.Count; k++)
            for (var n = 1; n <= MaxCount; n++)
            {
                var one = draw[k];
                var count = n;
                yield return new(SpriteName(Kinds[k], n), Size, Size, c => Scatter(c, count, one));
            }
    }

    // Where the things of a picture sit (centres in a 300 box) and how large each is.
    private static ((float X, float Y)[] At, float Size) Layout(int count) => count switch
    {
        1 => ([(150, 150)], 200),
        2 => ([(78, 150), (222, 150)], 128),
        3 => ([(150, 80), (80, 214), (220, 214)], 120),
        4 => ([(80, 80), (220, 80), (80, 220), (220, 220)], 118),
        _ => ([(62, 62), (238, 62), (150, 150), (62, 238), (238, 238)], 96),
    };

    private static void Scatter(SKCanvas c, int count, Action<SKCanvas> one)
    {
        var (at, size) = Layout(count);
        foreach (var (x, y) in at)
        {
            c.Save();
            c.Translate(x - size / 2, y - size / 2);
            c.Scale(size / 100f);
            one(c);
            c.Restore();
        }
    }

    // Each thing is drawn in a 100 x 100 box.

    // The card pictures' apple and heart, brought from their 150 box into this one.
    private static void Apple(SKCanvas c) => FromCards(c, -10, 1.25f, canvas =>
    {
        var (stem, body, leaf) = Cards.AppleParts();
        Part(canvas, stem, Detail, 1.25f);
        Toy(canvas, body, Body, 1.25f, new SKPoint(48, 68));
        Part(canvas, leaf, Detail, 1.25f);
        stem.Dispose();
        body.Dispose();
        leaf.Dispose();
    });

    private static void Fish(SKCanvas c)
    {
        using var tail = Polygon(new SKPoint[] { new(66, 50), new(96, 26), new(90, 50), new(96, 74) }, 5);
        Toy(c, tail, Detail);
        using var body = Oval(new SKRect(4, 24, 76, 76));
        Toy(c, body, Body, gloss: new SKPoint(24, 36));
        using var eyeWhite = Fill(SKColors.White);
        c.DrawCircle(22, 46, 8, eyeWhite);
        using var pupil = Fill(Pupil);
        c.DrawCircle(24, 47, 4.5f, pupil);
        using var fin = Line(Detail, 4);
        c.DrawArc(new SKRect(36, 32, 58, 68), -60, 120, false, fin);
    }

    private static void Star(SKCanvas c)
    {
        using var p = Polygon(StarPoints(50, 54, 48, 22, 5), 6);
        Toy(c, p, Body, gloss: new SKPoint(38, 36));
    }

    private static void Heart(SKCanvas c) => FromCards(c, -12, 1.25f, canvas =>
    {
        using var p = Cards.HeartPath();
        Toy(canvas, p, Body, 1.25f, new SKPoint(42, 48));
    });

    private static void FromCards(SKCanvas c, float dy, float s, Action<SKCanvas> draw)
    {
        c.Save();
        c.Translate(-10, dy);
        c.Scale(1 / s);
        draw(c);
        c.Restore();
    }

    private static void Flower(SKCanvas c)
    {
        var petals = Enumerable.Range(0, 5).Select(i =>
        {
            var a = i * 2 * MathF.PI / 5 - MathF.PI / 2;
            return Circle(50 + 27 * MathF.Cos(a), 52 + 27 * MathF.Sin(a), 21);
        }).ToArray();
        using var flower = Join(petals);
        foreach (var p in petals) p.Dispose();
        Toy(c, flower, Body, gloss: new SKPoint(40, 20));
        using var heart = Circle(50, 52, 15);
        Part(c, heart, Detail);
    }
}
