/*
 * Supplies the archive tests with sample components, ready-made node trees, tools for damaging
 * archives and a tree comparison. Samples.Everything builds a tree that covers the field kinds and
 * awkward names, while Samples.Board builds a small one that BoardArchive packs with
 * AssetArchiveWriter. Rewrite and RewriteJson unpack such an archive, change one entry and pack it
 * again, which is how the failure tests get their broken input. TreeMatch walks an expected tree
 * and its copy together, first pairing all nodes and components and then comparing the stored
 * fields through those pairs.
 */
using System.Collections;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace MindMint.Engine.Tests.Archive;

/// <summary>
/// Calm is the value 0, so a Prize that sets no mood has it. The failure tests expect an error that
/// lists these names in this order.
/// </summary>
public enum Mood { Calm, Eager, Sleepy }

/// <summary>
/// Values combine as bits: Left and Right together are 3, which has no name of its own.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>
/// A struct that holds asset references, so a field of this type cannot be null, and a null in the
/// archive must be refused.
/// </summary>
public struct Prize
{
    public Mood Mood;
    public Sprite? Icon;
    public SoundClip? Jingle;
    public int Count;
}

/// <summary>
/// Puts node and component references inside a record that itself sits in an array or list, so
/// references have to be resolved below the top level of fields too.
/// </summary>
public sealed class Step
{
    public string Label = "";
    public Node? Target;
    public Gauge? Gauge;
    public List<Prize> Prizes = new();
    public float[] Weights = [];
}

/// <summary>A positional record: no constructor without arguments, fields behind properties.</summary>
public sealed record Marker(string Name, Vector2 At, Mood Mood);

/// <summary>
/// Refers to its own type, so a value can be nested to any depth.
/// </summary>
public sealed class Chain
{
    public int Value;
    public Chain? Next;
}

/// <summary>
/// Not sealed, so a field declared as Shape can hold a Star, whose extra field the declared type
/// does not show.
/// </summary>
public class Shape
{
    public int Corners;
}

public sealed class Star : Shape
{
    public int Points;
}

public abstract class GaugeBase : Component
{
    /// <summary>
    /// Private in the base class, so it is not among the members a derived type inherits and has to
    /// be looked up on this class itself.
    /// </summary>
    [SceneData] private int _hidden;
    [SceneData] protected Node? Home;

    public int BaseHidden { get => _hidden; set => _hidden = value; }
    public Node? HomeNode { get => Home; set => Home = value; }
}

/// <summary>A component with a field of every kind templates use.</summary>
public sealed class Gauge : GaugeBase
{
    // Same name as the base class's private field: both are stored, under different keys.
    [SceneData] private int _hidden;

    [SceneData] public int Count;
    [SceneData] public long Big;
    [SceneData] public byte Small;
    [SceneData] public float Speed;
    [SceneData] public float Odd;
    [SceneData] public double Precise;
    [SceneData] public decimal Money;
    [SceneData] public char Letter;
    [SceneData] public string Title = "";
    /// <summary>
    /// Starts as non-null on purpose. If a stored null were skipped on loading, the copy would keep
    /// "set" and the comparison would fail.
    /// </summary>
    [SceneData] public string? Missing = "set";
    [SceneData] public bool Flag;
    [SceneData] public Mood Mood;
    [SceneData] public Sides Sides;
    [SceneData] public Vector2 Offset;
    [SceneData] public Vector3 Spot;
    [SceneData] public Rgba Tint;
    [SceneData] public Rgba? MaybeTint;
    [SceneData] public Sprite? Icon;
    [SceneData] public SoundClip? Chime;
    [SceneData] public Node? Target;
    [SceneData] public Node? Root;
    [SceneData] public Gauge? Peer;
    [SceneData] public Image? Picture;
    /// <summary>
    /// The declared type says only Component, so the reference has to identify the actual
    /// component.
    /// </summary>
    [SceneData] public Component? Any;
    [SceneData] public Node?[] Nodes = [];
    [SceneData] public Sprite[] Sprites = [];
    [SceneData] public List<Prize> Prizes = new();
    [SceneData] public Step[] Steps = [];
    /// <summary>
    /// Starts as a list for the same reason that Missing starts with text: Everything sets it to
    /// null, and that must survive.
    /// </summary>
    [SceneData] public List<Step>? More = new();
    [SceneData] public Prize? MaybePrize;
    [SceneData] public Marker? Marker;
    /// <summary>
    /// Starts with one item, so an empty array that was not stored or not applied would show up as
    /// [1].
    /// </summary>
    [SceneData] public int[] Empty = [1];
    [SceneData] public List<int[]> Grid = new();

