/*
 * Checks the synthesized sounds as finished WAV bytes. SoundFixture synthesizes the whole book
 * once for the class, and most tests fetch a sound by name through its Wav method, which decodes
 * it with WavFile. The tests cover repeatability, length, loudness, silent ends of effects,
 * seamless music loops and the pitch of the pad notes; the last one tries Tape's wrapping on a
 * handful of samples.
 */
using MindMint.Content.Sounds;

namespace MindMint.Content.Tests;

public sealed class SoundFixture
{
    public IReadOnlyList<Sound> Sounds { get; } = SoundBook.SynthAll();

    /// <summary>
    /// Decodes anew on each call, and Single fails if the name is missing or used twice.
    /// </summary>
    internal WavFile Wav(string name) => WavFile.Read(Sounds.Single(s => s.Name == name).Wav);
}

public sealed class SoundBookTests(SoundFixture book) : IClassFixture<SoundFixture>
{
    private static readonly string[] EffectList =
        ["sfx_win", "sfx_btn", "sfx_error", "sfx_win_effect", "sfx_right", "sfx_wrong", "sfx_result", "sfx_redbag", "sfx_coins", "sfx_gift",
         "note_c5", "note_d5", "note_e5", "note_g5", "note_a5", "note_c6"];

    public static TheoryData<string> Effects => new(EffectList);

    public static TheoryData<string> Names => new(["bgm_main", "bgm_mini", .. EffectList]);

    [Fact]
    public void Synthesizing_twice_gives_the_same_bytes()
    {
        var again = SoundBook.SynthAll();
        // Comparing the names first also proves equal counts, so the loop can index both lists.
        Assert.Equal(book.Sounds.Select(s => s.Name), again.Select(s => s.Name));
        for (var i = 0; i < again.Count; i++)
            Assert.True(book.Sounds[i].Wav.AsSpan().SequenceEqual(again[i].Wav), $"{again[i].Name} differs between runs");
    }

    [Theory]
    [InlineData("bgm_main", 8, 16)]
    [InlineData("bgm_mini", 8, 16)]
    [InlineData("sfx_btn", 0.03, 0.15)]
    [InlineData("sfx_right", 0.3, 0.5)]
    [InlineData("sfx_wrong", 0.25, 0.45)]
    [InlineData("sfx_result", 1.0, 1.5)]
    [InlineData("sfx_win", 0.5, 2)]
    [InlineData("sfx_error", 0.2, 0.8)]
    [InlineData("sfx_win_effect", 0.5, 2)]
    [InlineData("sfx_redbag", 0.3, 1.5)]
    [InlineData("sfx_coins", 0.3, 1.5)]
    [InlineData("sfx_gift", 0.5, 2)]
    public void Sound_exists_once_as_a_wav_of_its_declared_length(string name, double min, double max)
    {
        var sound = Assert.Single(book.Sounds, s => s.Name == name);
        var wav = WavFile.Read(sound.Wav);
        // Seconds must agree with samples divided by rate to four decimals: 22050 samples at 44100
        // make 0.5.
        Assert.Equal((double)wav.Samples.Length / wav.Rate, sound.Seconds, 4);
        Assert.InRange(sound.Seconds, min, max);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Sound_is_loud_enough_but_never_clips(string name)
    {
        // Widening to int matters, as Math.Abs on a short of -32768 throws. The peak must lie from
        // 10922 to 32766, so a single sample at full scale fails.
        var peak = book.Wav(name).Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 32767 / 3, 32766);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_start_and_end_in_silence(string name)
    {
        var s = book.Wav(name).Samples;
        Assert.InRange(Math.Abs((int)s[0]), 0, 200);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 200);
    }

