/*
 * Synthesises the short sound effects as arrays of samples at 44100 per second. All pairs each
 * sound's name with the method that makes it, and Render runs such a method and then levels and
 * fades the result. The makers share one pattern: New gives a tape of fixed length, voices are
 * added at a start time in seconds with a gain, and the tape's samples are returned. Scattered
 * notes and noise draw on Dice with constant seeds.
 */
using static MindMint.Content.Sounds.Voice;

namespace MindMint.Content.Sounds;

/// <summary>The one-shot sound effects, each built from the voices on a plain tape.</summary>
internal static class Effects
{
    public const int Rate = 44100;

    /// <summary>
    /// Holds the methods themselves, not their output, so listing the names synthesises nothing.
    /// </summary>
    public static IEnumerable<(string Name, Func<double[]> Make)> All =>
    [
        ("sfx_win", Win),
        ("sfx_btn", Button),
        ("sfx_error", Error),
        ("sfx_win_effect", WinSparkle),
        ("sfx_right", Right),
        ("sfx_wrong", Wrong),
        ("sfx_result", Result),
        ("sfx_redbag", RedBag),
        ("sfx_coins", Coins),
        ("sfx_gift", Gift),
    ];

    public static double[] Render(Func<double[]> make)
    {
        var s = make();
        // Levelling comes after the whole mix, so the gains inside a maker only set the balance
        // between its voices, not the final loudness. Both calls work on the array in place.
        Wave.Normalize(s, 0.85);
        Wave.Fade(s, Rate, 0.002, 0.02);
        return s;
    }

    /// <summary>
    /// Rounds instead of cutting off, because a product such as seconds × 44100 can fall just below
    /// a whole number and would lose a sample.
    /// </summary>
    private static Tape New(double seconds) => new(Rate, (int)Math.Round(seconds * Rate), loop: false);

