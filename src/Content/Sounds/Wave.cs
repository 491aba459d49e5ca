/*
 * Finishes sample buffers and packs them as WAV bytes. Normalize and Fade change the caller's
 * array in place, while Encode only reads it and returns a new array. Normalize belongs before
 * Encode, which clips whatever lies beyond full scale.
 */
using System.Buffers.Binary;

namespace MindMint.Content.Sounds;

/// <summary>Turns float samples into a 16-bit PCM mono WAV file.</summary>
internal static class Wave
{
    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/> of full scale.</summary>
    public static void Normalize(double[] samples, double peak)
    {
        var max = 0.0;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        // Silent or empty input is left as it is, which also avoids dividing by zero.
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>Short raised-cosine ramps at both ends so one-shot sounds start and stop without a click.</summary>
    public static void Fade(double[] samples, int rate, double inSeconds, double outSeconds)
    {
        // Capped at the buffer length, so a very short sound gets shorter ramps. At 22050 Hz,
        // 0.002 seconds gives 44 samples.
        var fin = Math.Min(samples.Length, (int)(inSeconds * rate));
        for (var i = 0; i < fin; i++) samples[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fin);
        var fout = Math.Min(samples.Length, (int)(outSeconds * rate));
        // Walks back from the end, so the final sample is multiplied by zero. Where the two ramps
        // overlap, their factors multiply.
        for (var i = 0; i < fout; i++) samples[samples.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fout);
    }

    public static byte[] Encode(double[] samples, int rate)
    {
        var dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts everything after this field: the 44 byte header less the first 8, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        // Bytes per second, then bytes per frame: one channel of two bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping before the cast keeps overshoot from wrapping to the opposite sign. The
            // range is symmetric, so -32768 is not produced; 0.72 becomes 23592.
            var v = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32767, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], v);
        }
        return wav;
    }
}
