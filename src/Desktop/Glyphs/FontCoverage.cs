using System.Text;

namespace MindMint.Desktop.Glyphs;

/// <summary>The font shipped with the game, next to the binary under Fonts/.</summary>
public static class BundledFont
{
    public const string FileName = "WenQuanYiMicroHei.ttf";

    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts", FileName);

    private static readonly Lazy<TrueTypeFace> LazyFace = new(() => TrueTypeFace.FromFile(Path));

    public static TrueTypeFace Face => LazyFace.Value;
}

/// <summary>Which characters of a text the bundled font cannot draw.</summary>
public static class FontCoverage
{
    /// <summary>
    /// Code points of <paramref name="text"/> that the bundled font has no glyph for, each once, in order of
    /// first appearance. Control characters (line breaks, tabs) need no glyph and are never reported.
    /// </summary>
    public static IReadOnlyList<int> Missing(string text) => Missing(BundledFont.Face, text);

    public static IReadOnlyList<int> Missing(TrueTypeFace face, string text)
    {
        var missing = new List<int>();
        var seen = new HashSet<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (NeedsNoGlyph(cp) || face.Has(cp) || !seen.Add(cp)) continue;
            missing.Add(cp);
        }
        return missing;
    }

    internal static bool NeedsNoGlyph(int codePoint) => Rune.IsControl(new Rune(codePoint));

    /// <summary>"U+1F600 '😀'" for log lines and test messages.</summary>
    public static string Describe(int codePoint) => $"U+{codePoint:X4} '{char.ConvertFromUtf32(codePoint)}'";
}
