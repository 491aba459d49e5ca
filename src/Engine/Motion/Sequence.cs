/*
 * Plays child tweens and callbacks as steps of one parent tween. Building calls place entries by
 * start time and extend the total length; Tween.Advance then drives Apply, which turns progress
 * into seconds and updates the steps that are due. A per-pass flag keeps finished steps from
 * running twice until Restart clears it.
 */
using System.Numerics;

namespace MindMint.Engine.Motion;

/// <summary>Tweens and callbacks laid out on one timeline. The timeline itself runs linearly; each tween keeps its own easing.</summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool DoneThisPass;
    }

    private readonly List<Entry> _entries = new();
    private float _end;
    private float _lastStart;

    public Sequence(Node target) : base(target, 0f) => Ease = Ease.Linear;

    public override float Duration => _end;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => Place(tween, _end);

    /// <summary>Adds a tween that starts with the one added before it.</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastStart);

    /// <summary>
    /// The gap counts as a step for Join: with the end at 1, a gap of 0.5 makes Join start at 1 and
    /// Append at 1.5.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _end;
        _end += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _entries.Add(new Entry { Start = _end, Callback = callback });
        return this;
    }

    /// <summary>
    /// Length is read here, so set a tween's loops before adding it: 0.5 seconds with 3 loops
    /// reserves 1.5. An endless tween gets one pass.
    /// </summary>
    private Sequence Place(Tween tween, float start)
    {
        tween.InSequence = true;
        var passes = tween.Loops > 0 ? tween.Loops : 1;
        _entries.Add(new Entry { Start = start, Tween = tween });
        _lastStart = start;
        _end = Math.Max(_end, start + tween.Duration * passes);
        return this;
    }

    protected override void Begin() { }

    protected internal override void Apply(float eased, float raw)
    {
        const float slack = 1e-5f;
        var time = eased * _end;
        foreach (var e in _entries)
        {
            if (e.DoneThisPass) continue;
            var local = time - e.Start;
            // Skips rather than stops, since a joined tween can start earlier than an entry listed
            // before it.
            if (local < -slack) continue;
            if (e.Callback != null)
            {
                // Marked before the call, so a callback that throws is not run again in this pass.
                e.DoneThisPass = true;
                try { e.Callback(); }
                catch (Exception ex) { Log.Error($"sequence callback on '{Target.Name}' failed: {ex}"); }
                continue;
            }
            var t = e.Tween!;
            if (t.IsKilled || t.Target.IsDestroyed) { e.DoneThisPass = true; continue; }
            // Captures the starting value only when the step is due, so it sees what earlier steps
            // left behind.
            t.BeginIfNeeded();
            var d = t.Duration;
            var passes = t.Loops > 0 ? t.Loops : 1;
            if (local >= d * passes - slack)
            {
                t.Apply(1f, 1f);
                e.DoneThisPass = true;
                t.Done();
            }
            else
            {
                // With d = 0.5 and 3 passes, local = 1.2 leaves 0.2, which is 0.4 of the third
                // pass.
                var within = d <= 0f ? 1f : (Math.Max(0f, local) % d) / d;
                t.Apply(Easing.Apply(t.Ease, within), within);
            }
        }
    }

    protected override void Restart()
    {
        // Put every step back to its start, latest first, so the earliest start value wins where steps overlap.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            e.DoneThisPass = false;
            if (e.Tween is { IsKilled: false } t && t.Begun && !t.Target.IsDestroyed) t.Apply(0f, 0f);
        }
    }
}
