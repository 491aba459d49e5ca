/*
 * Composes two backing loops from tables of notes and renders them to sample buffers. Render
 * checks that a beat is a whole number of samples, runs the loop's own Play function, then centres
 * and scales the result. PlayCalm and PlayLively mix voices onto a looping Tape, with positions in
 * beats that Loop.Beat turns into seconds and the tape rounds back to samples. Notes that outlast
 * the end are mixed into the start, so a later fade or trim would break the seam.
 */
using static MindMint.Content.Sounds.Voice;

namespace MindMint.Content.Sounds;

/// <summary>The two music loops. Each is a whole number of bars long and wraps its tails round to the start.</summary>
internal static class Tunes
{
    public const int Rate = 22050;

    /// <summary>
    /// Play receives the loop itself, so the composing method reads tempo and bar count from here.
    /// Bars must not exceed the per-bar tables in that method, which are indexed by bar.
    /// </summary>
    internal sealed record Loop(string Name, int Bpm, int Bars, Func<Loop, double[]> Play)
    {
        public const int BeatsPerBar = 4;

        /// <summary>Samples per beat; the tempos are chosen so this is exact.</summary>
        public int BeatSamples => Rate * 60 / Bpm;

        /// <summary>
        /// The calm loop is 14700 * 4 * 4 = 235200 samples, about 10.7 seconds.
        /// </summary>
        public int Length => BeatSamples * BeatsPerBar * Bars;

        /// <summary>
        /// Returns seconds, not samples, because the voices and Tape.Add take seconds. At 90 bpm
        /// one beat is about 0.667.
        /// </summary>
        public double Beat(double beats) => beats * BeatSamples / Rate;
    }

    public static readonly Loop Calm = new("bgm_main", 90, 4, PlayCalm);
    public static readonly Loop Lively = new("bgm_mini", 126, 8, PlayLively);

    public static IEnumerable<Loop> All => [Calm, Lively];

    public static double[] Render(Loop loop)
    {
        // A rounded beat would make the buffer length disagree with the beat positions, and the
        // loop would drift at the seam.
        if (Rate * 60 % loop.Bpm != 0) throw new InvalidOperationException($"{loop.Name}: beat is not a whole number of samples");
        var s = loop.Play(loop);
        // A constant shift removes any offset without touching the seam.
        var mean = s.Average();
        for (var i = 0; i < s.Length; i++) s[i] -= mean;
        // Scaling comes after the shift, since removing the mean changes the peak.
        Wave.Normalize(s, 0.72);
        return s;
    }

