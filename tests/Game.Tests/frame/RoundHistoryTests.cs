/*
 * Plays rounds and reads them back from the round history, then checks how the progress window
 * turns that history into labels and chart points. A round becomes a row when it ends, by the
 * button or by time running out, and the window combines these rows with the login days and best
 * scores kept in the store. The last test calls the chart calculation directly with made-up
 * entries.
 */
using System.Numerics;
using BTC;
using MiniGame;

namespace MindMint.Game.Tests.frame;

public sealed class RoundHistoryTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private AttentionRound Started()
    {
        var round = _w.StartAttention();
        round.CloseGuide();
        _w.H.StepSeconds(1.2f);
        return round;
    }

    /// <summary>
    /// Read afresh on each use, so a test sees the rows added since its last look.
    /// </summary>
    private IReadOnlyList<RoundEntry> Rounds => GameStore.Rounds.Recent(MiniGame_AttentionGame.Identifier, 100);

    [Fact]
    public void Each_ended_round_is_one_row_with_its_own_score_and_cash()
    {
        var round = Started();
        round.SolveBoard();
        round.SolveBoard();
        round.End();
        round.Game._endButton!.Press(); // the end button again: the same round
        // Two solved boards give 2 points and 10 cash each, hence (4, 20).
        Assert.Equal(new[] { (4, 20) }, Rounds.Select(r => (r.Score, r.Cash)));

        _w.H.StepSeconds(0.5f);
        _w.H.Click(round.Result._rePlayBtn!.Node);
        _w.H.StepSeconds(1.5f);
        round.SolveBoard();
        round.End();
        // Rows come oldest first. The bag counter runs on through a replay, so the second row must
        // hold the 10 earned in that round and not the running total of 30.
        Assert.Equal(new[] { (4, 20), (2, 10) }, Rounds.Select(r => (r.Score, r.Cash)));
        // Two rounds, 20 + 10 = 30 cash, and 4 as the best score, not the sum of 6.
        Assert.Equal(new RoundTotals(2, 30, 4), GameStore.Rounds.Totals(MiniGame_AttentionGame.Identifier));
    }

    [Fact]
    public void A_round_that_runs_out_of_time_is_recorded_once()
    {
        var round = Started();
        // The round lasts 65 s, so 70 s run past its end; a round without points is recorded as
        // well.
        _w.H.StepSeconds(70f);
        Assert.True(round.Result.Node.ActiveSelf);
        Assert.Equal(0, Assert.Single(Rounds).Score);
    }

    [Fact]
    public void The_progress_window_shows_every_game_with_its_numbers_and_chart()
    {
        _w.Store.SetInt("LOGIN_DAY", 3);
        _w.Store.SetInt("MINIGME_RHYTHMGAME_SCORE", 12);
        // The scores reach only 6, so the label "Best 12" must come from the store and not from
        // these rows. The cash is 35 * 70 = 2450.
        for (var i = 0; i < 35; i++) GameStore.Rounds.Add(new RoundEntry("RhythmGame", i % 7, 70, DateTimeOffset.Now));

        _w.H.Click("MainScene/MainPanel/ProgressBtn");
        _w.H.StepSeconds(0.5f);
        var window = _w.Canvas.Find(BTC_ProgressWindow.Name)!;
        Assert.Equal("Login days: 3", window.Find("window/LoginDays")!.Get<MindMint.Engine.UI.Text>()!.Content);
        var rows = window.Find("window/Rows")!.Children.Select(r => r.Name);
        Assert.Equal(Common.GetMiniGameNames(), rows);

        string Label(string game, string name) => window.Find($"window/Rows/{game}/{name}")!.Get<MindMint.Engine.UI.Text>()!.Content;
        Assert.Equal(("Best 12", "35 rounds", "2450 $ in red bags"), (Label("RhythmGame", "Best"), Label("RhythmGame", "Rounds"), Label("RhythmGame", "Bags")));
        Assert.Equal(("Best 0", "0 rounds"), (Label("MemoryGame", "Best"), Label("MemoryGame", "Rounds")));
        var line = window.Find("window/Rows/RhythmGame/Chart/Line")!.Get<Polyline>()!;
        // The chart is capped at ChartLength points even though the label counts all 35 rounds.
        Assert.Equal(RoundHistory.ChartLength, line.Points.Count);
        Assert.False(window.Find("window/Rows/RhythmGame/Chart/Empty")!.ActiveSelf);
        Assert.True(window.Find("window/Rows/MemoryGame/Chart/Empty")!.ActiveSelf);
        Assert.Empty(window.Find("window/Rows/MemoryGame/Chart/Line")!.Get<Polyline>()!.Points);

        _w.H.Click(window.Find("window/CloseBtn")!);
        _w.H.StepSeconds(0.5f);
        Assert.Null(_w.Canvas.Find(BTC_ProgressWindow.Name));
    }

    [Fact]
    public void Chart_points_run_left_to_right_from_zero_to_the_best()
    {
        RoundEntry E(int score) => new("G", score, 0, default);
        var box = new Vector2(300, 100);
        // The box is centred on zero, so x runs from -150 to 150 and y from -50 to 50. With a best
        // of 10, the score 5 lies halfway up, at y = 0.
        Assert.Equal(new[] { new Vector2(-150, -50), new Vector2(0, 50), new Vector2(150, 0) },
            BTC_ProgressWindow.ChartPoints(new[] { E(0), E(10), E(5) }, box));
        // A single round sits in the middle, and a best of 0 puts it on the bottom edge instead of
        // dividing by zero.
        Assert.Equal(new[] { new Vector2(0, -50) }, BTC_ProgressWindow.ChartPoints(new[] { E(0) }, box));
    }
}
