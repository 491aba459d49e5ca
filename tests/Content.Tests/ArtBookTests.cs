/*
 * Checks the pictures that ArtBook draws: repeatable bytes, unique names, sizes, transparency,
 * edge colours, and how well the card pictures can be told apart. ArtFixture draws the whole set
 * once and xUnit hands that one instance to each test, so tests must only read it. Pixel checks
 * decode the PNG through PngFile, whose Rgba array holds four bytes a pixel with alpha last. The
 * card test reduces each picture to a Look, a mean colour and a mask of solid pixels, and compares
 * these in pairs.
 */
using MindMint.Content.Art;
using SkiaSharp;

namespace MindMint.Content.Tests;

public sealed class ArtFixture
{
    /// <summary>
    /// The initializer runs once per fixture. An expression-bodied property would draw everything
    /// again at each access.
    /// </summary>
    public IReadOnlyList<Picture> Pictures { get; } = ArtBook.DrawAll();
}

public sealed class ArtBookTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    [Fact]
    public void Drawing_twice_gives_the_same_bytes()
    {
        var again = ArtBook.DrawAll();
        // Equal name sequences also mean equal counts, which makes the indexing in the loop below
        // valid.
        Assert.Equal(art.Pictures.Select(p => p.Name), again.Select(p => p.Name));
        for (var i = 0; i < again.Count; i++)
            Assert.True(art.Pictures[i].Png.AsSpan().SequenceEqual(again[i].Png), $"{again[i].Name} differs between runs");
    }

    [Fact]
    public void Names_are_unique_and_cover_twenty_card_pictures()
    {
        var names = art.Pictures.Select(p => p.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // The format pads to two digits, so this looks for pic_00 to pic_19.
        for (var i = 0; i < 20; i++) Assert.Contains($"pic_{i:00}", names);
    }

    [Theory]
    [InlineData("bg_main", 1080, 1920)]
    [InlineData("bg_game", 1080, 1920)]
    [InlineData("panel", 900, 420)]
    [InlineData("panel_dark", 900, 420)]
    [InlineData("white", 8, 8)]
    [InlineData("btn_green", 520, 150)]
    [InlineData("btn_orange", 520, 150)]
    [InlineData("btn_blue", 520, 150)]
    [InlineData("btn_gray", 520, 150)]
    [InlineData("btn_round_close", 96, 96)]
    [InlineData("icon_share", 110, 110)]
    [InlineData("icon_home", 160, 160)]
    [InlineData("icon_replay", 160, 160)]
    [InlineData("icon_clock", 72, 72)]
    [InlineData("icon_btc", 96, 96)]
    [InlineData("icon_dollar", 96, 96)]
    [InlineData("icon_hand", 160, 160)]
    [InlineData("star_gold", 120, 120)]
    [InlineData("star_gray", 120, 120)]
    [InlineData("star_deco", 70, 70)]
    [InlineData("card_normal", 200, 200)]
    [InlineData("card_selected", 200, 200)]
    [InlineData("card_back", 200, 200)]
    [InlineData("number_tile", 200, 200)]
    [InlineData("pic_00", 150, 150)]
    [InlineData("pic_19", 150, 150)]
    [InlineData("mark_right", 140, 140)]
    [InlineData("mark_wrong", 140, 140)]
    [InlineData("redbag", 100, 130)]
    [InlineData("redbag_counter", 300, 100)]
    [InlineData("light_burst", 700, 700)]
    [InlineData("ribbon", 800, 180)]
    [InlineData("result_window", 920, 1100)]
    [InlineData("guide_window", 860, 700)]
    [InlineData("rate_window", 860, 600)]
    [InlineData("notice_window", 820, 460)]
    [InlineData("unlock_window", 860, 1000)]
    [InlineData("game_attention", 420, 320)]
    [InlineData("game_rhythm_locked", 420, 320)]
    [InlineData("game_logic_cover", 420, 320)]
    [InlineData("lock_badge", 110, 130)]
    [InlineData("icon_back", 120, 120)]
    [InlineData("icon_video", 80, 64)]
    public void Picture_exists_once_as_a_png_of_its_declared_size(string name, int hintW, int hintH)
    {
        var found = art.Pictures.Where(p => p.Name == name).ToList();
        // Fails on a missing name as well as on a duplicate.
        var pic = Assert.Single(found);
        var png = PngFile.Read(pic.Png);
        // The declared size must match the PNG exactly, while the hints below allow a quarter
        // either way: a hint of 520 by 150 accepts widths from 390 to 650 and heights from 112.5
        // to 187.5.
        Assert.Equal((pic.Width, pic.Height), (png.Width, png.Height));
        Assert.InRange(pic.Width, hintW * 0.75, hintW * 1.25);
        Assert.InRange(pic.Height, hintH * 0.75, hintH * 1.25);
        // Something visible was drawn.
        Assert.Contains(Enumerable.Range(0, png.Width * png.Height), i => png.Rgba[i * 4 + 3] > 200);
    }

    [Theory]
    [InlineData("bg_main")]
    [InlineData("bg_game")]
    [InlineData("white")]
    public void Full_frame_pictures_are_opaque(string name)
    {
        var png = PngFile.Read(art.Pictures.Single(p => p.Name == name).Png);
        // Even one pixel below full alpha fails. The same three pictures are left out of the
        // corner test below, which demands the opposite.
        Assert.All(Enumerable.Range(0, png.Width * png.Height), i => Assert.Equal(255, png.Rgba[i * 4 + 3]));
    }

    [Fact]
    public void Shapes_keep_clear_of_their_picture_edges()
    {
        // Anything cut off by the picture border would show as a hard edge in the game.
        foreach (var pic in art.Pictures.Where(p => p.Name is not ("bg_main" or "bg_game" or "white")))
        {
            var png = PngFile.Read(pic.Png);
            // Samples the four corner pixels, where alpha must be exactly 0, so even a faint trace
            // of anti-aliasing there fails.
            foreach (var (x, y) in new[] { (0, 0), (png.Width - 1, 0), (0, png.Height - 1), (png.Width - 1, png.Height - 1) })
                Assert.True(png.At(x, y).A == 0, $"{pic.Name} corner ({x},{y}) is not transparent");
        }
    }

    [Fact]
    public void Edges_are_stored_with_straight_alpha_and_bled_colour()
    {
        // A half-transparent white disc: every covered pixel must read back white (not darkened by
        // premultiplication), and the clear pixels around it must carry white too, so filtering
        // towards them does not pull in a dark fringe.
        var bytes = ArtBook.Render(40, 40, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 128) };
            c.DrawCircle(20, 20, 12, paint);
        });
        var png = PngFile.Read(bytes);
        var (cr, cg, cb, ca) = png.At(20, 20);
        Assert.Equal((255, 255, 255), (cr, cg, cb));
        // The paint's alpha is 128; two steps either way leave room for rounding.
        Assert.InRange(ca, 126, 130);
        var edges = 0;
        for (var y = 0; y < 40; y++)
        for (var x = 0; x < 40; x++)
        {
            var (r, g, b, a) = png.At(x, y);
            // The inside of the disc reads about 128, so a lower alpha that is not zero marks a
            // pixel the rim covers only in part.
            if (a > 0 && a < 120) edges++;
            // True from 9 to 15 pixels off the centre, a band around the radius of 12. The clear
            // pixel at (34,20) is 14 away and must be white, while the one at (36,20) is 16 away
            // and is not checked.
            var near = Math.Abs(Math.Sqrt((x - 20) * (x - 20) + (y - 20) * (y - 20)) - 12) < 3;
            if (a > 0 || near) Assert.True(r > 240 && g > 240 && b > 240, $"({x},{y}) rgba=({r},{g},{b},{a})");
        }
        // Makes sure the loop met a soft rim at all; a hard-edged disc would leave the colour
        // check with little to prove.
        Assert.True(edges > 20, "expected anti-aliased edge pixels");
    }

    [Fact]
    public void Card_pictures_differ_in_both_shape_and_colour()
    {
        var cards = art.Pictures.Where(p => p.Name.StartsWith("pic_")).Select(p => (p.Name, Look: Look.Of(PngFile.Read(p.Png)))).ToList();
        Assert.Equal(20, cards.Count);
        var failures = new List<string>();
        // Starting j after i takes each pair once and never a picture with itself: 190 pairs for
        // 20 cards.
        for (var i = 0; i < cards.Count; i++)
        for (var j = i + 1; j < cards.Count; j++)
        {
            var colour = cards[i].Look.ColourDistance(cards[j].Look);
            var shape = cards[i].Look.ShapeDistance(cards[j].Look);
            // A pair must pass both limits. With a colour distance of 80 but a shape distance of
            // 0.10 it still fails, as the cards would differ by colour alone. Failures are
            // collected so that one run reports all the pairs.
            if (colour < 30 || shape < 0.15)
                failures.Add($"{cards[i].Name}/{cards[j].Name}: colour {colour:F1}, shape {shape:F2}");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    private sealed record Look(double R, double G, double B, bool[] Mask)
    {
        public static Look Of(PngFile png)
        {
            double r = 0, g = 0, b = 0, w = 0;
            var mask = new bool[png.Width * png.Height];
            for (var i = 0; i < mask.Length; i++)
            {
                // Weighting by alpha keeps the colour stored in clear pixels out of the mean. One
                // opaque red pixel beside one clear white pixel gives pure red, with a total
                // weight of 1.
                var a = png.Rgba[i * 4 + 3] / 255.0;
                mask[i] = png.Rgba[i * 4 + 3] > 128;
                r += png.Rgba[i * 4] * a; g += png.Rgba[i * 4 + 1] * a; b += png.Rgba[i * 4 + 2] * a; w += a;
            }
            // The total weight is the divisor, so the picture needs at least one pixel that is not
            // fully clear.
            return new Look(r / w, g / w, b / w, mask);
        }

        /// <summary>Distance between alpha-weighted mean colours (0..441).</summary>
        public double ColourDistance(Look o) => Math.Sqrt((R - o.R) * (R - o.R) + (G - o.G) * (G - o.G) + (B - o.B) * (B - o.B));

        /// <summary>One minus the overlap (intersection over union) of the solid masks.</summary>
        public double ShapeDistance(Look o)
        {
            // The masks are matched index by index, so both pictures must have the same width and
            // height.
            int both = 0, either = 0;
            for (var i = 0; i < Mask.Length; i++)
            {
                if (Mask[i] && o.Mask[i]) both++;
                if (Mask[i] || o.Mask[i]) either++;
            }
            // If 3000 pixels are solid in both and 4000 in at least one, the distance is 0.25.
            // Without the cast, integer division would reduce the overlap to 0 or 1.
            return 1 - (double)both / either;
        }
    }
}