    private static double[] PlayCalm(Loop l)
    {
        var tape = new Tape(Rate, l.Length, loop: true);
        // One chord and one bass root per bar, as MIDI notes; both tables need at least as many
        // entries as the loop has bars.
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60, 64], [55, 59, 62, 65]];
        int[] roots = [48, 45, 41, 43];
        for (var bar = 0; bar < l.Bars; bar++)
        {
            var b0 = bar * 4;
            foreach (var half in new[] { 0, 2 })
            {
                var i = 0;
                foreach (var n in chords[bar])
                    tape.Add(l.Beat(b0 + half + i++ * 0.04), Keys(Rate, Midi(n), l.Beat(2) + 0.35), half == 0 ? 0.15 : 0.11);
            }
            var root = roots[bar];
            tape.Add(l.Beat(b0), Bass(Rate, Midi(root), l.Beat(1.5)), 0.42);
            tape.Add(l.Beat(b0 + 1.5), Bass(Rate, Midi(root), l.Beat(0.5)), 0.3);
            // The second half of the bar moves the bass up a fifth, seven semitones above the
            // root.
            tape.Add(l.Beat(b0 + 2), Bass(Rate, Midi(root + 7), l.Beat(2)), 0.36);
            tape.Add(l.Beat(b0), Kick(Rate), 0.22);
            tape.Add(l.Beat(b0 + 2), Kick(Rate), 0.16);
            for (var e = 0; e < 8; e++)
            {
                // Seeds run from 1 to 32, so no two shaker hits reuse a seed. The filter is
                // created per hit because it remembers earlier samples.
                var shaker = Noise(Rate, 0.08, (uint)(bar * 8 + e + 1), Filter.Band(Rate, 7000, 1.3), 0.005, 0.022);
                tape.Add(l.Beat(b0 + e * 0.5), shaker, e % 2 == 1 ? 0.09 : 0.05);
            }
        }
        (double Beat, double Len, int Note)[] melody =
        [
            (0, 1, 76), (1, 1, 79), (2, 0.5, 81), (2.5, 0.5, 79), (3, 1, 76),
            (4, 1, 72), (5, 1, 76), (6, 0.5, 74), (6.5, 0.5, 72), (7, 1, 69),
            (8, 0.5, 69), (8.5, 0.5, 72), (9, 1, 77), (10, 1, 76), (11, 1, 72),
            (12, 1, 74), (13, 1, 79), (14, 0.5, 77), (14.5, 0.5, 76), (15, 1, 74),
        ];
        // Melody beats count from the start of the loop, not the bar. The bell doubles the mallet
        // an octave up at a much lower gain.
        foreach (var (beat, len, note) in melody)
        {
            tape.Add(l.Beat(beat), Marimba(Rate, Midi(note), l.Beat(len) + 0.45), 0.42);
            tape.Add(l.Beat(beat), Bell(Rate, Midi(note + 12), l.Beat(len) + 0.3, decay: 0.2, ratio: 2, index: 0.8), 0.05);
        }
        // Turnaround twinkle leading back to the top.
        tape.Add(l.Beat(15.5), Bell(Rate, Midi(91), 0.9, decay: 0.3), 0.08);
        return tape.Samples;
    }

    private static double[] PlayLively(Loop l)
    {
        var tape = new Tape(Rate, l.Length, loop: true);
        int[][] arps = [[67, 71, 74, 79], [62, 66, 69, 74], [64, 67, 71, 76], [60, 64, 67, 72]];
        int[] roots = [43, 38, 40, 36];
        // Indirect lookup: order gives the chord for a bar, and that number selects both the
        // arpeggio and the root. Bar 2 has order 3, so it plays arps[3] over root 36.
        int[] order = [0, 1, 3, 0, 1, 3, 2, 3];
        // Sixteen steps, one per sixteenth note, each an index into the four notes of the chord.
        int[] pattern = [0, 1, 2, 1, 3, 2, 1, 2, 0, 1, 2, 1, 3, 2, 1, 2];
        for (var bar = 0; bar < l.Bars; bar++)
        {
            var b0 = bar * 4;
            var ch = order[bar];
            for (var k = 0; k < 16; k++)
            {
                // Offsets 101, 501 and 901 keep the seed ranges of plucks, hats and claps apart,
                // so the layers do not share noise.
                var seed = (uint)(bar * 16 + k + 101);
                tape.Add(l.Beat(b0 + k * 0.25), Pluck(Rate, Midi(arps[ch][pattern[k]]), 0.4, seed), k % 4 == 0 ? 0.2 : 0.14);
            }
            for (var e = 0; e < 8; e++)
            {
                // Off-beat eighths jump up an octave; a 0.45 beat length leaves a small gap before
                // the next one.
                var note = roots[ch] + (e % 2 == 1 ? 12 : 0);
                tape.Add(l.Beat(b0 + e * 0.5), Bass(Rate, Midi(note), l.Beat(0.45), decay: 0.12), 0.4);
            }
            for (var q = 0; q < 4; q++)
            {
                tape.Add(l.Beat(b0 + q), Kick(Rate, 0.25), 0.5);
                tape.Add(l.Beat(b0 + q + 0.5), Noise(Rate, 0.06, (uint)(bar * 4 + q + 501), Filter.High(Rate, 8000), 0.001, 0.016), 0.16);
                // Beats two and four of the bar get the wider, longer noise burst on top of the
                // kick.
                if (q % 2 == 1)
                    tape.Add(l.Beat(b0 + q), Noise(Rate, 0.2, (uint)(bar * 4 + q + 901), Filter.Band(Rate, 1600, 0.7), 0.002, 0.055), 0.34);
            }
        }
        (double Beat, double Len, int Note)[] melody =
        [
            (0, 1, 71), (1, 0.5, 74), (1.5, 0.5, 79), (2, 0.5, 78), (2.5, 0.5, 74), (3, 1, 71),
            (4, 1, 69), (5, 0.5, 74), (5.5, 0.5, 78), (6, 1, 81), (7, 1, 78),
            (8, 0.5, 79), (8.5, 0.5, 78), (9, 1, 76), (10, 1, 71), (11, 0.5, 76), (11.5, 0.5, 79),
            (12, 1.5, 76), (13.5, 0.5, 74), (14, 1, 72), (15, 1, 74),
            (16, 0.5, 71), (16.5, 0.5, 74), (17, 1, 79), (18, 1, 83), (19, 0.5, 81), (19.5, 0.5, 79),
            (20, 1, 78), (21, 1, 81), (22, 2, 74),
            (24, 0.5, 76), (24.5, 0.5, 79), (25, 0.5, 76), (25.5, 0.5, 74), (26, 1, 72), (27, 1, 76),
            (28, 1, 74), (29, 0.5, 78), (29.5, 0.5, 81), (30, 1, 78), (31, 1, 74),
        ];
        foreach (var (beat, len, note) in melody)
        {
            // Holding 90% of the written length separates repeated notes, while the bell rings 0.2
            // seconds longer to cover the gap.
            var dur = l.Beat(len) * 0.9;
            tape.Add(l.Beat(beat), Lead(Rate, Midi(note), dur), 0.2);
            tape.Add(l.Beat(beat), Bell(Rate, Midi(note + 12), dur + 0.2, decay: 0.15, ratio: 2, index: 1), 0.05);
        }
        return tape.Samples;
    }
}
