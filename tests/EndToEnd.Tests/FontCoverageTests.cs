/*
 * Checks that the bundled font has a glyph for the texts listed here, and that the font reader
 * behind that answer can be relied on. Coverage tests ask FontCoverage for missing code points,
 * while reader tests compare TrueTypeFace with fixed glyph numbers, widths and totals. Those
 * constants belong to one particular font file, so replacing the font means measuring them again.
 * The last test feeds the parser damaged bytes and expects an InvalidDataException.
 */
using MindMint.Desktop;
using MindMint.Desktop.Glyphs;

namespace MindMint.EndToEnd.Tests;

public class FontCoverageTests
{
    /// <summary>
    /// The last entry is built from the codes 0x20 to 0x7E, the 95 printable ASCII characters, so
    /// labels made from numbers and Latin text are covered without listing them.
    /// </summary>
    public static TheoryData<string> ShownTexts => new()
    {
        "表现卓越", "不可思议", "反应迅速", "非常出色", "干得漂亮", "继续保持", "令人难忘", "令人钦佩", "速度真快", "太出色了",
        "提现上限", "微信付款错误", "验证数值错误", "每个金额每天只能签到一次。", "间隔时间不够", "最高记录: ", "当前记录: ",
        "没有这个页面", "插屏完成", "激励视频完成.",
        "50000 $", "·", "：，。！？",
        new string(Enumerable.Range(0x20, 0x7F - 0x20).Select(c => (char)c).ToArray()),
    };

    [Theory]
    [MemberData(nameof(ShownTexts))]
    public void Bundled_font_draws_every_character_of_the_texts_the_game_shows(string text)
    {
        // On failure the message names the missing characters, which a bare count would not.
        var missing = FontCoverage.Missing(text);
        Assert.True(missing.Count == 0, $"\"{text}\" lacks {string.Join(", ", missing.Select(FontCoverage.Describe))}");
    }

    [Theory]
    [InlineData("a😀b", new[] { 0x1F600 })]                        // emoji, beyond the BMP
    [InlineData("𠀀记录𠀀😀", new[] { 0x20000, 0x1F600 })]          // CJK Extension B; each reported once, in order
    [InlineData("line one\nline two\r\n\tend", new int[0])]         // control characters need no glyph
    [InlineData("", new int[0])]
    public void Missing_reports_code_points_the_font_lacks(string text, int[] expected)
    {
        // Order matters in this comparison, so code points must come back in order of first
        // appearance, and surrogate pairs must be joined into one value.
        Assert.Equal(expected, FontCoverage.Missing(text));
    }

    [Theory]
    [InlineData(0x41, 36, 1245)]     // A
    [InlineData(0x24, 7, 1128)]      // $
    [InlineData(0x4E2D, 2012, 2048)] // 中
    [InlineData(0x3002, 1439, 2048)] // 。
    [InlineData(0xA0, 98, 532)]      // no-break space
    [InlineData(0xFFFD, 34583, 2048)]
    public void Reader_agrees_with_an_independent_reading_of_the_font(int codePoint, int glyph, int advance)
    {
        var face = BundledFont.Face;
        // Advances are in font units. With 2048 units to the em, 中 at 2048 is one em wide and A at
        // 1245 about 0.61 em.
        Assert.Equal(glyph, face.GlyphIndex(codePoint));
        Assert.Equal(advance, face.Advance(codePoint));
    }

    [Fact]
    public void Reader_finds_the_whole_character_map()
    {
        var face = BundledFont.Face;
        // Code points and glyphs are counted apart, since a font can hold glyphs that no character
        // maps to directly.
        Assert.Equal(34600, face.CodePoints.Count());
        Assert.Equal(49531, face.GlyphCount);
        Assert.Equal(2048, face.UnitsPerEm);
        // Glyph 0 is the font's "missing" glyph, so this is how the reader reports an uncovered
        // character.
        Assert.Equal(0, face.GlyphIndex(0x1F600));
    }

    [Fact]
    public void Damaged_or_unsupported_font_files_are_refused_with_a_clear_reason()
    {
        var bytes = File.ReadAllBytes(BundledFont.Path);

        // The first 4096 bytes keep the header intact but cut off the data it points to.
        var truncated = Assert.Throws<InvalidDataException>(() => TrueTypeFace.Parse(bytes.AsSpan(0, 4096)));
        Assert.Contains("truncated", truncated.Message);

        // Works on a copy, because the next statement overwrites the first four bytes with the tag
        // of a font collection.
        var collection = (byte[])bytes.Clone();
        "ttcf"u8.CopyTo(collection);
        Assert.Contains(".ttc", Assert.Throws<InvalidDataException>(() => TrueTypeFace.Parse(collection)).Message);

        Assert.Throws<InvalidDataException>(() => TrueTypeFace.Parse("not a font at all"u8));
        // Empty input must raise the same exception type as other bad data, not an index error.
        Assert.Throws<InvalidDataException>(() => TrueTypeFace.Parse(ReadOnlySpan<byte>.Empty));
    }
}
