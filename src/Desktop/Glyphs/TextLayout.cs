using System.Text;

namespace MindMint.Desktop.Glyphs;

/// <summary>One glyph to draw: its pen position on the baseline, in pixels, and the run it came from.</summary>
public readonly record struct PlacedGlyph(int CodePoint, float X, float Baseline, int Run);

/// <summary>A laid-out line: a slice of <see cref="LaidText.Glyphs"/>, its width without trailing spaces, its baseline.</summary>
public readonly record struct LaidLine(int FirstGlyph, int GlyphCount, float Width, float Baseline);

public sealed record LaidText(IReadOnlyList<PlacedGlyph> Glyphs, IReadOnlyList<LaidLine> Lines, float Width, float Height, float Scale)
{
    public static readonly LaidText Empty = new(Array.Empty<PlacedGlyph>(), Array.Empty<LaidLine>(), 0, 0, 0);
}

/// <summary>
/// Places the characters of coloured runs inside a box: word wrapping for Latin text, a break between any two
/// CJK characters (keeping closing punctuation off the start of a line), explicit line breaks, horizontal
/// alignment and vertical centring. Sizes are em sizes in pixels; advances come from the font file itself,
/// so this runs without a window.
/// </summary>
public static class TextLayout
{
    /// <summary>Characters that must not begin a line.</summary>
    private const string NoLineStart = ",.!?:;)]}%，。、．：；！？）］｝」』〉》】〕〗〙〛’”…‥·・ー々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";
    /// <summary>Characters that must not end a line.</summary>
    private const string NoLineEnd = "([{（［｛「『〈《【〔〖〘〚‘“";

    /// <param name="lineSpacing">Multiple of the font's own line height.</param>
    public static LaidText Arrange(TrueTypeFace face, IReadOnlyList<string> runs, float boxX, float boxY, float boxWidth, float boxHeight,
        float fontSize, TextAlign alignment, bool wrap, float lineSpacing = 1f)
    {
        if (!(fontSize > 0) || float.IsInfinity(fontSize)) return LaidText.Empty;
        float scale = fontSize / face.UnitsPerEm;
        float lineHeight = (face.Ascender - face.Descender + face.LineGap) * scale * lineSpacing;
        float ascent = face.Ascender * scale;

        // Flatten the runs; drop what can't be drawn so it takes no room.
        var cps = new List<int>();
        var runOf = new List<int>();
        for (int r = 0; r < runs.Count; r++)
        {
            foreach (var rune in (runs[r] ?? "").EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\t') cp = ' ';
                else if (cp == '\n') { /* kept: hard break */ }
                else if (FontCoverage.NeedsNoGlyph(cp) || !face.Has(cp)) continue;
                cps.Add(cp);
                runOf.Add(r);
            }
        }

        float maxWidth = wrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity;
        float Advance(int i) => face.Advance(cps[i]) * scale;

        // Break into lines as index ranges [start, end).
        var ranges = new List<(int Start, int End)>();
        int paragraph = 0;
        for (int i = 0; i <= cps.Count; i++)
        {
            if (i < cps.Count && cps[i] != '\n') continue;
            BreakParagraph(paragraph, i);
            paragraph = i + 1;
        }

        void BreakParagraph(int from, int to)
        {
            if (from == to) { ranges.Add((from, to)); return; }
            int start = from;
            while (start < to)
            {
                float pen = 0;
                int lastBreak = -1, end = to;
                for (int i = start; i < to; i++)
                {
                    if (i > start && CanBreakBefore(cps, i)) lastBreak = i;
                    float advance = Advance(i);
                    if (i > start && !IsBreakingSpace(cps[i]) && pen + advance > maxWidth + 0.01f)
                    {
                        end = lastBreak > start ? lastBreak : i;
                        break;
                    }
                    pen += advance;
                }
                ranges.Add((start, end));
                start = end;
            }
        }

        float blockHeight = ranges.Count * lineHeight;
        float top = boxY + (boxHeight - blockHeight) / 2f;
        var glyphs = new List<PlacedGlyph>(cps.Count);
        var lines = new List<LaidLine>(ranges.Count);
        float widest = 0;
        for (int l = 0; l < ranges.Count; l++)
        {
            var (start, end) = ranges[l];
            int visibleEnd = end;
            while (visibleEnd > start && IsBreakingSpace(cps[visibleEnd - 1])) visibleEnd--;
            float width = 0;
            for (int i = start; i < visibleEnd; i++) width += Advance(i);
            widest = Math.Max(widest, width);

            float x = alignment switch
            {
                TextAlign.Center => boxX + (boxWidth - width) / 2f,
                TextAlign.Right => boxX + boxWidth - width,
                _ => boxX,
            };
            float baseline = top + l * lineHeight + ascent;
            int first = glyphs.Count;
            for (int i = start; i < visibleEnd; i++)
            {
                if (!IsBreakingSpace(cps[i])) glyphs.Add(new PlacedGlyph(cps[i], x, baseline, runOf[i]));
                x += Advance(i);
            }
            lines.Add(new LaidLine(first, glyphs.Count - first, width, baseline));
        }
        return new LaidText(glyphs, lines, widest, blockHeight, scale);
    }

    private static bool CanBreakBefore(List<int> cps, int i)
    {
        int prev = cps[i - 1], cur = cps[i];
        if (IsBreakingSpace(cur)) return false; // spaces stay at the end of the line they follow
        if (IsBreakingSpace(prev)) return true;
        if (Contains(NoLineStart, cur) || Contains(NoLineEnd, prev)) return false;
        return IsWide(prev) || IsWide(cur);
    }

    private static bool Contains(string set, int cp) => cp <= 0xFFFF && set.Contains((char)cp);

    private static bool IsBreakingSpace(int cp) => cp != 0xA0 && cp != 0x2007 && cp != 0x202F && Rune.IsWhiteSpace(new Rune(cp));

    /// <summary>CJK and full-width characters, between which a line may break.</summary>
    internal static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;
}
