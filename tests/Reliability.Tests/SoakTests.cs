/*
 * Runs the bots two ways: a long seeded soak judged on its collected faults, and one pass of the
 * perfect players judged round by round, then by an audit.
 */
using MindMint.Bots;

namespace MindMint.Reliability.Tests;

public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Bots_play_every_game_and_leave_nothing_behind()
    {
        var figures = Soak.Run(seed: 11, Scale.SoakSecondsPerGame);
        Scale.Report(output, figures);
        Assert.True(figures.Faults.Count == 0, figures.ToString());
        // A total across the run, so one player's many rounds can hide another's few.
        Assert.True(figures.Rounds >= Players.Perfect.Count * 2, figures.ToString());
    }

    [Fact]
    public void The_perfect_player_earns_what_the_board_allows()
    {
        using var world = new BotWorld(seed: 5);
        var audit = new Audit(world);
        foreach (var player in Players.Perfect)
        {
            // Zero chances rule out random replays and early ends, either of which would upset the
            // earnings check.
            var rounds = Rounds.PlayCopy(world, player, replayChance: 0, endEarlyChance: 0);
            Assert.All(rounds, r => Assert.True(r.Cash > 0 && r.Score > 0, $"{r} earned nothing"));
        }
        var faults = audit.Check("after one round of each game");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
