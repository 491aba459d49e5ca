using MindMint.Engine;

namespace MindMint.Bots;

/// <summary>What must hold whenever the player is back on the main screen: the game gave back all it took, nothing
/// went wrong in the log, and every dollar in the balance was earned.</summary>
public sealed class Audit
{
    private readonly BotWorld _world;

    public Audit(BotWorld world)
    {
        _world = world;
        Baseline = Census.Take(world.Tree);
    }

    public Census Baseline { get; }
    /// <summary>Log problems already reported.</summary>
    public int ProblemsSeen { get; set; }
    /// <summary>Dollars the balance grew by outside the rounds (the prize wheel).</summary>
    public long Extra { get; set; }

    /// <summary>The faults found, each a sentence; empty when all is well.</summary>
    public List<string> Check(string where)
    {
        var faults = new List<string>();
        var now = Census.Take(_world.Tree);
        if (now != Baseline) faults.Add($"{where}: the game holds {now}, on the main screen before it held {Baseline}");
        var problems = _world.Problems;
        foreach (var p in problems.Skip(ProblemsSeen)) faults.Add($"{where}: logged {p.Level}: {p.Text}");
        ProblemsSeen = problems.Count;
        var expected = _world.StartMoney + _world.Earned + Extra;
        var money = _world.Ledger.money;
        if (money != Math.Min(expected, int.MaxValue))
            faults.Add($"{where}: the balance is {money}, but the start {_world.StartMoney} plus the red bags {_world.Earned} plus {Extra} is {expected}");
        return faults;
    }
}
