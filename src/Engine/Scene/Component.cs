using System.Collections;

namespace MindMint.Engine.Scene;

/// <summary>Marks a component field as scene data: it is stored in templates and copied along with its node.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneDataAttribute : Attribute;

/// <summary>
/// Behaviour attached to a node. The scene calls, in order: <see cref="OnCreate"/> once when the component comes into
/// being in an active part of the scene, <see cref="OnShow"/> each time it becomes active, <see cref="OnFirstFrame"/>
/// once before its first <see cref="OnFrame"/>, <see cref="OnHide"/> when it stops being active and
/// <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; private set; } = null!;

    internal bool Created { get; set; }
    internal bool Live { get; set; }
    internal bool FirstFrameDone { get; set; }
    internal bool Destroyed { get; set; }

    public SceneTree? Tree => Node?.Tree;

    /// <summary>A disabled component gets no frame calls; it is hidden while disabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node != null && Node.ActiveInHierarchy && Created) Tree!.EnabledChanged(this);
        }
    }

    /// <summary>True while the node is active in the scene and the component is enabled.</summary>
    public bool IsShown => Live;

    internal void Attach(Node node) => Node = node;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnShow() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnHide() { }
    protected internal virtual void OnDestroy() { }

    // ---- time ----

    /// <summary>The scaled duration of the current frame, in seconds: 0 while the world stands still, unless this
    /// node keeps to the frame clock.</summary>
    protected float FrameTime
    {
        get
        {
            var tree = Tree;
            if (tree == null) return 0f;
            return Node.OnWorldTime ? tree.World.Delta : tree.Clock.Delta;
        }
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="firstDelay"/> seconds and then every
    /// <paramref name="interval"/> seconds, under <paramref name="name"/>; an earlier timer of that name is replaced.</summary>
    public void Repeat(string name, float firstDelay, float interval, Action action) =>
        RequireTree().Timers.Start(this, name, firstDelay, interval, action);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public void After(float delay, Action action) => RequireTree().Timers.Start(this, null, delay, -1f, action);

    public void CancelRepeat(string name) => Tree?.Timers.Cancel(this, name);

    public bool IsRepeating(string name) => Tree?.Timers.Has(this, name) ?? false;

    /// <summary>Starts a routine: it runs at once up to its first wait. Yield <see cref="Wait.Seconds"/> to wait, or null for one frame.
    /// It runs while this component's node is active in the scene and stops for good when the node is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps) => RequireTree().Routines.Start(this, steps);

    public void StopRoutines() => Tree?.Routines.StopAll(this);

    private SceneTree RequireTree() =>
        Tree ?? throw new InvalidOperationException($"{GetType().Name} on '{Node?.Name}' is not in a scene");
}
