/*
 * Draws small scenes through SceneRenderer, saves the canvas as a PNG and compares its pixels with
 * worked-out colours or with a second drawing. WhiteScene and Box build the trees, At reads a
 * pixel in canvas coordinates and Near compares colours with a tolerance. Tests of the renderer's
 * shortcuts draw the same scene with a shortcut off and on, demand identical pixels, and read the
 * renderer's counters to prove that the shortcut was taken. Those counters describe the latest
 * drawing, so they are read before the next one. The second class checks the arithmetic that fits
 * the canvas into a window and maps points both ways.
 */
using System.Numerics;
using MindMint.Desktop;
using MindMint.Desktop.Glyphs;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = MindMint.Engine.UI.Image;

namespace MindMint.EndToEnd.Tests;

/// <summary>The renderer drawing hand-made scenes into the off-screen canvas, read back pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class SceneRendererTests
{
    private static readonly Rgba White = Rgba.White;

    /// <summary>
    /// The parameter is there for xUnit, which builds the collection's fixture before these tests
    /// run. Raylib can draw to a texture only once a window and its graphics context exist.
    /// </summary>
    public SceneRendererTests(WindowFixture _) { }

    /// <summary>Draws the tree through a fresh renderer and reads back the saved canvas.</summary>
    private static PngPixels Render(SceneTree tree, GlyphAtlas? atlas = null)
    {
        // A new name for each call keeps one drawing from being mistaken for another's file.
        var file = Path.Combine(Path.GetTempPath(), $"mindmint-render-{Guid.NewGuid():N}.png");
        using var renderer = new SceneRenderer(atlas);
        try
        {
            // The picture is loaded before the finally block deletes the file, so the returned
            // pixels must not depend on it.
            Assert.True(renderer.SaveCanvas(tree, file));
            return PngPixels.Load(file);
        }
        finally { File.Delete(file); }
    }

    /// <summary>The pixel at a canvas point (origin bottom-left, y up).</summary>
    private static Color At(PngPixels png, float x, float y) => png[(int)x, Screen.Height - 1 - (int)y];

    private static SceneTree WhiteScene(out Node root)
    {
        // The scene's root sits at the canvas origin, so positions below it are canvas positions.
        var tree = new SceneTree();
        root = tree.AddRoot(new Node("Scene"));
        // A node's position is the centre of its box, hence half the canvas size. This background
        // is itself a picture and counts as one in the tests that check LastDraw.Pictures.
        Box("Background", Screen.Width / 2f, Screen.Height / 2f, Screen.Width, Screen.Height, White, root);
        return tree;
    }

    /// <summary>
    /// The position is the box's centre in its parent's units. Without a sprite the image is a
    /// plain rectangle in the given colour; with one, the colour tints it. Siblings are drawn in
    /// the order they are added, so the order of calls matters.
    /// </summary>
    private static Node Box(string name, float x, float y, float w, float h, Rgba colour, Node? parent = null, Sprite? sprite = null)
    {
        var node = new Node(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        parent?.AddChild(node);
        var image = node.Add<Image>();
        image.Color = colour;
        image.Sprite = sprite;
        return node;
    }

    private static void Near(Color expected, Color actual, int tolerance = 3)
    {
        // Each channel may differ by the tolerance, which absorbs rounding in blending. Alpha is
        // not compared.
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected ({expected.R}, {expected.G}, {expected.B}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    private static readonly Color WhitePixel = new(255, 255, 255, 255);
    private static readonly Color RedPixel = new(255, 0, 0, 255);
    private static readonly Color BluePixel = new(0, 0, 255, 255);

    [Fact]
    public void Pictures_fill_their_rectangles_in_tree_order_and_hidden_ones_are_skipped()
    {
        var tree = WhiteScene(out var root);
        // Covers x 100 to 500 and y 1400 to 1600. The blue box covers x 350 to 550 at the same
        // height, so they overlap from 350 to 500.
        Box("Red", 300, 1500, 400, 200, Rgba.Red, root);
        Box("Blue", 450, 1500, 200, 200, Rgba.Blue, root);             // a later sibling covers the red box's right end
        Box("Off", 800, 400, 200, 200, Rgba.Green, root).SetActive(false);
        var parent = new Node("OffParent");
        root.AddChild(parent);
        // The child added below stays active itself, so it can be hidden only through its parent.
        parent.SetActive(false);
        Box("UnderOff", 300, 400, 200, 200, Rgba.Green, parent);
        // Here the node is active and just its Image component is switched off, a separate way of
        // hiding from SetActive.
        Box("Disabled", 800, 1000, 200, 200, Rgba.Green, root).Get<Image>()!.Enabled = false;
        Box("Invisible", 300, 1000, 200, 200, Rgba.Green.WithAlpha(0), root);
        Box("NoPixels", 800, 1500, 100, 100, Rgba.Blue, root, new Sprite("none", 100, 100));

        var png = Render(tree);
        // x 120 lies in the red box alone, while x 400 below lies in both and must show the later
        // one.
        Near(RedPixel, At(png, 120, 1500));
        Near(BluePixel, At(png, 400, 1500));
        Near(BluePixel, At(png, 540, 1590));
        Near(WhitePixel, At(png, 560, 1500));   // past the blue box's right edge
        Near(WhitePixel, At(png, 300, 1620));   // above both
        Near(BluePixel, At(png, 800, 1500));    // a sprite without pixel data is a tinted rectangle
        // These are the centres of the four hidden boxes, where the white background has to show
        // through.
        foreach (var (x, y) in new[] { (800, 400), (300, 400), (800, 1000), (300, 1000) })
            Near(WhitePixel, At(png, x, y));
    }

    [Fact]
    public void Turns_about_z_rotate_and_turns_about_y_squash()
    {
        var tree = WhiteScene(out var root);
        // A quarter turn swaps the sides: the box covers x 170 to 230 and y 1200 to 1600.
        Box("Upright", 200, 1400, 400, 60, Rgba.Red, root).LocalEuler = new Vector3(0, 0, 90);
        var flipped = Box("Flipped", 700, 1400, 400, 200, Rgba.Blue, root);
        flipped.LocalEuler = new Vector3(0, 60, 0);                    // cos 60° = ½: 200 wide
        Box("OnCard", 160, 0, 80, 80, Rgba.Red, flipped);              // 160 out becomes 80 out, 40 wide
        // Uses an angle other than a right angle, because a bar turned by 90 degrees looks the
        // same whichever way it went.
        Box("Tilted", 540, 600, 400, 40, Rgba.Blue, root).LocalEuler = new Vector3(0, 0, 30); // counter-clockwise, y up

        var png = Render(tree);
        Near(RedPixel, At(png, 200, 1580));     // the bar now stands upright: 60 wide, 400 tall
        Near(RedPixel, At(png, 200, 1220));
        // Both this point and x 30 would be red if the bar still lay flat from x 0 to 400.
        Near(WhitePixel, At(png, 250, 1400));
        Near(WhitePixel, At(png, 30, 1400));
        // The squashed card covers x 600 to 800, so 605 is just inside, while 595 and 815 are
        // outside.
        Near(BluePixel, At(png, 605, 1400));
        Near(WhitePixel, At(png, 595, 1400));
        Near(WhitePixel, At(png, 815, 1400));
        // The child's centre is at 700 + 160 × ½ = 780 and its width is 80 × ½ = 40. It covers x
        // 760 to 800, so 795 is red and 755 still shows the card.
        Near(RedPixel, At(png, 780, 1400));
        Near(RedPixel, At(png, 795, 1400));
        Near(BluePixel, At(png, 755, 1400));
        // 180 units along the bar at 30 degrees is 155.9 across and 90 up, about (695.9, 690). The
        // mirrored point at y 510 must stay white, which fixes the direction of the turn.
        Near(BluePixel, At(png, 540 + 180 * MathF.Cos(MathF.PI / 6), 600 + 180 * MathF.Sin(MathF.PI / 6)));  // the right end rises
        Near(WhitePixel, At(png, 540 + 180 * MathF.Cos(MathF.PI / 6), 600 - 180 * MathF.Sin(MathF.PI / 6)));
    }

    [Fact]
    public void Straight_alpha_pictures_blend_right_and_scale_down_without_dark_fringes()
    {
        var tree = WhiteScene(out var root);
        // A white square inside a transparent black picture, drawn at about a quarter of its size, off the pixel grid.
        var square = new Sprite("square", 200, 200, MadePng.Of(200, 200, img => Raylib.ImageDrawRectangle(ref img, 53, 53, 97, 97, WhitePixel)));
        // 47 units for 200 texels is a scale of 0.235, so the white square ends up about 23 units
        // wide and its edges are mixed with transparent black texels.
        Box("Small", 300.3f, 1400.6f, 47, 47, White, root, square);
        // An alpha of 128 is 128/255, about 0.502, stored straight: the red channel stays 255 and
        // is not multiplied by it.
        var halfRed = new Sprite("half", 32, 32, MadePng.Of(32, 32, img => Raylib.ImageDrawRectangle(ref img, 0, 0, 32, 32, new Color(255, 0, 0, 128))));
        Box("HalfRed", 700, 1400, 200, 200, White, root, halfRed);
        Box("Tinted", 700, 900, 200, 200, new Rgba(0, 0, 1, 0.5f), root, halfRed); // blue tint × red = black, at a quarter
        var png = Render(tree);

        // The block of 80 by 80 pixels contains the whole picture, which covers about x 277 to 324
        // and y 1377 to 1424. White over white must stay white, so a darker pixel can only come
        // from the black of transparent texels.
        for (var x = 260; x < 340; x++)
            for (var y = 1360; y < 1440; y++)
            {
                var c = At(png, x, y);
                Assert.True(c.R >= 250 && c.G >= 250 && c.B >= 250, $"dark fringe at ({x}, {y}): ({c.R}, {c.G}, {c.B})");
            }
        // Red at 0.502 over white leaves 255 × (1 − 0.502) = 127 in green and blue.
        Near(new Color(255, 127, 127, 255), At(png, 700, 1400));
        // The tint's alpha multiplies the picture's: 0.5 × 0.502 = 0.251. Black at that opacity
        // over white gives 255 × 0.749 = 191.
        Near(new Color(191, 191, 191, 255), At(png, 700, 900));
    }

    /// <summary>Ways a picture in front may or may not hide everything behind it, and whether the renderer may skip what it hides.</summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "opaque full-screen picture", true },
        { "plain full-screen rectangle", true },
        { "mirrored full-screen picture", true },
        { "larger picture turned 2 degrees", true },
        { "fading picture", false },
        { "picture with one transparent pixel", false },
        { "picture scaled to 0.99", false },
        { "canvas-sized picture turned 2 degrees", false },
        { "picture under a parent turned about y", false },
        { "half-screen picture", false },
        { "inactive picture", false },
    };

    /// <summary>
    /// Draws one scene with covering skipped and not skipped. The picture count shows whether the
    /// hidden pictures were left out, and the pixel comparison shows that leaving them out was not
    /// visible.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covers))]
    public void What_an_opaque_picture_hides_is_skipped_and_the_canvas_stays_the_same(string cover, bool skips)
    {
        var opaque = new Sprite("opaque", 8, 8, MadePng.Of(8, 8, img => Raylib.ImageDrawRectangle(ref img, 0, 0, 8, 8, new Color(20, 160, 60, 255))));
        var holed = new Sprite("holed", 8, 8, MadePng.Of(8, 8, img =>
        {
            Raylib.ImageDrawRectangle(ref img, 0, 0, 8, 8, new Color(20, 160, 60, 255));
            // One clear texel among 64 is enough to let what lies behind show through, so this
            // sprite must not count as opaque.
            Raylib.ImageDrawPixel(ref img, 3, 3, new Color(0, 0, 0, 0));
        }));
        var tree = WhiteScene(out var root);
        Box("Red", 300, 1500, 400, 200, Rgba.Red, root);
        Box("Glass", 540, 960, 900, 900, Rgba.Blue.WithAlpha(0.4f), root);
        // The holder stands at the canvas centre, so the cover sits at 0, 0 below it. It also
        // gives one case a parent that can be turned separately.
        var holder = new Node("Holder") { LocalPosition = new Vector3(540, 960, 0) };
        root.AddChild(holder);
        var (w, h) = ((float)Screen.Width, (float)Screen.Height);
        var node = Box("Cover", 0, 0, w, h, White, holder, opaque);
        switch (cover)
        {
            // Without a sprite, the colour alone decides whether the rectangle is opaque.
            case "plain full-screen rectangle": node.Get<Image>()!.Sprite = null; node.Get<Image>()!.Color = Rgba.Green; break;
            case "mirrored full-screen picture": node.LocalScale = new Vector3(-1, 1, 1); break;
            // Seen from the turned picture, a canvas corner lies 540 cos 2° + 960 sin 2° = 573
            // across and 978 up. Half the size is 650 by 1050, so the corners are covered.
            case "larger picture turned 2 degrees": node.Size = new Vector2(1300, 2100); node.LocalEuler = new Vector3(0, 0, 2); break;
            case "fading picture": node.Get<Image>()!.Color = White.WithAlpha(0.98f); break;
            case "picture with one transparent pixel": node.Get<Image>()!.Sprite = holed; break;
            // Shrinking by a hundredth uncovers a strip about 5 units wide at each side and 10 at
            // top and bottom.
            case "picture scaled to 0.99": node.LocalScale = new Vector3(0.99f, 0.99f, 1); break;
            // The corners reach 573 across, but half the width is 540, so slivers of the canvas
            // stay uncovered.
            case "canvas-sized picture turned 2 degrees": node.LocalEuler = new Vector3(0, 0, 2); break;
            // cos 20° is 0.94, which squashes the width from 1080 to about 1015 and uncovers both
            // sides.
            case "picture under a parent turned about y": holder.LocalEuler = new Vector3(0, 20, 0); break;
            case "half-screen picture": node.Size = new Vector2(w, h / 2); break;
            case "inactive picture": node.SetActive(false); break;
        }
        Box("Front", 700, 400, 200, 200, Rgba.Red, root);                // in front of the cover: always drawn

        var file = Path.Combine(Path.GetTempPath(), $"mindmint-cover-{Guid.NewGuid():N}.png");
        // Covers alone: the cuts of hidden parts would leave out the same pictures.
        using var renderer = new SceneRenderer(null) { ClipHidden = false };
        try
        {
            // The full drawing comes first and serves as the reference. The same renderer draws
            // both, so this switch is the one thing that changes between them.
            renderer.SkipCovered = false;
            Assert.True(renderer.SaveCanvas(tree, file));
            var all = PngPixels.Load(file);
            // Taken now because the second SaveCanvas replaces the figures of the last drawing.
            var everything = renderer.LastDraw.Pictures;
            renderer.SkipCovered = true;
            Assert.True(renderer.SaveCanvas(tree, file));
            var shown = PngPixels.Load(file);

            Assert.Equal(skips ? everything - 3 : everything, renderer.LastDraw.Pictures); // white, red and glass behind
            var differing = 0;
            for (var y = 0; y < all.Height; y++)
                for (var x = 0; x < all.Width; x++)
                    if (!all[x, y].Equals(shown[x, y])) differing++;
            // An exact comparison: a single pixel that differs in a single channel fails the test.
            Assert.Equal(0, differing);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.37f, false)]  // drawn small: filtering reads coarse mip levels, which reach further
    [InlineData(1f, true)]
    public void Drawing_pictures_only_where_they_can_change_a_pixel_changes_none(float scale, bool fading)
    {
        // A disc in the middle of a mostly transparent picture, and a panel opaque but for its rounded corners.
        var disc = new Sprite("disc", 400, 400, MadePng.Of(400, 400, img => Raylib.ImageDrawCircle(ref img, 200, 200, 60, new Color(250, 200, 30, 255))));
        // Two crossing rectangles leave four 40 by 40 corners empty, and a circle of radius 40
        // rounds each. The panel is therefore opaque through its middle but not over its full
        // rectangle.
        var panel = new Sprite("panel", 300, 300, MadePng.Of(300, 300, img =>
        {
            Raylib.ImageDrawRectangle(ref img, 40, 0, 220, 300, new Color(240, 240, 250, 255));
            Raylib.ImageDrawRectangle(ref img, 0, 40, 300, 220, new Color(240, 240, 250, 255));
            foreach (var (x, y) in new[] { (40, 40), (260, 40), (40, 260), (260, 260) }) Raylib.ImageDrawCircle(ref img, x, y, 40, new Color(240, 240, 250, 255));
        }));
        var tree = WhiteScene(out var root);
        // Scaling the root scales positions as well as sizes, from the canvas origin, so the
        // sample points below are multiplied by the same factor.
        root.LocalScale = new Vector3(scale, scale, 1);
        // Covers x 390 to 690 and y 775 to 1025. The panel runs from about 240 to 840 and 600 to
        // 1200, and its rounded corners reach just 80 units in.
        Box("Hidden", 540, 900, 300, 250, Rgba.Red, root);                         // wholly under the panel's solid middle
        Box("Half", 300, 900, 300, 200, Rgba.Blue, root);                          // its right half under the panel
        // The odd fractions and the turn put edges between pixels, where a cut that is a little
        // too tight would change a filtered pixel.
        Box("Turned", 540.3f, 1400.7f, 500, 500, White, root, disc).LocalEuler = new Vector3(0, 0, 17);
        Box("Mirrored", 200, 400, 300, 300, White, root, disc).LocalScale = new Vector3(-1, 1, 1);
        Box("Panel", 540.4f, 900.2f, 600, 600, fading ? White.WithAlpha(0.9f) : White, root, panel);
        // Covers y 540 to 660, across the panel's lower edge at about 600. It is translucent, so
        // the pictures beneath it still matter.
        Box("Glass", 540, 600, 400, 120, Rgba.Green.WithAlpha(0.5f), root);          // over the panel's edge: never hides

        // Sets both shortcuts together, draws the shared tree and hands back the figures for that
        // drawing along with its pixels.
        PngPixels Shot(SceneRenderer renderer, bool shortcuts, out (int Pictures, int GlyphQuads, double PicturePixels) drew)
        {
            renderer.ClipHidden = renderer.OpaqueUnblended = shortcuts;
            var file = Path.Combine(Path.GetTempPath(), $"mindmint-clip-{Guid.NewGuid():N}.png");
            try
            {
                Assert.True(renderer.SaveCanvas(tree, file));
                drew = renderer.LastDraw;
                return PngPixels.Load(file);
            }
            finally { File.Delete(file); }
        }
        using var renderer = new SceneRenderer(null);
        // The run without shortcuts is the reference for both the pixels and the amount of work.
        var all = Shot(renderer, false, out var everything);
        var shown = Shot(renderer, true, out var fewer);

        var differing = 0;
        for (var y = 0; y < all.Height; y++)
            for (var x = 0; x < all.Width; x++)
                if (!all[x, y].Equals(shown[x, y])) differing++;
        Assert.Equal(0, differing);
        // The red box is left out unless the panel over it fades; the transparent margins are never drawn.
        Assert.Equal(fading ? everything.Pictures : everything.Pictures - 1, fewer.Pictures);
        // Most of the two discs' quads (500² and 300²) is transparent margin.
        var saved = everything.PicturePixels - fewer.PicturePixels;
        // At scale 1 the saving must exceed 0.5 × (250,000 + 90,000) = 170,000 pixels. A disc of
        // radius 60 in a 400-wide picture fills about 7% of it, so cutting the margins clears that
        // easily. The limit shrinks with the square of the scale, as areas do.
        Assert.True(saved > 0.5 * (500 * 500 + 300 * 300) * scale * scale, $"{fewer.PicturePixels:F0} of {everything.PicturePixels:F0} pixels drawn");
        Near(new Color(250, 200, 30, 255), At(all, 540 * scale, 1400 * scale));
        // When fading, the red box shows through: 0.9 × (240, 240, 250) + 0.1 × (255, 0, 0) is
        // about (242, 216, 225). Otherwise the panel's own colour hides it.
        Near(fading ? new Color(242, 216, 225, 255) : new Color(240, 240, 250, 255), At(all, 540 * scale, 900 * scale), fading ? 8 : 3);
    }

    /// <summary>Pixels of every colour and opacity (a few fully transparent), the same for the same seed.</summary>
    private static byte[] NoisePng(int w, int h, int seed)
    {
        // A fixed seed makes a failure repeatable and gives separate runs the same picture.
        var random = new Random(seed);
        return MadePng.Of(w, h, img =>
        {
            // Writes straight into the image's memory, four bytes for each pixel. The image must
            // really hold w × h pixels in that layout, or the loop would run past its end.
            var p = (byte*)img.Data;
            for (var i = 0; i < w * h * 4; i += 4)
            {
                p[i] = (byte)random.Next(256);
                p[i + 1] = (byte)random.Next(256);
                p[i + 2] = (byte)random.Next(256);
                // About one pixel in eight is forced to full transparency; the others draw an
                // opacity from the whole range.
                p[i + 3] = random.Next(8) == 0 ? (byte)0 : (byte)random.Next(256);
            }
        });
    }

    [Theory]
    [InlineData(1f, 3)]     // drawn at its own size: the top level
    [InlineData(0.5f, 2)]   // half size: the first level below, but for the picture whose sides do not halve evenly
    [InlineData(0.25f, 2)]
    public void Pictures_drawn_texel_for_texel_from_a_mip_level_change_no_pixel(float scale, int copies)
    {
        // Neighbouring texels of noise have unrelated colours, so reading even one texel off its
        // place would change pixels.
        var noise = new Sprite("noise", 256, 128, NoisePng(256, 128, 1));
        // 251 halves to 125.5, so at half size this picture cannot match the next level texel for
        // texel. That is why the expected count falls from 3 to 2.
        var odd = new Sprite("odd", 251, 130, NoisePng(251, 130, 2));
        var tree = WhiteScene(out var root);
        root.LocalScale = new Vector3(scale, scale, 1);
        // Drawn filtered before and after the copies of the same picture: each keeps its filter. Corners on multiples
        // of 4 canvas units are on pixel corners at every scale here.
        Box("Stretched", 700, 1600, 256, 256, White, root, noise);
        // The position is written as the left edge plus half the width and the top edge minus half
        // the height: x 200 to 456, y 472 to 600.
        Box("Aligned", 200 + 128, 600 - 64, 256, 128, White, root, noise);
        Box("Odd", 400 + 125.5f, 800 - 65, 251, 130, White, root, odd);
        // A tint with opacity changes the blending but not which texels are read, so this picture
        // can still be copied.
        Box("Faded", 600 + 128, 1200 - 64, 256, 128, White.WithAlpha(0.6f), root, noise);
        // Its edges fall between pixels, so each pixel mixes neighbouring texels and a plain copy
        // would look different.
        Box("Nudged", 200.3f + 128, 1000 - 64, 256, 128, White, root, noise);           // a third of a unit off
        Box("Mirrored", 600 + 128, 400 - 64, 256, 128, White, root, noise).LocalScale = new Vector3(-1, 1, 1);
        Box("Turned", 300, 1500, 256, 128, White, root, noise).LocalEuler = new Vector3(0, 0, 17);

        using var renderer = new SceneRenderer(null);
        PngPixels Shot(bool exact)
        {
            renderer.TexelForTexel = exact;
            var file = Path.Combine(Path.GetTempPath(), $"mindmint-texel-{Guid.NewGuid():N}.png");
            try
            {
                Assert.True(renderer.SaveCanvas(tree, file));
                return PngPixels.Load(file);
            }
            finally { File.Delete(file); }
        }
        var filtered = Shot(false);
        // With the switch off no picture may be copied; otherwise the reference would already
        // contain what is being tested.
        Assert.Equal(0, renderer.LastTexelCopies);
        var copied = Shot(true);
        // The count guards against a pass for the wrong reason, since a renderer that never copied
        // would also change no pixel.
        Assert.Equal(copies, renderer.LastTexelCopies);
        var differing = 0;
        for (var y = 0; y < filtered.Height; y++)
            for (var x = 0; x < filtered.Width; x++)
                if (!filtered[x, y].Equals(copied[x, y])) differing++;
        Assert.Equal(0, differing);
    }

    /// <summary>
    /// Each case draws the picture small first and then at its own size and turn. The last argument
    /// says whether the texture may remain without its largest level after the second drawing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, true)]     // the default window: level 1 texel for texel
    [InlineData(0.3f, 0f, true)]     // between levels 1 and 2
    [InlineData(0.4f, 17f, false)]   // turned: made whole before the draw
    [InlineData(0.75f, 0f, false)]   // drawn larger than half: made whole
    [InlineData(1f, 0f, false)]
    public void A_canvas_sized_picture_held_from_level_1_down_draws_as_its_whole_chain(float scale, float degrees, bool staysHalved)
    {
        var backdrop = new Sprite("backdrop", Screen.Width, Screen.Height, NoisePng(Screen.Width, Screen.Height, 3));
        // Builds a new tree for each drawing but puts the same sprite in it, so a renderer meets
        // again a picture it already holds.
        SceneTree Scene(float s, float turn = 0f)
        {
            var tree = WhiteScene(out var root);
            root.LocalScale = new Vector3(s, s, 1);
            Box("Backdrop", 540, 960, Screen.Width, Screen.Height, White, root, backdrop).LocalEuler = new Vector3(0, 0, turn);
            return tree;
        }
        PngPixels Shot(SceneRenderer renderer, SceneTree tree)
        {
            var file = Path.Combine(Path.GetTempPath(), $"mindmint-halved-{Guid.NewGuid():N}.png");
            try
            {
                Assert.True(renderer.SaveCanvas(tree, file));
                return PngPixels.Load(file);
            }
            finally { File.Delete(file); }
        }
        // Counts pixels that are not exactly equal. Both pictures must have the same size, because
        // the loops follow the first.
        static int Differing(PngPixels a, PngPixels b)
        {
            var n = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                    if (!a[x, y].Equals(b[x, y])) n++;
            return n;
        }

        // The reference renderer keeps every level and never copies texels, so it shows what plain
        // filtering of the full chain gives.
        using var whole = new SceneRenderer(null) { WholeChains = true, TexelForTexel = false };
        using var renderer = new SceneRenderer(null);
        // First shown in a half-size window: held halved. Then drawn at the case's size.
        var small = Shot(renderer, Scene(0.5f));
        // At half size the largest level is not needed, so the picture must be held from level 1
        // down after this first drawing.
        Assert.Equal(1, renderer.HalvedTextures);
        Assert.Equal(0, Differing(Shot(whole, Scene(0.5f)), small));
        // Confirms that the reference really held the whole chain; otherwise the comparison would
        // set the shortcut against itself.
        Assert.Equal(0, whole.HalvedTextures);
        // The same renderer goes on with the texture it already holds. At scale 0.75 it needs
        // detail finer than level 1, so the texture has to be made whole before this drawing.
        var drawn = Shot(renderer, Scene(scale, degrees));
        Assert.Equal(0, Differing(Shot(whole, Scene(scale, degrees)), drawn));
        // Checked after the drawing, because it is the drawing that decides whether the halved
        // texture is enough.
        Assert.Equal(staysHalved ? 1 : 0, renderer.HalvedTextures);
    }

    [Fact]
    public void Pictures_wholly_off_the_canvas_are_not_drawn_and_those_reaching_in_are()
    {
        var tree = WhiteScene(out var root);
        Box("Off", -300, 960, 400, 400, Rgba.Red, root);                                   // -500 to -100
        Box("Edge", -150, 500, 400, 400, Rgba.Red, root);                                  // -350 to 50
        Box("Long", -200, 1500, 600, 20, Rgba.Red, root);                                  // -500 to 100
        Box("Turned", -200, 1200, 600, 20, Rgba.Red, root).LocalEuler = new Vector3(0, 0, 90); // -210 to -190
        // Covers y −550 to −250, so it lies wholly below the canvas; the other hidden boxes lie to
        // the left.
        Box("Below", 540, -400, 300, 300, Rgba.Red, root);
        var file = Path.Combine(Path.GetTempPath(), $"mindmint-off-{Guid.NewGuid():N}.png");
        using var renderer = new SceneRenderer(null);
        try
        {
            Assert.True(renderer.SaveCanvas(tree, file));
            // The tree holds six pictures. Off, Turned and Below are left out, and Turned shows
            // that the rotated shape is judged: unrotated, it would reach x 100.
            Assert.Equal(3, renderer.LastDraw.Pictures);                                  // the white, Edge and Long
            var png = PngPixels.Load(file);
            Near(RedPixel, At(png, 20, 500));
            Near(RedPixel, At(png, 50, 1500));
            // The box called Edge ends at x 50, so x 60 is background again.
            Near(WhitePixel, At(png, 60, 500));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_large_picture_uploaded_ahead_in_steps_draws_as_one_uploaded_at_once()
    {
        // Over 2 MB decoded: it goes to the card a band of rows and a mip level at a time.
        var big = MadePng.Of(1100, 1100, img =>
        {
            // Eleven stripes of 100 columns fill the 1100 columns, each with its own colour and an
            // opacity falling from 255 to 165. A band uploaded to the wrong place, or a level
            // built differently, would show at their edges.
            for (var i = 0; i < 11; i++)
                Raylib.ImageDrawRectangle(ref img, i * 100, 0, 100, 1100, new Color((byte)(i * 23), (byte)(255 - i * 20), (byte)(i * 11 % 255), (byte)(255 - i * 9)));
            Raylib.ImageDrawCircle(ref img, 550, 550, 300, new Color(250, 240, 20, 255));
        });
        // Makes new Sprite objects over the same bytes for each scene. The texture count staying
        // at 1 later shows that they share one texture.
        SceneTree Scene()
        {
            var tree = WhiteScene(out var root);
            Box("Large", 540, 960, 1000, 1000, White, root, new Sprite("big", 1100, 1100, big));
            // 407 of 1100 is a scale of 0.37, so this box checks the smaller mip levels, while the
            // large one is drawn at 0.91.
            Box("Small", 300, 300, 407, 407, White, root, new Sprite("big", 1100, 1100, big));  // from a lower level
            return tree;
        }
        var file = Path.Combine(Path.GetTempPath(), $"mindmint-ahead-{Guid.NewGuid():N}.png");
        try
        {
            PngPixels direct, ahead;
            // This renderer is disposed before the other is made, so the second drawing cannot
            // reuse its texture.
            using (var renderer = new SceneRenderer(null))
            {
                Assert.True(renderer.SaveCanvas(Scene(), file));
                direct = PngPixels.Load(file);
            }
            // Disposal runs in reverse order, so the renderer goes before the store of decoded
            // pictures it was given.
            using (var decoded = new DecodedPictures())
            using (var renderer = new SceneRenderer(null, decoded))
            {
                Assert.Equal(1, decoded.Decode(new[] { new Sprite("big", 1100, 1100, big) }, 1));
                // Each call that returns true counts as one step, and the first false means
                // nothing is left to upload.
                var steps = 0;
                while (renderer.UploadAhead()) steps++;
                // A single upload would take one step, so more than three proves that the work was
                // split up.
                Assert.True(steps > 3, $"uploaded in {steps} steps");
                // The texture exists before anything has been drawn. The same count after
                // SaveCanvas shows that drawing used it and did not upload another.
                Assert.Equal(1, renderer.TextureCount);
                Assert.True(renderer.SaveCanvas(Scene(), file));
                Assert.Equal(1, renderer.TextureCount);
                ahead = PngPixels.Load(file);
            }
            var differing = 0;
            for (var y = 0; y < direct.Height; y++)
                for (var x = 0; x < direct.Width; x++)
                    if (!direct[x, y].Equals(ahead[x, y])) differing++;
            Assert.Equal(0, differing);
            Near(new Color(250, 240, 20, 255), At(ahead, 540, 960));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_picture_that_cannot_be_decoded_is_a_plain_rectangle_with_one_warning()
    {
        using var log = new LogCapture();
        var tree = WhiteScene(out var root);
        // Starts with the first four bytes of the PNG signature and goes wrong after them, so the
        // data looks like a PNG at first but cannot be decoded.
        var broken = new Sprite("broken", 10, 10, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        Box("A", 300, 1400, 100, 100, Rgba.Red, root, broken);
        // A second sprite with its own copy of the same bytes. Both boxes must fall back to their
        // colour, yet share the single warning checked at the end.
        Box("B", 700, 1400, 100, 100, Rgba.Blue, root, new Sprite("broken", 10, 10, broken.Png.ToArray()));

        var png = Render(tree);
        Near(RedPixel, At(png, 300, 1400));
        Near(BluePixel, At(png, 700, 1400));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'broken'"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Labels_draw_their_coloured_runs_inside_their_rectangle(bool shadow)
    {
        // Loaded outside Render and disposed at the end of the test, so it outlives the renderer
        // that draws with it.
        using var atlas = GlyphAtlas.LoadBundled();
        var tree = WhiteScene(out var root);
        var node = new Node("Label") { LocalPosition = new Vector3(540, 960, 0), Size = new Vector2(800, 200) };
        root.AddChild(node);
        var label = node.Add<Text>();
        // The tag colours the first run, and the text after it takes the label's own blue. The
        // spaces keep the runs apart, so the red one stays left of the middle and the blue one
        // right of it.
        label.Content = "<color=#FF0000>MMM</color>   WWW";
        label.Color = Rgba.Blue;
        label.FontSize = 100;
        label.Shadow = shadow;
        node.LocalScale = new Vector3(1.2f); // the label grows with its node

        var png = Render(tree, atlas);
        // These limits leave room for letter edges that are blended with the white background;
        // just clearly coloured pixels count.
        bool Red(Color c) => c.R > 180 && c.G < 90 && c.B < 90;
        bool Blue(Color c) => c.B > 180 && c.R < 90 && c.G < 90;
        bool Ink(Color c) => c.R < 240 || c.G < 240 || c.B < 240;
        bool Dark(Color c) => c.R < 90 && c.G < 90 && c.B < 110;
        // Share takes image rows, which count from the top, so canvas y is turned over: 1920 − 960
        // ∓ 120 gives rows 840 and 1080. Across, the box covers x 60 to 1020.
        int top = Screen.Height - 960 - 120, bottom = Screen.Height - 960 + 120; // the scaled box: 960 × 240
        // Letters fill only part of their box, so a share of 5% is enough to show that the run is
        // there.
        Assert.True(png.Share(60, top, 540, bottom, Red) > 0.05, "the red run is missing on the left");
        Assert.Equal(0, png.Share(60, top, 540, bottom, Blue));
        Assert.True(png.Share(540, top, 1020, bottom, Blue) > 0.05, "the blue run is missing on the right");
        Assert.Equal(0, png.Share(540, top, 1020, bottom, Red));
        // Together with the next check, this shows that the text stays within the height of its
        // scaled box.
        Assert.Equal(0, png.Share(0, 0, 1080, top, Ink));
        Assert.Equal(0, png.Share(0, bottom, 1080, 1920, Ink));
        // The shadow: dark pixels along the letters, and only with it switched on.
        var dark = png.Share(60, top, 1020, bottom, Dark);
        // The shadow covers few pixels, so half a percent is enough. Without it the count must be
        // exactly zero, which also shows that red and blue letters are not taken for dark ones.
        if (shadow) Assert.True(dark > 0.005, $"no shadow ({dark:P2} dark)");
        else Assert.Equal(0, dark);
    }

    [Fact]
    public void A_polyline_runs_through_its_points_in_the_node_s_units_with_dots_on_them()
    {
        var tree = WhiteScene(out var root);
        // With a scale of 2, a point (x, y) lands at (540 + 2x, 960 + 2y), and thickness and dots
        // double as well.
        var node = new Node("Chart") { LocalPosition = new Vector3(540, 960, 0), LocalScale = new Vector3(2f) };
        root.AddChild(node);
        var line = node.Add<Polyline>();
        line.Color = new Rgba(1, 0, 0, 1);
        line.Thickness = 6;
        line.DotRadius = 10;
        // On the canvas these are (340, 960), (540, 1160) and (740, 1160): one rising segment and
        // one level segment.
        line.SetPoints(new[] { new Vector2(-100, 0), new Vector2(0, 100), new Vector2(100, 100) });
        var png = Render(tree);

        Near(RedPixel, At(png, 340, 960));  // first point, scaled by 2
        // The middle of the first segment is (−50, 50), which lands at (440, 1060).
        Near(RedPixel, At(png, 440, 1060)); // halfway up the first segment
        Near(RedPixel, At(png, 640, 1160)); // along the second
        Near(RedPixel, At(png, 740, 1160)); // last point
        // The line is 6 × 2 = 12 thick and reaches down to y 1154; the dot's radius of 20 reaches
        // y 1140. So 1145 can be red only because of the dot.
        Near(RedPixel, At(png, 740, 1145)); // inside its dot, off the line
        Near(WhitePixel, At(png, 440, 1160)); // above the first segment
        Near(WhitePixel, At(png, 340, 1100));
    }
}

/// <summary>Where the canvas goes in a window and how window pixels map back to it.</summary>
public sealed class CanvasViewTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and what is left over is split
    /// evenly. For 900 by 960 it is min(0.83, 0.5) = 0.5, so the canvas is 540 wide and (900 − 540)
    /// / 2 = 180 remains on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(900, 960, 0.5f, 180, 0)]      // too wide: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)]     // too tall: bars above and below
    [InlineData(2160, 3840, 2f, 0, 0)]
    [InlineData(0, 960, 0f, 0, 0)]            // minimised
    public void The_canvas_is_fitted_and_centred(float width, float height, float scale, float offsetX, float offsetY)
    {
        var view = CanvasView.Fit(width, height);
        Assert.Equal(scale, view.Scale, 4);
        Assert.Equal(offsetX, view.OffsetX, 3);
        Assert.Equal(offsetY, view.OffsetY, 3);
    }

    /// <summary>
    /// Window pixels count down from the top, canvas points up from the bottom. Pixel (720, 0) in a
    /// 900 by 960 window becomes (720 − 180) / 0.5 = 1080 across and the full 1920 up.
    /// </summary>
    [Theory]
    [InlineData(900, 960, 180, 960, 0f, 0f)]          // bottom-left corner of the canvas
    [InlineData(900, 960, 720, 0, 1080f, 1920f)]      // top-right corner
    [InlineData(900, 960, 450, 480, 540f, 960f)]      // the middle
    [InlineData(540, 1200, 270, 600, 540f, 960f)]
    public void Window_pixels_map_to_canvas_points_with_y_up(float width, float height, float px, float py, float cx, float cy)
    {
        var view = CanvasView.Fit(width, height);
        var canvas = view.ToCanvas(new Vector2(px, py));
        Assert.NotNull(canvas);
        Assert.Equal(cx, canvas!.Value.X, 2);
        Assert.Equal(cy, canvas.Value.Y, 2);
        // Mapping the point back must give the pixel it came from, so the two directions cannot
        // drift apart.
        var back = view.ToTarget(canvas.Value);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
    }

    /// <summary>
    /// In the 900 by 960 window the canvas covers x 180 to 720, so 179 and 721 are one pixel
    /// outside. The last case is a window without size, where the scale is 0 and there is no canvas
    /// to hit.
    /// </summary>
    [Theory]
    [InlineData(900, 960, 90, 480)]
    [InlineData(900, 960, 179, 10)]
    [InlineData(900, 960, 721, 950)]
    [InlineData(540, 1200, 270, 60)]
    [InlineData(540, 1200, 270, 1150)]
    [InlineData(0, 0, 0, 0)]
    public void Pixels_in_the_bars_map_to_nothing(float width, float height, float px, float py)
    {
        // Null keeps a pointer in the bars distinct from one on the canvas's edge, which a clamped
        // point would not.
        Assert.Null(CanvasView.Fit(width, height).ToCanvas(new Vector2(px, py)));
    }
}
