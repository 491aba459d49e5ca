/*
 * Renders the music loops, then the effects, then the pad notes, and passes each buffer through
 * Make with the rate of the class that produced it.
 */
namespace MindMint.Content.Sounds;

/// <summary>Every sound of the game, synthesized by code. Same bytes on every run.</summary>
public static class SoundBook
{
    public static IReadOnlyList<Sound> SynthAll()
    {
        var list = new List<Sound>();
        foreach (var loop in Tunes.All)
            list.Add(Make(loop.Name, Tunes.Render(loop), Tunes.Rate));
        foreach (var (name, make) in Effects.All)
            list.Add(Make(name, Effects.Render(make), Effects.Rate));
        foreach (var (name, samples) in Notes.All)
            list.Add(Make(name, samples, Notes.Rate));
        return list;
    }

    /// <summary>
    /// The length follows from the sample count: a note of 15435 samples at 22050 Hz lasts 0.7
    /// seconds.
    /// </summary>
    private static Sound Make(string name, double[] samples, int rate) =>
        new(name, Wave.Encode(samples, rate), (float)((double)samples.Length / rate));
}
