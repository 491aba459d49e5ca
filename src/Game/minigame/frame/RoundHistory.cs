
namespace MiniGame;

/// <summary>What the round log shows (each round's row is written by its purse: see RoundPurse.LogRound).</summary>
public static class RoundHistory
{
    /// <summary>How many recent scores the progress screen charts.</summary>
    public const int ChartLength = 30;
}