    public int OwnHidden { get => _hidden; set => _hidden = value; }

    // Runtime state: never stored.
    public int Runtime = 7;
    /// <summary>
    /// Counts the calls of OnCreate, so a test can tell whether and how often a component was
    /// created.
    /// </summary>
    public int CreatedCount;

    protected internal override void OnCreate() => CreatedCount++;
}

/// <summary>A small component for the failure cases.</summary>
public sealed class Pointer : Component
{
    /// <summary>
    /// The failure tests put wrong values into these fields by name and expect the names in the
    /// error text, so renaming one means changing those tests too.
    /// </summary>
    [SceneData] public int Count;
    [SceneData] public bool Flag;
    [SceneData] public Vector2 Offset;
    [SceneData] public Mood Mood;
    [SceneData] public Rgba Tint;
    [SceneData] public Node? Target;
    [SceneData] public Image? Picture;
    [SceneData] public Sprite? Icon;
    [SceneData] public SoundClip? Chime;
    [SceneData] public Prize Prize;
    [SceneData] public List<int> Numbers = new();
    [SceneData] public Chain? Chain;
    [SceneData] public Shape? Shape;
    [SceneData] public Node? Elsewhere;
}

/// <summary>Not constructible from an archive.</summary>
public sealed class NeedsArgument(int value) : Component
{
    /// <summary>
    /// The value comes in through the primary constructor, which leaves the class without a
    /// constructor that takes no arguments.
    /// </summary>
    public int Value { get; } = value;
}

internal static class Samples
{
    /// <summary>
    /// Each call makes a new object. The bytes are plain labels, not real image or sound data,
    /// which is enough because they are only carried and compared.
    /// </summary>
    public static Sprite StarSprite() => new("star", 32, 24, Encoding.ASCII.GetBytes("png:star"));
    public static Sprite CoinSprite() => new("coin", 16, 16, Encoding.ASCII.GetBytes("png:coin"));
    public static SoundClip Ding() => new("ding", 0.25f, Encoding.ASCII.GetBytes("wav:ding"));
    public static SoundClip Hum() => new("hum", 1.5f, Encoding.ASCII.GetBytes("wav:hum"));

