using MiniGame;

namespace MindMint.Game.Tests.workout;

/// <summary>The card on the real main scene, with the games loaded from the archive as the card starts them.</summary>
public sealed class WorkoutCardTests : IDisposable
{
    private const string Card = "MainScene/MainPanel/Workout";
    private static readonly string[] Today = ["MemoryGame", "ImageAttentionGame", "RhythmGame"]; // the draw of 2026-12-26

    // The clock and the content folder are set in a context of the test's own, which the world's carries over.
    private readonly OwnContext _own = new();
    private readonly GameWorld _w;

    public WorkoutCardTests()
    {
        WallClock.Source = () => new DateTime(2026, 12, 26, 10, 0, 0);
        ContentPaths.StreamingAssets = RepoContent.StreamingAssets();
        _w = new GameWorld();
    }

    public void Dispose()
    {
        _w.Dispose();
        _own.Dispose();
    }

    private Node Celebration => _w.Canvas.Find("WorkoutDone")!;

    private Node Play(string game, bool playOut)
    {
        _w.Store.SetInt(game + "TIP", 1);
        _w.H.Click($"{Card}/{game}");
        _w.H.Step(2);
        var copy = _w.Canvas.Children.SingleOrDefault(c => c.Name == game && !c.DestroyQueued) ?? throw new InvalidOperationException(string.Join("\n", _w.H.LogLines.Lines.Select(l => l.Text)));
        if (playOut) _w.H.StepSeconds(GameCatalogue.Default[game].RoundSeconds + 1);
        else _w.H.Click(copy.Find("EndBtn")!);
        Assert.True(copy.Find("ResultPanel")!.ActiveSelf);
        return copy;
    }

    private void GoHome(Node copy)
    {
        _w.H.StepSeconds(1f);
        _w.H.Click(copy.Find("ResultPanel/window/HomeBtn")!);
        _w.H.Step(2);
    }

    [Fact]
    public void Rounds_from_the_card_tick_it_off_and_the_bonus_is_paid_once_on_a_clear_main_screen()
    {
        var before = _w.Ledger.money;
        Assert.Equal("0/3", _w.Label(Card + "/Progress"));
        Assert.Equal("Start a streak today!", _w.Label(Card + "/Streak"));
        Assert.All(Today, g => Assert.NotNull(_w.H.Tree.FindPath($"{Card}/{g}")));

        GoHome(Play(Today[0], playOut: false)); // ended at once with nothing scored: does not count
        _w.H.StepSeconds(1f);
        Assert.Equal("0/3", _w.Label(Card + "/Progress"));

        for (var i = 0; i < Today.Length; i++)
        {
            var copy = Play(Today[i], playOut: true);
            if (i == Today.Length - 1)
            {
                _w.H.StepSeconds(2f); // the result still up: no celebration over a game
                Assert.False(Celebration.ActiveSelf);
                Assert.Equal(before, _w.Ledger.money);
            }
            GoHome(copy);
            _w.H.StepSeconds(0.6f);
            Assert.Equal($"{i + 1}/3", _w.Label(Card + "/Progress"));
            Assert.True(_w.H.Require($"{Card}/{Today[i]}/Tick").ActiveSelf);
        }

        _w.H.StepSeconds(0.6f);
        Assert.True(Celebration.ActiveSelf);
        Assert.Equal("+500 $", _w.Label("MainScene/StaticCanvas/WorkoutDone/window/Bonus"));
        Assert.Equal(before + 500, _w.Ledger.money); // stored at once...
        Assert.Equal($"{before} $", _w.Label("MainScene/MainPanel/Content/CurrentText")); // ...shown when the envelope lands
        _w.H.StepSeconds(WorkoutCelebration.FlightDelay + WorkoutCelebration.FlightSeconds + 0.2f);
        Assert.Equal($"{before + 500} $", _w.Label("MainScene/MainPanel/Content/CurrentText"));
        _w.H.Click(Celebration.Find("window/OkBtn")!);
        Assert.False(Celebration.ActiveSelf);
        _w.H.StepSeconds(5f);
        Assert.False(Celebration.ActiveSelf);
        Assert.Equal(before + 500, _w.Ledger.money);
        Assert.Equal("1 day", _w.Label(Card + "/Streak"));
        Assert.All(Today, g => Assert.Equal(0, _w.Store.GetInt(g))); // tasted from the card, still locked

        _w.H.Click("MainScene/MainPanel/ProgressBtn");
        _w.H.StepSeconds(0.5f);
        const string window = "MainScene/StaticCanvas/ProgressWindow/window";
        Assert.True(_w.H.Require(window + "/Rows").ActiveSelf);
        _w.H.Click(window + "/PageBtn");
        Assert.False(_w.H.Require(window + "/Rows").ActiveSelf);
        Assert.Equal("1 day · Best: 1", _w.Label(window + "/WorkoutPage/StreakLine"));
        var today = _w.H.Require(window + "/WorkoutPage/Day33"); // a Saturday in the last row
        Assert.Equal("26", today.Find("Day")!.Get<MindMint.Engine.UI.Text>()!.Content);
        Assert.True(today.Find("Ring")!.ActiveSelf);
        Assert.True(today.Find("Tick")!.ActiveSelf);
        Assert.False(_w.H.Require(window + "/WorkoutPage/Day32/Tick").ActiveSelf);
        Assert.Equal("-", _w.Label(window + "/WorkoutPage/Skill0/Score")); // rounds played out with 0 give no skill
    }
}
