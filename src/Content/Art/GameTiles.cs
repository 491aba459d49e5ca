/*
 * Draws the mini-game tiles, the lock badge and two small icons as named sketches. Sketches walks
 * Games, which joins each catalogue row to its entry in Art, and yields three closures per row
 * that end in Tile, directly or through Locked. Tile paints the card, then moves the origin to the
 * emblem's centre and calls the emblem delegate, so emblem methods work in coordinates around (0,
 * 0) and must leave the canvas state balanced. Paint order matters throughout: later shapes cover
 * the ends and edges of earlier ones.
 */
using MindMint.Game;
using SkiaSharp;
using static MindMint.Content.Art.Pen;

namespace MindMint.Content.Art;

/// <summary>The games screen: one tile per mini-game (a greyed, dimmed copy for a locked game, and a cover without the
/// name band for the unlock window), the lock badge,
/// the back arrow and the video icon of the unlock button.</summary>
internal static class GameTiles
{
    /// <summary>
    /// The card and band follow these sizes, but the glow height and emblem centres in Tile are
    /// plain numbers, so a new size means revisiting those too.
    /// </summary>
    public const int Width = 420, Height = 320;

    /// <summary>The colour and emblem of each tile picture the catalogue names.</summary>
    private static readonly Dictionary<string, (SKColor Colour, Action<SKCanvas> Emblem)> Art = new(StringComparer.Ordinal)
    {
        ["game_attention"] = (Ink.Hex(0x7C5CFF), Attention),
        ["game_memory"] = (Ink.Hex(0xFF6FA8), Memory),
        ["game_number"] = (Ink.Hex(0x2EB8D1), Numbers),
        ["game_logic"] = (Ink.Hex(0xFF9F1C), Logic),
        ["game_gradient"] = (Ink.Hex(0x34C27A), Gradient),
        ["game_image"] = (Ink.Hex(0x3D7BFF), Magnifier),
        ["game_rhythm"] = (Ink.Hex(0xE5484D), Rhythm),
    };

    /// <summary>Tile names by game, in the catalogue's order, with each tile's colour and emblem.</summary>
    internal static IReadOnlyList<(string Game, string Tile, SKColor Colour, Action<SKCanvas> Emblem)> Games => For(GameCatalogue.Default);

    /// <summary>The tiles of <paramref name="catalogue"/>; a tile without art of its own gets a colour from its name and
    /// no emblem.</summary>
    internal static IReadOnlyList<(string Game, string Tile, SKColor Colour, Action<SKCanvas> Emblem)> For(GameCatalogue catalogue) =>
        catalogue.Rows.Select(r => Art.TryGetValue(r.Tile, out var art)
            ? (r.Id, r.Tile, art.Colour, art.Emblem)
            : (r.Id, r.Tile, OwnColour(r.Tile), (Action<SKCanvas>)(_ => { }))).ToList();

    // A steady, saturated colour for a tile name: the same name always gets the same hue.
    private static SKColor OwnColour(string tile)
    {
        // Computed by hand because string.GetHashCode differs between runs in .NET. Overflow
        // simply wraps. For "a" it gives 17 * 31 + 97 = 624, and 624 % 360 is hue 264.
        var hash = 17u;
        foreach (var c in tile) hash = hash * 31 + c;
        return SKColor.FromHsv(hash % 360, 65, 90);
    }

    public static IEnumerable<ArtBook.Sketch> Sketches()
    {
        // Games builds a new list on each read, so it is read once here. The loop variables are
        // fresh for each pass, which lets the closures below keep their own colour and emblem.
        foreach (var (_, tile, colour, emblem) in Games)
        {
            yield return new(tile, Width, Height, c => Tile(c, colour, emblem, band: true));
            // The inner closure draws on the same canvas that Locked has put a layer on; that is
            // how the finished tile ends up grey.
            yield return new(tile + "_locked", Width, Height, c => Locked(c, () => Tile(c, colour, emblem, band: true)));
            yield return new(tile + "_cover", Width, Height, c => Tile(c, colour, emblem, band: false));
        }
        yield return new("lock_badge", 110, 130, LockBadge);
        yield return new("icon_back", 120, 120, Back);
        yield return new("icon_video", 80, 64, Video);
    }

