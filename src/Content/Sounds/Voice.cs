/*
 * Generates instrument notes as mono sample arrays whose levels are left for the caller to balance
 * with a gain. A voice sizes its buffer with Len, steps through it with t in seconds, and
 * multiplies an oscillator by an envelope, often the shared Env. Voices with a steady pitch
 * compute the sine straight from t, while those with a moving pitch add to a running phase. Noise
 * and Pluck start from seeded Dice values, and Noise shapes them with a Filter, which carries
 * state from one sample to the next.
 */
namespace MindMint.Content.Sounds;

/// <summary>The instruments: small additive and FM voices with their own envelopes.</summary>
internal static class Voice
{
    private const double Tau = 2 * Math.PI;

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz; twelve steps double the frequency, so 81 gives 880
    /// Hz.
    /// </summary>
    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// At least one sample, so a tiny or zero duration still gives a buffer that can be indexed.
    /// </summary>
    private static int Len(int rate, double seconds) => Math.Max(1, (int)Math.Round(seconds * rate));

    /// <summary>Linear attack into an exponential decay, with a short release ramp at the end.</summary>
    private static double Env(double t, double length, double attack, double decay, double release = 0.02)
    {
        // The two branches meet at 1 when t equals attack. Decay is a time constant: that many
        // seconds after the attack the level is down to about 37%.
        var a = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
        var left = length - t;
        // The ramp multiplies the decay rather than replacing it, so a note cut off while still
        // loud reaches the end near zero instead of clicking.
        if (left < release) a *= Math.Max(0, left / release);
        return a;
    }

