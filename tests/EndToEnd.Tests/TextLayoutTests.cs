/*
 * Checks the text layout by arranging short strings through TextLayout.Arrange and comparing the
 * returned lines, glyph positions and sizes with values worked out by hand or from the font's own
 * metrics. Most tests go through the Arrange helper, which fixes the size at 100 so that box
 * widths read as character counts, and use Lines to turn the placed glyphs back into strings.
 * Nothing is drawn, so no window or display is needed.
 */
using MindMint.Desktop;
using MindMint.Desktop.Glyphs;

namespace MindMint.EndToEnd.Tests;

/// <summary>Line breaking and placement. At size 100 a CJK character of the bundled font is exactly 100 px wide.</summary>
public class TextLayoutTests
{
    private static readonly TrueTypeFace Face = BundledFont.Face;

    /// <summary>
    /// Lays out a single run with the box's top at 0. Tests that need several runs, another top or
    /// another size call TextLayout.Arrange directly.
    /// </summary>
    private static LaidText Arrange(string text, float width, TextAlign align = TextAlign.Left, bool wrap = true, float x = 0, float height = 1000) =>
        TextLayout.Arrange(Face, new[] { text }, x, 0, width, height, 100, align, wrap);

    /// <summary>Each line's glyphs as a string (spaces are not placed, so they do not appear).</summary>
    private static string[] Lines(LaidText laid) => laid.Lines
        .Select(l => string.Concat(laid.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => char.ConvertFromUtf32(g.CodePoint))))
        .ToArray();

    /// <summary>
    /// Scales the summed advances from font units to pixels at size 100, so it only matches layouts
    /// made at that size.
    /// </summary>
    private static float Width(string s) => s.EnumerateRunes().Sum(r => Face.Advance(r.Value)) * 100f / Face.UnitsPerEm;

    /// <summary>
    /// A width of 350 holds three characters, as a fourth would need 400. In the second row four
    /// characters fit exactly, yet 额 moves down so that the full stop has a character before it.
    /// </summary>
    [Theory]
    [InlineData("表现卓越不可思议", 350, new[] { "表现卓", "越不可", "思议" })]          // CJK breaks between any two characters
    [InlineData("每个金额。", 400, new[] { "每个金", "额。" })]                        // a full stop never starts a line
    [InlineData("最高记录: 12", 400, new[] { "最高记", "录:12" })]                     // nor an ASCII colon
    [InlineData("（提现）上限", 250, new[] { "（提", "现）", "上限" })]                 // brackets stay with the text they enclose
    [InlineData("甲乙丙\n丁", 10000, new[] { "甲乙丙", "丁" })]                        // explicit line break
    [InlineData("甲\n\n乙", 10000, new[] { "甲", "", "乙" })]                          // an empty line keeps its place
    public void Breaks_lines_where_the_text_allows(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Arrange(text, width)));
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_keeps_words_whole()
    {
        var laid = Arrange("cash out now", Width("cash out") + 1);
        // "cashout" is one line holding both words: the space between them has width but no glyph.
        Assert.Equal(new[] { "cashout", "now" }, Lines(laid));
        Assert.Equal(Width("cash out"), laid.Lines[0].Width, 2); // the space the line ends on takes no width
    }

    [Fact]
    public void A_word_wider_than_the_box_is_broken_between_letters()
    {
        var laid = Arrange("abcdefghijklmnop", 200);
        Assert.True(laid.Lines.Count > 1);
        Assert.All(laid.Lines, l => Assert.True(l.Width <= 200.01f, $"line of {l.Width} px"));
        // Joining the lines again shows that no letter is lost, repeated or added at a break.
        Assert.Equal("abcdefghijklmnop", string.Concat(Lines(laid)));
    }

    [Fact]
    public void Without_wrapping_only_explicit_breaks_start_a_line()
    {
        var laid = Arrange("表现卓越不可思议\n好", 150, wrap: false);
        Assert.Equal(new[] { "表现卓越不可思议", "好" }, Lines(laid));
        // The block is as wide as its longest line, 8 × 100, even though the box is only 150.
        Assert.Equal(800, laid.Width, 2);
    }

    /// <summary>
    /// The two characters take 200 of the 500 px, leaving 300: centred text starts at 10 + 150,
    /// right-aligned text at 10 + 300.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 10)]
    [InlineData(TextAlign.Center, 160)]
    [InlineData(TextAlign.Right, 310)]
    public void Aligns_each_line_in_the_box(TextAlign align, float firstX)
    {
        var laid = Arrange("中文 ", 500, align, x: 10); // a trailing space does not shift right or centred text
        Assert.Equal(firstX, laid.Glyphs[0].X, 2);
        Assert.Equal(firstX + 100, laid.Glyphs[1].X, 2);
    }

    [Fact]
    public void Centres_the_block_of_lines_vertically()
    {
        var laid = TextLayout.Arrange(Face, new[] { "甲\n乙\n丙" }, 0, 200, 500, 1000, 100, TextAlign.Left, true);
        // Descender is subtracted because it is negative below the baseline.
        float lineHeight = (Face.Ascender - Face.Descender + Face.LineGap) * 100f / Face.UnitsPerEm;
        // Baselines sit one ascent below the top of their line, so this recovers the top of the
        // block.
        float top = laid.Lines[0].Baseline - Face.Ascender * 100f / Face.UnitsPerEm;
        Assert.Equal(3 * lineHeight, laid.Height, 2);
        Assert.Equal(200 + (1000 - laid.Height) / 2, top, 2);
        Assert.Equal(lineHeight, laid.Lines[1].Baseline - laid.Lines[0].Baseline, 2);
    }

    [Fact]
    public void Runs_keep_their_index_and_wrap_as_one_text()
    {
        var laid = TextLayout.Arrange(Face, new[] { "红红", "蓝蓝蓝" }, 0, 0, 300, 500, 100, TextAlign.Left, true);
        // Three characters fit in 300, so the first line takes one from the second run; the run
        // boundary itself causes no break.
        Assert.Equal(new[] { "红红蓝", "蓝蓝" }, Lines(laid));
        Assert.Equal(new[] { 0, 0, 1, 1, 1 }, laid.Glyphs.Select(g => g.Run));
    }

    [Fact]
    public void Characters_the_font_lacks_take_no_room()
    {
        var laid = Arrange("中😀𠀀文", 1000);
        // Both missing characters are surrogate pairs in UTF-16, so this also shows that text is
        // read by code point.
        Assert.Equal(new[] { 0x4E2D, 0x6587 }, laid.Glyphs.Select(g => g.CodePoint));
        Assert.Equal(100, laid.Glyphs[1].X - laid.Glyphs[0].X, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_size_that_is_not_a_positive_number_lays_out_nothing(float size)
    {
        var laid = TextLayout.Arrange(Face, new[] { "表现卓越" }, 0, 0, 500, 500, size, TextAlign.Left, true);
        Assert.Empty(laid.Glyphs);
    }
}
