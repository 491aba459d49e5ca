using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace MindMint.Engine.Archive;

/// <summary>
/// Writes a plain zip byte for byte the same on every machine: entries in the order given, one fixed time stamp,
/// "made by" MS-DOS with no attributes, no extra fields, deflate at zlib level 6 (or stored when that is not smaller).
/// </summary>
internal static class ZipBuilder
{
    private const int DeflateLevel = 6;
    /// <summary>Deflate is kept only when it saves at least 1/this of an entry.</summary>
    private const int StoreBelowSaving = 16;
    // 1980-01-01 00:00:00 in MS-DOS form.
    private const ushort DosDate = (0 << 9) | (1 << 5) | 1;
    private const ushort DosTime = 0;

    public static byte[] Build(IReadOnlyList<(string Name, byte[] Data)> entries)
    {
        if (entries.Count >= ushort.MaxValue) throw new InvalidOperationException("too many entries for an archive");
        using var zip = new MemoryStream();
        var central = new MemoryStream();
        Span<byte> local = stackalloc byte[30];
        Span<byte> head = stackalloc byte[46];
        foreach (var (name, data) in entries)
        {
            var nameBytes = Encoding.ASCII.GetBytes(name);
            var packed = Deflate(data);
            // Already compressed data (the pictures) would only be slower to read when deflated for a few bytes.
            var stored = packed.Length > data.Length - data.Length / StoreBelowSaving;
            var body = stored ? data : packed;
            var crc = Crc32(data);
            var offset = zip.Position;
            if (offset > uint.MaxValue - body.Length) throw new InvalidOperationException("archive too large");

            BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 20);          // version needed
            BinaryPrimitives.WriteUInt16LittleEndian(local[6..], 0);           // flags
            BinaryPrimitives.WriteUInt16LittleEndian(local[8..], (ushort)(stored ? 0 : 8));
            BinaryPrimitives.WriteUInt16LittleEndian(local[10..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(local[12..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)body.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(local[22..], (uint)data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)nameBytes.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[28..], 0);          // extra length
            zip.Write(local);
            zip.Write(nameBytes);
            zip.Write(body);

            head.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(head, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(head[4..], 20);           // made by: 2.0, MS-DOS
            local[4..26].CopyTo(head[6..]);                                     // needed .. uncompressed size
            BinaryPrimitives.WriteUInt16LittleEndian(head[28..], (ushort)nameBytes.Length);
            // extra, comment, disk, internal and external attributes stay 0
            BinaryPrimitives.WriteUInt32LittleEndian(head[42..], (uint)offset);
            central.Write(head);
            central.Write(nameBytes);
        }
        var centralOffset = zip.Position;
        central.Position = 0;
        central.CopyTo(zip);

        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)centralOffset);
        zip.Write(end);
        return zip.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = DeflateLevel }, leaveOpen: true))
            deflate.Write(data);
        return output.ToArray();
    }

    public static uint Crc32(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
