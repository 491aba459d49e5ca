using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace MindMint.Engine.Scene;

/// <summary>An element of the scene: a name, a place among its siblings, a local placement and the components it carries.</summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this node is in; null while it is a detached template.</summary>
    public SceneTree? Tree { get; private set; }

    public Vector3 LocalPosition { get; set; }
    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEuler { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>The rectangle size of a UI element, in canvas units before scaling; it is centred on the node's position.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Marked nodes stay when the scene is replaced.</summary>
    public bool KeepAcrossScenes { get; set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Destroy was called; the node goes at the end of the frame.</summary>
    public bool DestroyQueued { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Parent == null ? Tree != null && Tree.RootNode == this : Parent.ActiveInHierarchy);

    public int SiblingIndex => Parent == null ? 0 : Parent._children.IndexOf(this);

    /// <summary>Names from the top down to this node, slash-separated; the scene's own unnamed root is left out.</summary>
    public string Path => Parent == null || Parent.IsSceneRoot ? Name : Parent.Path + "/" + Name;

    private bool IsSceneRoot => Parent == null && Tree != null && Tree.RootNode == this;

    // ---- placement ----

    public float WorldRotationZ => (Parent?.WorldRotationZ ?? 0f) + LocalEuler.Z;

    public Vector3 WorldScale
    {
        get
        {
            var p = Parent?.WorldScale ?? Vector3.One;
            return new Vector3(p.X * LocalScale.X, p.Y * LocalScale.Y, p.Z * LocalScale.Z);
        }
    }

    public Vector3 WorldPosition
    {
        get => Parent == null ? LocalPosition : Parent.LocalToWorld(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.WorldToLocal(value);
    }

    /// <summary>Maps a point from this node's local space into world space.</summary>
    public Vector3 LocalToWorld(Vector3 local)
    {
        // Scale, then turn, then offset by the local position, at each level up to the top.
        var p = ToParentSpace(local);
        return Parent == null ? p : Parent.LocalToWorld(p);
    }

    public Vector3 WorldToLocal(Vector3 world)
    {
        var p = Parent == null ? world : Parent.WorldToLocal(world);
        var d = Rotate(new Vector2(p.X - LocalPosition.X, p.Y - LocalPosition.Y), -LocalEuler.Z);
        var s = LocalScale;
        return new Vector3(SafeDiv(d.X, s.X), SafeDiv(d.Y, s.Y), SafeDiv(p.Z - LocalPosition.Z, s.Z));
    }

    private Vector3 ToParentSpace(Vector3 local)
    {
        var rotated = Rotate(new Vector2(local.X * LocalScale.X, local.Y * LocalScale.Y), LocalEuler.Z);
        return new Vector3(LocalPosition.X + rotated.X, LocalPosition.Y + rotated.Y, LocalPosition.Z + local.Z * LocalScale.Z);
    }

    /// <summary>The node's rectangle on the canvas (rotation ignored): centred on its world position, sized by world scale.</summary>
    public (Vector2 Min, Vector2 Max) WorldRect
    {
        get
        {
            var s = WorldScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            var c = WorldPosition;
            return (new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
        }
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        var r = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    // ---- hierarchy ----

    public Node AddChild(Node child, bool keepWorldPosition = false)
    {
        child.SetParent(this, keepWorldPosition);
        return child;
    }

    /// <summary>Moves this node under <paramref name="parent"/> as its last child (or detaches it with null).</summary>
    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (parent == this || (parent != null && parent.IsBelow(this)))
            throw new InvalidOperationException($"'{Name}' cannot be placed under itself");
        if (IsDestroyed || parent is { IsDestroyed: true })
        {
            Log.Warn($"'{Name}' cannot be moved: {(IsDestroyed ? "it" : "its new parent")} is destroyed");
            return;
        }
        var world = WorldPosition;
        var wasActive = ActiveInHierarchy;
        var oldTree = Tree;
        var newTree = parent?.Tree;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition) WorldPosition = world;
        if (oldTree == newTree)
        {
            newTree?.HierarchyChanged(this, wasActive);
            return;
        }
        // Leaving a scene hides the subtree there first; joining one shows it.
        if (wasActive) oldTree!.Deactivated(this);
        SetTree(newTree);
        newTree?.HierarchyChanged(this, false);
    }

    internal void BecomeRootOf(SceneTree tree)
    {
        Tree = tree;
    }

    private void SetTree(SceneTree? tree)
    {
        if (Tree == tree) return;
        var old = Tree;
        Tree = tree;
        old?.NodeLeft(this);
        tree?.NodeJoined(this);
        foreach (var c in _children) c.SetTree(tree);
    }

    /// <summary>Whether this node runs on the world's time, which can stand still; false below a component marked
    /// <see cref="IKeepsFrameTime"/>, which keeps to the frame clock.</summary>
    public bool OnWorldTime
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                foreach (var c in n._components)
                    if (c is IKeepsFrameTime) return false;
            return true;
        }
    }

    public bool IsBelow(Node ancestor)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Brings the node in front of its siblings.</summary>
    public void MakeLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Tree?.HierarchyChanged(this, wasActive);
    }

    /// <summary>Finds a node by a slash path of child names below this node ("FrameBox/Stars").</summary>
    /// <remarks>A step "Name[k]" picks the k-th child of that name (from 0), as <see cref="UniquePath"/> writes it.</remarks>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = node.Child(part, 0);
            if (next == null && TrySplitIndex(part, out var name, out var index)) next = node.Child(name, index);
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    private Node? Child(string name, int index)
    {
        foreach (var c in _children)
            if (c.Name == name && !c.IsDestroyed && index-- == 0) return c;
        return null;
    }

    private static bool TrySplitIndex(string part, out string name, out int index)
    {
        name = part; index = 0;
        var open = part.LastIndexOf('[');
        if (open < 0 || !part.EndsWith(']')) return false;
        name = part[..open];
        return int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out index);
    }

    /// <summary>Like <see cref="Path"/>, with "[k]" after a name that siblings share, so that it names this node alone.</summary>
    public string UniquePath
    {
        get
        {
            var step = Name;
            if (Parent != null)
            {
                int same = 0, mine = 0;
                foreach (var c in Parent._children)
                {
                    if (c == this) mine = same;
                    if (c.Name == Name && !c.IsDestroyed) same++;
                }
                if (same > 1) step = $"{Name}[{mine}]";
            }
            return Parent == null || Parent.IsSceneRoot ? step : Parent.UniquePath + "/" + step;
        }
    }

    /// <summary>The first node with this name in this subtree, itself included, in tree order.</summary>
    public Node? FindInSubtree(string name)
    {
        if (Name == name && !IsDestroyed) return this;
        foreach (var c in _children)
        {
            var hit = c.FindInSubtree(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>This node and everything below it, in tree (draw) order.</summary>
    public IEnumerable<Node> Subtree()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var n in c.Subtree())
                yield return n;
    }

    // ---- components ----

    public T Add<[DynamicallyAccessedMembers(SceneTypes.ComponentNeeds)] T>() where T : Component, new()
    {
        SceneTypes.Component<T>();
        return (T)Add(new T());
    }

    /// <summary>Adds a component of a type on <see cref="SceneTypes"/>' list.</summary>
    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        return Add(SceneTypes.NewComponent(type));
    }

    internal Component Add(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) Tree!.ComponentArrived(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetInParents<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<T> GetAllBelow<T>() where T : class
    {
        foreach (var n in Subtree())
            foreach (var c in n._components)
                if (c is T t) yield return t;
    }

    // ---- copying and destruction ----

    /// <summary>Copies <paramref name="template"/> and its subtree as the last child of <paramref name="parent"/>.</summary>
    public static Node Copy(Node template, Node? parent) => NodeCopier.Copy(template, parent);

    /// <summary>Destroys the node and its subtree at the end of the frame (at once if it is not in a scene).</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyQueued) return;
        if (Tree == null) { DestroyNow(); return; }
        DestroyQueued = true;
        Tree.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var tree = Tree;
        if (tree != null && ActiveInHierarchy) tree.Deactivated(this);
        foreach (var n in Subtree())
            foreach (var c in n._components) SceneTree.ComponentDestroyed(tree, c);
        Parent?._children.Remove(this);
        Parent = null;
        foreach (var n in Subtree()) { n.IsDestroyed = true; n.Tree = null; }
    }

    internal void AddComponentRaw(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public override string ToString() => Path;
}
