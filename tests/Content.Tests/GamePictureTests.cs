/*
 * Holds the shipped pictures and the entries of two games against each other. Kit wraps the
 * fixture's pictures as sprites with their PNG bytes, the scene builders turn that kit into real
 * game components, and the tests read the picture lists off those components. The logic game is
 * checked for balance, for pictures that match their stated count and carry no colour, and for
 * distinct tints; the image attention game is checked for enough pictures. Pixels are decoded by
 * PngFile, and Blobs counts the shapes in them.
 */
using MindMint.Content.Scenes;
using MiniGame;
using Info = MiniGame.MiniGame_LogicGame.LogicImageInfo;

namespace MindMint.Content.Tests;

/// <summary>The shipped picture sets are fair: what a picture claims is what it shows, and the games can deal them.</summary>
public sealed class GamePictureTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    private ContentKit Kit => new(art.Pictures.Select(p => new Sprite(p.Name, p.Width, p.Height, p.Png)), []);

    /// <summary>
    /// Builds a fresh scene on each call, so every test gets entries of its own.
    /// </summary>
    private List<Info> LogicEntries() => LogicGameScene.Create(Kit).Get<MiniGame_LogicGame>()!._logicImageInfos;

    [Fact]
    public void About_half_of_all_logic_pairs_have_something_in_common()
    {
        var entries = LogicEntries();
        Assert.True(entries.Count >= 10, $"only {entries.Count} entries");
        // Each entry is paired with every entry, itself included and in both orders, so 10 entries
        // give 100 pairs. Equals is what decides whether two entries match.
        var pairs = entries.SelectMany(a => entries.Select(b => a.Equals(b))).ToList();
        var share = pairs.Count(m => m) / (double)pairs.Count;
        Assert.InRange(share, 0.4, 0.6);
    }

    [Fact]
    public void Each_logic_picture_shows_its_count_of_things_in_plain_greys_so_the_tint_is_its_colour()
    {
        foreach (var entry in LogicEntries())
        {
            var png = PngFile.Read(entry.sprite!.Png);
            Assert.True(entry.count == Blobs(png), $"{entry}: the picture shows {Blobs(png)} things");
            var chroma = 0;
            for (var y = 0; y < png.Height; y++)
                for (var x = 0; x < png.Width; x++)
                {
                    var (r, g, b, a) = png.At(x, y);
                    // Chroma is the gap between the strongest and weakest channel, kept at its
                    // largest over the picture. A pixel of (120, 120, 130) gives 10 and passes,
                    // (200, 180, 180) gives 20 and fails. Pixels with alpha below 200 are ignored.
                    if (a >= 200) chroma = Math.Max(chroma, Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)));
                }
            Assert.True(chroma <= 16, $"{entry}: the picture has a colour of its own (chroma {chroma})");
        }
    }

    [Fact]
    public void The_logic_tints_are_told_apart_at_a_glance()
    {
        var tints = LogicEntries().Select(e => e.color).Distinct().ToList();
        Assert.True(tints.Count >= 4, $"only {tints.Count} colours");
        foreach (var a in tints)
            foreach (var b in tints.Where(t => t != a))
            {
                // Straight-line distance over the three channels: a difference of 0.3 in two of
                // them gives about 0.42 and passes, 0.2 in all three gives about 0.35 and fails.
                var d = MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
                Assert.True(d >= 0.4f, $"{a.ToHex()} and {b.ToHex()} are too alike ({d:0.00})");
            }
    }

    [Fact]
    public void The_image_attention_set_holds_enough_different_pictures()
    {
        var game = ImageAttentionGameScene.Create(Kit).Get<MiniGme_ImageAttentionGame>()!;
        Assert.True(game._sprites.Distinct().Count() >= MiniGme_ImageAttentionGame.PicturesNeeded);
        Assert.All(game._sprites, s => Assert.True(s.Png.Length > 0, s.Name));
    }

    // Separate solid shapes: 4-connected areas of mostly opaque pixels, specks of antialiasing left out.
    private static int Blobs(PngFile png)
    {
        var seen = new bool[png.Width * png.Height];
        var blobs = 0;
        var stack = new Stack<(int X, int Y)>();
        for (var y0 = 0; y0 < png.Height; y0++)
            for (var x0 = 0; x0 < png.Width; x0++)
            {
                if (seen[y0 * png.Width + x0] || png.At(x0, y0).A < 128) continue;
                var size = 0;
                stack.Push((x0, y0));
                // Pixels are marked when pushed, not when popped, so none can enter the stack
                // twice and be counted twice in size.
                seen[y0 * png.Width + x0] = true;
                while (stack.TryPop(out var p))
                {
                    size++;
                    foreach (var (x, y) in new[] { (p.X + 1, p.Y), (p.X - 1, p.Y), (p.X, p.Y + 1), (p.X, p.Y - 1) })
                    {
                        // The bounds tests must come first, as they guard both the index into seen
                        // and the pixel read. Diagonal neighbours are not tried, so shapes
                        // touching only at a corner count as two.
                        if (x < 0 || y < 0 || x >= png.Width || y >= png.Height || seen[y * png.Width + x] || png.At(x, y).A < 128) continue;
                        seen[y * png.Width + x] = true;
                        stack.Push((x, y));
                    }
                }
                // An area of 49 pixels is dropped, one of 50 counts.
                if (size >= 50) blobs++;
            }
        return blobs;
    }
}
