/*
 * Covers the node tree itself: parents and order, placement, the active state, lookups and scene
 * changes. Nodes are built with Child, which appends below a parent, and put in the scene with the
 * harness. A test then changes the tree and checks both what was asked for and what follows from
 * it, such as world positions, paths or sibling indexes. Most structural changes take effect at
 * once; only the destruction of a node in the scene needs a step.
 */
using System.Numerics;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Scene;

public sealed class NodeTreeTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Children_keep_their_order_and_move_between_parents()
    {
        var root = _h.Add(new Node("Root"));
        var a = root.Child("A");
        var b = root.Child("B");
        var c = root.Child("C");
        Assert.Equal(new[] { a, b, c }, root.Children);
        Assert.Same(root, b.Parent);
        Assert.Equal(1, b.SiblingIndex);

        // Moving a node takes it out of its old parent's list, so the siblings after it close up,
        // and its path follows the new parent.
        a.SetParent(c);
        Assert.Equal(new[] { b, c }, root.Children);
        Assert.Same(c, a.Parent);
        Assert.Equal("Root/C/A", a.Path);

        // a now lies below c, so putting c under a would close a ring cut off from the root. A
        // node under itself is the shortest such ring. Both are refused with an exception.
        Assert.Throws<InvalidOperationException>(() => c.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => c.SetParent(c));
    }

    [Fact]
    public void Path_of_a_detached_tree_names_its_top_node()
    {
        var top = new Node("Window");
        var box = top.Child("FrameBox");
        Assert.Equal("Window", top.Path);
        Assert.Equal("Window/FrameBox", box.Path);
        Assert.Same(box, top.Find("FrameBox"));
    }

    /// <summary>
    /// Each row gives the parent's position, x and y scale and turn in degrees, then the child's
    /// local position and the expected world position. The local position is scaled, then turned,
    /// then moved. For the scaled and rotated row, (10, 0) becomes (20, 0), then (0, 20), then
    /// (100, 20).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 10, 0, 10, 0)]          // plain offset
    [InlineData(100, 50, 1, 1, 0, 10, 5, 110, 55)]     // translated parent
    [InlineData(100, 0, 2, 2, 0, 10, 5, 120, 10)]      // scaled parent
    [InlineData(100, 0, 1, 1, 90, 10, 0, 100, 10)]     // rotated parent: +x becomes +y
    [InlineData(100, 0, 2, 2, 90, 10, 0, 100, 20)]     // scaled and rotated
    [InlineData(0, 0, 3, 1, 0, 10, 10, 30, 10)]        // stretched in x only
    [InlineData(0, 0, 1, 1, -90, 0, 10, 10, 0)]        // turned clockwise: +y becomes +x
    public void World_position_follows_parent_placement(float px, float py, float sx, float sy, float rz,
        float lx, float ly, float wx, float wy)
    {
        var parent = _h.Add(new Node("P")
        {
            LocalPosition = new Vector3(px, py, 0), LocalScale = new Vector3(sx, sy, 1), LocalEuler = new Vector3(0, 0, rz),
        });
        var child = parent.Child("C", lx, ly);
        Fixture.Near(new Vector3(wx, wy, 0), child.WorldPosition);

        // Setting the world position lands the node there and back-computes the local one.
        child.WorldPosition = new Vector3(wx + 1, wy - 2, 0);
        Fixture.Near(new Vector3(wx + 1, wy - 2, 0), child.WorldPosition);
        child.WorldPosition = new Vector3(wx, wy, 0);
        // Going back to the expected world position must give the original local one. In the
        // scaled row that is (120 - 100) / 2 = 10 and (10 - 0) / 2 = 5.
        Fixture.Near(new Vector3(lx, ly, 0), child.LocalPosition);
    }

    [Fact]
    public void A_rotated_child_under_a_stretched_parent_is_stretched_along_the_parent_axes()
    {
        // The parent doubles x; the child turns 90 degrees, so its +x runs along the parent's +y, which is not stretched.
        var parent = _h.Add(new Node("P") { LocalScale = new Vector3(2, 1, 1) });
        var turned = parent.Child("T");
        turned.LocalEuler = new Vector3(0, 0, 90);
        var tip = turned.Child("Tip", 10, 0);
        Fixture.Near(new Vector3(0, 10, 0), tip.WorldPosition);

        // Setting it has to undo the stretch before the turn: 4 / 2 = 2 across and 10 up, which
        // the 90 degree turn maps back to a local position of (10, -2). Undoing them the other way
        // round would land elsewhere.
        tip.WorldPosition = new Vector3(4, 10, 0);
        Fixture.Near(new Vector3(4, 10, 0), tip.WorldPosition);
    }

    [Fact]
    public void Reparenting_can_keep_the_world_position()
    {
        var a = _h.Add(new Node("A") { LocalPosition = new Vector3(100, 100, 0) });
        var b = _h.Add(new Node("B") { LocalPosition = new Vector3(-50, 20, 0), LocalScale = new Vector3(2, 2, 1) });
        var n = a.Child("N", 10, 10);

        // The local position is worked out anew for b: (110 + 50) / 2 = 80 and (110 - 20) / 2 =
        // 45.
        n.SetParent(b, keepWorldPosition: true);
        Fixture.Near(new Vector3(110, 110, 0), n.WorldPosition);
        Fixture.Near(new Vector3(80, 45, 0), n.LocalPosition);
        n.SetParent(a);                                   // the local placement is kept by default
        Fixture.Near(new Vector3(80, 45, 0), n.LocalPosition);
        // Back under a, which only shifts by 100, the kept local position (80, 45) gives (180,
        // 145); the node moves in the world.
        Fixture.Near(new Vector3(180, 145, 0), n.WorldPosition);
    }

    /// <summary>
    /// The first three values are the switches of the top, middle and leaf nodes, the last two the
    /// expected state of middle and leaf. A node needs its own switch and those of its ancestors;
    /// in the fourth row only the leaf is off, so the middle stays active.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, false, false)]
    [InlineData(true, false, true, false, false)]
    [InlineData(true, true, false, true, false)]
    [InlineData(false, true, false, false, false)]
    public void Active_in_hierarchy_needs_every_ancestor_active(bool top, bool mid, bool leaf, bool midInHierarchy, bool leafInHierarchy)
    {
        var t = _h.Add(new Node("T"));
        var m = t.Child("M");
        var l = m.Child("L");
        t.SetActive(top);
        m.SetActive(mid);
        l.SetActive(leaf);
        // The node's own switch is reported as it was set, whatever its ancestors are; only
        // ActiveInHierarchy combines them.
        Assert.Equal(leaf, l.ActiveSelf);
        Assert.Equal(midInHierarchy, m.ActiveInHierarchy);
        Assert.Equal(leafInHierarchy, l.ActiveInHierarchy);
    }

    [Fact]
    public void A_node_outside_the_scene_is_never_active_in_hierarchy()
    {
        var loose = new Node("Loose");
        var child = loose.Child("C");
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(child.Tree);
        // Adding the top node brings its whole subtree into the scene: the child gets the tree and
        // becomes active without being touched itself.
        _h.Add(loose);
        Assert.True(child.ActiveInHierarchy);
        Assert.Same(_h.Tree, child.Tree);
    }

    [Fact]
    public void Lookups_by_name_and_by_path()
    {
        var canvas = _h.Add(new Node("StaticCanvas"));
        var game = canvas.Child("AttentionGame");
        var frame = game.Child("FrameBox");
        var stars = frame.Child("Stars");
        var other = _h.Add(new Node("Popups"));
        var otherStars = other.Child("Stars");

        // Two nodes are called Stars. A search of the tree by name goes to any depth, while Find
        // on a node follows a path from its direct children.
        Assert.Same(stars, _h.Tree.Find("Stars"));           // first in tree order
        Assert.Same(stars, game.Find("FrameBox/Stars"));
        Assert.Same(otherStars, other.Find("Stars"));
        Assert.Same(frame, _h.Tree.FindPath("StaticCanvas/AttentionGame/FrameBox"));
        Assert.Null(game.Find("FrameBox/Moon"));
        Assert.Null(game.Find("Stars"));                       // paths go child by child
        Assert.Null(_h.Tree.Find("Nowhere"));
        Assert.Same(stars, _h.Require("StaticCanvas/AttentionGame/FrameBox/Stars"));

        stars.Destroy();
        // The step carries out the destruction; after it the same search finds the next node of
        // that name.
        _h.Step();
        Assert.Same(otherStars, _h.Tree.Find("Stars"));
        Assert.Null(game.Find("FrameBox/Stars"));
    }

    [Fact]
    public void Unique_paths_tell_apart_siblings_that_share_a_name()
    {
        var board = _h.Add(new Node("Board"));
        var a = board.Child("pic_03");
        var other = board.Child("pic_07");
        var b = board.Child("pic_03");

        // The index counts only siblings of the same name, so the second pic_03 is [1] although it
        // is the third child. A name that occurs once gets no index.
        Assert.Equal("Board/pic_03[0]", a.UniquePath);
        Assert.Equal("Board/pic_03[1]", b.UniquePath);
        Assert.Equal("Board/pic_07", other.UniquePath);
        Assert.Same(b, _h.Tree.FindPath(b.UniquePath));
        // Without an index the first of the equal names is found; an index past the last one gives
        // null and does not fall back to another sibling.
        Assert.Same(a, _h.Tree.FindPath("Board/pic_03"));
        Assert.Null(_h.Tree.FindPath("Board/pic_03[2]"));

        var literal = board.Child("odd[1]"); // a name that looks like an index is found as written first
        Assert.Same(literal, board.Find("odd[1]"));
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_brought_to_front()
    {
        var root = _h.Add(new Node("Root"));
        var a = root.Child("A");
        var b = root.Child("B");
        var c = root.Child("C");

        a.MakeLastSibling();
        Assert.Equal(new[] { b, c, a }, root.Children);
        // The index is the node's final place in the list, and the other children keep their order
        // around it.
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { c, b, a }, root.Children);
        // Indexes out of range are clamped instead of refused: 99 means last and -5 means first.
        b.SetSiblingIndex(99);
        Assert.Equal(new[] { c, a, b }, root.Children);
        b.SetSiblingIndex(-5);
        Assert.Equal(new[] { b, c, a }, root.Children);
        Assert.Equal(2, a.SiblingIndex);
        // Subtree starts with the node itself and then follows the order of the children, so a
        // change of order shows there too.
        Assert.Equal(new[] { root, b, c, a }, root.Subtree());
    }

    [Fact]
    public void Loading_a_scene_replaces_every_root_not_kept()
    {
        var log = new List<string>();
        var old = _h.Add(new Node("Main"));
        old.Child("Title").Probe(log, "old");
        var kept = _h.Add(new Node("Sound") { KeepAcrossScenes = true });
        kept.Probe(log, "kept");
        _h.Step();
        log.Clear();

        var next = new Node("Game");
        var title = next.Child("Title");
        title.Probe(log, "new");
        // Takes effect during the call: without a step the old scene is hidden and destroyed
        // before the new one is created. The kept probe logs nothing, so its root is not taken out
        // and put back.
        _h.Tree.LoadScene(next);

        Assert.Equal(new[] { "old:Hide", "old:Destroy", "new:Create", "new:Show" }, log);
        Assert.Equal(new[] { kept, next }, _h.Tree.Roots);
        Assert.True(old.IsDestroyed);
        // Both scenes have a Title; the search must return the new one, as the old one has left
        // the tree.
        Assert.Same(title, _h.Tree.Find("Title"));

        log.Clear();
        _h.Step();
        // The new node's First comes before the Frame calls, which then follow the order of the
        // roots, with kept first.
        Assert.Equal(new[] { "new:First", "kept:Frame", "new:Frame" }, log);
    }

    [Fact]
    public void A_kept_node_inside_a_replaced_scene_survives_as_a_root_with_its_children()
    {
        var main = _h.Add(new Node("Main") { LocalPosition = new System.Numerics.Vector3(540, 960, 0) });
        var canvas = main.Child("StaticCanvas", 10, 20);
        canvas.KeepAcrossScenes = true;
        var window = canvas.Child("Window");
        var inner = canvas.Child("Inner");
        // Marked as kept although its parent already is. It must stay below canvas and not be
        // lifted out as a second root.
        inner.KeepAcrossScenes = true;
        _h.Step();

        _h.Tree.LoadScene(new Node("Next"));
        Assert.True(main.IsDestroyed);
        Assert.False(canvas.IsDestroyed);
        Assert.Same(canvas, _h.Tree.FindPath("StaticCanvas"));
        Assert.Same(inner, canvas.Find("Inner")); // kept with its kept parent
        Assert.Same(window, _h.Tree.Find("Window"));
        // canvas loses its parent but not its place: Main at (540, 960) plus the local (10, 20)
        // gives (550, 980).
        Assert.Equal(new System.Numerics.Vector3(550, 980, 0), canvas.WorldPosition);
        Assert.True(window.ActiveInHierarchy);
    }
}
