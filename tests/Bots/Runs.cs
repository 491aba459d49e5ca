using System.Diagnostics;
using System.Numerics;
using MiniGame;

namespace MindMint.Bots;

/// <summary>Figures a run prints when it is done.</summary>
public sealed record RunFigures(string Name, int Seed, long Rounds, long Events, long Frames, double GameSeconds, double WallSeconds,
    IReadOnlyList<string> Faults, long Spins = 0, long RedBags = 0, long WheelWins = 0, Reach? Reached = null, long Pauses = 0)
{
    public override string ToString() =>
        $"{Name}: seed {Seed}, {Rounds} rounds, {Spins} wheel spins, {Pauses} pauses, {Events} events, {Frames} frames, " +
        $"{GameSeconds:F0} s of game time in {WallSeconds:F1} s, {RedBags} $ in red bags and {WheelWins} $ from the wheel, " +
        (Reached == null ? "" : $"{Reached}; ") +
        $"faults {Faults.Count}" + (Faults.Count == 0 ? "" : ":\n  " + string.Join("\n  ", Faults.Take(20)));
}

/// <summary>Bots play every game for a stretch of game time, checking after each visit that all is given back.</summary>
public static class Soak
{
    public static RunFigures Run(int seed, float gameSecondsPerGame, IEnumerable<IPlayer>? players = null)
    {
        var wall = Stopwatch.StartNew();
        using var world = new BotWorld(seed);
        var audit = new Audit(world);
        var faults = new List<string>();
        long rounds = 0, spins = 0;
        var startFrame = world.Tree.Clock.Frame;
        foreach (var player in players ?? Players.Perfect.Concat(Players.Random))
        {
            var until = world.H.Now + gameSecondsPerGame;
            var kind = player.GetType().Name;
            while (world.H.Now < until && faults.Count == 0)
            {
                var results = Rounds.PlayCopy(world, player, replayChance: 0.3, endEarlyChance: 0.2);
                rounds += results.Count;
                if (world.Random.Next(4) == 0) spins += Visits.SpinWheel(world) > 0 ? 1 : 0;
                faults.AddRange(audit.Check($"{kind} in {player.Game}, after round {rounds}"));
            }
        }
        return new RunFigures("soak", seed, rounds, 0, world.Tree.Clock.Frame - startFrame, world.H.Now, wall.Elapsed.TotalSeconds, faults,
            spins, world.RedBags, world.WheelWon, Pauses: world.Pauses);
    }
}

/// <summary>
/// Seeded random clicks over whatever is on screen: anywhere on the canvas and beyond it, on buttons, twice in one
/// frame, in the middle of animations. The same seed replays the same run; a fault names its event.
/// </summary>
public static class Monkey
{
    public static RunFigures Run(int seed, int events)
    {
        var wall = Stopwatch.StartNew();
        using var world = new BotWorld(seed);
        var audit = new Audit(world);
        var faults = new List<string>();
        var dice = world.Random;
        var reach = new Reach();
        var startFrame = world.Tree.Clock.Frame;
        var e = 0;
        try
        {
            for (; e < events && faults.Count == 0; e++)
            {
                Poke(world, dice);
                world.Step(dice.Next(4) == 0 ? 0 : dice.Next(1, 25));
                reach.Look(world.Tree);
                foreach (var p in world.Problems.Skip(audit.ProblemsSeen)) faults.Add($"seed {seed}, event {e}: logged {p.Level}: {p.Text}");
                audit.ProblemsSeen = world.Problems.Count;
                if (e % 1000 == 999 && faults.Count == 0) faults.AddRange(Settle(world, audit, $"seed {seed}, event {e}"));
            }
            if (faults.Count == 0) faults.AddRange(Settle(world, audit, $"seed {seed}, after event {e - 1}"));
        }
        catch (Exception ex)
        {
            faults.Add($"seed {seed}, event {e}: {ex}");
        }
        return new RunFigures("monkey", seed, 0, e, world.Tree.Clock.Frame - startFrame, world.H.Now, wall.Elapsed.TotalSeconds, faults,
            0, world.RedBags, world.WheelWon, reach);
    }