    /// <summary>Noise through a band-pass whose centre glides from one frequency to another.</summary>
    private static double[] Swish(double seconds, double from, double to, double peakAt, uint seed, double q = 0.5)
    {
        var n = (int)(seconds * Rate);
        var o = new double[n];
        var dice = new Dice(seed);
        double low = 0, band = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            // The glide is exponential, so it covers equal musical intervals in equal times:
            // halfway from 500 to 5000 Hz it is at about 1581 Hz, not 2750.
            var fc = from * Math.Pow(to / from, Math.Min(1, t / seconds));
            // Turns the centre frequency into the filter's coefficient. The cap at Rate / 7, 6300
            // Hz, keeps this kind of filter stable; sweeps that aim for 7000 or 8000 Hz stay at
            // 6300 near their end.
            var f = 2 * Math.Sin(Math.PI * Math.Min(fc, Rate / 7.0) / Rate);
            var x = dice.Signed();
            // A state-variable filter whose order matters: low uses the previous band, high uses
            // the new low, and band then takes in high. A smaller q damps less and gives a
            // narrower, more ringing band.
            low += f * band;
            var high = x - low - q * band;
            band += f * high;
            // Rises in a straight line to 1 at peakAt and falls to 0 at the end; squaring softens
            // both slopes. For a peak at 0.22 s, the level at 0.11 s is 0.5² = 0.25.
            var env = t < peakAt ? t / peakAt : Math.Max(0, 1 - (t - peakAt) / (seconds - peakAt));
            o[i] = band * env * env;
        }
        return o;
    }

    private static double[] Button()
    {
        var tape = New(0.1);
        var pop = new double[tape.Samples.Length];
        var phase = 0.0;
        for (var i = 0; i < pop.Length; i++)
        {
            var t = (double)i / Rate;
            // The pitch drops from 1140 Hz towards 520 Hz, so the phase is summed sample by
            // sample; multiplying the current frequency by t would give the wrong pitch while it
            // moves.
            phase += 2 * Math.PI * (520 + 620 * Math.Exp(-t / 0.014)) / Rate;
            // Both branches equal 1 at 1.5 ms, so the attack meets the decay without a step.
            var a = t < 0.0015 ? t / 0.0015 : Math.Exp(-(t - 0.0015) / 0.022);
            pop[i] = Math.Sin(phase) * a;
        }
        tape.Add(0, pop);
        tape.Add(0, Noise(Rate, 0.012, 7, Filter.Band(Rate, 3200, 1.5), 0.0005, 0.003), 0.25);
        return tape.Samples;
    }

    private static double[] Right()
    {
        var tape = New(0.42);
        int[] notes = [84, 88, 91, 96];
        for (var i = 0; i < notes.Length; i++)
        {
            var at = i * 0.055;
            // Each bell is shortened by its start time so that all four end with the tape: the
            // last starts at 0.165 s and lasts 0.255 s.
            tape.Add(at, Bell(Rate, Midi(notes[i]), 0.42 - at, decay: 0.13, ratio: 4, index: 1.2), i == 3 ? 0.4 : 0.5);
        }
        return tape.Samples;
    }

    private static double[] Wrong()
    {
        const double len = 0.35;
        var tape = New(len);
        var buzz = new double[tape.Samples.Length];
        var lp = Filter.Low(Rate, 900);
        double p1 = 0, p2 = 0;
        for (var i = 0; i < buzz.Length; i++)
        {
            var t = (double)i / Rate;
            var drop = 1 - 0.18 * t / len;
            // The two tones start 9 Hz apart, which makes them beat roughly, and both sink by 18
            // percent over the sound.
            p1 += 2 * Math.PI * 150 * drop / Rate;
            p2 += 2 * Math.PI * 141 * drop / Rate;
            // Odd harmonics at 1/n, stopped at the seventh, approximate a square wave.
            double Sq(double p) => Math.Sin(p) + Math.Sin(3 * p) / 3 + Math.Sin(5 * p) / 5 + Math.Sin(7 * p) / 7;
            var a = t < 0.004 ? t / 0.004 : Math.Exp(-(t - 0.004) / 0.15);
            // The low-pass keeps state between calls, so it must be stepped once per sample, in
            // order.
            buzz[i] = lp.Step(Sq(p1) + Sq(p2)) * a;
        }
        tape.Add(0, buzz, 0.5);
        tape.Add(0, Kick(Rate, 0.3), 0.7);
        return tape.Samples;
    }

    private static double[] Error()
    {
        var tape = New(0.45);
        void Bonk(double at, double f, double len)
        {
            var n = (int)(len * Rate);
            var o = new double[n];
            var phase = 0.0;
            for (var i = 0; i < n; i++)
            {
                var t = (double)i / Rate;
                phase += 2 * Math.PI * f * (1 - 0.08 * t / len) / Rate;
                var a = t < 0.003 ? t / 0.003 : Math.Exp(-(t - 0.003) / (len * 0.4));
                // Odd harmonics at 1/n² with alternating signs approximate a triangle wave, which
                // is softer than the buzz in Wrong.
                o[i] = a * (Math.Sin(phase) - Math.Sin(3 * phase) / 9 + Math.Sin(5 * phase) / 25);
            }
            tape.Add(at, o);
        }
        Bonk(0, 392, 0.15);
        // Starts 20 ms after the first tone ends and stops at 0.43 s, inside the 0.45 s tape.
        Bonk(0.17, 294, 0.26);
        return tape.Samples;
    }

    private static double[] Win()
    {
        var tape = New(1.1);
        int[] up = [72, 76, 79, 84, 88];
        for (var i = 0; i < up.Length; i++)
        {
            var at = i * 0.07;
            tape.Add(at, Marimba(Rate, Midi(up[i]), 0.6), 0.5);
            tape.Add(at, Bell(Rate, Midi(up[i] + 12), 0.5, decay: 0.15, ratio: 2, index: 1), 0.14);
        }
        // The closing chord enters while the run is still ringing and ends exactly with the tape:
        // 0.38 + 0.72 = 1.1.
        foreach (var n in new[] { 84, 88, 91, 96 })
            tape.Add(0.38, Bell(Rate, Midi(n), 0.72, decay: 0.3, ratio: 3.5, index: 1.5), 0.22);
        var dice = new Dice(4242);
        // Each ping takes two draws, first the start and then the pitch, so an extra draw changes
        // all the pings after it.
        for (var i = 0; i < 7; i++)
            tape.Add(0.42 + dice.Unit() * 0.45, Ping(Rate, 2600 + dice.Unit() * 2400, 0.25), 0.07);
        return tape.Samples;
    }

    private static double[] WinSparkle()
    {
        const double len = 1.3;
        var tape = New(len);
        tape.Add(0, Swish(1.0, 2000, 7000, 0.35, 99, 0.8), 0.12);
        // The notes form a C major pentatonic scale, so bells that overlap at random still sound
        // well together.
        int[] scale = [84, 86, 88, 91, 93, 96, 98, 100];
        var dice = new Dice(777);
        for (var i = 0; i < 30; i++)
        {
            var at = dice.Unit() * 0.95;
            // The cast cuts the fraction off, giving 0 to 7 as long as Unit stays below 1.
            var note = scale[(int)(dice.Unit() * scale.Length)];
            // Later bells are quieter: one at 0.65 s gets half the gain, 0.08. Bells starting
            // after 0.8 s are also shortened to end with the tape.
            var fade = 1 - at / len;
            tape.Add(at, Bell(Rate, Midi(note), Math.Min(0.5, len - at), decay: 0.12, ratio: 3.5, index: 1.2), 0.16 * fade);
        }
        return tape.Samples;
    }

    private static double[] Result()
    {
        var tape = New(1.2);
        (double At, double Len, int Note)[] line = [(0, 0.13, 67), (0.14, 0.13, 72), (0.28, 0.13, 76), (0.42, 0.78, 79)];
        foreach (var (at, len, note) in line)
            tape.Add(at, Horn(Rate, Midi(note), len), 0.45);
        // The chord, drum and bell all enter at 0.42 s with the long last note of the line; that
        // start and the 0.78 s length add up to the tape's 1.2 s.
        foreach (var n in new[] { 60, 64, 67 })
            tape.Add(0.42, Horn(Rate, Midi(n), 0.78), 0.2);
        tape.Add(0.42, Kick(Rate, 0.4), 0.35);
        tape.Add(0.42, Bell(Rate, Midi(96), 0.78, decay: 0.3), 0.12);
        return tape.Samples;
    }

    private static double[] RedBag()
    {
        var tape = New(0.8);
        tape.Add(0, Swish(0.45, 500, 5000, 0.22, 31, 0.6), 0.8);
        int[] notes = [91, 96, 100, 103, 108];
        // Halving the frequency drops each note an octave, so 91 sounds as 79. The length shrinks
        // as the start moves on, so every ping ends at 0.8 s.
        for (var i = 0; i < notes.Length; i++)
            tape.Add(0.24 + i * 0.07, Ping(Rate, Midi(notes[i]) * 0.5, 0.8 - 0.24 - i * 0.07), 0.2);
        return tape.Samples;
    }

    private static double[] Coins()
    {
        var tape = New(0.75);
        var dice = new Dice(2024);
        var at = 0.0;
        for (var i = 0; i < 9; i++)
        {
            var f = 2200 + dice.Unit() * 1200;
            // Dividing by 12.0 keeps the fraction that whole-number division would lose. Gain
            // falls from 0.5 to about 0.17 at the ninth coin.
            var gain = 0.5 * (1 - i / 12.0);
            tape.Add(at, Ping(Rate, f, 0.3), gain);
            // A second ping 12 ms later and 6 percent higher clashes slightly with the first,
            // which gives the metallic clink.
            tape.Add(at + 0.012, Ping(Rate, f * 1.06, 0.28), gain * 0.6);
            at += 0.035 + dice.Unit() * 0.04;
        }
        return tape.Samples;
    }

    private static double[] Gift()
    {
        var tape = New(1.4);
        int[] rise = [72, 74, 76, 79, 81, 84, 86, 88, 91, 93, 96];
        for (var i = 0; i < rise.Length; i++)
            tape.Add(i * 0.045, Bell(Rate, Midi(rise[i]), 0.7, decay: 0.3, ratio: 3.5, index: 1.5), 0.22);
        // The chord enters 0.1 s after the run's last note starts at 0.45 s, and rings to the
        // tape's end at 1.4 s.
        foreach (var n in new[] { 84, 91, 96, 100 })
            tape.Add(0.55, Bell(Rate, Midi(n), 0.85, decay: 0.35, ratio: 2, index: 1), 0.2);
        tape.Add(0.1, Swish(1.1, 3000, 8000, 0.5, 55, 0.9), 0.1);
        return tape.Samples;
    }
}