    [Theory]
    [InlineData("bgm_main")]
    [InlineData("bgm_mini")]
    public void Loops_are_whole_bars_and_join_without_a_click(string name)
    {
        var loop = Tunes.All.Single(l => l.Name == name);
        var wav = book.Wav(name);
        var s = wav.Samples;
        Assert.Equal(Tunes.Rate, wav.Rate);
        Assert.Equal(loop.BeatSamples * Tunes.Loop.BeatsPerBar * loop.Bars, s.Length);
        // Holds only if a beat is a whole number of samples, for example 22050 at a rate of 44100
        // and 120 beats a minute. Rounded beats would let the loop drift from its tempo.
        Assert.Equal(wav.Rate * 60, loop.BeatSamples * loop.Bpm);

        // Across the seam the wave must neither jump nor kink: both the step and the change of slope stay
        // under 2% of full scale, as they do inside the music where nothing new starts.
        const int limit = 655;
        // Wraps the index in both directions: At(-1) is the last sample and At(s.Length) the
        // first. The second modulo is needed because % keeps the sign of a negative i.
        int At(int i) => s[((i % s.Length) + s.Length) % s.Length];
        // The steps into samples 0 and 1 are enough, since these are the slope changes that mix
        // samples from both sides of the seam.
        foreach (var i in new[] { 0, 1 })
        {
            Assert.InRange(Math.Abs(At(i) - At(i - 1)), 0, limit);
            Assert.InRange(Math.Abs(At(i) - 2 * At(i - 1) + At(i - 2)), 0, limit);
        }

        // No fade at either end: the last and first few milliseconds still carry sound.
        double Rms(int from, int count) => Math.Sqrt(Enumerable.Range(from, count).Average(k => (double)At(k) * At(k)));
        // The reference level spans a fifth of a second on each side of the seam; the edges
        // compared with it are 2 ms long, or 88 samples at 44100.
        var reference = Rms(-wav.Rate / 5, wav.Rate * 2 / 5);
        var edge = wav.Rate / 500;
        Assert.True(Rms(s.Length - edge, edge) > 0.03 * reference, "loop fades out at its end");
        Assert.True(Rms(0, edge) > 0.03 * reference, "loop fades in at its start");
    }

    [Fact]
    public void The_pad_notes_climb_the_pentatonic_scale_from_c5_to_c6()
    {
        // MIDI note numbers, where 12 steps make an octave: 72 is c5 and 84 is c6.
        int[] expected = [72, 74, 76, 79, 81, 84];
        var heard = Notes.Scale.Select(n => Math.Round(Pitch(book.Wav(n.Name)), 1)).ToArray();
        Assert.Equal(expected.Select(m => (double)m), heard.Select(p => Math.Round(p)));
        Assert.All(heard.Zip(expected), p => Assert.InRange(p.First, p.Second - 0.4, p.Second + 0.4));
    }

    /// <summary>The fundamental as a MIDI note number: the first lag whose autocorrelation comes near the best one,
    /// refined between samples, over the tone's steady part.</summary>
    private static double Pitch(WavFile wav)
    {
        var s = wav.Samples;
        // Skips the first 50 ms and compares 200 ms. The sound must outlast both plus the longest
        // lag, or Corr reads past its end.
        var from = wav.Rate / 20;
        var count = wav.Rate / 5;
        double Corr(int lag)
        {
            double sum = 0;
            for (var i = from; i < from + count; i++) sum += (double)s[i] * s[i + lag];
            return sum;
        }
        // The lags span pitches from about 1300 down to 400 Hz; at a rate of 44100 they run from
        // 33 to 109.
        var lags = Enumerable.Range(wav.Rate / 1300, wav.Rate / 400 - wav.Rate / 1300).ToArray();
        var corr = lags.Select(Corr).ToArray();
        var best = corr.Max();
        // Takes the first strong peak, not the highest, because a tone also matches itself after
        // two periods: at 44100, c6 peaks near lag 42 and again near 84, which would read as c5.
        // The range leaves out both ends so that each i has two neighbours.
        var k = Enumerable.Range(1, corr.Length - 2).First(i => corr[i] > 0.9 * best && corr[i] >= corr[i - 1] && corr[i] >= corr[i + 1]);
        // Top of the parabola through the peak and its neighbours. Values of 8, 10, 9 give 0.5 *
        // -1 / -3, about 0.17 of a sample towards the higher side.
        var shift = 0.5 * (corr[k - 1] - corr[k + 1]) / (corr[k - 1] - 2 * corr[k] + corr[k + 1]);
        var hz = wav.Rate / (lags[k] + shift);
        return 69 + 12 * Math.Log2(hz / 440);
    }

    [Fact]
    public void Looping_tape_carries_overhang_round_to_the_start()
    {
        var tape = new Tape(rate: 10, length: 8, loop: true);
        // Five samples from position 6 overrun a tape of 8 by three, so 3, 4 and 5 must land on
        // positions 0 to 2.
        tape.Add(6, [1, 2, 3, 4, 5]);
        Assert.Equal([3, 4, 5, 0, 0, 0, 1, 2], tape.Samples);
        // Without looping the same three samples are dropped and the length stays 8.
        var plain = new Tape(rate: 10, length: 8, loop: false);
        plain.Add(6, [1, 2, 3, 4, 5]);
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 2], plain.Samples);
    }
}
