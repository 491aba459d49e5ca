/*
 * Turns the bytes of a font into two lookups, code point to glyph index and glyph index to advance
 * width, plus the vertical extents that text layout scales to pixels. Parse checks the version
 * tag, indexes the table directory, reads the metrics, then builds the character map from one cmap
 * subtable. Reads go through Reader, which checks bounds and decodes big-endian values. The
 * results are copied out, so the source bytes, which may be a mapped file, are needed only while
 * Parse runs.
 */
using System.Buffers.Binary;

namespace MindMint.Desktop.Glyphs;

/// <summary>
/// The parts of a TrueType/OpenType file that text layout needs, read straight from the bytes:
/// the Unicode character map, the horizontal metrics and the vertical extents.
/// Reading the character map ourselves is the only way to know a code point is really absent,
/// since the rasteriser quietly substitutes a fallback glyph.
/// </summary>
public sealed class TrueTypeFace
{
    /// <summary>
    /// Holds only code points whose glyph index is above 0 and below GlyphCount, so a hit is always
    /// a valid index into _advances.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOf;
    /// <summary>
    /// One entry per glyph, in font units. Parse rejects a font with no glyphs, so entry 0 exists
    /// for code points the face lacks.
    /// </summary>
    private readonly ushort[] _advances;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: distance below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    private TrueTypeFace(Dictionary<int, int> glyphOf, ushort[] advances, int unitsPerEm, int ascender, int descender, int lineGap, int glyphCount)
    {
        _glyphOf = glyphOf;
        _advances = advances;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        GlyphCount = glyphCount;
    }

