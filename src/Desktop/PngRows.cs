using System.Buffers.Binary;
using System.IO.Compression;

namespace MindMint.Desktop;

/// <summary>
/// Reads the rows of an 8-bit RGBA or RGB PNG (not interlaced) straight into a block the caller gives, as RGBA: the
/// compressed stream is inflated a row at a time, so no second copy of the picture is ever made (a general decoder
/// inflates the whole image, then unfilters it into another buffer of the same size). Anything else is left to the
/// general decoder.
/// </summary>
internal static unsafe class PngRows
{
    private const int Rgb = 2, Rgba = 6;
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The size of a PNG this reader can read, or false (another kind, or not a PNG at all).</summary>
    public static bool CanRead(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        // Signature, then IHDR first: length 13, type, width, height, depth, colour type, compression, filter, interlace.
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)
            || BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13)
            return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        byte depth = png[24], colour = png[25], compression = png[26], filter = png[27], interlace = png[28];
        if (w == 0 || h == 0 || w > 1 << 14 || h > 1 << 14 || depth != 8 || colour is not (Rgb or Rgba)
            || compression != 0 || filter != 0 || interlace != 0)
            return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>Reads the pixels into <paramref name="into"/> (width × height × 4 bytes, top row first); false when the
    /// data is damaged or cut short (what was written is then meaningless).</summary>
    public static bool Read(byte[] png, byte* into)
    {
        if (!CanRead(png, out var width, out var height)) return false;
        var start = (nint)into;
        return Read(png, y => start + (nint)((long)y * width * 4), null);
    }

    /// <summary>Reads the pixels row by row: row y (width × 4 bytes) goes where <paramref name="rowAt"/> says, and
    /// <paramref name="rowDone"/> hears of it once it is written; false as for <see cref="Read(byte[], byte*)"/>.</summary>
    public static bool Read(byte[] png, Func<int, nint> rowAt, Action<int>? rowDone)
    {
        if (!CanRead(png, out var width, out var height)) return false;
        var channels = png[25] == Rgba ? 4 : 3;
        var stride = width * channels;
        try
        {
            using var inflate = new ZLibStream(new ImageData(png), CompressionMode.Decompress);
            var row = new byte[stride + 1];
            var above = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                if (inflate.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length) return false;
                if (!Unfilter(row[0], row.AsSpan(1), above, channels)) return false;
                var line = (byte*)rowAt(y);
                if (channels == 4) row.AsSpan(1).CopyTo(new Span<byte>(line, stride));
                else
                    for (int x = 0, s = 1; x < width; x++, s += 3)
                    {
                        line[x * 4] = row[s];
                        line[x * 4 + 1] = row[s + 1];
                        line[x * 4 + 2] = row[s + 2];
                        line[x * 4 + 3] = 255;
                    }
                row.AsSpan(1).CopyTo(above);
                rowDone?.Invoke(y);
            }
            // To the end of the stream, so its checksum is checked: nothing may follow the last row.
            return inflate.Read(row, 0, 1) == 0;
        }
        catch (InvalidDataException) { return false; }
    }

    /// <summary>Undoes a row's filter in place against the row above (all zero above the first).</summary>
    private static bool Unfilter(byte kind, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (kind)
        {
            case 0: return true;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += above[i];
                return true;
            case 3:
                for (var i = 0; i < bpp; i++) row[i] += (byte)(above[i] >> 1);
                for (var i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + above[i]) >> 1);
                return true;
            case 4:
                for (var i = 0; i < bpp; i++) row[i] += above[i];
                for (var i = bpp; i < row.Length; i++)
                {
                    int a = row[i - bpp], b = above[i], c = above[i - bpp];
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    /// <summary>The payloads of the IDAT chunks, one after the other, read in place.</summary>
    private sealed class ImageData(byte[] png) : Stream
    {
        private int _at = 8, _left;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_left == 0)
            {
                // Chunk: length, type, data, CRC. The stream ends at IEND or where the bytes do.
                if (_at + 8 > png.Length) return 0;
                var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(_at));
                var type = png.AsSpan(_at + 4, 4);
                if (length < 0 || _at + 12L + length > png.Length || type.SequenceEqual("IEND"u8)) return 0;
                var data = _at + 8;
                _at = data + length + 4;
                if (type.SequenceEqual("IDAT"u8)) { _left = length; _next = data; }
            }
            var n = Math.Min(_left, buffer.Length);
            png.AsSpan(_next, n).CopyTo(buffer);
            _next += n;
            _left -= n;
            return n;
        }

        private int _next;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
