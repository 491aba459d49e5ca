using Notification;

namespace MindMint.Bots;

/// <summary>
/// How much the running game holds: what a finished round must give back. On the ads' own stage only what shows is
/// counted, since the ad adapter keeps a hidden banner for the next game that asks for one.
/// </summary>
public readonly record struct Census(int Nodes, int Registrations, int Timers, int Routines, int Tweens)
{
    public static Census Take(SceneTree tree) => new(
        tree.Roots.Sum(r => r.Subtree().Count(n => !n.IsDestroyed && (r.Name != "AdStage" || n.ActiveInHierarchy))),
        NotificationCenter.Default.Count,
        tree.TimerCount,
        tree.RoutineCount,
        tree.Tweens.Count);

    /// <summary>Every node on show: not destroyed, active with all its parents.</summary>
    public static IEnumerable<Node> Shown(SceneTree tree) =>
        tree.Roots.SelectMany(r => r.Subtree()).Where(n => n.ActiveInHierarchy && !n.IsDestroyed);

    public override string ToString() =>
        $"nodes {Nodes}, bus registrations {Registrations}, timers {Timers}, routines {Routines}, tweens {Tweens}";
}