    /// <summary>FM bell: inharmonic modulator whose depth fades faster than the tone.</summary>
    public static double[] Bell(int rate, double f, double seconds, double decay = 0.35, double ratio = 3.5, double index = 2.2)
    {
        var n = Len(rate, seconds);
        var o = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            // Modulation depth sets the brightness. At the default decay of 0.35 it fades with a
            // time constant of 0.14 seconds, leaving a nearly pure tone.
            var idx = index * Math.Exp(-t / (decay * 0.4));
            // With ratio 2 the sidebands fall on whole multiples of f, which sounds sweeter than
            // the default 3.5.
            var m = idx * Math.Sin(Tau * f * ratio * t);
            o[i] = Env(t, seconds, 0.002, decay) * (Math.Sin(Tau * f * t + m) * 0.8 + 0.2 * Math.Sin(Tau * f * 2 * t));
        }
        return o;
    }

    /// <summary>Mallet tone: fundamental plus a quickly fading high partial.</summary>
    public static double[] Marimba(int rate, double f, double seconds)
    {
        var n = Len(rate, seconds);
        var o = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            // The three partials have their own decay times, 0.32, 0.035 and 0.12 seconds, so the
            // strike is bright and the tail is mostly the fundamental. Their sum can exceed 1.
            var body = Math.Sin(Tau * f * t) * Env(t, seconds, 0.003, 0.32);
            var ring = Math.Sin(Tau * f * 3.93 * t) * Env(t, seconds, 0.001, 0.035) * 0.35;
            var top = Math.Sin(Tau * f * 2 * t) * Env(t, seconds, 0.002, 0.12) * 0.2;
            o[i] = body + ring + top;
        }
        return o;
    }

    /// <summary>Soft electric piano: FM at ratio 1 with a bright attack that mellows.</summary>
    public static double[] Keys(int rate, double f, double seconds)
    {
        var n = Len(rate, seconds);
        var o = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            // Depth starts at 1.35 and settles towards 0.25, so some colour remains in a held
            // note.
            var idx = 0.25 + 1.1 * Math.Exp(-t / 0.18);
            var m = idx * Math.Sin(Tau * f * t);
            // Tremolo: the level swings by 6% at 4.5 Hz.
            var trem = 1 + 0.06 * Math.Sin(Tau * 4.5 * t);
            o[i] = Env(t, seconds, 0.008, 1.2, 0.08) * trem * Math.Sin(Tau * f * t + m);
        }
        return o;
    }

    /// <summary>
    /// A fundamental with two weaker harmonics, which help low notes carry on small speakers.
    /// </summary>
    public static double[] Bass(int rate, double f, double seconds, double decay = 0.5)
    {
        var n = Len(rate, seconds);
        var o = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            var w = Tau * f * t;
            o[i] = Env(t, seconds, 0.006, decay, 0.03) * (Math.Sin(w) + 0.35 * Math.Sin(2 * w) + 0.12 * Math.Sin(3 * w));
        }
        return o;
    }

    /// <summary>Plucked string (Karplus-Strong) from a seeded burst of noise.</summary>
    public static double[] Pluck(int rate, double f, double seconds, uint seed, double damp = 0.996)
    {
        var n = Len(rate, seconds);
        // The delay line holds one cycle, so pitch moves in whole-sample steps: at 392 Hz, 22050 /
        // 392 = 56.25 becomes 56. The minimum of 2 keeps a neighbour to average with.
        var period = Math.Max(2, (int)Math.Round(rate / f));
        var line = new double[period];
        var dice = new Dice(seed);
        for (var i = 0; i < period; i++) line[i] = dice.Signed();
        // Soften the burst so the pluck is round rather than scratchy.
        for (var k = 0; k < 2; k++)
            for (var i = 1; i < period; i++) line[i] = 0.5 * (line[i] + line[i - 1]);
        // The averaging loop keeps any offset forever, so start from a burst with none.
        var mean = line.Average();
        for (var i = 0; i < period; i++) line[i] -= mean;
        var o = new double[n];
        var p = 0;
        for (var i = 0; i < n; i++)
        {
            var next = (p + 1) % period;
            // The value is read before it is overwritten; the output is the old sample, and the
            // averaged one is heard a cycle later.
            var v = line[p];
            // Averaging neighbours wears away high frequencies first, and damp below 1 drains the
            // rest, as a real string does.
            line[p] = damp * 0.5 * (line[p] + line[next]);
            p = next;
            var t = (double)i / rate;
            // A decay of 10 seconds is almost flat over a short note, so the string's own damping
            // shapes the fade and Env only smooths the two ends.
            o[i] = v * Env(t, seconds, 0.002, 10, 0.03);
        }
        return o;
    }

    /// <summary>Rounded square lead with a little delayed vibrato.</summary>
    public static double[] Lead(int rate, double f, double seconds)
    {
        var n = Len(rate, seconds);
        var o = new double[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            var vib = 1 + 0.006 * Math.Sin(Tau * 5.5 * t) * Math.Min(1, t / 0.15);
            // The phase is accumulated because the frequency changes. Multiplying a varying
            // frequency by t would make the pitch swing grow wider as the note goes on.
            phase += Tau * f * vib / rate;
            // Odd harmonics only, as in a square wave, but weaker than its 1/3, 1/5 and 1/7, which
            // rounds the tone.
            var s = Math.Sin(phase) + Math.Sin(3 * phase) / 5 + Math.Sin(5 * phase) / 14 + Math.Sin(7 * phase) / 30;
            var sustain = 0.6 + 0.4 * Math.Exp(-t / 0.1);
            var a = t < 0.008 ? t / 0.008 : sustain;
            var left = seconds - t;
            // The last sample lies before the end of the note, so left does not go negative here.
            if (left < 0.04) a *= left / 0.04;
            o[i] = a * s;
        }
        return o;
    }

    /// <summary>Brass-like tone whose brightness swells in at the attack.</summary>
    public static double[] Horn(int rate, double f, double seconds)
    {
        var n = Len(rate, seconds);
        var o = new double[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            var vib = 1 + 0.005 * Math.Sin(Tau * 5 * t) * Math.Min(1, t / 0.25);
            phase += Tau * f * vib / rate;
            var bright = Math.Min(1, t / 0.05);
            var s = 0.0;
            // Harmonics stop at 45% of the sample rate, short of the half where they would fold
            // back as false tones. At 22050 Hz the limit is 9922.5, so a 1500 Hz note gets six.
            for (var k = 1; k <= 8 && k * f < rate * 0.45; k++)
                s += Math.Sin(k * phase) / k * Math.Pow(0.35 + 0.55 * bright, k - 1);
            var a = t < 0.02 ? t / 0.02 : 0.8 + 0.2 * Math.Exp(-(t - 0.02) / 0.08);
            var left = seconds - t;
            if (left < 0.06) a *= left / 0.06;
            o[i] = a * s;
        }
        return o;
    }

    /// <summary>
    /// A sine that drops from 140 Hz towards 45 Hz with a 0.03 second time constant; the fast fall
    /// is heard as the thump. The running phase keeps the sweep continuous.
    /// </summary>
    public static double[] Kick(int rate, double seconds = 0.3)
    {
        var n = Len(rate, seconds);
        var o = new double[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            var f = 45 + 95 * Math.Exp(-t / 0.03);
            phase += Tau * f / rate;
            o[i] = Math.Sin(phase) * Env(t, seconds, 0.001, 0.11, 0.03);
        }
        return o;
    }

    /// <summary>Filtered noise burst: claps, hats and shakers, told apart by band and length.</summary>
    public static double[] Noise(int rate, double seconds, uint seed, Filter filter, double attack, double decay)
    {
        var n = Len(rate, seconds);
        var o = new double[n];
        var dice = new Dice(seed);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            // The filter runs before the envelope, so its own ringing is faded too. Pass a fresh
            // filter per burst, or the state of the last one leaks into the first samples.
            o[i] = filter.Step(dice.Signed()) * Env(t, seconds, attack, decay, 0.01);
        }
        return o;
    }

    /// <summary>Metallic ping: a few inharmonic partials, the high ones dying first.</summary>
    public static double[] Ping(int rate, double f, double seconds)
    {
        double[] ratios = [1, 2.76, 5.40, 8.93];
        double[] gains = [1, 0.5, 0.28, 0.14];
        var n = Len(rate, seconds);
        var o = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            var s = 0.0;
            for (var k = 0; k < ratios.Length; k++)
            {
                // Skips partials too close to half the sample rate. At 22050 Hz the 8.93 partial
                // drops out once f passes about 1111 Hz.
                if (f * ratios[k] > rate * 0.45) continue;
                // Time constants are 0.16 / (1 + k): 0.16, 0.08, 0.053 and 0.04 seconds from the
                // lowest partial to the highest.
                s += gains[k] * Math.Sin(Tau * f * ratios[k] * t) * Math.Exp(-t / (0.16 / (1 + k)));
            }
            o[i] = s * Env(t, seconds, 0.0015, 10, 0.02);
        }
        return o;
    }
}

/// <summary>Biquad filter (the usual cookbook shapes).</summary>
internal sealed class Filter
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// The last two inputs and outputs. They start at zero and are not reset, so one instance
    /// serves one continuous stream.
    /// </summary>
    private double _x1, _x2, _y1, _y2;

    private Filter(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 once here spares Step a division per sample.
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public static Filter Low(int rate, double f, double q = 0.707) => Make(rate, f, q, 0);
    public static Filter High(int rate, double f, double q = 0.707) => Make(rate, f, q, 1);
    public static Filter Band(int rate, double f, double q = 1) => Make(rate, f, q, 2);

    private static Filter Make(int rate, double f, double q, int kind)
    {
        // The cutoff is held to 45% of the sample rate, because the shapes collapse as it nears
        // half.
        var w = 2 * Math.PI * Math.Min(f, rate * 0.45) / rate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        // Kind 0 is low-pass, 1 is high-pass and anything else is band-pass with a gain of 1 at
        // its centre. The denominator is shared.
        return kind switch
        {
            0 => new Filter((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha),
            1 => new Filter((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha),
            _ => new Filter(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha),
        };
    }

    public double Step(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Order matters: the older slot takes the newer value before that one is overwritten.
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}
