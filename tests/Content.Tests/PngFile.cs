/*
 * Decodes a PNG into a flat RGBA array so that tests can look at single pixels. Read walks the
 * chunks and checks each checksum, joins the IDAT bodies, inflates them and undoes the row
 * filters; Crc32 and Paeth serve those steps. Anything outside the supported format fails the
 * calling test through an assertion or an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MindMint.Content.Tests;

/// <summary>Minimal PNG reader (8-bit RGBA, not interlaced) that returns the straight pixels as stored.</summary>
internal sealed record PngFile(int Width, int Height, byte[] Rgba)
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// The caller must keep x and y in range: an x equal to Width would read the first pixel of the
    /// next row instead of failing.
    /// </summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public static PngFile Read(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(Signature), "not a PNG signature");
        var pos = 8;
        int w = 0, h = 0;
        // The compressed data may be split over several IDAT chunks but forms one stream, so the
        // bodies are joined before inflating.
        var idat = new MemoryStream();
        var sawEnd = false;
        while (pos < png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The checksum covers the type and the body, not the length. Chunks of other types are
            // skipped, but only after passing this check.
            Assert.Equal(crc, Crc32(png.AsSpan(pos + 4, 4 + len)));
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);  // bit depth
                Assert.Equal(6, body[9]);  // RGBA
                Assert.Equal(0, body[12]); // not interlaced
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") { sawEnd = true; break; }
            // 12 is the length, type and checksum fields at 4 bytes each.
            pos += 12 + len;
        }
        Assert.True(sawEnd, "PNG has no IEND");
        Assert.True(w > 0 && h > 0, "PNG has no IHDR");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        var stride = w * 4;
        // Every row is preceded by one filter byte: a 2 × 2 picture has a stride of 8 and inflates
        // to 18 bytes, of which 16 are kept.
        Assert.Equal((stride + 1) * h, data.Length);
        var rgba = new byte[stride * h];
        for (var y = 0; y < h; y++)
        {
            var filter = data[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var v = data[y * (stride + 1) + 1 + x];
                // The neighbours to the left, above and above left come from the output already
                // rebuilt, so rows and bytes must be handled in this order. Outside the picture
                // they count as 0.
                int a = x >= 4 ? rgba[y * stride + x - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? rgba[(y - 1) * stride + x - 4] : 0;
                // The casts keep the low 8 bits, as the filters need: 250 + 10 gives 4. The
                // average is taken in int, so a + b cannot wrap first.
                rgba[y * stride + x] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + (a + b) / 2),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
            }
        }
        return new PngFile(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Works bit by bit, lowest bit first, starting from all ones and inverting at the end; empty
    /// input gives 0.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var t in bytes)
        {
            crc ^= t;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
