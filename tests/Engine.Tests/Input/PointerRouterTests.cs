/*
 * Checks how a click finds the element under it and the button that answers. The test class is
 * built anew for each test, with a background of 1080 x 1920 and a 200 x 100 button in its middle
 * that counts its presses in _clicks. The tests change the tree, click through the harness by
 * path, node or point, and compare the returned hit and the count. A hit tells the element struck,
 * the button found for it and whether that button fired.
 */
using System.Numerics;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Input;

public sealed class PointerRouterTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly Node _canvas;
    private readonly Node _back;
    private readonly Button _button;
    private int _clicks;

    public PointerRouterTests()
    {
        _canvas = _h.Add(new Node("Canvas"));
        _back = _canvas.Panel("Back", 540, 960, 1080, 1920);
        var ok = _back.Panel("Ok", 0, 0, 200, 100);          // centred on the screen
        _button = ok.Add<Button>();
        _button.AddClick(() => _clicks++);
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_click_reaches_the_topmost_element_and_fires_its_button()
    {
        var hit = _h.Click("Canvas/Back/Ok");
        Assert.Equal(1, _clicks);
        Assert.Equal("Ok", hit!.Element.Name);
        Assert.Same(_button, hit.Button);
        Assert.True(hit.Fired);

        // A hit without a button differs from no hit at all: the background is returned with a
        // null Button, while a point outside it gives null.
        var miss = _h.ClickAt(new Vector2(10, 10));                  // only the background there
        Assert.Equal("Back", miss!.Element.Name);
        Assert.Null(miss.Button);
        Assert.Null(_h.ClickAt(new Vector2(-5, 10)));                // off the canvas
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_button_on_an_ancestor_fires_for_a_picture_inside_it()
    {
        // The icon covers x 580 to 620 and lies within Ok, which covers 440 to 640. The click at
        // 600 strikes the icon, and the button is found on its parent.
        var icon = _button.Node.Panel("Icon", 60, 0, 40, 40);
        var hit = _h.ClickAt(new Vector2(600, 960));
        Assert.Same(icon, hit!.Element);
        Assert.Same(_button, hit.Button);
        Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData("image in front", false)]
    [InlineData("image in front, hidden", true)]
    [InlineData("image in front, not catching", true)]
    [InlineData("image in front, switched off", true)]
    [InlineData("text in front", true)]
    [InlineData("text in front, catching", false)]
    [InlineData("image behind", true)]
    [InlineData("image behind, brought to front", false)]
    [InlineData("button hidden", false)]
    public void What_lies_in_front_of_a_button_decides_whether_it_fires(string setup, bool fires)
    {
        // Added to the canvas after Back and larger than Ok, so it covers the button unless the
        // setup changes that.
        var front = _canvas.Child("Front", 540, 960);
        front.Size = new Vector2(400, 400);
        Graphic g = setup.StartsWith("text") ? front.Add<Text>() : front.Add<Image>();
        // The setups are matched by parts of their text, so order matters: "image behind, brought
        // to front" matches this line and the next, and must end up last.
        if (setup.Contains("behind")) front.SetSiblingIndex(0);
        if (setup.Contains("brought to front")) front.MakeLastSibling();
        // The comma keeps "button hidden" from matching here; that setup hides the button itself
        // and leaves the front image out in the open.
        if (setup.Contains(", hidden")) front.SetActive(false);
        if (setup.Contains("not catching")) g.CatchesPointer = false;
        if (setup.Contains("switched off")) g.Enabled = false;
        if (setup.Contains("text in front, catching")) g.CatchesPointer = true;
        if (setup == "button hidden") _button.Node.SetActive(false);

        _h.Click(_button.Node);
        Assert.Equal(fires ? 1 : 0, _clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_click_without_firing()
    {
        // A second button on the background, an ancestor of Ok, shows whether a click that Ok does
        // not answer travels further up.
        var outer = _back.Add<Button>();
        var outerClicks = 0;
        outer.AddClick(() => outerClicks++);
        _button.Interactable = false;
        var hit = _h.Click(_button.Node);
        Assert.Same(_button, hit!.Button);
        Assert.False(hit.Fired);
        Assert.Equal((0, 0), (_clicks, outerClicks));

        _button.Enabled = false;                                       // a switched-off button is passed over
        _h.Click(_button.Node);
        Assert.Equal((0, 1), (_clicks, outerClicks));
    }

    [Fact]
    public void The_hit_area_follows_world_scale_and_position()
    {
        _back.LocalScale = new Vector3(0.5f, 0.5f, 1);                 // Ok is now 100 x 50 around the centre
        // At half scale Ok covers x 490 to 590 and y 935 to 985. The point 600 would have hit at
        // full size and now misses, while (585, 980) is just inside.
        _h.ClickAt(new Vector2(540 + 60, 960));
        Assert.Equal(0, _clicks);
        _h.ClickAt(new Vector2(540 + 45, 960 + 20));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Several_clicks_in_one_frame_are_each_routed()
    {
        // Both clicks wait in the queue until the one step, and must not be merged although they
        // share a point.
        _h.Tree.QueueClick(new Vector2(540, 960));
        _h.Tree.QueueClick(new Vector2(540, 960));
        _h.Step();
        Assert.Equal(2, _clicks);
    }
}
