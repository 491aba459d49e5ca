/*
 * Checks the image, text, button and grid layout components through their public results. Image
 * and text tests use loose nodes with no harness, since native size and markup runs are read
 * straight after they are set. Button tests put a panel on a harness and call `Press`, reading the
 * click log and the harness's log lines. Grid tests set up the layout, add children and step a
 * frame, because the positions are read only after the layout has had a frame to run.
 */
using System.Numerics;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.UI;

public sealed class ImageAndTextTests
{
    [Fact]
    public void Native_size_takes_the_sprite_size()
    {
        var node = new Node("Pic") { Size = new Vector2(5, 5) };
        var image = node.Add<Image>();
        image.SetNativeSize();                              // no sprite yet: nothing changes
        Assert.Equal(new Vector2(5, 5), node.Size);
        image.Sprite = new Sprite("coin", 128, 64);
        image.SetNativeSize();
        Assert.Equal(new Vector2(128, 64), node.Size);
    }

    /// <summary>
    /// Writes runs as one comparable string: a run without a colour is its bare text, a coloured
    /// one is text@#RRGGBBAA, and "|" parts them. So "a&lt;color=red&gt;b&lt;/color&gt;" reads
    /// "a|b@#FF0000FF".
    /// </summary>
    private static string Show(IEnumerable<TextRun> runs) =>
        string.Join("|", runs.Select(r => r.Color is { } c ? $"{r.Text}@{c.ToHex()}" : r.Text));

    /// <summary>
    /// Colours nest: in the a-b-c-d-e case the first closing tag ends blue and returns to red for
    /// "d", and the second returns to no colour for "e". Six-digit colours gain an FF alpha, an
    /// empty coloured span gives no run, and a tag that cannot be read stays in the text as typed.
    /// </summary>
    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("Have at least <color=red>{0}$</color> to cash out", "Have at least |{0}$@#FF0000FF| to cash out")]
    [InlineData("<color=#00FF00>go</color>", "go@#00FF00FF")]
    [InlineData("<color=#11223380>half</color>", "half@#11223380")]
    [InlineData("<COLOR=Yellow>a</COLOR>", "a@#FFEB04FF")]
    [InlineData("<color=\"blue\">q</color>", "q@#0000FFFF")]
    [InlineData("a<color=red>b<color=blue>c</color>d</color>e", "a|b@#FF0000FF|c@#0000FFFF|d@#FF0000FF|e")]
    [InlineData("<color=red></color>x", "x")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]       // unknown colour: kept as written
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("x</color>y", "x</color>y")]                             // nothing to close
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("tail <color=red", "tail <color=red")]
    [InlineData("<color=red>to the end", "to the end@#FF0000FF")]         // an open colour runs to the end
    [InlineData("红包 <color=red>¥8</color>", "红包 |¥8@#FF0000FF")]
    [InlineData("", "")]
    public void Colour_markup_splits_the_text_into_runs(string content, string runs)
    {
        var text = new Node("L").Add<Text>();
        text.Content = content;
        Assert.Equal(runs, Show(text.Runs));
        // `Plain` must equal the runs joined, so recognised tags vanish from it while unrecognised
        // ones remain.
        Assert.Equal(string.Concat(text.Runs.Select(r => r.Text)), text.Plain);
    }

    [Fact]
    public void Changing_the_content_reads_the_markup_again()
    {
        var text = new Node("L").Add<Text>();
        text.Content = "<color=red>1</color>";
        Assert.Equal("1", text.Plain);
        text.Content = "<color=red>2</color>";
        Assert.Equal("2", text.Plain);
        // Null is accepted and reads back as empty content with no runs.
        text.Content = null!;
        Assert.Equal("", text.Content);
        Assert.Empty(text.Runs);
    }
}

public sealed class ButtonTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly Button _button;
    private readonly List<string> _log = new();

    public ButtonTests()
    {
        // The name "Ok" matters: the failing handler's log line is expected to quote it.
        var node = _h.Add(new Node("Root")).Panel("Ok", 100, 100, 80, 40);
        _button = node.Add<Button>();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Handlers_run_in_the_order_added_and_a_failing_one_does_not_stop_the_rest()
    {
        _button.AddClick(() => _log.Add("a"));
        _button.AddClick(() => throw new InvalidOperationException("handler boom"));
        _button.AddClick(() => _log.Add("c"));
        Assert.True(_button.Press());
        Assert.Equal(new[] { "a", "c" }, _log);
        // The exception does not reach the caller of `Press`; it shows up as an error line holding
        // its message and the button's node name.
        Assert.Contains(_h.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("handler boom") && l.Text.Contains("'Ok'"));

        _button.RemoveAllClicks();
        // A press counts as taken even with no handlers left, so the return value tells whether
        // the button was usable, not whether anything ran.
        Assert.True(_button.Press());
        Assert.Equal(2, _log.Count);
    }

    /// <summary>
    /// Three separate ways to make a button unusable: its own flag, the component's switch and the
    /// node's activity. In each case `Press` must return false and run no handler.
    /// </summary>
    [Theory]
    [InlineData("not interactable")]
    [InlineData("switched off")]
    [InlineData("node hidden")]
    public void A_button_that_cannot_be_used_does_not_fire(string why)
    {
        _button.AddClick(() => _log.Add("click"));
        switch (why)
        {
            case "not interactable": _button.Interactable = false; break;
            case "switched off": _button.Enabled = false; break;
            case "node hidden": _button.Node.SetActive(false); break;
        }
        Assert.False(_button.Press());
        Assert.Empty(_log);
    }
}

