namespace MindMint.Game;

/// <summary>One ended round: which game, its score, the cash it earned and when it ended.</summary>
public readonly record struct RoundEntry(string Game, int Score, int Cash, DateTimeOffset At);

/// <summary>What a game's rounds add up to: how many, the cash of all of them, the best score.</summary>
public readonly record struct RoundTotals(int Rounds, long Cash, int Best);

/// <summary>A log of ended rounds, kept with the settings.</summary>
public interface IRoundLog
{
    /// <summary>Adds one round; it is stored before the call returns.</summary>
    void Add(RoundEntry entry);
    /// <summary>The last <paramref name="count"/> rounds of <paramref name="game"/>, oldest first.</summary>
    IReadOnlyList<RoundEntry> Recent(string game, int count);
    RoundTotals Totals(string game);
}

/// <summary>Rounds in memory, in the order they were added; the stores keep theirs in one.</summary>
public sealed class RoundList : IRoundLog
{
    private readonly Dictionary<string, List<RoundEntry>> _byGame = new(StringComparer.Ordinal);

    public void Add(RoundEntry entry)
    {
        if (entry.Game == null) return;
        if (!_byGame.TryGetValue(entry.Game, out var list)) _byGame[entry.Game] = list = new List<RoundEntry>();
        list.Add(entry);
    }

    public IReadOnlyList<RoundEntry> Recent(string game, int count)
    {
        if (game == null || count <= 0 || !_byGame.TryGetValue(game, out var list)) return Array.Empty<RoundEntry>();
        return list.GetRange(Math.Max(0, list.Count - count), Math.Min(count, list.Count)).ToArray();
    }

    public RoundTotals Totals(string game)
    {
        if (game == null || !_byGame.TryGetValue(game, out var list) || list.Count == 0) return default;
        long cash = 0;
        var best = int.MinValue;
        foreach (var e in list)
        {
            cash += e.Cash;
            best = Math.Max(best, e.Score);
        }
        return new RoundTotals(list.Count, cash, best);
    }

    public void Clear() => _byGame.Clear();
}
