namespace MindMint.Engine;

/// <summary>Game time: the duration of the current frame, scaled by <see cref="TimeScale"/>, and the time since start.</summary>
public sealed class Clock
{
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds of the current frame.</summary>
    public float Delta { get; private set; }
    /// <summary>Scaled seconds since the clock started.</summary>
    public double Now { get; private set; }
    public long Frame { get; private set; }

    public void Advance(float realSeconds)
    {
        // A bad frame length or time scale (negative, NaN) counts as a paused frame: time never runs backwards.
        var real = float.IsFinite(realSeconds) ? Math.Max(0f, realSeconds) : 0f;
        var scale = float.IsFinite(TimeScale) ? Math.Max(0f, TimeScale) : 0f;
        Delta = real * scale;
        Now += Delta;
        Frame++;
    }
}

/// <summary>What a routine yields to wait a number of game seconds.</summary>
public sealed class Wait
{
    private Wait(float seconds) => Duration = seconds;
    public float Duration { get; }
    public static Wait Seconds(float seconds) => new(seconds);
}

/// <summary>A running routine; stop it through <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<object?> steps, bool steady) { Owner = owner; Steps = steps; Steady = steady; }
    internal Component Owner { get; }
    /// <summary>Runs on the frame clock rather than the world's.</summary>
    internal bool Steady { get; }
    internal IEnumerator<object?> Steps { get; }
    internal double ResumeAt { get; set; }
    internal long ResumeFrame { get; set; }
    public bool Finished { get; internal set; }
    public void Stop() => Finished = true;
}

internal sealed class RoutineRunner
{
    private readonly SceneTree _tree;
    private readonly List<Routine> _routines = new();

    public RoutineRunner(SceneTree tree) => _tree = tree;

    public int Count => _routines.Count;

    public Routine Start(Component owner, System.Collections.IEnumerator steps)
    {
        var routine = new Routine(owner, Wrap(steps), !owner.Node.OnWorldTime);
        if (!CanRun(owner))
        {
            Log.Warn($"routine of {owner.GetType().Name} on '{owner.Node.Name}' not started: the node is not active in the scene");
            routine.Finished = true;
            return routine;
        }
        _routines.Add(routine);
        Resume(routine);
        return routine;
    }

    /// <summary>Routines run while their component exists and its node is active in this scene.</summary>
    private bool CanRun(Component owner) =>
        owner.Created && !owner.Destroyed && owner.Tree == _tree && owner.Node.ActiveInHierarchy;

    private static IEnumerator<object?> Wrap(System.Collections.IEnumerator steps)
    {
        while (steps.MoveNext()) yield return steps.Current;
    }

    public void Run()
    {
        var still = _tree.World.IsStill;
        var frame = _tree.Clock.Frame;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Finished || !CanRun(r.Owner)) { r.Finished = true; continue; }
            if (!r.Steady && still) continue;
            if (r.ResumeAt <= NowOf(r) + 1e-9 && r.ResumeFrame <= frame) Resume(r);
        }
        _routines.RemoveAll(r => r.Finished);
    }

    private void Resume(Routine r)
    {
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.Node.Name}' failed: {e}");
            more = false;
        }
        if (!more) { r.Finished = true; return; }
        switch (r.Steps.Current)
        {
            case Wait w:
                r.ResumeAt = NowOf(r) + w.Duration;
                r.ResumeFrame = 0;
                break;
            default:
                r.ResumeAt = 0;
                r.ResumeFrame = _tree.Clock.Frame + 1;
                break;
        }
    }

    private double NowOf(Routine r) => r.Steady ? _tree.Clock.Now : _tree.World.Now;

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Finished = true;
    }
}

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
                if (t.Owner.Destroyed) { t.Cancelled = true; break; }
                if (t.Interval > 0) t.Due += t.Interval; else t.Cancelled = true;
                try { t.Action(); }
                catch (Exception e) { Log.Error($"timer '{t.Name}' of {t.Owner.GetType().Name} failed: {e}"); }
            }
        }
        _timers.RemoveAll(t => t.Cancelled);
    }
}
