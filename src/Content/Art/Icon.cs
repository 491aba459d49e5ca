/*
 * Draws the application icon as a single sketch, painting the sky tile first, then two heart cards
 * tilted towards opposite sides, and the sparkle last so that it lies on top.
 */
using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>The window icon: two matching cards on the night-sky tile, the game in one glance.</summary>
internal static class Icon
{
    public static IEnumerable<ArtBook.Sketch> Sketches() => [new("app_icon", 256, 256, Draw)];

    private static void Draw(SKCanvas c)
    {
        var tile = new SKRect(8, 8, 248, 248);
        using (var p = Rounded(tile, 56))
        using (var sky = Down(tile, Ink.NightLow, Ink.NightMid, Ink.NightTop))
        {
            c.DrawPath(p, sky);
            using var glow = Glow(new SKPoint(128, 110), 150, Ink.Violet.WithAlpha(120), Ink.Violet.WithAlpha(0));
            c.DrawPath(p, glow);
        }
        // First throws if the card table has no "heart", so a renamed subject stops the drawing.
        var heart = Cards.Subjects.First(s => s.Subject == "heart").Draw;
        foreach (var (x, y, turn) in new[] { (70f, 128f, -12f), (186f, 128f, 12f) })
        {
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(turn);
            c.Scale(0.56f);
            // Brings the card's (100, 95) to the origin before the scale and turn act, so each
            // card pivots about that point.
            c.Translate(-100, -95);
            // Only the right-hand card, turned by +12, is selected.
            Cards.Back(c, selected: turn > 0);
            c.Translate(25, 22);
            heart(c);
            c.Restore();
        }
        using var spark = Sparkle(128, 52, 22);
        using var gold = Fill(Ink.Gold);
        c.DrawPath(spark, gold);
    }
}
