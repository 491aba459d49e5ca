/*
 * Plays red bags in a live attention round and checks when their cash counts, how long the bag
 * nodes stay under the round's root and how a fractional amount is read, then checks the points of
 * a quadratic Bezier curve with plain vectors. Each test gets its own GameWorld and moves its time
 * by hand, so the flight time is measured in stepped seconds and not by the clock.
 */
using System.Numerics;
using MiniGame;

namespace MindMint.Game.Tests.frame;

public class RedBagTests : IDisposable
{
    private readonly GameWorld _w = new();

    [Fact]
    public void Two_bags_at_once_raise_the_total_at_once_and_fly_for_point_nine_seconds()
    {
        var round = _w.StartAttention();
        round.CloseGuide();
        var card = round.Game.Cards[0];
        var bagsBefore = round.Root.Children.Count(c => c.Name == "RedBag");

        round.Bags.PlayRedBagAnim(card, 5);
        round.Bags.PlayRedBagAnim(card, 5);
        Assert.Equal(10, round.Bags.RedCashCount());
        Assert.Equal(bagsBefore + 2, round.Root.Children.Count(c => c.Name == "RedBag"));
        _w.H.Step();
        Assert.Equal("10 $", round.Root.Find("CashText")!.Get<MindMint.Engine.UI.Text>()!.Content);

        // The waits of 0.85 s and 0.1 s lie on either side of 0.9 s: both bags must still be there
        // at the first check and gone at the second, while the total stays 10.
        _w.H.StepSeconds(0.85f);
        Assert.Equal(bagsBefore + 2, round.Root.Children.Count(c => c.Name == "RedBag" && !c.IsDestroyed));
        _w.H.StepSeconds(0.1f);
        Assert.Equal(bagsBefore, round.Root.Children.Count(c => c.Name == "RedBag"));
        Assert.Equal(10, round.Bags.RedCashCount());
    }

    [Fact]
    public void Total_keeps_only_whole_dollars_when_read()
    {
        var round = _w.StartAttention();
        var card = round.Game.Cards[0];
        round.Bags.PlayRedBagAnim(card, 12.75f);
        Assert.Equal(12, round.Bags.RedCashCount());
    }

    [Fact]
    public void Bezier_points_start_one_step_along_and_end_on_the_end()
    {
        var start = new Vector3(0, 0, 0);
        var control = new Vector3(100, 0, 0);
        var end = new Vector3(100, 100, 0);
        var points = BezierUtils.GetBeizerList(start, control, end, 30);
        Assert.Equal(30, points.Length);
        Assert.Equal(end, points[^1]);
        var t = 1f / 30f;
        var u = 1 - t;
        Assert.Equal(u * u * start + 2 * u * t * control + t * t * end, points[0]);

        // With two points the first one lies at t = 0.5: 0.25 * start + 0.5 * control + 0.25 * end
        // = (50 + 25, 25, 0).
        Assert.Equal(new Vector3(75, 25, 0), BezierUtils.GetBeizerList(start, control, end, 2)[0]);
        Assert.Empty(BezierUtils.GetBeizerList(start, control, end, 0));
    }

    public void Dispose() => _w.Dispose();
}
