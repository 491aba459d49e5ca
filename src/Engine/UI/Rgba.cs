/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. FromBytes and
 * ToByte map between 0 to 255 and 0 to 1, ToHex writes all four channels, and TryParse accepts a
 * name or hex digits and builds its result through FromBytes. The values are immutable, so
 * WithAlpha and Lerp return new ones.
 */
using System.Globalization;

namespace MindMint.Engine.UI;

/// <summary>A colour with straight alpha, each channel from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// White with zero alpha, so a Lerp between Clear and White changes only the alpha.
    /// </summary>
    public static readonly Rgba Clear = new(1, 1, 1, 0);
    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Green = new(0, 1, 0);
    public static readonly Rgba Blue = new(0, 0, 1);
    public static readonly Rgba Yellow = new(1, 0.92f, 0.016f);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>The same colour up to rounding: every channel within half a step of 8-bit colour.</summary>
    public bool IsNear(Rgba other) =>
        MathF.Abs(R - other.R) < 0.5f / 255f && MathF.Abs(G - other.G) < 0.5f / 255f &&
        MathF.Abs(B - other.B) < 0.5f / 255f && MathF.Abs(A - other.A) < 0.5f / 255f;

    /// <summary>
    /// t is not clamped: a value outside 0 to 1 runs past a or b.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public string ToHex() =>
        $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}";

    /// <summary>
    /// Rounds before clamping, so 0.5 gives 127.5 and then 128, while 1.2 gives 306 and ends at
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name used in rich text.</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        // Every false return leaves White in the out value.
        colour = White;
        var s = text.Trim().Trim('"', '\'').ToLowerInvariant();
        switch (s)
        {
            case "red": colour = Red; return true;
            case "green": colour = Green; return true;
            case "blue": colour = Blue; return true;
            case "white": colour = White; return true;
            case "black": colour = Black; return true;
            case "yellow": colour = Yellow; return true;
            case "orange": colour = new Rgba(1f, 0.65f, 0f); return true;
            case "grey":
            case "gray": colour = new Rgba(0.5f, 0.5f, 0.5f); return true;
        }
        if (!s.StartsWith('#')) return false;
        var hex = s[1..];
        // Short form doubles each digit: "f80" becomes "ff8800".
        if (hex.Length == 3) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get full alpha: FF8000 becomes
        // FF8000FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        colour = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
