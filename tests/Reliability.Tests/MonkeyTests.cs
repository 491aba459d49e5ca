using MindMint.Bots;

namespace MindMint.Reliability.Tests;

public class MonkeyTests(ITestOutputHelper output)
{
    [Fact]
    public void Random_clicks_everywhere_break_nothing()
    {
        var figures = Monkey.Run(seed: 2026, Scale.MonkeyEvents);
        Scale.Report(output, figures);
        Assert.True(figures.Faults.Count == 0, figures.ToString());
    }

    [Fact]
    public void A_seed_replays_the_same_run()
    {
        var a = Monkey.Run(seed: 77, 600);
        Monkey.Run(seed: 78, 600); // a run in between leaves nothing that changes the next
        var b = Monkey.Run(seed: 77, 600);
        Assert.Equal((a.Frames, a.GameSeconds, a.RedBags, a.WheelWins), (b.Frames, b.GameSeconds, b.RedBags, b.WheelWins));
    }
}