    /// <summary>A template with every field kind, an inactive child, repeated sibling names and a non-default placement.</summary>
    public static Node Everything()
    {
        // Held in locals so that several fields can share one object; calling StarSprite again
        // would make a second sprite with the same name.
        var star = StarSprite();
        var coin = CoinSprite();
        var ding = Ding();
        var hum = Hum();

        var root = new Node("Panel") { LocalPosition = new Vector3(540, 960, 0), LocalEuler = new Vector3(0, 0, 15), LocalScale = new Vector3(1.5f, 0.75f, 1), Size = new Vector2(900, 420) };
        var rootImage = root.Add<Image>();
        rootImage.Sprite = coin;
        rootImage.Color = new Rgba(0.1f, 0.2f, 0.3f, 0.4f);
        var gauge = root.Add<Gauge>();
        var frame = root.AddChild(new Node("FrameBox") { Size = new Vector2(300, 100) });
        var stars = frame.AddChild(new Node("Stars") { LocalPosition = new Vector3(-12.5f, 3.25f, 0) });
        var starImages = new List<Image>();
        // Three siblings with the same name at x = 0, 40 and 80. A name alone cannot tell them
        // apart, so a reference needs the sibling index.
        for (var i = 0; i < 3; i++)
        {
            var s = stars.AddChild(new Node("Star") { LocalPosition = new Vector3(i * 40, 0, 0) });
            var img = s.Add<Image>();
            img.Sprite = star;
            starImages.Add(img);
        }
        var hidden = root.AddChild(new Node("Hidden"));
        // The components are added after the node is switched off, so they belong to an inactive
        // node from the start.
        hidden.SetActive(false);
        var label = hidden.Add<Text>();
        label.Content = "得分 <color=red>10</color>";
        label.FontSize = 36;
        label.Align = TextAlign.Left;
        var button = hidden.Add<Button>();
        button.Interactable = false;
        button.Enabled = false;
        var grid = frame.Add<GridLayout>();
        grid.Count = 3;
        grid.CellSize = new Vector2(40, 40);
        // The name contains the characters that references use themselves: the slash between
        // nodes, the # before a component and the brackets around an index. Unescaped, it would be
        // read as a path.
        var weird = root.AddChild(new Node("odd/name#[1]"));
        // An empty name is allowed too, and a reference to this node and its gauge still has to
        // find them.
        var unnamed = root.AddChild(new Node(""));
        var peer = unnamed.Add<Gauge>();
        // Together with gauge.Peer below this makes a circle, so neither component can be
        // completed before the other exists.
        peer.Peer = gauge;
        var voice = root.Add<AudioSource>();
        voice.StartClip = hum;

        // The two fields named _hidden get different values, 3 and 4, so storing them under one
        // key or swapping them would be noticed.
        gauge.BaseHidden = 3;
        gauge.OwnHidden = 4;
        gauge.HomeNode = hidden;
        gauge.Count = -42;
        // Too large for a double to hold exactly, so a detour through floating point would change
        // it.
        gauge.Big = long.MaxValue;
        gauge.Small = 255;
        gauge.Speed = 0.1f;
        // NaN has no number form in JSON. TreeMatch can still check it, because Equals treats NaN
        // as equal to NaN while == does not.
        gauge.Odd = float.NaN;
        gauge.Precise = Math.PI;
        // Decimal equality ignores trailing zeros, so a copy holding 12.5 would also match.
        gauge.Money = 12.50m;
        gauge.Letter = '星';
        // A line break and quotes, both of which must be escaped inside JSON text.
        gauge.Title = "Line one\nline \"two\"";
        gauge.Missing = null;
        gauge.Flag = true;
        gauge.Mood = Mood.Sleepy;
        gauge.Sides = Sides.Left | Sides.Right;
        gauge.Offset = new Vector2(-1.25f, 1e-7f);
        gauge.Spot = new Vector3(1, 2, 3);
        // One third has no short decimal form, so rounding when written would give a different
        // float.
        gauge.Tint = new Rgba(1f / 3f, 0.5f, 0.25f, 1);
        gauge.MaybeTint = Rgba.Red;
        gauge.Icon = star;
        gauge.Chime = ding;
        gauge.Target = stars;
        gauge.Root = root;
        gauge.Peer = peer;
        // The last of the three equally named stars: a reference resolved by name alone would land
        // on the first.
        gauge.Picture = starImages[2];
        gauge.Any = rootImage;
        // The null in the middle must keep its place, or the later references would move up by
        // one.
        gauge.Nodes = [stars.Children[1], null, weird, unnamed, root];
        // The same sprite twice, with another between them, so repeats and order both have to
        // survive.
        gauge.Sprites = [star, coin, star];
        gauge.Prizes = [new Prize { Mood = Mood.Eager, Icon = coin, Jingle = ding, Count = 2 }, new Prize { Mood = Mood.Calm }];
        gauge.Steps =
        [
            new Step { Label = "first", Target = frame, Gauge = peer, Prizes = [new Prize { Icon = star, Jingle = hum, Count = 1 }], Weights = [0.5f, 1.5f] },
            new Step { Label = "second", Target = root, Gauge = gauge },
        ];
        gauge.More = null;
        gauge.MaybePrize = new Prize { Mood = Mood.Sleepy, Count = 9 };
        gauge.Marker = new Marker("here", new Vector2(5, 6), Mood.Eager);
        gauge.Empty = [];
        gauge.Grid = [[1, 2], [], [3]];
        // Carries no SceneData mark, so TreeMatch does not compare it, and a copy can be
        // recognised by the default of 7.
        gauge.Runtime = 99;
        return root;
    }