    public static TrueTypeFace FromFile(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Parses a single-face font. Throws <see cref="InvalidDataException"/> on anything malformed.</summary>
    public static TrueTypeFace Parse(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data);
        uint version = r.U32(0);
        if (version == 0x74746366) // 'ttcf'
            throw new InvalidDataException("font collections (.ttc) are not supported; extract a single face");
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException($"not a TrueType/OpenType font (tag 0x{version:X8})");

        int tableCount = r.U16(4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        // Directory records are 16 bytes each after a 12-byte header, so record 2 starts at 44.
        // Checking each extent here lets Table slice later without its own check; a repeated tag
        // keeps the last record.
        for (int i = 0; i < tableCount; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(r.Slice(rec, 4));
            int offset = checked((int)r.U32(rec + 8));
            int length = checked((int)r.U32(rec + 12));
            r.Require(offset, length, tag);
            tables[tag] = (offset, length);
        }

        (int Offset, int Length) Find(string tag) => tables.TryGetValue(tag, out var t)
            ? t
            : throw new InvalidDataException($"font has no '{tag}' table");
        // Offsets into the returned reader count from the table's start, and a read past the
        // table's end fails even if the file goes on.
        Reader Table(ReadOnlySpan<byte> all, string tag) { var t = Find(tag); return new Reader(all.Slice(t.Offset, t.Length)); }

        var head = Table(data, "head");
        int unitsPerEm = head.U16(18);
        // TextLayout divides the font size by this value to get its scale.
        if (unitsPerEm == 0) throw new InvalidDataException("font has zero units per em");

        var hhea = Table(data, "hhea");
        int ascender = hhea.S16(4), descender = hhea.S16(6), lineGap = hhea.S16(8);
        int metricCount = hhea.U16(34);

        int glyphCount = Table(data, "maxp").U16(4);
        // The loop below reads advances[metricCount - 1], so the count must be at least 1 and no
        // more than the array's length.
        if (metricCount == 0 || metricCount > glyphCount) throw new InvalidDataException("font has a bad horizontal metric count");

        var hmtx = Table(data, "hmtx");
        var advances = new ushort[glyphCount];
        // The first metricCount glyphs have 4-byte records that begin with the advance; later
        // glyphs repeat the last one. With 3 metrics and 5 glyphs, glyphs 3 and 4 copy entry 2,
        // which ascending order has already filled.
        for (int g = 0; g < glyphCount; g++)
            advances[g] = g < metricCount ? (ushort)hmtx.U16(g * 4) : advances[metricCount - 1];

        var glyphOf = ReadCharacterMap(Table(data, "cmap"), glyphCount);
        return new TrueTypeFace(glyphOf, advances, unitsPerEm, ascender, descender, lineGap, glyphCount);
    }

    public bool Has(int codePoint) => _glyphOf.ContainsKey(codePoint);

    /// <summary>Glyph index of a code point, or 0 (the missing-glyph box) when the face lacks it.</summary>
    public int GlyphIndex(int codePoint) => _glyphOf.TryGetValue(codePoint, out int g) ? g : 0;

    /// <summary>Horizontal advance in font units.</summary>
    public int Advance(int codePoint) => _advances[GlyphIndex(codePoint)];

    public IEnumerable<int> CodePoints => _glyphOf.Keys;

    private static Dictionary<int, int> ReadCharacterMap(Reader cmap, int glyphCount)
    {
        // Prefer a full-range Unicode map (format 12), then a BMP one (format 4).
        int subtableCount = cmap.U16(2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < subtableCount; i++)
        {
            int rec = 4 + i * 8;
            int platform = cmap.U16(rec), encoding = cmap.U16(rec + 2);
            int offset = checked((int)cmap.U32(rec + 4));
            int format = cmap.U16(offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int rank = format switch { 12 => 2, 4 => 1, _ => 0 };
            // The strict comparison keeps the first of equally ranked subtables, and rank 0
            // formats can never be chosen.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map (format 4 or 12)");

        var map = new Dictionary<int, int>();
        var sub = cmap.From(best);
        if (sub.U16(0) == 12) ReadFormat12(sub, map, glyphCount);
        else ReadFormat4(sub, map, glyphCount);
        return map;
    }

    private static void ReadFormat4(Reader t, Dictionary<int, int> map, int glyphCount)
    {
        int segments = t.U16(6) / 2;
        // Four parallel arrays of 16-bit values, with 2 padding bytes after the end codes. Two
        // segments give 14, 20, 24 and 28.
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = t.U16(ends + s * 2), start = t.U16(starts + s * 2);
            int delta = t.S16(deltas + s * 2);
            int rangeOffsetAt = rangeOffsets + s * 2, rangeOffset = t.U16(rangeOffsetAt);
            if (start > end) continue;
            // 0xFFFF is left out because format 4 uses it to close the segment list, not as a
            // character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry, not from the
                    // start of the subtable.
                    glyph = t.U16(rangeOffsetAt + rangeOffset + (c - start) * 2);
                    // Zero means no glyph, so the delta must not be added, or a missing character
                    // would appear present.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < glyphCount) map[c] = glyph;
            }
        }
    }

    private static void ReadFormat12(Reader t, Dictionary<int, int> map, int glyphCount)
    {
        uint groups = t.U32(12);
        // Checks the whole 12-byte group array once, before any group is expanded.
        t.Require(16, checked((int)groups * 12), "cmap");
        for (int i = 0; i < groups; i++)
        {
            int at = 16 + i * 12;
            uint start = t.U32(at), end = t.U32(at + 4), firstGlyph = t.U32(at + 8);
            // The upper limit also bounds the loop below and keeps each code point within int.
            if (start > end || end > 0x10FFFF) throw new InvalidDataException("font character map has a bad range");
            for (uint c = start; c <= end; c++)
            {
                uint glyph = firstGlyph + (c - start);
                if (glyph != 0 && glyph < glyphCount) map[(int)c] = (int)glyph;
            }
        }
    }

    /// <summary>Big-endian reads with bounds checks that report a damaged file instead of throwing range errors.</summary>
    private readonly ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;

        public void Require(int offset, int length, string what)
        {
            // Subtracting avoids the overflow that offset + length could cause. For 12 bytes,
            // offset 10 with length 4 fails because 10 > 8.
            if (offset < 0 || length < 0 || offset > _data.Length - length)
                throw new InvalidDataException($"font is truncated ('{what}' runs past the end)");
        }

        public ReadOnlySpan<byte> Slice(int offset, int length) { Require(offset, length, "table"); return _data.Slice(offset, length); }
        /// <summary>
        /// An offset equal to the data length passes and gives an empty reader, whose first read
        /// then throws.
        /// </summary>
        public Reader From(int offset) { Require(offset, 0, "table"); return new Reader(_data[offset..]); }
        public int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Slice(offset, 2));
        /// <summary>
        /// Signed, for values such as the descender and deltas: 0xFF38 reads as -200.
        /// </summary>
        public int S16(int offset) => BinaryPrimitives.ReadInt16BigEndian(Slice(offset, 2));
        public uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(Slice(offset, 4));
    }
}
