/*
 * Calls a component's actions after a delay, once or repeatedly. Start queues a timer on the frame
 * clock or the world's, a choice made then and kept; Run fires those due. Cancelling only flags a
 * timer, so actions may start and cancel timers while Run walks the list, and flagged ones are
 * removed at its end.
 */
namespace MindMint.Engine.Time;

internal sealed class TimerRunner
{
    private sealed class Timer
    {
        public required Component Owner;
        public string? Name;
        public double Due;
        public float Interval;
        public required Action Action;
        public bool Cancelled;
        public bool Steady;
    }

    private readonly SceneTree _tree;
    private readonly List<Timer> _timers = new();

    public TimerRunner(SceneTree tree) => _tree = tree;

    public int Count => _timers.Count;

    public void Start(Component owner, string? name, float firstDelay, float interval, Action action)
    {
        // A named timer replaces the owner's earlier one of that name; unnamed ones add up.
        if (name != null) Cancel(owner, name);
        var steady = !owner.Node.OnWorldTime;
        _timers.Add(new Timer
        {
            Owner = owner, Name = name, Due = (steady ? _tree.Clock.Now : _tree.World.Now) + Math.Max(0f, firstDelay),
            Interval = interval, Action = action, Steady = steady,
        });
    }

    public void Cancel(Component owner, string name)
    {
        foreach (var t in _timers)
            if (t.Owner == owner && t.Name == name) t.Cancelled = true;
    }

    public bool Has(Component owner, string name) => _timers.Any(t => !t.Cancelled && t.Owner == owner && t.Name == name);

    public void CancelAll(Component owner)
    {
        foreach (var t in _timers)
            if (t.Owner == owner) t.Cancelled = true;
    }

    public void Run()
    {
        var frameNow = _tree.Clock.Now;
        var worldNow = _tree.World.Now;
        var count = _timers.Count; // timers started by a timer wait for the next run
        for (var i = 0; i < count; i++)
        {
            var t = _timers[i];
            // A repeating timer catches up when a long frame covers several intervals; a hold taken by an earlier
            // timer in this run stops the world's timers at once.
            while (!t.Cancelled && t.Due <= (t.Steady ? frameNow : worldNow) + 1e-9 && (t.Steady || !_tree.World.IsStill))
            {
                // Only destruction is checked here: an inactive node does not hold its timers
                // back.
                if (t.Owner.Destroyed) { t.Cancelled = true; break; }
                // Due moves on, or a one-shot is cancelled, before the action runs, so the action
                // may restart its own name and a throw cannot repeat the same due time. With Due
                // 1.0, interval 0.5 and now 2.1 it fires three times, leaving Due at 2.5.
                if (t.Interval > 0) t.Due += t.Interval; else t.Cancelled = true;
                try { t.Action(); }
                catch (Exception e) { Log.Error($"timer '{t.Name}' of {t.Owner.GetType().Name} failed: {e}"); }
            }
        }
        _timers.RemoveAll(t => t.Cancelled);
    }
}