    private static void Poke(BotWorld world, Random dice)
    {
        switch (dice.Next(11))
        {
            case 10: // a key: P or Esc, as a player pauses, resumes or closes what is in front
                if (dice.Next(2) == 0) RoundPause.PauseKey(world.Tree); else RoundPause.BackKey(world.Tree);
                break;
            case < 4: // a button that is there to press
                var buttons = world.Tree.Roots.SelectMany(r => r.Subtree())
                    .Where(n => n.ActiveInHierarchy && n.Get<Button>() != null).ToList();
                if (buttons.Count > 0) world.Tree.QueueClick(Centre(buttons[dice.Next(buttons.Count)]));
                break;
            case < 7: // anywhere on the canvas
                world.Tree.QueueClick(new Vector2(dice.NextSingle() * Engine.Core.Screen.Width, dice.NextSingle() * Engine.Core.Screen.Height));
                break;
            case < 8: // beyond the canvas, where the letterbox bars are
                world.Tree.QueueClick(new Vector2(dice.NextSingle() * 1600 - 260, dice.Next(2) == 0 ? -40 - dice.Next(300) : Engine.Core.Screen.Height + 40 + dice.Next(300)));
                break;
            default: // a double press in one frame
                var p = new Vector2(dice.NextSingle() * Engine.Core.Screen.Width, dice.NextSingle() * Engine.Core.Screen.Height);
                world.Tree.QueueClick(p);
                world.Tree.QueueClick(p);
                break;
        }
    }

    private static Vector2 Centre(Node n) => new(n.WorldPosition.X, n.WorldPosition.Y);

    /// <summary>Ends every round, goes home, closes what is open and checks the game against the audit.</summary>
    private static List<string> Settle(BotWorld world, Audit audit, string where, int depth = 0)
    {
        world.Step(); // a click of the last event that had no frame of its own yet, such as one that starts a game
        for (var guard = 0; guard < 50; guard++)
        {
            world.WatchAds();
            var game = world.Games.LastOrDefault();
            if (game == null && InUnlockMoment(world))
            {
                // a video just unlocked a game: its moment plays out and the game starts by itself
                world.StepSeconds(MiniGameUnlockWindow.UnlockMomentSeconds + 1f);
                continue;
            }
            if (game == null) break;
            var panel = game.Find("ResultPanel");
            var guide = game.Find("Guide");
            if (Visits.PauseOf(game) is { IsOpen: true }) world.Click(game.Find("PausePanel/window/EndRoundBtn")!);
            else if (guide is { ActiveSelf: true }) world.Click(guide.Find("window/OkBtn")!);
            else if (panel is { ActiveSelf: true }) world.Click(panel.Find("window/HomeBtn")!);
            else world.Click(game.Find("EndBtn")!);
            world.StepSeconds(1f);
        }
        world.WatchAds(); // an interstitial that followed a round
        world.WatchAds();
        CloseOpenWindows(world);
        Rounds.CloseGamesScreen(world);
        world.StepSeconds(2.5f);
        // A window closed above may have been an unlock window whose video was just watched: its game has started.
        if (world.Games.Any() && depth < 3) return Settle(world, audit, where, depth + 1);
        return audit.Check(where);
    }

    private static bool InUnlockMoment(BotWorld world) => world.Tree.Roots.SelectMany(r => r.Subtree())
        .Any(n => n.ActiveInHierarchy && n.Get<MiniGameUnlockWindow>() is { InUnlockMoment: true });

    private static void CloseOpenWindows(BotWorld world)
    {
        for (var guard = 0; guard < 20; guard++)
        {
            var close = world.Tree.Roots.SelectMany(r => r.Subtree())
                .LastOrDefault(n => n.ActiveInHierarchy && n.Name is "CloseBtn" or "OkBtn" && n.Get<Button>() != null);
            if (close == null) return;
            world.Click(close);
            world.StepSeconds(0.6f);
        }
    }
}
