/*
 * Decodes an image through raylib into a managed array, so that pixels can be looked up, counted
 * and matched after the native image is unloaded.
 */
using Raylib_cs;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>A PNG file's pixels, top row first.</summary>
public sealed unsafe class PngPixels
{
    private readonly Color[] _pixels;

    private PngPixels(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Row-major: in a picture 10 wide, (3, 2) is index 23. An x of Width or more lands in a later
    /// row.
    /// </summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    public static PngPixels Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) throw new InvalidDataException($"'{path}' is not a readable PNG");
        try
        {
            var colours = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++) pixels[i] = colours[i];
            Raylib.UnloadImageColors(colours);
            return new PngPixels(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Alpha is left out, so pixels that differ only in it count as one colour.
    /// </summary>
    public int DistinctColours() => _pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>The share of pixels in a rectangle that match.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        // x1 and y1 are exclusive, and columns or rows outside the picture don't count towards the
        // total: x from -5 to 5 covers 5 columns. A rectangle wholly outside gives 0.
        int n = 0, hit = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                n++;
                if (match(this[x, y])) hit++;
            }
        return n == 0 ? 0 : (double)hit / n;
    }
}