    /// <summary>A tile: the game's colour and emblem, with a dark band along the bottom for its name if <paramref name="band"/>.</summary>
    private static void Tile(SKCanvas c, SKColor colour, Action<SKCanvas> emblem, bool band)
    {
        // The card spans (14, 10) to (406, 296). The wider margin at the bottom leaves room for
        // the lip, which reaches y 305, and for the shadow.
        var card = new SKRect(14, 10, Width - 14, Height - 24);
        using var p = Rounded(card, 40);
        Shadow(c, p, 12, 9, 110);
        // The lip is the card's outline moved 9 down and painted before the body, so only its
        // lower sliver shows, as the card's thickness.
        using (var lip = Moved(p, 0, 9))
        using (var lp = Fill(Ink.Dark(colour, 0.35f)))
            c.DrawPath(lip, lp);
        using (var body = Down(card, Ink.Light(colour, 0.3f), colour, Ink.Dark(colour, 0.12f)))
            c.DrawPath(p, body);

        // The glow and band are plain rectangles, and this clip cuts them to the rounded corners.
        // It is lifted before the outlines are stroked, or the outer half of each stroke would be
        // lost.
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using (var glow = Glow(new SKPoint(card.MidX, 112), 170, SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)))
            c.DrawRect(card, glow);
        if (band)
        {
            // Caption band along the bottom, where the game's name is written.
            var strip = new SKRect(card.Left, card.Bottom - 66, card.Right, card.Bottom);
            using var bp = Down(strip, Ink.Dark(colour, 0.42f).WithAlpha(200), Ink.Dark(colour, 0.55f).WithAlpha(230));
            c.DrawRect(strip, bp);
        }
        Sheen(c, new SKRect(card.Left + 30, card.Top + 6, card.Right - 30, card.Top + 40), 17, 80);
        c.Restore();
        using (var rim = Line(SKColors.White.WithAlpha(90), 3))
            c.DrawPath(p, rim);
        using (var edge = Line(Ink.Dark(colour, 0.45f), 3.5f))
            c.DrawPath(p, edge);