public sealed class GridLayoutTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly Node _grid;
    private readonly GridLayout _layout;

    public GridLayoutTests()
    {
        // The node sits away from the origin, yet the expected places are centred on zero, because
        // they are local to the grid.
        _grid = _h.Add(new Node("Grid") { LocalPosition = new Vector3(540, 960, 0) });
        _layout = _grid.Add<GridLayout>();
        // Cell plus spacing gives a pitch of 110 across and 70 down, from which the expected
        // places follow: three columns at -110, 0, 110 and two rows at 35 and -35.
        _layout.CellSize = new Vector2(100, 50);
        _layout.Spacing = new Vector2(10, 20);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Lists places in child order, hidden children included.
    /// </summary>
    private Vector2[] Places() => _grid.Children.Select(c => new Vector2(c.LocalPosition.X, c.LocalPosition.Y)).ToArray();

    [Fact]
    public void Two_fixed_rows_hold_six_children_in_three_columns_from_the_top_left()
    {
        _layout.Count = 2;
        // The far-off start position shows that the layout really moved the cells.
        for (var i = 0; i < 6; i++) _grid.Child($"Cell{i}", -999, -999);
        _h.Step();
        Assert.Equal(new Vector2[]
        {
            new(-110, 35), new(0, 35), new(110, 35),
            new(-110, -35), new(0, -35), new(110, -35),
        }, Places());
        Assert.All(_grid.Children, c => Assert.Equal(new Vector2(100, 50), c.Size));
    }

    /// <summary>
    /// The free dimension is the child count divided by the fixed count, rounded up: 13 children in
    /// 4 rows need 4 columns. Cells fill row by row, so 5 children with 4 fixed rows get 2 columns
    /// and take up only 3 rows.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 16, 4, 4)]
    [InlineData(true, 4, 13, 4, 4)]
    [InlineData(true, 3, 7, 3, 3)]
    [InlineData(true, 4, 5, 3, 2)]         // two columns fill only three of the four rows
    [InlineData(false, 3, 7, 3, 3)]        // fixed columns: rows follow
    [InlineData(false, 5, 2, 1, 2)]
    [InlineData(true, 0, 3, 1, 3)]         // a count below one counts as one
    public void The_fixed_count_decides_rows_or_columns(bool fixedRows, int count, int children, int rows, int cols)
    {
        _layout.FixedRows = fixedRows;
        _layout.Count = count;
        _layout.Spacing = Vector2.Zero;
        for (var i = 0; i < children; i++) _grid.Child($"Cell{i}");
        _h.Step();
        var places = Places();
        // Rows and columns are counted from the distinct coordinates the cells ended up with.
        Assert.Equal(cols, places.Select(p => p.X).Distinct().Count());
        Assert.Equal(rows, places.Select(p => p.Y).Distinct().Count());
        // Centred on the node: the extreme cells sit symmetrically.
        Fixture.Near(0f, places.Min(p => p.X) + places.Where(p => p.Y == places[0].Y).Max(p => p.X));
        // With no spacing the row pitch is 50, so the first row of three stands at (3 - 1) * 50 /
        // 2 = 50.
        Fixture.Near((rows - 1) * 50f / 2, places[0].Y);
    }

    [Fact]
    public void Hidden_children_are_left_out_and_switching_the_layout_off_keeps_children_in_place()
    {
        _layout.Count = 1;
        var a = _grid.Child("A");
        var skipped = _grid.Child("Skipped", 7, 7);
        skipped.SetActive(false);
        var b = _grid.Child("B");
        _h.Step();
        // Two visible cells at a pitch of 110 stand at -55 and 55; the hidden child between them
        // takes no slot and keeps its place.
        Assert.Equal(new Vector3(-55, 0, 0), a.LocalPosition);
        Assert.Equal(new Vector3(55, 0, 0), b.LocalPosition);
        Assert.Equal(new Vector3(7, 7, 0), skipped.LocalPosition);

        _layout.Enabled = false;
        a.LocalPosition = new Vector3(300, 300, 0);
        _grid.Child("C", 1, 2);
        _h.Step();
        Assert.Equal(new Vector3(300, 300, 0), a.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 0), _grid.Find("C")!.LocalPosition);

        _layout.Enabled = true;
        _h.Step();
        // Switched on again, the layout now counts A, B and C, so the first of three cells goes to
        // -110.
        Assert.Equal(new Vector3(-110, 0, 0), a.LocalPosition);
    }
}
