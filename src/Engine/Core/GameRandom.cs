namespace MindMint.Engine.Core;

/// <summary>The engine's random source. Seeding it makes every draw of a run reproducible.</summary>
public static class GameRandom
{
    private static Random _random => EngineContext.Current.Random;

    public static void Seed(int seed) => EngineContext.Current.Random = new Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="max"/>.
    /// An empty range gives <paramref name="min"/>.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from <paramref name="min"/> up to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