        // With a band, the free area runs from y 10 to the band's top at 296 - 66 = 230, so the
        // emblem sits near its middle at 118. Without one it drops to 150, near the middle of the
        // whole card.
        c.Save();
        c.Translate(Width / 2f, band ? 118 : 150);
        emblem(c);
        c.Restore();
    }

    /// <summary>The same drawing in grey and dimmed.</summary>
    private static void Locked(SKCanvas c, Action draw)
    {
        const float k = 0.62f;
        // Rows give the new red, green, blue and alpha. The three colour rows share weights that
        // add up to 1, so the hue vanishes, and k dims the result: white comes to 0.62 before the
        // last column is added. That column lifts blue slightly more, for a cool grey, and the
        // alpha row leaves transparency alone.
        float[] grey =
        [
            0.2126f * k, 0.7152f * k, 0.0722f * k, 0, 0.06f,
            0.2126f * k, 0.7152f * k, 0.0722f * k, 0, 0.06f,
            0.2126f * k, 0.7152f * k, 0.0722f * k, 0, 0.09f,
            0, 0, 0, 1, 0,
        ];
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(grey) };
        // The layer gathers everything draw paints, and the filter is applied once, when Restore
        // merges it back. The drawing needs no knowledge of being locked, but must balance its own
        // Save and Restore calls.
        c.SaveLayer(paint);
        draw();
        c.Restore();
    }

    /// <summary>A small card (face or back) centred on (x, y), turned by <paramref name="turn"/> degrees.</summary>
    private static void MiniCard(SKCanvas c, float x, float y, float scale, float turn, int picture, bool selected = false)
    {
        // Transforms reach a point in reverse order: (100, 95) goes to the origin, then come the
        // scale, the turn and the move to (x, y). So the card turns and shrinks about its own
        // middle. At (0, -6), scale 0.5 and no turn, the card's (0, 0) lands on (-50, -53.5).
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(turn);
        c.Scale(scale);
        c.Translate(-100, -95);
        Cards.Back(c, selected);
        // A negative picture leaves the card face down; an index past the end of Subjects throws.
        if (picture >= 0)
        {
            c.Translate(25, 22);
            Cards.Subjects[picture].Draw(c);
        }
        c.Restore();
    }

    /// <summary>
    /// Gives -1 for a subject that isn't in the table, which MiniCard draws as a face-down card, so
    /// a misspelt name shows up as a missing picture and not as an error.
    /// </summary>
    private static int Pic(string subject) => Array.FindIndex(Cards.Subjects, s => s.Subject == subject);

    private static void Attention(SKCanvas c)
    {
        // Three cards, two of them the same: find the pair.
        MiniCard(c, -112, 8, 0.5f, -10, Pic("star"));
        MiniCard(c, 0, -6, 0.5f, 0, Pic("moon"));
        MiniCard(c, 112, 8, 0.5f, 10, Pic("star"), selected: true);
    }

    private static void Memory(SKCanvas c)
    {
        // Face-down cards with one matching pair turned up.
        MiniCard(c, -120, -30, 0.4f, -6, -1);
        MiniCard(c, -40, -30, 0.4f, 0, Pic("heart"), selected: true);
        MiniCard(c, 40, -30, 0.4f, 0, -1);
        MiniCard(c, 120, -30, 0.4f, 6, -1);
        // The second row has three cards at the same spacing of 80, shifted by 40 so that they sit
        // under the gaps of the first.
        MiniCard(c, -80, 44, 0.4f, -4, -1);
        MiniCard(c, 0, 44, 0.4f, 0, -1);
        MiniCard(c, 80, 44, 0.4f, 4, Pic("heart"), selected: true);
    }

    private static void Numbers(SKCanvas c)
    {
        // Tiles of one, two and three pips with an arrow running through them in order.
        var tiles = new[] { (-110f, 20f, 1), (0f, -14f, 2), (110f, 20f, 3) };
        using (var arrow = Line(SKColors.White.WithAlpha(200), 9))
        using (var path = new SKPath())
        {
            path.MoveTo(-150, 70);
            // The control point at y 110 isn't on the curve; the lowest point is halfway, at (70 +
            // 2 * 110 + 70) / 4 = 90, which stays clear of the tiles.
            path.QuadTo(0, 110, 150, 70);
            c.DrawPath(path, arrow);
            using var head = Polygon(new SKPoint[] { new(168, 60), new(136, 56), new(150, 88) }, 3);
            using var hp = Fill(SKColors.White.WithAlpha(220));
            c.DrawPath(head, hp);
        }
        foreach (var (x, y, pips) in tiles)
        {
            using var tile = Rounded(new SKRect(x - 44, y - 44, x + 44, y + 44), 18);
            Toy(c, tile, SKColors.White, 1f);
            using var dot = Fill(Ink.Hex(0x1F6F86));
            // Pip offsets are from the tile's centre. Two pips on the tile at (0, -14) land on
            // (-16, -30) and (16, 2).
            var spots = pips switch
            {
                1 => new[] { (0f, 0f) },
                2 => new[] { (-16f, -16f), (16f, 16f) },
                _ => new[] { (-20f, -20f), (0f, 0f), (20f, 20f) },
            };
            foreach (var (dx, dy) in spots) c.DrawCircle(x + dx, y + dy, 10, dot);
        }
    }

    private static void Logic(SKCanvas c)
    {
        // A balance with a circle on one pan and a square on the other.
        var wood = Ink.Hex(0x8A4B1F);
        using (var post = Rounded(new SKRect(-8, -62, 8, 74), 6)) Part(c, post, wood);
        using (var foot = Rounded(new SKRect(-60, 66, 60, 86), 10)) Part(c, foot, wood);
        // The beam turns about its own middle, (0, -63), and a negative angle lifts the right end.
        using (var beam = Turned(Rounded(new SKRect(-130, -70, 130, -56), 7), -6, 0, -63)) Part(c, beam, wood);
        using var strings = Line(Ink.Dark(wood, 0.2f), 3);
        // These hanging points follow the tilted beam: 118 * tan 6° is about 12, so the left end
        // is near y -51 and the right near -75. Change the angle and these heights must change
        // with it.
        foreach (var (x, y) in new[] { (-118f, -52f), (118f, -76f) })
        {
            c.DrawLine(x, y, x - 34, y + 54, strings);
            c.DrawLine(x, y, x + 34, y + 54, strings);
            using var pan = new SKPath();
            // Sweeping from 0 to 180 degrees gives the lower half of the oval, and Close adds the
            // flat top at y + 54, exactly where the strings end.
            pan.AddArc(new SKRect(x - 46, y + 34, x + 46, y + 74), 0, 180);
            pan.Close();
            Part(c, pan, Ink.Gold);
        }
        using (var ball = Circle(-118, -6, 22)) Toy(c, ball, Ink.Hex(0xE53935), 0.7f);
        using (var box = Rounded(new SKRect(97, -67, 139, -25), 6)) Toy(c, box, Ink.Hex(0x3D9BFF), 0.7f);
        // Drawn last, to cover the pivot where the beam crosses the post.
        using var knob = Circle(0, -63, 12);
        Toy(c, knob, Ink.Gold, 0.7f);
    }

    private static void Gradient(SKCanvas c)
    {
        // Swatches from light to dark of one colour, one lifted out of the row.
        var hue = Ink.Hex(0x2E8B57);
        // Swatches are 60 wide at steps of 72, from -144 to 144, which centres the row. Dividing
        // by 4f takes the blend from 0 to 1; whole-number division would make the first four
        // alike.
        for (var i = 0; i < 5; i++)
        {
            var x = -144 + i * 72f;
            var y = i == 3 ? -36f : 8f;
            var shade = Ink.Mix(Ink.Light(hue, 0.75f), Ink.Dark(hue, 0.25f), i / 4f);
            using var sw = Rounded(new SKRect(x - 30, y - 52, x + 30, y + 52), 14);
            Toy(c, sw, shade, 0.8f);
        }
    }

    private static void Magnifier(SKCanvas c)
    {
        // A picture card under a magnifying glass.
        MiniCard(c, -34, 6, 0.62f, -8, Pic("fish"));
        var rimColour = Ink.Hex(0xFFC93A);
        // Painted before the lens so that the glass and rim hide its upper end. It turns about its
        // own middle, (69, 64), which swings the lower end to the right.
        using (var handle = Turned(Rounded(new SKRect(58, 24, 80, 104), 10), -40, 69, 64)) Toy(c, handle, Ink.Hex(0x6B3FA0), 0.8f);
        using (var lens = Circle(30, -10, 62))
        using (var glass = Glow(new SKPoint(14, -28), 80, SKColors.White.WithAlpha(150), Ink.Hex(0xBFE4FF).WithAlpha(70)))
            c.DrawPath(lens, glass);
        using var rim = Line(rimColour, 14);
        // A 14-wide stroke on radius 62 covers 55 to 69, which is why the thin edge lines below
        // use those two radii.
        c.DrawCircle(30, -10, 62, rim);
        using var rimEdge = Line(Ink.Dark(rimColour, 0.4f), 3);
        c.DrawCircle(30, -10, 69, rimEdge);
        c.DrawCircle(30, -10, 55, rimEdge);
        using var shine = Line(SKColors.White.WithAlpha(200), 6);
        using var arc = new SKPath();
        // This box is a circle of radius 42 on the lens's centre, and 200 to 260 degrees is its
        // upper left.
        arc.AddArc(new SKRect(-12, -52, 72, 32), 200, 60);
        c.DrawPath(arc, shine);
    }

    private static void Rhythm(SKCanvas c)
    {
        // A drum with two beamed notes above it.
        var red = Ink.Hex(0xFFFFFF);
        using (var shell = Rounded(new SKRect(-92, 10, 92, 84), 22)) Toy(c, shell, Ink.Hex(0xFFD25A), 1f);
        // The colour held in red is white. The head goes on after the shell to cover its top edge.
        using (var head = Oval(new SKRect(-92, -6, 92, 30))) Toy(c, head, red, 1f, shadow: false);
        using (var zig = Line(Ink.Hex(0xB5651D), 5))
        using (var path = new SKPath())
        {
            path.MoveTo(-80, 34);
            // Eight strokes, each 20 across: even steps go down to y 74 and odd ones back to 34,
            // so the line ends at (80, 34), mirroring its start.
            for (var i = 0; i < 8; i++) path.LineTo(-80 + (i + 1) * 20, i % 2 == 0 ? 74 : 34);
            c.DrawPath(path, zig);
        }
        var ink = Ink.Hex(0x3A2E5C);
        using var stem = Line(ink, 8, round: false);
        c.DrawLine(-18, -94, -18, -30, stem);
        c.DrawLine(52, -106, 52, -42, stem);
        // The beam's sides, -22 and 56, are the stems' centres plus or minus half their width of
        // 8, so the outer edges line up.
        using var beam = Polygon(new SKPoint[] { new(-22, -98), new(56, -112), new(56, -94), new(-22, -80) }, 2);
        using var bf = Fill(ink);
        c.DrawPath(beam, bf);
        // Each head is centred 16 left of its stem and is 20 in half-width, so the two overlap.
        foreach (var (x, y) in new[] { (-34f, -28f), (36f, -40f) })
        {
            using var note = Turned(Oval(new SKRect(x - 20, y - 14, x + 20, y + 14)), -20, x, y);
            Toy(c, note, ink, 0.7f, outline: false);
        }
        using var stick = Line(Ink.Hex(0x8A4B1F), 9);
        c.DrawLine(-130, -70, -64, -4, stick);
        c.DrawLine(130, -60, 70, -4, stick);
    }

    private static void LockBadge(SKCanvas c)
    {
        var gold = Ink.Hex(0xFFC93A);
        using (var shackle = Line(Ink.Dark(gold, 0.45f), 20))
        using (var arc = new SKPath())
        {
            // The arc is the top half of a circle, left to right, ending at (85, 40), where the
            // right leg carries on. MoveTo starts the left leg separately. Both legs stop at y 58,
            // behind the body, whose top is at 52.
            arc.AddArc(new SKRect(25, 10, 85, 70), 180, 180);
            arc.LineTo(85, 58);
            arc.MoveTo(25, 40);
            arc.LineTo(25, 58);
            c.DrawPath(arc, shackle);
        }
        using (var shine = Line(Ink.Light(gold, 0.3f), 10))
        using (var arc = new SKPath())
        {
            arc.AddArc(new SKRect(25, 10, 85, 70), 180, 180);
            c.DrawPath(arc, shine);
        }
        using var body = Rounded(new SKRect(10, 52, 100, 118), 16);
        Toy(c, body, gold, 1f);
        // The hole and the slot overlap and share one paint, so they read as a single keyhole.
        using var hole = Circle(55, 78, 10);
        using var hp = Fill(Ink.Dark(gold, 0.55f));
        c.DrawPath(hole, hp);
        using var slot = Rounded(new SKRect(50, 80, 60, 102), 4);
        c.DrawPath(slot, hp);
    }

    private static void Back(SKCanvas c)
    {
        // The centre is above the canvas's middle, leaving 16 below the face against 8 above it.
        const float x = 60, y = 56, r = 48;
        using var face = Circle(x, y, r);
        Button(c, face, Ink.Sky, 7, 0.75f);
        using var arrow = Line(SKColors.White, 12);
        using var path = new SKPath();
        path.MoveTo(x + 8, y - 22);
        path.LineTo(x - 14, y);
        path.LineTo(x + 8, y + 22);
        using var shade = Line(Ink.Dark(Ink.Sky, 0.35f).WithAlpha(150), 12);
        // The shade is the same chevron 3 lower, painted first so that it shows only beneath the
        // white arrow.
        using (var drop = Moved(path, 0, 3)) c.DrawPath(drop, shade);
        c.DrawPath(path, arrow);
    }

    private static void Video(SKCanvas c)
    {
        using var screen = Rounded(new SKRect(6, 8, 56, 56), 10);
        Toy(c, screen, SKColors.White, 0.6f);
        // The lens's short side lies on the screen's right edge, x 56, so the two shapes join.
        using var lens = Polygon(new SKPoint[] { new(56, 26), new(74, 14), new(74, 50), new(56, 38) }, 3);
        Toy(c, lens, SKColors.White, 0.6f);
        using var play = Polygon(new SKPoint[] { new(24, 20), new(42, 32), new(24, 44) }, 2);
        using var pf = Fill(Ink.Coral);
        c.DrawPath(play, pf);
    }
}
