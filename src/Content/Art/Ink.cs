/*
 * Holds the shared colours and the blending that derives shades from them. Light and Dark are Mix
 * towards white or black, and Mix works out each channel through Lerp.
 */
using SkiaSharp;

namespace MindMint.Content.Art;

/// <summary>The house palette and small colour arithmetic.</summary>
internal static class Ink
{
    public static readonly SKColor NightTop = new(0x1B, 0x12, 0x44);
    public static readonly SKColor NightMid = new(0x33, 0x22, 0x78);
    public static readonly SKColor NightLow = new(0x5C, 0x2F, 0x96);
    public static readonly SKColor Plum = new(0x2A, 0x17, 0x55);

    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x3D);
    public static readonly SKColor Amber = new(0xFF, 0x9F, 0x1C);
    public static readonly SKColor Mint = new(0x2E, 0xD1, 0x8C);
    public static readonly SKColor Coral = new(0xFF, 0x5A, 0x5F);
    public static readonly SKColor Sky = new(0x3D, 0x9B, 0xFF);
    public static readonly SKColor Slate = new(0xA3, 0xA8, 0xBD);
    public static readonly SKColor Violet = new(0x7C, 0x5C, 0xFF);
    public static readonly SKColor Cream = new(0xFF, 0xFB, 0xF2);
    public static readonly SKColor Outline = new(0x2B, 0x1F, 0x4E);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        Lerp(a.Red, b.Red, t), Lerp(a.Green, b.Green, t), Lerp(a.Blue, b.Blue, t), Lerp(a.Alpha, b.Alpha, t));

    /// <summary>
    /// White is given the colour's own alpha first, so blending changes the shade and leaves the
    /// transparency as it was; Dark does the same.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Dark(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    /// <summary>
    /// The result is opaque, and bits above the lowest 24 are dropped: 0x7C5CFF gives 7C, 5C, FF.
    /// </summary>
    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Blending 200 to 100 at 0.25 gives 175. The clamp makes a t outside 0 to 1 stop at 0 or 255.
    /// </summary>
    private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
}
