using MindMint.Engine;

namespace MiniGame;

/// <summary>Keeps each ended round in the round log (game, score, cash, time) and ticks it off the daily workout when it counts.</summary>
public static class RoundHistory
{
    /// <summary>How many recent scores the progress screen charts.</summary>
    public const int ChartLength = 30;

    /// <summary>Records the round of <paramref name="frame"/> if it is still running; an end step that comes again for
    /// the same round (the end button pressed twice) finds the countdown already stopped and records nothing.
    /// <paramref name="cash"/> is what the round's red bags brought.</summary>
    public static void RoundEnded(RoundFrame frame, int score, int cash)
    {
        if (!frame.IsTicking) return;
        Settings.Rounds.Add(new RoundEntry(frame.Node.Name, score, cash, WallClock.Now));
        MindMint.Game.DailyWorkout.Current.RoundEnded(frame.Entry.Id, score, frame.TimeIsUp);
    }
}
