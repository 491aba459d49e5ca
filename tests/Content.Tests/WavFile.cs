/*
 * Decodes a WAV held in memory into its rate and samples for the sound tests. Read accepts a
 * single layout, a 44-byte header followed by nothing but sample data, and therefore reads each
 * field at a fixed offset.
 */
using System.Buffers.Binary;

namespace MindMint.Content.Tests;

/// <summary>Reads back a 16-bit PCM mono WAV, checking every header field on the way.</summary>
internal sealed record WavFile(int Rate, short[] Samples)
{
    public static WavFile Read(byte[] wav)
    {
        var s = wav.AsSpan();
        Assert.True(s[..4].SequenceEqual("RIFF"u8), "no RIFF");
        // The size field leaves out the 8 bytes of the tag and of itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.True(s[8..12].SequenceEqual("WAVE"u8), "no WAVE");
        Assert.True(s[12..16].SequenceEqual("fmt "u8), "no fmt chunk");
        // A format chunk of exactly 16 bytes is what puts the data chunk at offset 36.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));  // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));  // mono
        var rate = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        Assert.Contains(rate, new[] { 22050, 44100 });
        // Bytes per second: two for each mono sample.
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.True(s[36..40].SequenceEqual("data"u8), "no data chunk");
        var bytes = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        // The data must run to the very end, so a file with further chunks after it fails.
        Assert.Equal(wav.Length - 44, bytes);
        var samples = new short[bytes / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]);
        return new WavFile(rate, samples);
    }
}
