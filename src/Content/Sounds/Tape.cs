namespace MindMint.Content.Sounds;

/// <summary>
/// A mixing buffer. On a looping tape anything that rings past the end carries on from the start,
/// so the seam is as smooth as any other moment of the music.
/// </summary>
internal sealed class Tape(int rate, int length, bool loop)
{
    public int Rate { get; } = rate;
    public double[] Samples { get; } = new double[length];

    public int At(double seconds) => (int)Math.Round(seconds * Rate);

    public void Add(double seconds, double[] sound, double gain = 1) => Add(At(seconds), sound, gain);

    public void Add(int start, double[] sound, double gain = 1)
    {
        var n = Samples.Length;
        for (var i = 0; i < sound.Length; i++)
        {
            var j = start + i;
            if (loop) j = ((j % n) + n) % n;
            else if (j < 0 || j >= n) continue;
            Samples[j] += sound[i] * gain;
        }
    }
}
