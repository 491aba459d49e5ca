using System.Runtime.InteropServices;
using SkiaSharp;

namespace MindMint.Content.Art;

/// <summary>Every picture of the game, drawn by code. Same bytes on every run.</summary>
public static class ArtBook
{
    internal sealed record Sketch(string Name, int Width, int Height, Action<SKCanvas> Draw);

    internal static IReadOnlyList<Sketch> Sketches() =>
    [
        .. Backdrops.Sketches(),
        .. Controls.Sketches(),
        .. Cards.Sketches(),
        .. LogicPictures.Sketches(),
        .. Cells.Sketches(),
        .. BoardArt.Sketches(),
        .. Windows.Sketches(),
        .. Wheel.Sketches(),
        .. GameTiles.Sketches(),
        .. Pads.Sketches(),
        .. Icon.Sketches(),
    ];

    public static IReadOnlyList<Picture> DrawAll() =>
        Sketches().Select(s => new Picture(s.Name, s.Width, s.Height, Render(s.Width, s.Height, s.Draw))).ToList();

    /// <summary>The window icon as scalable vector graphics, drawn by the same code as its picture. Skia's SVG output
    /// has no blur and no radial gradient: shadows come out plain and the tile's glow is left out (written without a
    /// paint, it would show black).</summary>
    public static byte[] IconSvg()
    {
        var icon = Icon.Sketches().Single();
        using var stream = new MemoryStream();
        using (var managed = new SKManagedWStream(stream))
        using (var canvas = SKSvgCanvas.Create(SKRect.Create(icon.Width, icon.Height), managed))
            icon.Draw(canvas);
        var lines = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n')
            .Where(l => !l.TrimStart().StartsWith("<path d=", StringComparison.Ordinal));
        return System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    /// <summary>Draws on a clear premultiplied canvas and returns a straight-alpha RGBA PNG.</summary>
    internal static byte[] Render(int width, int height, Action<SKCanvas> draw)
    {
        var premul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(premul) ?? throw new InvalidOperationException($"no {width}x{height} surface");
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();

        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[width * height * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0))
                throw new InvalidOperationException("could not read back pixels");
            Bleed(pixels, width, height, 4);
            using var pixmap = new SKPixmap(straight, handle.AddrOfPinnedObject(), width * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
                ?? throw new InvalidOperationException("png encoding failed");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so filtered sampling at
    /// shape edges blends towards the shape's own colour instead of towards black.
    /// </summary>
    internal static void Bleed(byte[] px, int w, int h, int passes)
    {
        var filled = new bool[w * h];
        for (var i = 0; i < filled.Length; i++) filled[i] = px[i * 4 + 3] != 0;
        var next = new List<(int Index, byte R, byte G, byte B)>();
        for (var pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                if (filled[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    var j = ny * w + nx;
                    if (!filled[j]) continue;
                    r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                }
                if (n > 0) next.Add((i, (byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n)));
            }
            if (next.Count == 0) break;
            foreach (var (i, r, g, b) in next)
            {
                px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b;
                filled[i] = true;
            }
        }
    }
}
