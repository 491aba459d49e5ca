using System.Numerics;

namespace MindMint.Engine.Scene;

/// <summary>
/// The running scene. One <see cref="Step"/> is one frame, in this order: pointer input, focus keys, first-frame calls, per-frame
/// calls, timers and routines, tweens, deferred destruction, layout. Drawing follows, outside the engine.
/// </summary>
public sealed class SceneTree
{
    private readonly List<Component> _live = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Node> _destroyQueue = new();
    private readonly Queue<Vector2> _clicks = new();

    public SceneTree(Clock? clock = null)
    {
        Context = EngineContext.Current;
        Clock = clock ?? new Clock();
        World = new WorldTime(this);
        RootNode = new Node("");
        RootNode.BecomeRootOf(this);
        Timers = new TimerRunner(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Focus = new KeyFocus(this);
    }

    /// <summary>The tree the running game uses for lookups by name: the current context's.</summary>
    public static SceneTree? Current
    {
        get => EngineContext.Current.Tree;
        set => EngineContext.Current.Tree = value;
    }

    /// <summary>The services this tree's game uses: the context current when it was made.</summary>
    public EngineContext Context { get; }

    public Clock Clock { get; }
    /// <summary>The game world's time, which can be held still while the frame clock runs on.</summary>
    public WorldTime World { get; }
    public Node RootNode { get; }
    internal TimerRunner Timers { get; }
    internal RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    /// <summary>The keyboard focus: which button the keys move between and press.</summary>
    public KeyFocus Focus { get; }

    public int TimerCount => Timers.Count;
    public int RoutineCount => Routines.Count;

    /// <summary>The click handled in the latest frame, if any: the element hit and the button fired.</summary>
    public PointerHit? LastHit { get; private set; }

    public IReadOnlyList<Node> Roots => RootNode.Children;

    public Node AddRoot(Node node)
    {
        node.SetParent(RootNode);
        return node;
    }

    /// <summary>Replaces the scene at once: every root not kept across scenes is destroyed, then <paramref name="scene"/> is added.</summary>
    /// <remarks>A kept node deeper inside a replaced root becomes a root of its own, where it was on screen.</remarks>
    public void LoadScene(Node scene)
    {
        foreach (var root in Roots.ToArray())
        {
            if (root.KeepAcrossScenes || root == scene) continue;
            foreach (var kept in root.Subtree().Where(n => n != root && n.KeepAcrossScenes && !UnderKept(n, root)).ToList())
                kept.SetParent(RootNode, keepWorldPosition: true);
            root.DestroyNow();
        }
        AddRoot(scene);
    }

    private static bool UnderKept(Node node, Node root)
    {
        for (var p = node.Parent; p != null && p != root; p = p.Parent)
            if (p.KeepAcrossScenes) return true;
        return false;
    }

    /// <summary>The first node with this name anywhere in the scene, in tree order.</summary>
    public Node? Find(string name)
    {
        foreach (var root in Roots)
        {
            var hit = root.FindInSubtree(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>A node by slash path from the scene's roots ("StaticCanvas/AttentionGame/FrameBox").</summary>
    public Node? FindPath(string path) => RootNode.Find(path);

    // ---- frame ----

    public void QueueClick(Vector2 canvasPoint) => _clicks.Enqueue(canvasPoint);

    public void Step(float realSeconds)
    {
        var outer = EngineContext.Enter(Context);
        try { StepInContext(realSeconds); }
        finally { EngineContext.Leave(outer); }
    }

    private void StepInContext(float realSeconds)
    {
        Clock.Advance(realSeconds);
        World.Advance(Clock.Delta);
        var previous = Current;
        Current ??= this;

        LastHit = null;
        if (_clicks.Count > 0) Focus.PointerUsed();
        while (_clicks.Count > 0) LastHit = PointerRouter.Click(this, _clicks.Dequeue()) ?? LastHit;
        Focus.Run();

        // A snapshot, reused from frame to frame: components that arrive during these calls start next frame.
        var live = _frameList;
        live.Clear();
        live.AddRange(_live);
        foreach (var c in live)
            if (c.Live && !c.FirstFrameDone)
            {
                c.FirstFrameDone = true;
                Call(c, Phase.FirstFrame);
            }
        foreach (var c in live)
            if (c.Live && c.FirstFrameDone) Call(c, Phase.Frame);

        Timers.Run();
        Routines.Run();
        Tweens.Advance(Clock.Delta, World);
        FlushDestroyed();
        Layout();
        Focus.PlaceRing();
        Current = previous ?? this;
    }

    private void Layout()
    {
        var live = _frameList;
        live.Clear();
        live.AddRange(_live);
        foreach (var c in live)
            if (c.Live && c is ILayoutPass) Call(c, Phase.Layout);
        live.Clear();
    }

    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var node in batch) node.DestroyNow();
        }
    }

    internal void QueueDestroy(Node node) => _destroyQueue.Add(node);

    // ---- lifecycle ----

    internal void HierarchyChanged(Node node, bool wasActive)
    {
        var isActive = node.ActiveInHierarchy;
        if (isActive && !wasActive) Activated(node);
        else if (!isActive && wasActive) Deactivated(node);
    }

    internal void ComponentArrived(Component c) => Show(c);

    internal void EnabledChanged(Component c)
    {
        if (c.Enabled) Show(c); else Hide(c);
    }

    private void Activated(Node node)
    {
        foreach (var n in node.Subtree())
        {
            if (!n.ActiveInHierarchy || n.IsDestroyed) continue;
            foreach (var c in n.Components.ToArray()) Show(c);
        }
    }

    internal void Deactivated(Node node)
    {
        foreach (var n in node.Subtree())
            foreach (var c in n.Components.ToArray()) Hide(c);
    }

    private void Show(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            _live.Add(c);
            Call(c, Phase.Create);
        }
        if (c.Live || !c.Enabled || !c.Node.ActiveInHierarchy) return;
        c.Live = true;
        Call(c, Phase.Show);
    }

