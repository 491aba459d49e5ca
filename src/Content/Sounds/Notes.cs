using static MindMint.Content.Sounds.Voice;

namespace MindMint.Content.Sounds;

/// <summary>The rhythm pads' notes: C major pentatonic from C5 to C6, so any run of pads sounds like a little tune.</summary>
internal static class Notes
{
    public const int Rate = 22050;
    public const double Seconds = 0.7;

    /// <summary>Sound names and MIDI notes, from the lowest pad to the highest.</summary>
    public static readonly (string Name, int Midi)[] Scale =
    [
        ("note_c5", 72), ("note_d5", 74), ("note_e5", 76), ("note_g5", 79), ("note_a5", 81), ("note_c6", 84),
    ];

    public static IEnumerable<(string Name, double[] Samples)> All =>
        Scale.Select(n => (n.Name, Render(n.Midi)));

    /// <summary>A mallet tone with a soft bell an octave up. The pads play at a high volume scale, so the note is
    /// normalized low enough to sit with the other effects.</summary>
    private static double[] Render(int midi)
    {
        var tape = new Tape(Rate, (int)Math.Round(Seconds * Rate), loop: false);
        tape.Add(0, Marimba(Rate, Midi(midi), Seconds), 0.8);
        tape.Add(0, Bell(Rate, Midi(midi + 12), Seconds * 0.8, decay: 0.18, ratio: 2, index: 0.8), 0.12);
        var s = tape.Samples;
        Wave.Normalize(s, 0.45);
        Wave.Fade(s, Rate, 0.002, 0.03);
        return s;
    }
}
