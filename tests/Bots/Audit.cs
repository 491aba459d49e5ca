
namespace MindMint.Bots;

/// <summary>What must hold whenever the player is back on the main screen: the game gave back all it took, nothing
/// went wrong in the log, and every dollar in the balance was earned (red bags, the wheel, the workout's bonus).</summary>
public sealed class Audit
{
    private readonly BotWorld _world;

    private readonly Dictionary<string, int> _shown;

    public Audit(BotWorld world)
    {
        _world = world;
        Baseline = Census.Take(world.Tree);
        _shown = Shown(world.Tree);
    }

    // Shown nodes per path, to name what a round left behind.
    private static Dictionary<string, int> Shown(SceneTree tree) =>
        Census.Shown(tree).GroupBy(n => n.Path).ToDictionary(g => g.Key, g => g.Count());

    public Census Baseline { get; }
    /// <summary>Log problems already reported.</summary>
    public int ProblemsSeen { get; set; }

    /// <summary>The faults found, each a sentence; empty when all is well.</summary>
    public List<string> Check(string where)
    {
        var faults = new List<string>();
        _world.SeeCelebration();
        var now = Census.Take(_world.Tree);
        if (now != Baseline)
        {
            var shown = Shown(_world.Tree);
            var extra = shown.Where(kv => kv.Value > _shown.GetValueOrDefault(kv.Key)).Select(kv => kv.Key)
                .Where(path => !shown.ContainsKey(path[..Math.Max(0, path.LastIndexOf('/'))]) ||
                               shown[path[..path.LastIndexOf('/')]] <= _shown.GetValueOrDefault(path[..path.LastIndexOf('/')]))
                .Take(8);
            faults.Add($"{where}: the game holds {now}, on the main screen before it held {Baseline}; newly shown: {string.Join(", ", extra)}");
        }
        if (_world.Tree.World.IsStill)
            faults.Add($"{where}: the game world is held on the main screen by {string.Join(", ", _world.Tree.World.Holders.Select(h => h.Node.Path))}");
        var problems = _world.Problems;
        foreach (var p in problems.Skip(ProblemsSeen)) faults.Add($"{where}: logged {p.Level}: {p.Text}");
        ProblemsSeen = problems.Count;
        var expected = _world.StartMoney + _world.Earned;
        var money = _world.Ledger.money;
        if (money != Math.Min(expected, int.MaxValue))
            faults.Add($"{where}: the balance is {money}, but the start {_world.StartMoney} plus the red bags {_world.RedBags} " +
                       $"plus the wheel's prizes {_world.WheelWon} plus the workout bonuses {_world.WorkoutBonus} is {expected}");
        return faults;
    }
}