    /// <summary>A small template: Board (Pointer) with child Frame (Image "star", Button).</summary>
    public static Node Board()
    {
        // The failure tests address this layout by position: Pointer is component 0 of the root
        // and Frame is child 0. Adding something before either would make them change the wrong
        // part.
        var board = new Node("Board");
        var pointer = board.Add<Pointer>();
        var frame = board.AddChild(new Node("Frame"));
        var image = frame.Add<Image>();
        image.Sprite = StarSprite();
        // Gives Frame a second kind of component, so a reference can name something that exists
        // but has the wrong type for the field.
        frame.Add<Button>();
        pointer.Count = 3;
        pointer.Target = frame;
        pointer.Picture = image;
        pointer.Icon = image.Sprite;
        pointer.Chime = Ding();
        pointer.Prize = new Prize { Mood = Mood.Eager, Count = 1 };
        return board;
    }

    public static byte[] BoardArchive()
    {
        var writer = new AssetArchiveWriter();
        writer.AddTemplate("Board", Board());
        return writer.ToBytes();
    }

    // ---- raw zip work ----

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so this block must end
        // before the bytes are taken. leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // Closed before the next entry is made, since an archive in create mode allows one
                // open entry at a time. Names are written as given, so duplicates and paths such
                // as "../evil.json" can be produced.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    public static List<(string Name, byte[] Data)> Unzip(byte[] archive)
    {
        using var zip = new ZipArchive(new MemoryStream(archive));
        // ToList reads all the entries at once; left lazy, the query would run after the archive
        // had been disposed.
        return zip.Entries.Select(e =>
        {
            using var s = e.Open();
            var ms = new MemoryStream();
            s.CopyTo(ms);
            return (e.FullName, ms.ToArray());
        }).ToList();
    }

    /// <summary>Rewrites one entry: <paramref name="change"/> returns the new bytes, or null to drop it.</summary>
    public static byte[] Rewrite(byte[] archive, string entry, Func<byte[], byte[]?> change)
    {
        var entries = Unzip(archive);
        // Catches a mistyped entry name, which would otherwise give back an unchanged archive and
        // a misleading test.
        Assert.Contains(entries, e => e.Name == entry);
        // The other entries keep their order and content, and an entry whose change returned null
        // is left out.
        return Zip(entries.Select(e => e.Name == entry ? (e.Name, change(e.Data)) : (e.Name, (byte[]?)e.Data))
            .Where(e => e.Item2 != null).Select(e => (e.Name, e.Item2!)).ToArray());
    }

    public static byte[] RewriteJson(byte[] archive, string entry, Action<JsonNode> change) =>
        Rewrite(archive, entry, bytes =>
        {
            // The change works on the parsed document in place, so the action returns nothing. The
            // entry must hold valid JSON to begin with.
            var node = JsonNode.Parse(bytes)!;
            change(node);
            return Encoding.UTF8.GetBytes(node.ToJsonString());
        });

    public static string EntryText(byte[] archive, string entry) =>
        Encoding.UTF8.GetString(Unzip(archive).Single(e => e.Name == entry).Data);
}

/// <summary>Compares two node trees field by field; references in the copy must point at the matching parts of the copy.</summary>
internal sealed class TreeMatch
{
    /// <summary>
    /// Maps each expected node to the node at the same place in the copy. Value uses it to decide
    /// where a reference in the copy has to point.
    /// </summary>
    private readonly Dictionary<Node, Node> _nodes = new();
    private readonly Dictionary<Component, Component> _components = new();

    /// <summary>
    /// This name hides xUnit's Assert inside the class, which is why the calls below are written as
    /// Xunit.Assert.
    /// </summary>
    public static void Assert(Node expected, Node actual) => new TreeMatch().Run(expected, actual);

