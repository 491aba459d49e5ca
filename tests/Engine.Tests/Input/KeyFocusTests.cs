using System.Numerics;
using System.Text.Json.Nodes;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Input;

/// <summary>The keyboard focus on a small screen: a grid of six buttons (three rows of two), a wide button under it.</summary>
public sealed class KeyFocusTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly Node _back;
    private readonly List<string> _pressed = new();

    public KeyFocusTests()
    {
        var canvas = _h.Add(new Node("Canvas"));
        _back = canvas.Panel("Back", 540, 960, 1080, 1920);
        // Deliberately added out of screen order: the order comes from where they are, not from the tree.
        foreach (var (name, x, y) in new[] { ("C", 340f, 1300f), ("A", 340f, 1500f), ("B", 740f, 1500f), ("D", 745f, 1310f), ("E", 340f, 1100f), ("F", 740f, 1100f), ("Wide", 540f, 600f) })
            AddButton(_back, name, x, y);
    }

    public void Dispose() => _h.Dispose();

    private Button AddButton(Node parent, string name, float x, float y)
    {
        var node = parent.Panel(name, x - parent.WorldPosition.X, y - parent.WorldPosition.Y, 300, 150);
        var b = node.Add<Button>();
        b.AddClick(() => _pressed.Add(name));
        return b;
    }

    private string? Focused => _h.Tree.Focus.Focused?.Node.Name;

    private string Walk(params FocusKey[] keys) => string.Join(" ", keys.Select(k => { _h.Key(k); return Focused; }));

    [Fact]
    public void Tab_goes_in_screen_order_the_arrows_to_the_nearest_that_way_and_enter_presses()
    {
        Assert.Equal(new[] { "A", "B", "C", "D", "E", "F", "Wide" }, _h.Tree.Focus.Reachable().Select(b => b.Node.Name));
        _h.Key(FocusKey.Press); // the first key only shows the ring
        Assert.Equal("A", Focused);
        Assert.Empty(_pressed);
        Assert.Equal("B C D E F Wide A Wide", Walk(FocusKey.Next, FocusKey.Next, FocusKey.Next, FocusKey.Next, FocusKey.Next, FocusKey.Next, FocusKey.Next, FocusKey.Previous));
        // From the wide button up, across the grid, and down past the end round to the start.
        Assert.Equal("E F D B A C E Wide A", Walk(FocusKey.Up, FocusKey.Right, FocusKey.Up, FocusKey.Up, FocusKey.Left, FocusKey.Down, FocusKey.Down, FocusKey.Down, FocusKey.Down));
        _h.Key(FocusKey.Press);
        _h.Key(FocusKey.Right);
        _h.Key(FocusKey.Press);
        Assert.Equal(new[] { "A", "B" }, _pressed);

        // The ring sits round the focused button, in front of everything, and the pointer sends it away.
        var ring = _h.Tree.Roots.Last();
        Assert.Equal(KeyFocus.RingName, ring.Name);
        Assert.True(ring.ActiveSelf);
        var points = ring.Children[1].Get<Polyline>()!.Points;
        var (min, max) = _h.Require("Canvas/Back/B").WorldRect;
        Assert.True(points.Min(p => p.X) < min.X && points.Max(p => p.X) > max.X && points.Min(p => p.Y) < min.Y && points.Max(p => p.Y) > max.Y);
        _h.ClickAt(new Vector2(10, 10));
        Assert.False(ring.ActiveSelf);
        Assert.False(_h.Tree.Focus.RingShown);
        _h.Key(FocusKey.Press); // shows the ring again where it was, presses nothing
        Assert.Equal(new[] { "A", "B" }, _pressed);
        Assert.True(ring.ActiveSelf);
    }

    [Fact]
    public void Only_buttons_the_pointer_could_press_take_the_focus()
    {
        _h.Require("Canvas/Back/B").Get<Button>()!.Interactable = false;
        _h.Require("Canvas/Back/C").SetActive(false);
        AddButton(_back, "OffCanvas", 1400, 1500);
        // A panel in front of D catches the pointer there; a button inside a button is reached as itself.
        _back.Panel("Cover", 745 - 540, 1310 - 960, 320, 170);
        var inner = AddButton(_h.Require("Canvas/Back/E"), "Inner", 340, 1100);
        _h.Step();
        Assert.Equal(new[] { "A", "Inner", "F", "Wide" }, _h.Tree.Focus.Reachable().Select(b => b.Node.Name));
        _h.Key(FocusKey.Next);
        Assert.Equal("A", Focused);
        Assert.Equal("Inner F Inner", Walk(FocusKey.Next, FocusKey.Next, FocusKey.Previous));

        // The focused button going out of reach hands the focus to the one that had it before.
        inner.Node.Destroy();
        _h.Step();
        Assert.Equal("F", Focused);
        Assert.Equal("E", Walk(FocusKey.Left)); // uncovered now
    }

    [Fact]
    public void A_layer_in_front_holds_the_focus_and_gives_it_back_when_it_closes()
    {
        _h.Key(FocusKey.Next);
        _h.Key(FocusKey.Down);
        Assert.Equal("C", Focused);

        var popup = _h.Add(new Node("Popup"));
        popup.Panel("Shade", 540, 960, 1080, 1920);
        var shade = popup.Children[0];
        AddButton(shade, "Yes", 340, 900);
        AddButton(shade, "No", 740, 900);
        _h.Step();
        Assert.Equal("Yes", Focused);
        Assert.Equal("No Yes No", Walk(FocusKey.Next, FocusKey.Next, FocusKey.Right));
        Assert.Equal("Yes", Walk(FocusKey.Left));
        // A second pop-up over the first, then both close in turn: each gives the focus back to the one before.
        var second = _h.Add(new Node("Second"));
        second.Panel("Shade", 540, 960, 1080, 1920);
        AddButton(second.Children[0], "Close", 540, 1200);
        _h.Step();
        Assert.Equal("Close", Focused);
        _h.Key(FocusKey.Next);
        Assert.Equal("Close", Focused);
        second.Destroy();
        _h.Step(2);
        Assert.Equal("Yes", Focused);
        popup.SetActive(false);
        _h.Step();
        Assert.Equal("C", Focused);
        _h.Key(FocusKey.Press);
        Assert.Equal(new[] { "C" }, _pressed);
    }

    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "B")]
    [InlineData(3, null)] // its button is covered
    [InlineData(4, null)] // no button has it
    public void A_number_key_presses_its_reachable_button(int digit, string? expected)
    {
        _h.Require("Canvas/Back/A").Add<NumberKey>().Digit = 1;
        _h.Require("Canvas/Back/B").Add<NumberKey>().Digit = 2;
        _h.Require("Canvas/Back/C").Add<NumberKey>().Digit = 3;
        _back.Panel("Cover", 340 - 540, 1300 - 960, 320, 170);
        _h.Digit(digit);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _pressed);
        if (expected != null) Assert.Equal(expected, Focused);
    }

    [Fact]
    public void The_node_report_marks_the_focused_button()
    {
        _h.Key(FocusKey.Next);
        _h.Key(FocusKey.Next);
        var report = MindMint.Engine.Automation.NodeReport.Walk(_h.Tree.Roots, activeOnly: true, toScreen: null);
        var focused = report.OfType<JsonObject>().Where(o => o["focused"] is JsonValue v && v.GetValue<bool>()).Select(o => (string)o["name"]!).ToArray();
        Assert.Equal(new[] { "B" }, focused);
    }
}
