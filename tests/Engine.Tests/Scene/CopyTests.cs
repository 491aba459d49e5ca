/*
 * Exercises Node.Copy by building small node trees, copying them and comparing the copy with its
 * source. Keeper and the types above it are fixtures: their fields marked SceneData cover one
 * shape of data each, and its unmarked fields show what stays behind. References to nodes or
 * components inside the copied tree must come out pointing at their counterparts in the copy,
 * while references to things outside it must stay as they are. The trees are built through a
 * Harness, whose tree runs the component calls, so the tests can also tell when a copied component
 * is created.
 */
using System.Numerics;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Scene;

/// <summary>
/// A struct inside a list: its node reference has to be remapped in the element and stored back,
/// since changing a value read from a List changes only a temporary.
/// </summary>
public struct Slot
{
    public Node? Spot;
    public int Count;
}

/// <summary>
/// A mutable class held in a list, with a component reference and a node array of its own, so
/// remapping has to go more than one level down.
/// </summary>
public sealed class Row
{
    public string Label = "";
    public Component? Link;
    public Node[] Marks = [];
}

/// <summary>A positional record: it has no constructor without arguments.</summary>
public sealed record Pin(string Name, Node? Where);

/// <summary>
/// Links to its own kind, which lets a test build a ring. A copier that follows Next without
/// remembering what it has copied would not come to an end.
/// </summary>
public sealed class Chain
{
    public Node? At;
    public Chain? Next;
}

public abstract class KeeperBase : Component
{
    /// <summary>
    /// Private to the base class, so code in Keeper cannot reach it. The copy test sets it to 5
    /// through Secret and expects 5 on the copy, which proves that inherited private scene data is
    /// carried too.
    /// </summary>
    [SceneData] private int _secret;
    [SceneData] protected Node? Home;

    public int Secret { get => _secret; set => _secret = value; }
    public Node? HomeNode { get => Home; set => Home = value; }
}

public sealed class Keeper : KeeperBase
{
    [SceneData] public Node? Inside;
    [SceneData] public Node? Outside;
    [SceneData] public Keeper? Peer;
    [SceneData] public Plain? Stranger;
    [SceneData] public Node?[] Nodes = [];
    [SceneData] public List<Slot> Slots = new();
    [SceneData] public List<Row> Rows = new();
    [SceneData] public Pin? Pin;
    [SceneData] public Chain? Chain;
    [SceneData] public Sprite? Picture;
    [SceneData] public SoundClip? Sound;
    [SceneData] public Rgba Tint;
    [SceneData] public Vector2 Offset;
    [SceneData] public string Label = "";

    // Runtime state, never copied.
    public int Runtime = 7;
    public List<int> Seen = new();
    /// <summary>
    /// Counts OnCreate calls, so a test can tell a component that has not been created yet (0) from
    /// one created once (1).
    /// </summary>
    public int CreatedCount;

    protected internal override void OnCreate() => CreatedCount++;
}

