namespace MindMint.Game;

/// <summary>
/// The draw of a day's workout: <see cref="Size"/> different games of the catalogue, seeded by the date alone, so a day
/// has the same games all day, across restarts and on every machine. An even day takes its first draw; an odd day draws
/// again until it differs from both even days beside it, so no two days running have the same games.
/// </summary>
public static class WorkoutDraw
{
    public const int Size = 3;
    private const int MaxDraws = 256;

    /// <summary>The games of <paramref name="day"/> from <paramref name="ids"/>, in the order of <paramref name="ids"/>.</summary>
    public static string[] For(DateOnly day, IReadOnlyList<string> ids)
    {
        if (ids.Count <= Size) return ids.ToArray();
        var n = day.DayNumber;
        if (n % 2 == 0) return Pick(n, 0, ids);
        var before = Pick(n - 1, 0, ids);
        var after = n + 1 <= DateOnly.MaxValue.DayNumber ? Pick(n + 1, 0, ids) : before;
        string[] drawn = before;
        for (var k = 0; k < MaxDraws; k++)
        {
            drawn = Pick(n, k, ids);
            if (!drawn.SequenceEqual(before) && !drawn.SequenceEqual(after)) return drawn;
        }
        return drawn;
    }

    private static string[] Pick(int day, int attempt, IReadOnlyList<string> ids)
    {
        var state = ((ulong)(uint)day << 20) ^ (ulong)attempt ^ 0x4D696E644D696E74UL;
        var order = Enumerable.Range(0, ids.Count).ToArray();
        for (var i = 0; i < Size; i++)
        {
            var j = i + (int)(Next(ref state) % (ulong)(order.Length - i));
            (order[i], order[j]) = (order[j], order[i]);
        }
        var chosen = order.Take(Size).ToArray();
        Array.Sort(chosen);
        return chosen.Select(i => ids[i]).ToArray();
    }

    // splitmix64: the same numbers on every runtime, unlike System.Random's seeded sequence.
    private static ulong Next(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