    private void Run(Node expected, Node actual)
    {
        // The whole tree is paired before any field is compared, because a field may refer to a
        // node that comes later in the tree.
        Pair(expected, actual);
        foreach (var (e, a) in _components)
        {
            Xunit.Assert.NotSame(e, a);
            foreach (var f in SceneFields.Of(e.GetType()))
                Value(f.GetValue(e), f.GetValue(a), $"{e.Node.Path} {e.GetType().Name}.{f.Name}");
        }
    }

    private void Pair(Node e, Node a)
    {
        var at = e.Path;
        Check(e.Name == a.Name, at, $"name '{a.Name}'");
        Check(e.ActiveSelf == a.ActiveSelf, at, "active flag");
        Check(e.LocalPosition == a.LocalPosition, at, $"position {a.LocalPosition}");
        Check(e.LocalEuler == a.LocalEuler, at, $"euler {a.LocalEuler}");
        Check(e.LocalScale == a.LocalScale, at, $"scale {a.LocalScale}");
        Check(e.Size == a.Size, at, $"size {a.Size}");
        // Types, order and enabled flags must agree. With the child counts checked next, the index
        // loops below cannot run past the end of the copy.
        Xunit.Assert.Equal(e.Components.Select(c => (c.GetType(), c.Enabled)), a.Components.Select(c => (c.GetType(), c.Enabled)));
        Xunit.Assert.Equal(e.Children.Count, a.Children.Count);
        _nodes[e] = a;
        for (var i = 0; i < e.Components.Count; i++) _components[e.Components[i]] = a.Components[i];
        for (var i = 0; i < e.Children.Count; i++) Pair(e.Children[i], a.Children[i]);
    }

    private void Value(object? e, object? a, string at)
    {
        switch (e)
        {
            case null: Check(a == null, at, $"{a} instead of null"); return;
            // A reference is right only if it is the partner of the expected node; an
            // equal-looking node elsewhere does not count. An expected reference that leads
            // outside the tree has no partner, and the lookup throws.
            case Node n: Check(ReferenceEquals(_nodes[n], a), at, $"points at {a}"); return;
            case Component c: Check(ReferenceEquals(_components[c], a), at, $"points at {a}"); return;
            case Sprite s:
                var sa = Xunit.Assert.IsType<Sprite>(a);
                // Assets are compared by content, since the copy's sprite may be a different
                // object.
                Check(s.Name == sa.Name && s.Width == sa.Width && s.Height == sa.Height && s.Png.SequenceEqual(sa.Png), at, $"sprite {sa.Name}");
                return;
            case SoundClip c:
                var ca = Xunit.Assert.IsType<SoundClip>(a);
                Check(c.Name == ca.Name && c.Seconds == ca.Seconds && c.Wav.SequenceEqual(ca.Wav), at, $"sound {ca.Name}");
                return;
        }
        // The exact type is required, so a Star kept in a field declared as Shape must not come
        // back as a plain Shape.
        Check(a != null && a.GetType() == e.GetType(), at, $"type {a?.GetType()}");
        var type = e.GetType();
        if (type == typeof(string) || SceneFields.IsPlainValue(type)) { Check(Equals(e, a), at, $"{a} instead of {e}"); return; }
        // Value types are boxed anew on each read, so comparing their references would say
        // nothing; only class instances can be shared by mistake.
        Check(type.IsValueType || !ReferenceEquals(e, a), at, "shares the original instance");
        // Covers arrays and List<T> alike. Items go through Value again, which also handles lists
        // inside lists and records inside lists.
        if (e is IList le)
        {
            var la = (IList)a!;
            Check(le.Count == la.Count, at, $"{la.Count} items instead of {le.Count}");
            for (var i = 0; i < le.Count; i++) Value(le[i], la[i], $"{at}[{i}]");
            return;
        }
        // What remains is compared field by field. Node and component references were settled in
        // the switch above, so circles through them do not cause endless recursion.
        foreach (var f in SceneFields.OfRecord(type)) Value(f.GetValue(e), f.GetValue(a), $"{at}.{f.Name}");
    }

    private static void Check(bool ok, string at, string what) => Xunit.Assert.True(ok, $"{at}: {what}");
}
