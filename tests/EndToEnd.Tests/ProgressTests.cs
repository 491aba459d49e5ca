using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>A round played in the real window shows on the progress screen at once and after a restart, also when the game
/// was killed right after it.</summary>
[Collection(GameBinaryCollection.Name)]
public sealed class ProgressTests
{
    private const string Game = "MainScene/StaticCanvas/AttentionGame";
    private const string Row = "MainScene/StaticCanvas/ProgressWindow/window/Rows/AttentionGame";

    private const string Window = "MainScene/StaticCanvas/ProgressWindow/window";

    [Fact]
    public void A_round_played_is_on_the_progress_screen_at_once_and_after_a_restart()
    {
        using var data = new DataFolderSeed("progress");
        using (var session = GameSession.Start(data.Args))
        {
            PlayOnePair(session);
            session.EndAndGoHome(Game, 50000, 10); // a fresh install starts with 50000 $
            session.Press("MainScene/MainPanel/ProgressBtn");
            AssertOneRound(session);
            session.Driver.WaitSeconds(0.6); // pop-in
            session.Press(Window + "/CloseBtn");
            Assert.True(session.Driver.WaitUntil(() => !session.Driver.Shown(Row)), "the progress window did not close");
            Assert.Equal(0, session.Quit());
        }
        AssertOneRoundAfterRestart(data);
    }

    [Fact]
    public void A_round_ended_just_before_a_kill_is_on_the_progress_screen_once_after_a_restart()
    {
        using var data = new DataFolderSeed("progress");
        using (var session = GameSession.Start(data.Args))
        {
            var driver = session.Driver;
            PlayOnePair(session);
            session.Press(Game + "/EndBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(Game + "/ResultPanel")), "the result panel did not show");
            // The end button again while the panel pops in: still one round.
            session.Press(Game + "/EndBtn");
            session.Game.Dispose(); // SIGKILL: no chance to tidy up
        }
        AssertOneRoundAfterRestart(data);
    }

    private static void AssertOneRoundAfterRestart(DataFolderSeed data)
    {
        using var again = GameSession.Start(data.Args);
        again.Driver.WaitFrames(3);
        again.Press("MainScene/MainPanel/ProgressBtn");
        AssertOneRound(again);
        Assert.Equal(0, again.Quit());
    }

    /// <summary>Starts the attention game, closes its guide and finds one pair with real clicks: 10 $ in the counter.</summary>
    private static void PlayOnePair(GameSession session)
    {
        var driver = session.Driver;
        driver.WaitFrames(3);
        session.Press("MainScene/MainPanel/StartBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(Game + "/Guide")), "the game did not open" + session.Game.Describe());
        session.Press(Game + "/Guide/window/OkBtn");
        Assert.True(driver.WaitUntil(() => !driver.Shown(Game + "/Guide")));
        driver.WaitSeconds(1.5);

        var cards = driver.Ok("tree", new JsonObject { ["root"] = Game + "/Board", ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject()).Where(n => n["depth"]!.GetValue<int>() == 1).ToList();
        foreach (var card in cards.GroupBy(c => c["name"]!.GetValue<string>()).Single(g => g.Count() == 2))
        {
            var at = card.ScreenCentre();
            session.X.Click(session.Window, at.X, at.Y);
            driver.WaitFrames(5);
        }
        Assert.True(driver.WaitUntil(() => driver.Text(Game + "/CashText") == "10 $"), "the pair paid no red bags");
    }

    /// <summary>The progress window, opened, shows the one attention round and nothing for the other games.</summary>
    private static void AssertOneRound(GameSession session)
    {
        var driver = session.Driver;
        Assert.True(driver.WaitUntil(() => driver.Shown(Row)), "the progress window did not open" + session.Game.Describe());
        Assert.Equal("1 round", driver.Text(Row + "/Rounds"));
        Assert.Equal("Best 2", driver.Text(Row + "/Best"));
        Assert.Equal("10 $ in red bags", driver.Text(Row + "/Bags"));
        Assert.False(driver.Shown(Row + "/Chart/Empty"));
        Assert.Equal("0 rounds", driver.Text(Row.Replace("AttentionGame", "RhythmGame") + "/Rounds"));
        Assert.True(driver.Shown(Row.Replace("AttentionGame", "RhythmGame") + "/Chart/Empty"));
        Assert.Equal("Login days: 1", driver.Text(Window + "/LoginDays"));
    }
}
