using System.Numerics;

namespace MindMint.Engine.Motion;

public enum TurnMode
{
    /// <summary>Each axis turns the short way to the target angle.</summary>
    Shortest,
    /// <summary>Angles are taken literally: from 0 to 360 is one full turn.</summary>
    FullTurn,
    /// <summary>The given angles are added to the current rotation.</summary>
    Add,
}

/// <summary>
/// A change over time on a target node. Tweens start on <see cref="Play"/>, capture their starting value on their first
/// step, ease with <see cref="Ease.OutQuad"/> unless told otherwise, and stop silently when their target is destroyed.
/// </summary>
public abstract class Tween
{
    // Frame times are summed in double and compared with a little slack, so that a one-second tween at 60 frames a
    // second ends on its 60th frame rather than one frame late from float round-off.
    private const double Slack = 1e-6;

    private int _loops = 1;
    private int _passesDone;
    private Action? _onDone;
    private bool _begun;
    private bool _played;
    private double _elapsed;

    protected Tween(Node target, float duration)
    {
        Target = target;
        BaseDuration = Math.Max(0f, duration);
    }

    public Node Target { get; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    /// <summary>Seconds of one pass.</summary>
    public virtual float Duration => BaseDuration;
    protected float BaseDuration { get; }
    /// <summary>Seconds into the current pass.</summary>
    public float Elapsed => (float)_elapsed;
    public bool IsFinished { get; private set; }
    public bool IsKilled { get; private set; }
    internal bool InSequence { get; set; }
    /// <summary>Runs on the frame clock rather than the world's (decided by its target when it is played).</summary>
    internal bool Steady { get; private set; }

    /// <summary>Number of passes; -1 repeats forever. Each pass restarts from the starting value.</summary>
    public int Loops { get => _loops; set => _loops = value == 0 ? 1 : value; }

    public void AddDone(Action action) => _onDone += action;

    public void Play()
    {
        if (InSequence) throw new InvalidOperationException("a tween inside a sequence is played by the sequence");
        if (_played) return;
        _played = true;
        var tree = Target.Tree;
        if (tree == null || Target.IsDestroyed) { IsKilled = true; return; }
        Steady = !Target.OnWorldTime;
        tree.Tweens.Add(this);
    }

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Kill() => IsKilled = true;

    /// <summary>Advances by <paramref name="dt"/> seconds; returns true once the tween has finished.</summary>
    internal bool Advance(float dt)
    {
        if (IsKilled || IsFinished) return true;
        if (!_begun) { _begun = true; Begin(); }
        _elapsed += dt;
        var d = Duration;
        while (true)
        {
            if (d > 0f && _elapsed < d - Slack)
            {
                ApplyProgress((float)(_elapsed / d));
                return false;
            }
            // One pass done.
            ApplyProgress(1f);
            _passesDone++;
            if (_loops > 0 && _passesDone >= _loops)
            {
                IsFinished = true;
                Done();
                return true;
            }
            _elapsed = d > 0f ? Math.Max(0, _elapsed - d) : 0;
            Restart();
            if (d <= 0f) return false;
        }
    }

    private void ApplyProgress(float t) => Apply(Easing.Apply(Ease, t), t);

    internal void Done()
    {
        try { _onDone?.Invoke(); }
        catch (Exception e) { Log.Error($"tween callback on '{Target.Name}' failed: {e}"); }
    }

    internal bool Begun => _begun;

    internal void BeginIfNeeded()
    {
        if (_begun) return;
        _begun = true;
        Begin();
    }

    /// <summary>Captures the starting value.</summary>
    protected abstract void Begin();
    /// <summary>Applies the change: <paramref name="eased"/> is the eased share, <paramref name="raw"/> the share of time.</summary>
    protected internal abstract void Apply(float eased, float raw);
    /// <summary>Prepares a new pass from the start.</summary>
    protected virtual void Restart() { }

    // ---- factories ----

    public static Tween Move(Node node, Vector3 world, float seconds) =>
        new VectorTween(node, seconds, () => node.WorldPosition, v => node.WorldPosition = v, _ => world);

    // The one-axis moves touch only their axis, so that tweens on the other axes can run alongside.
    public static Tween MoveX(Node node, float x, float seconds) =>
        new FloatTween(node, seconds, () => node.WorldPosition.X, v => node.WorldPosition = node.WorldPosition with { X = v }, x);

    public static Tween MoveY(Node node, float y, float seconds) =>
        new FloatTween(node, seconds, () => node.WorldPosition.Y, v => node.WorldPosition = node.WorldPosition with { Y = v }, y);

    public static Tween MoveLocal(Node node, Vector3 local, float seconds) =>
        new VectorTween(node, seconds, () => node.LocalPosition, v => node.LocalPosition = v, _ => local);

    public static Tween MoveLocalX(Node node, float x, float seconds) =>
        new FloatTween(node, seconds, () => node.LocalPosition.X, v => node.LocalPosition = node.LocalPosition with { X = v }, x);

    public static Tween MoveLocalY(Node node, float y, float seconds) =>
        new FloatTween(node, seconds, () => node.LocalPosition.Y, v => node.LocalPosition = node.LocalPosition with { Y = v }, y);

    public static Tween Scale(Node node, float uniform, float seconds) => Scale(node, new Vector3(uniform), seconds);

    public static Tween Scale(Node node, Vector3 scale, float seconds) =>
        new VectorTween(node, seconds, () => node.LocalScale, v => node.LocalScale = v, _ => scale);

    public static Tween Rotate(Node node, Vector3 euler, float seconds, TurnMode mode = TurnMode.Shortest) =>
        new VectorTween(node, seconds, () => node.LocalEuler, v => node.LocalEuler = v, from => mode switch
        {
            TurnMode.Add => from + euler,
            TurnMode.FullTurn => euler,
            _ => from + new Vector3(ShortDelta(from.X, euler.X), ShortDelta(from.Y, euler.Y), ShortDelta(from.Z, euler.Z)),
        });

    public static Tween Color(Graphic graphic, Rgba colour, float seconds) =>
        new ColourTween(graphic, seconds, _ => colour);

    /// <summary>Changes only the alpha, so a colour tween may run alongside.</summary>
    public static Tween Fade(Graphic graphic, float alpha, float seconds) =>
        new FloatTween(graphic.Node, seconds, () => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha);

    /// <summary>Drives any float from its current value (read at the start) to <paramref name="to"/>.</summary>
    public static Tween Value(Node target, Func<float> get, Action<float> set, float to, float seconds) =>
        new FloatTween(target, seconds, get, set, to);

    private static float ShortDelta(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

internal sealed class VectorTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Func<Vector3, Vector3> _end;
    private Vector3 _from, _to;

    public VectorTween(Node target, float seconds, Func<Vector3> get, Action<Vector3> set, Func<Vector3, Vector3> end)
        : base(target, seconds) { _get = get; _set = set; _end = end; }

    protected override void Begin() { _from = _get(); _to = _end(_from); }
    protected internal override void Apply(float eased, float raw) => _set(Vector3.Lerp(_from, _to, eased));
}

internal sealed class FloatTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _to;
    private float _from;

    public FloatTween(Node target, float seconds, Func<float> get, Action<float> set, float to)
        : base(target, seconds) { _get = get; _set = set; _to = to; }

    protected override void Begin() => _from = _get();
    protected internal override void Apply(float eased, float raw) => _set(_from + (_to - _from) * eased);
}

internal sealed class ColourTween : Tween
{
    private readonly Graphic _graphic;
    private readonly Func<Rgba, Rgba> _end;
    private Rgba _from, _to;

    public ColourTween(Graphic graphic, float seconds, Func<Rgba, Rgba> end) : base(graphic.Node, seconds)
    {
        _graphic = graphic; _end = end;
    }

    protected override void Begin() { _from = _graphic.Color; _to = _end(_from); }
    protected internal override void Apply(float eased, float raw) => _graphic.Color = Rgba.Lerp(_from, _to, eased);
}
