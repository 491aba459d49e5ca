using MiniGame;

namespace MindMint.Bots;

/// <summary>One round as a player goes through it: open the game, play, see the result, then replay or go home.</summary>
public static class Rounds
{
    public const float RoundLimitSeconds = 200f;

    /// <summary>Opens <paramref name="game"/> from the main screen and returns its running copy.</summary>
    public static Node Open(BotWorld world, string game)
    {
        var before = world.Games.ToHashSet();
        if (game == MiniGame_AttentionGame.Identifier && world.Random.Next(2) == 0)
        {
            world.Click(world.Main.Find("StartBtn") ?? throw new InvalidOperationException("no start button"));
        }
        else
        {
            var screen = world.Tree.Find("LevelPanel") ?? throw new InvalidOperationException("no games screen");
            world.Click(world.Main.Find("GamesBtn") ?? throw new InvalidOperationException("no Games button"));
            world.StepSeconds(0.8f); // the screen slides in
            var button = screen.Find(game) ?? throw new InvalidOperationException($"no button for '{game}' on the games screen");
            // An unlock starts its game by itself; an open game is pressed.
            if (!Visits.UnlockByVideo(world, game)) world.Click(button);
        }
        world.Step();
        return world.Games.FirstOrDefault(g => !before.Contains(g) && g.Name == game)
            ?? throw new InvalidOperationException($"'{game}' did not open");
    }

    /// <summary>
    /// Plays rounds on one copy of the player's game: after each round it replays with probability
    /// <paramref name="replayChance"/>, otherwise goes home. An early end comes with probability <paramref name="endEarlyChance"/>.
    /// </summary>
    public static List<RoundResult> PlayCopy(BotWorld world, IPlayer player, double replayChance, double endEarlyChance)
    {
        var results = new List<RoundResult>();
        var copy = Open(world, player.Game);
        var frame = copy.Get<RoundFrame>()!;
        var panel = copy.Find("ResultPanel") ?? throw new InvalidOperationException("no result panel");
        while (true)
        {
            var started = world.H.Now;
            var endAt = world.Random.NextDouble() < endEarlyChance ? world.Random.NextDouble() * 40 : double.MaxValue;
            while (!panel.ActiveSelf)
            {
                if (world.H.Now - started > RoundLimitSeconds)
                    throw new InvalidOperationException($"a round of '{player.Game}' did not end within {RoundLimitSeconds} s " +
                        $"(paused: {Visits.PauseOf(copy)?.IsOpen}; the world held by: " +
                        $"{string.Join(", ", world.Tree.World.Holders.Select(h => h.Node.Path))}); the log ends:\n  " +
                        string.Join("\n  ", world.H.LogLines.Lines.TakeLast(12).Select(l => l.Text)));
                if (world.AdOverlays.Any())
                {
                    // A full-screen ad holds the round (one a random tap on Play again brought up): watch it out.
                    world.WatchAds();
                    continue;
                }
                var guide = copy.Find("Guide");
                if (guide is { ActiveSelf: true })
                {
                    world.StepSeconds(0.3f);
                    world.Click(guide.Find("window/OkBtn")!);
                    continue;
                }
                if (Visits.PauseOf(copy) is { IsOpen: true })
                {
                    // A pause the random tapper opened: resume it, or end the round from it when the end is due.
                    world.StepSeconds(0.2f);
                    world.Click(copy.Find(world.H.Now - started >= endAt ? "PausePanel/window/EndRoundBtn" : "PausePanel/window/ResumeBtn")!);
                    continue;
                }
                if (world.H.Now - started >= endAt) { world.Click(copy.Find("EndBtn")!); continue; }
                if (world.Random.Next(1200) == 0)
                {
                    Visits.PauseAndResume(world, copy);
                    continue; // the round may have ended in the frame after the pause
                }
                player.Act(world, copy);
                world.Step();
            }
            world.StepSeconds(0.8f); // the result panel pops in
            results.Add(new RoundResult(player.Game, frame.Score, copy.Get<MiniGame_PlayRedBgAnim>()!.RedCashCount(), world.H.Now - started));
            if (world.Random.NextDouble() < replayChance)
            {
                world.Click(panel.Find("window/ReplayBtn")!);
                world.Step(2);
                world.WatchAds();
                if (panel.ActiveSelf) throw new InvalidOperationException($"replay in '{player.Game}' left the result panel up");
                continue;
            }
            world.Click(panel.Find("window/HomeBtn")!);
            world.Step(2);
            world.WatchAds();
            if (!copy.IsDestroyed) throw new InvalidOperationException($"home in '{player.Game}' did not close the game");
            CloseGamesScreen(world);
            world.StepSeconds(1.5f); // the ad networks load the next ads

            return results;
        }
    }

    /// <summary>Back from the games screen to the main screen, as its back button does.</summary>
    public static void CloseGamesScreen(BotWorld world)
    {
        var screen = world.Tree.Find("LevelPanel");
        if (screen == null || !screen.ActiveInHierarchy || screen.LocalPosition.X <= -1000f) return;
        world.Click(screen.Find("BackBtn") ?? throw new InvalidOperationException("no back button on the games screen"));
        world.StepSeconds(0.8f);
    }
}

public sealed record RoundResult(string Game, int Score, int Cash, double Seconds);