public sealed class CopyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// the cases share no tree.
    /// </summary>
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_copy_is_deep_with_fresh_components_and_references_remapped_into_it()
    {
        var board = _h.Add(new Node("Board"));
        var stranger = board.Add<Plain>();
        var sprite = new Sprite("star", 32, 32);
        var sound = new SoundClip("ding", 0.3f);

        // Card is not added to the harness, so its components are not created. The last assertion
        // relies on that: CreatedCount on the template is still 0 after the copy.
        var card = new Node("Card");
        var keeper = card.Add<Keeper>();
        var face = card.Child("Face", 5, 6);
        var faceImage = face.Add<Image>();
        faceImage.Sprite = sprite;
        faceImage.Color = Rgba.Red;
        var back = card.Child("Back");
        var backKeeper = back.Add<Keeper>();
        var mark = back.Child("Mark");

        // Face, mark and backKeeper lie inside the copied tree and must be remapped; board and
        // stranger lie outside it and must stay the same objects. The containers below mix both
        // kinds.
        keeper.Inside = face;
        keeper.Outside = board;
        keeper.Peer = backKeeper;
        keeper.Stranger = stranger;
        keeper.Nodes = [face, board, mark, null];
        keeper.Slots = [new Slot { Spot = face, Count = 1 }, new Slot { Spot = board, Count = 2 }];
        keeper.Rows = [new Row { Label = "r", Link = backKeeper, Marks = [mark, board] }];
        keeper.Pin = new Pin("p", mark);
        keeper.Picture = sprite;
        keeper.Sound = sound;
        keeper.Tint = Rgba.Green;
        keeper.Offset = new Vector2(3, 4);
        keeper.Label = "hello";
        keeper.Secret = 5;
        keeper.HomeNode = card;
        keeper.Runtime = 99;
        keeper.Seen.Add(1);
        // The two keepers point at each other, so whichever is filled in first refers to a
        // component on the other node. Both references must still end in the copy.
        backKeeper.Peer = keeper;

        var copy = Node.Copy(card, board);

        Assert.NotSame(card, copy);
        Assert.Same(board, copy.Parent);
        Assert.Equal(new[] { "Card", "Face", "Back", "Mark" }, copy.Subtree().Select(n => n.Name));
        var cFace = copy.Find("Face")!;
        var cBack = copy.Find("Back")!;
        var cMark = copy.Find("Back/Mark")!;
        Assert.DoesNotContain(copy.Subtree(), n => card.Subtree().Contains(n));

        var k = copy.Get<Keeper>()!;
        var kBack = cBack.Get<Keeper>()!;
        Assert.NotSame(keeper, k);
        Assert.Same(copy, k.Node);
        Assert.Equal(1, k.CreatedCount);
        // 7 comes from the field initializer while the template holds 99, so the copy is a newly
        // constructed component and not a clone of the template's memory.
        Assert.Equal(7, k.Runtime);
        Assert.Empty(k.Seen);

        Assert.Same(cFace, k.Inside);
        Assert.Same(board, k.Outside);
        Assert.Same(kBack, k.Peer);
        Assert.Same(k, kBack.Peer);
        Assert.Same(stranger, k.Stranger);
        // The array keeps its length and order, including the null at the end; only the elements
        // inside the card are swapped for their copies.
        Assert.Equal(new Node?[] { cFace, board, cMark, null }, k.Nodes);
        Assert.NotSame(keeper.Nodes, k.Nodes);
        Assert.Equal(new[] { (cFace, 1), (board, 2) }, k.Slots.Select(s => (s.Spot!, s.Count)));
        Assert.NotSame(keeper.Slots, k.Slots);
        var row = Assert.Single(k.Rows);
        Assert.NotSame(keeper.Rows[0], row);
        Assert.Equal("r", row.Label);
        Assert.Same(kBack, row.Link);
        Assert.Equal(new[] { cMark, board }, row.Marks);
        // Records compare by value, so this one line checks both the name and that Where is the
        // copied mark. Pin has no parameterless constructor, so the copy cannot rely on one.
        Assert.Equal(new Pin("p", cMark), k.Pin);
        // Sprites and sounds are shared by reference, unlike the rows and lists above, which are
        // duplicated.
        Assert.Same(sprite, k.Picture);
        Assert.Same(sound, k.Sound);
        Assert.Equal(Rgba.Green, k.Tint);
        Assert.Equal(new Vector2(3, 4), k.Offset);
        Assert.Equal("hello", k.Label);
        Assert.Equal(5, k.Secret);
        Assert.Same(copy, k.HomeNode);

        var image = cFace.Get<Image>()!;
        Assert.NotSame(faceImage, image);
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(Rgba.Red, image.Color);

        // The template is left as it was.
        Assert.Same(face, keeper.Inside);
        Assert.Same(mark, keeper.Pin.Where);
        Assert.Same(backKeeper, keeper.Rows[0].Link);
        Assert.Null(card.Parent);
        Assert.Equal(0, keeper.CreatedCount);
    }

    [Fact]
    public void A_copy_keeps_local_placement_and_what_is_switched_off()
    {
        var parent = _h.Add(new Node("Parent") { LocalPosition = new Vector3(500, 500, 0), LocalScale = new Vector3(2, 2, 1) });
        var window = new Node("Window")
        {
            LocalPosition = new Vector3(10, 20, 0), LocalEuler = new Vector3(0, 0, 30), LocalScale = new Vector3(0.5f, 0.5f, 1),
            Size = new Vector2(300, 200),
        };
        var quiet = window.Add<Keeper>();
        quiet.Enabled = false;
        var hidden = window.Child("Hidden", 1, 2);
        hidden.SetActive(false);
        hidden.Add<Keeper>();

        var copy = Node.Copy(window, parent);

        Assert.Equal(window.LocalPosition, copy.LocalPosition);
        Assert.Equal(window.LocalEuler, copy.LocalEuler);
        Assert.Equal(window.LocalScale, copy.LocalScale);
        Assert.Equal(window.Size, copy.Size);
        // The parent's scale and offset apply to the copied local position: 500 + 2 * 10 = 520 and
        // 500 + 2 * 20 = 540. The local values themselves are unchanged.
        Fixture.Near(new Vector3(520, 540, 0), copy.WorldPosition);
        var k = copy.Get<Keeper>()!;
        // Switching off a component does not hold back its creation; it only keeps it from being
        // shown. Switching off a node, as with Hidden below, holds back creation as well.
        Assert.False(k.Enabled);
        Assert.False(k.IsShown);
        Assert.Equal(1, k.CreatedCount);
        var cHidden = copy.Find("Hidden")!;
        Assert.False(cHidden.ActiveSelf);
        Assert.Equal(0, cHidden.Get<Keeper>()!.CreatedCount);      // created only once it is switched on
        cHidden.SetActive(true);
        Assert.Equal(1, cHidden.Get<Keeper>()!.CreatedCount);
    }

    [Fact]
    public void Shared_and_circular_records_are_copied_once_each()
    {
        var template = new Node("T");
        var spot = template.Child("Spot");
        var keeper = template.Add<Keeper>();
        // A ring of two: first leads to second and second back to first. The keeper holds only
        // first, so second is reached through Next.
        var first = new Chain { At = spot };
        var second = new Chain { At = template, Next = first };
        first.Next = second;
        keeper.Chain = first;

        // With a null parent the copy joins no tree, and its data can be inspected without any
        // component call having run.
        var copy = Node.Copy(template, null);

        var c = copy.Get<Keeper>()!.Chain!;
        Assert.NotSame(first, c);
        Assert.Same(copy.Find("Spot"), c.At);
        Assert.Same(copy, c.Next!.At);
        // Two steps along the copied ring must return to the very same object. A second copy of
        // first here would mean the ring had been unrolled.
        Assert.Same(c, c.Next.Next);
    }

    [Fact]
    public void Copying_a_live_node_or_a_text_keeps_its_scene_data()
    {
        var live = _h.Add(new Node("Label"));
        var text = live.Add<Text>();
        text.Content = "Have at least <color=red>{0}$</color> to cash out";
        text.FontSize = 30;
        text.Align = TextAlign.Left;
        live.Child("Inside");
        // One step makes the source a running node with its first frame behind it, so the copy is
        // taken from live state and not from an untouched template.
        _h.Step();

        var copy = Node.Copy(live, _h.Tree.RootNode);
        var t = copy.Get<Text>()!;
        Assert.NotSame(text, t);
        Assert.Equal(text.Content, t.Content);
        // Plain is the content without its colour tags; the {0} placeholder is not a tag and
        // stays.
        Assert.Equal("Have at least {0}$ to cash out", t.Plain);
        Assert.Equal(30, t.FontSize);
        Assert.Equal(TextAlign.Left, t.Align);
        Assert.False(t.CatchesPointer);
        Assert.True(t.IsShown);
        // Copying under RootNode makes the copy a root of the scene, placed after the source.
        Assert.Equal(new[] { live, copy }, _h.Tree.Roots);
        Assert.NotNull(copy.Find("Inside"));
    }
}
