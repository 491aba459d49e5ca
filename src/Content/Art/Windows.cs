/*
 * Draws the pop-up cards with one routine that varies by size, header height, colour and sparkles.
 * Each list entry states its size twice, for the picture and for the drawing call, and the two
 * must agree. The card is painted from back to front: shadow, lip, frame, cream body, header, then
 * the thin lines. Nested clips confine the header to the body and the stripes to the header, so
 * each Save must keep its Restore.
 */
using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>Pop-up window cards: cream body, coloured header band, framed edge.</summary>
internal static class Windows
{
    public static IEnumerable<ArtBook.Sketch> Sketches() =>
    [
        new("result_window", 920, 1100, c => Window(c, 920, 1100, 200, Ink.Amber, sparkles: true)),
        new("pause_window", 860, 1200, c => Window(c, 860, 1200, 150, Ink.Sky, sparkles: false)),
        new("guide_window", 860, 700, c => Window(c, 860, 700, 150, Ink.Mint, sparkles: false)),
        new("rate_window", 860, 600, c => Window(c, 860, 600, 150, Ink.Coral, sparkles: false)),
        new("notice_window", 820, 460, c => Window(c, 820, 460, 120, Ink.Violet, sparkles: false)),
        new("progress_window", 1000, 1700, c => Window(c, 1000, 1700, 170, Ink.Sky, sparkles: true)),
        new("wheel_window", 960, 1240, c => Window(c, 960, 1240, 170, Ink.Amber, sparkles: true)),
        new("unlock_window", 860, 1000, c => Window(c, 860, 1000, 150, Ink.Violet, sparkles: true)),
    ];

    private static void Window(SKCanvas c, int w, int h, float header, SKColor colour, bool sparkles)
    {
        // The bottom margin is larger, 38 against 14 at the top, to leave room for the lip, 10
        // lower, and the shadow, 16 lower.
        var card = new SKRect(22, 14, w - 22, h - 38);
        const float radius = 54;
        using var p = Rounded(card, radius);
        Shadow(c, p, 16, 16, 120);

        // Frame: a coloured lip all round, darker at the bottom.
        using (var lip = Moved(p, 0, 10))
        using (var lp = Fill(Ink.Dark(colour, 0.3f)))
            c.DrawPath(lip, lp);
        using (var frame = Down(card, Ink.Light(colour, 0.15f), Ink.Dark(colour, 0.05f)))
            c.DrawPath(p, frame);

        var body = card;
        body.Inflate(-12, -12);
        // The radius shrinks by the same 12 as the box, from 54 to 42, which keeps the corners
        // concentric with the frame.
        using var bp = Rounded(body, radius - 12);
        using (var cream = Down(body, Ink.Cream, Ink.Hex(0xF6F0FF)))
            c.DrawPath(bp, cream);

        // Clipping to the body rounds the header's square top corners; it lasts until the sparkles
        // are drawn.
        c.Save();
        c.ClipPath(bp, SKClipOperation.Intersect, true);
        // Header band with a soft curved lower edge.
        var hb = new SKRect(body.Left, body.Top, body.Right, body.Top + header);
        // The lower edge sags: its ends are 18 above the nominal bottom and the control point 22
        // below, so the curve's middle comes to 2 below.
        using var band = new SKPath();
        band.MoveTo(hb.Left, hb.Top);
        band.LineTo(hb.Right, hb.Top);
        band.LineTo(hb.Right, hb.Bottom - 18);
        band.QuadTo(hb.MidX, hb.Bottom + 22, hb.Left, hb.Bottom - 18);
        band.Close();
        using (var under = Moved(band, 0, 8))
        using (var up = Fill(Ink.Dark(colour, 0.12f).WithAlpha(110)))
            c.DrawPath(under, up);
        using (var hp = Down(hb, Ink.Light(colour, 0.3f), colour, Ink.Dark(colour, 0.04f)))
            c.DrawPath(band, hp);
        // Faint diagonal stripes in the header.
        c.Save();
        c.ClipPath(band, SKClipOperation.Intersect, true);
        // Each stripe leans right as it rises, so the loop begins a header's height left of the
        // band to cover its upper left corner too.
        using (var stripe = Line(SKColors.White.WithAlpha(22), 26, round: false))
            for (var x = hb.Left - header; x < hb.Right + header; x += 70)
                c.DrawLine(x, hb.Bottom + 30, x + header + 30, hb.Top - 10, stripe);
        var sheen = new SKRect(hb.Left + 40, hb.Top + 10, hb.Right - 40, hb.Top + header * 0.38f);
        Sheen(c, sheen, sheen.Height / 2, 90);
        c.Restore();

        if (sparkles)
        {
            // The build promises the same bytes on every run, so the seed comes from the card's
            // size, not from a clock: 920 by 1100 gives 29620.
            var dice = new Dice((uint)(w * 31 + h));
            for (var i = 0; i < 9; i++)
            {
                var x = dice.Range(hb.Left + 40, hb.Right - 40);
                var y = dice.Range(hb.Top + 30, hb.Bottom - 40);
                // Skipped positions are not retried, so nine is an upper limit. On the 860-wide
                // card the middle is 430, which leaves x up to 210 and from 650.
                if (MathF.Abs(x - hb.MidX) < 220) continue; // keep the title area clear
                using var s = Sparkle(x, y, dice.Range(8, 16));
                using var f = Fill(SKColors.White.WithAlpha((byte)dice.Range(120, 200)));
                c.DrawPath(s, f);
            }
        }
        c.Restore();

        // Thin inner line round the cream body and a light rim round the frame.
        var line = body;
        line.Inflate(-10, -10);
        using (var lineP = Rounded(line, radius - 22))
        using (var lineInk = Line(Ink.Hex(0xE9E0F5), 3))
        {
            c.Save();
            c.ClipRect(new SKRect(0, hb.Bottom + 14, w, h));
            c.DrawPath(lineP, lineInk);
            c.Restore();
        }
        using (var rim = Line(SKColors.White.WithAlpha(90), 3))
        {
            var r = card;
            r.Inflate(-2, -2);
            using var rp = Rounded(r, radius - 2);
            c.DrawPath(rp, rim);
        }
        using var edge = Line(Ink.Dark(colour, 0.4f), 3);
        c.DrawPath(p, edge);
    }
}
