using System.Runtime.CompilerServices;
using MindMint.Engine;

namespace MiniGame;

/// <summary>Keeps each ended round in the round log: game, score, cash, time.</summary>
public static class RoundHistory
{
    /// <summary>How many recent scores the progress screen charts.</summary>
    public const int ChartLength = 30;

    // The red-bag total of a game copy keeps growing across replays; each round is given what it added.
    private static readonly ConditionalWeakTable<RoundFrame, StrongBox<int>> Recorded = new();

    /// <summary>Records the round of <paramref name="frame"/> if it is still running; an end step that comes again for
    /// the same round (the end button pressed twice) finds the countdown already stopped and records nothing.
    /// <paramref name="redTotal"/> is the copy's red-bag cash so far.</summary>
    public static void RoundEnded(RoundFrame frame, int score, int redTotal)
    {
        if (!frame.IsTicking) return;
        var before = Recorded.GetOrCreateValue(frame);
        var cash = Math.Max(0, redTotal - before.Value);
        before.Value = redTotal;
        Settings.Rounds.Add(new RoundEntry(frame.Node.Name, score, cash, WallClock.Now));
    }
}