    private void Hide(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        // Routines belong to the node being in the scene: switching only the component off leaves them running.
        if (!c.Node.ActiveInHierarchy) Routines.StopAll(c);
        Call(c, Phase.Hide);
    }

    /// <summary>Destroys a component of a node in <paramref name="tree"/>, or of a node outside any scene when it is null.</summary>
    internal static void ComponentDestroyed(SceneTree? tree, Component c)
    {
        if (c.Destroyed) return;
        tree?.Hide(c);
        c.Destroyed = true;
        if (tree != null)
        {
            tree.Timers.CancelAll(c);
            tree.Routines.StopAll(c);
            tree._live.Remove(c);
        }
        if (c.Created) Call(c, Phase.Destroy);
    }

    /// <summary>A node (already hidden) has been taken out of this scene: its components stop taking part in it.</summary>
    internal void NodeLeft(Node node)
    {
        Tweens.KillFor(node);
        foreach (var c in node.Components)
        {
            Timers.CancelAll(c);
            Routines.StopAll(c);
            _live.Remove(c);
        }
    }

    /// <summary>A node has been put into this scene: components created elsewhere take part in this one from now on.</summary>
    internal void NodeJoined(Node node)
    {
        foreach (var c in node.Components)
            if (c.Created && !c.Destroyed && !_live.Contains(c)) _live.Add(c);
    }

    private enum Phase { Create, Show, FirstFrame, Frame, Layout, Hide, Destroy }

    private static void Call(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Create: c.OnCreate(); break;
                case Phase.Show: c.OnShow(); break;
                case Phase.FirstFrame: c.OnFirstFrame(); break;
                case Phase.Frame: c.OnFrame(); break;
                case Phase.Layout: ((ILayoutPass)c).Arrange(); break;
                case Phase.Hide: c.OnHide(); break;
                case Phase.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            var what = phase switch
            {
                Phase.FirstFrame => "first frame", Phase.Frame => "frame", _ => phase.ToString().ToLowerInvariant(),
            };
            Log.Error($"{c.GetType().Name} on '{c.Node?.Name}' failed in {what}: {e}");
        }
    }
}

/// <summary>A component that places other nodes during the layout step of each frame.</summary>
public interface ILayoutPass
{
    void Arrange();
}
