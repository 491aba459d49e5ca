/*
 * Runs sequences that stretch over many frames: a component's enumerator is advanced step by step,
 * and what it yields decides when the next step comes. Start runs the first step at once; later
 * steps come from Run, which resumes whatever is due and then drops what has finished. Stopping
 * only sets a flag, so a running step can do it without disturbing the list.
 */
namespace MindMint.Engine.Time;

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
        // The count is read anew on each pass, so a routine started by another one's step is
        // visited in this same run.
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            // An owner found inactive ends its routine for good; activating the node again does
            // not bring it back.
            if (r.Finished || !CanRun(r.Owner)) { r.Finished = true; continue; }
            if (!r.Steady && still) continue;
            // The small tolerance keeps rounding in the summed clock from delaying a wait by a
            // frame.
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
            // At 2.0 on the routine's own clock, a wait of 0.5 resumes at 2.5; frame 0 leaves time
            // as the only condition.
            case Wait w:
                r.ResumeAt = NowOf(r) + w.Duration;
                r.ResumeFrame = 0;
                break;
            // Null or any other value, a nested enumerator included, waits for the next frame; the
            // frame number keeps a routine started during Run from stepping twice in one frame.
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
