/*
 * Tests the glyph atlas by what it draws and by what it records. The drawing tests render text
 * into an off-screen texture, read the pixels back and count red, blue or non-white ones inside
 * boxes, some of them derived from the returned layout. The others compare Builds, Additions and
 * GlyphCount around Ensure calls, or capture the log for a missing character and for unreadable
 * font files. The raylib calls need a live graphics context, hence the shared window collection,
 * while each atlas lives within a single test.
 */
using MindMint.Desktop;
using MindMint.Desktop.Glyphs;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace MindMint.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public class GlyphAtlasTests
{
    private const int W = 640, H = 480;
    private static readonly Color Red = new(220, 30, 30, 255), Blue = new(30, 60, 220, 255);

    /// <summary>
    /// Asking for the fixture makes xUnit build it before any test here runs; its value is not
    /// needed.
    /// </summary>
    public GlyphAtlasTests(WindowFixture _) { }

    /// <summary>Draws into an off-screen target and reads it back, top row first.</summary>
    private static Color[,] Render(Action draw)
    {
        var target = Raylib.LoadRenderTexture(W, H);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.White);
        draw();
        Raylib.EndTextureMode();
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        // OpenGL hands render textures back bottom row first. Without the flip, boxes computed
        // from the layout would look at mirrored rows.
        Raylib.ImageFlipVertical(ref image);
        var pixels = new Color[W, H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                pixels[x, y] = Raylib.GetImageColor(image, x, y);
        // The image and the target hold native memory that the garbage collector does not free;
        // the pixels have been copied out by now.
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return pixels;
    }

    /// <summary>
    /// Counts matches in a half-open box, truncating the edges to whole pixels and clamping them to
    /// the target. With x0 = 20.7 and x1 = 50.7 it scans columns 20 to 49; an empty box gives 0.
    /// </summary>
    private static int Count(Color[,] px, float x0, float y0, float x1, float y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)y0); y < Math.Min(H, (int)y1); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(W, (int)x1); x++)
                if (match(px[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Thresholds let slightly blended edge pixels count. Red mixed half with white is about (237,
    /// 142, 142) and fails the green limit, so only well covered pixels match. No pixel can be both
    /// reddish and bluish, since one needs R above 150 and the other R below 110.
    /// </summary>
    private static bool Reddish(Color c) => c.R > 150 && c.G < 110 && c.B < 110;
    private static bool Bluish(Color c) => c.B > 150 && c.R < 110 && c.G < 130;
    /// <summary>
    /// Leaves a little tolerance: a channel may drop from 255 to 250 and still pass as background.
    /// </summary>
    private static bool NotWhite(Color c) => c.R < 250 || c.G < 250 || c.B < 250;

    [Theory]
    [InlineData(GlyphStyle.DistanceField)]
    [InlineData(GlyphStyle.Smooth)]
    public void Every_glyph_is_drawn_in_its_runs_colour_inside_its_cell(GlyphStyle style)
    {
        using var atlas = GlyphAtlas.LoadBundled(style);
        LaidText laid = LaidText.Empty;
        var px = Render(() => laid = atlas.DrawRuns(new[] { ("干得", Red), ("漂亮 Agj!", Blue) }, new Rectangle(20, 20, 600, 200), 90, TextAlign.Left, false));

        // Two glyphs come from the first run and six from the second, whose space gets no entry.
        Assert.Equal(8, laid.Glyphs.Count);
        // The face's measures are scaled to pixels. Descender is negated to give a distance down
        // from the baseline, as y grows downwards here.
        float ascent = atlas.Face.Ascender * laid.Scale, descent = -atlas.Face.Descender * laid.Scale;
        foreach (var g in laid.Glyphs)
        {
            float advance = atlas.Face.Advance(g.CodePoint) * laid.Scale;
            var (x0, y0, x1, y1) = (g.X, g.Baseline - ascent, g.X + advance, g.Baseline + descent);
            int own = Count(px, x0, y0, x1, y1, g.Run == 0 ? Reddish : Bluish);
            int other = Count(px, x0, y0, x1, y1, g.Run == 0 ? Bluish : Reddish);
            // Ink must cover more than 3% of the cell: over 240 pixels in one of 80 by 100. The
            // low share leaves room for thin glyphs such as "!".
            Assert.True(own > (x1 - x0) * (y1 - y0) * 0.03, $"{FontCoverage.Describe(g.CodePoint)} has only {own} pixels of ink");
            // Zero is strict on purpose: it also catches ink spilling over from the neighbouring
            // run where the two colours meet.
            Assert.True(other == 0, $"{FontCoverage.Describe(g.CodePoint)} has {other} pixels of the other run's colour");
        }
        // The bottom comes from the first line alone, so text wrapped onto a second line would
        // show up as ink below it.
        float right = laid.Glyphs[^1].X + 60, bottom = laid.Lines[0].Baseline + descent;
        Assert.Equal(0, Count(px, 0, bottom + 5, W, H, NotWhite)); // nothing below the line (plain glyphs blur a little)
        Assert.Equal(0, Count(px, right, 0, W, H, NotWhite));      // nor to the right of it
    }

    /// <summary>Enough distinct CJK characters to fill the atlas's first texture.</summary>
    private static readonly string ManyCharacters = new(Enumerable.Range(0x4E00, 600).Select(c => (char)c).Where(c => BundledFont.Face.Has(c)).ToArray());

    [Theory]
    [InlineData(GlyphStyle.DistanceField, false)]
    [InlineData(GlyphStyle.Smooth, false)]
    [InlineData(GlyphStyle.DistanceField, true)]
    public void Growing_the_atlas_mid_frame_leaves_text_already_drawn_intact(GlyphStyle style, bool overflow)
    {
        var first = new[] { ("表现卓越", Red) };
        var firstBox = new Rectangle(0, 0, W, 150);
        Color[,] alone, followed;
        using (var atlas = GlyphAtlas.LoadBundled(style))
            alone = Render(() => atlas.DrawRuns(first, firstBox, 80, TextAlign.Center, false));
        using (var atlas = GlyphAtlas.LoadBundled(style))
        {
            // Loads the first phrase before the counters are read, so that drawing it adds nothing
            // and only the second phrase can account for the one addition expected below.
            atlas.Ensure("表现卓越");
            var (builds, additions, texture) = (atlas.Builds, atlas.Additions, atlas.Texture.Id);
            followed = Render(() =>
            {
                atlas.DrawRuns(first, firstBox, 80, TextAlign.Center, false);
                // raylib batches quads, so those of the first phrase may still be waiting to be
                // drawn when the atlas changes texture here.
                if (overflow) atlas.Ensure(ManyCharacters);
                atlas.DrawRuns(new[] { ("不可思议", Blue) }, new Rectangle(0, 200, W, 150), 80, TextAlign.Center, false);
            });
            if (overflow) Assert.True(atlas.Builds > builds, "the full texture was not made anew, larger");
            else
            {
                // New glyphs go into the same texture, in place.
                Assert.Equal((builds, additions + 1, texture), (atlas.Builds, atlas.Additions, atlas.Texture.Id));
            }
        }

        // Only the first phrase's band, rows 0 to 149, is compared; the second phrase's box starts
        // at row 200.
        int differing = 0;
        for (int y = 0; y < 150; y++)
            for (int x = 0; x < W; x++)
                if (!alone[x, y].Equals(followed[x, y])) differing++;
        Assert.Equal(0, differing);
        // Two blank renders would also be equal, so both phrases must have left real ink.
        Assert.True(Count(alone, 0, 0, W, 150, Reddish) > 500);
        Assert.True(Count(followed, 0, 200, W, 350, Bluish) > 500);
    }

    [Fact]
    public void Ensure_adds_only_code_points_not_yet_in_the_atlas()
    {
        using var atlas = GlyphAtlas.LoadBundled();
        int builds = atlas.Builds, additions = atlas.Additions, count = atlas.GlyphCount;
        Assert.True(atlas.Contains('A'));

        Assert.True(atlas.Ensure("表现 A"));
        // "A" was there already and the space adds no glyph, so only the two Chinese characters
        // count, and both arrive in one addition.
        Assert.Equal((builds, additions + 1, count + 2), (atlas.Builds, atlas.Additions, atlas.GlyphCount));
        Assert.True(atlas.Contains('表') && atlas.Contains('现'));

        // Known characters in another order, a newline, empty text and null all report that
        // nothing was added and leave the counters alone.
        Assert.False(atlas.Ensure("现表A\n"));
        Assert.False(atlas.Ensure(""));
        Assert.False(atlas.Ensure(null));
        Assert.Equal((builds, additions + 1), (atlas.Builds, atlas.Additions));
    }

    [Fact]
    public void A_code_point_the_font_lacks_is_logged_once_and_left_out()
    {
        using var log = new LogCapture();
        using var atlas = GlyphAtlas.LoadBundled();

        // False although the text holds an unknown character: "a" is present already and the emoji
        // cannot be added.
        Assert.False(atlas.Ensure("a😀"));
        atlas.Ensure("😀 again");
        Render(() => atlas.DrawRuns(new[] { ("😀", Red) }, new Rectangle(0, 0, W, H), 40, TextAlign.Left, true));

        // The emoji was met three times, twice by Ensure and once by DrawRuns, yet a single
        // warning may name it.
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("U+1F600")).ToList();
        Assert.Single(warnings);
        Assert.False(atlas.Contains(0x1F600));
    }

    [Theory]
    [InlineData("empty", typeof(IOException))]
    [InlineData("not a font", typeof(InvalidDataException))]
    [InlineData("missing", typeof(FileNotFoundException))]
    public void A_font_file_that_cannot_be_read_fails_with_one_error_line(string kind, Type failure)
    {
        var folder = Directory.CreateTempSubdirectory("mindmint-font-");
        try
        {
            var path = Path.Combine(folder.FullName, "face.ttf");
            // The "missing" case matches neither condition, so the path is left without a file.
            if (kind == "empty") File.WriteAllBytes(path, []);
            if (kind == "not a font") File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
            using var log = new LogCapture();

            // Record.Exception returns the exception instead of letting it escape, so the log can
            // still be checked afterwards. Subclasses of the expected type are accepted too.
            Assert.IsAssignableFrom(failure, Record.Exception(() => GlyphFont.Load(path)));

            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"Cannot load font {path}"));
        }
        finally { folder.Delete(recursive: true); }
    }
}
