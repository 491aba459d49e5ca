using BTC;
using MiniGame;

namespace MindMint.Bots;

/// <summary>What a player does on the main screen between rounds: spins the prize wheel for a video, and unlocks a
/// game by watching one.</summary>
public static class Visits
{
    /// <summary>Opens the wheel, spins it for a rewarded video, waits for the payout and closes it; returns the dollars won.</summary>
    public static int SpinWheel(BotWorld world)
    {
        var wheelNode = world.Tree.Find("PrizePanel") ?? throw new InvalidOperationException("no prize wheel");
        var wheel = wheelNode.Get<BTC_PrizePanel>()!;
        var before = world.Ledger.money;
        world.Click(world.Main.Find("WheelBtn") ?? throw new InvalidOperationException("no wheel button"));
        world.StepSeconds(0.6f);
        world.Click(wheel._spinBtn!.Node);
        world.Step(2);
        if (world.DismissAdLimit())
        {
            world.Click(wheel._closeBtn!.Node); // today's videos are used up: no spin
            world.StepSeconds(0.5f);
            return 0;
        }
        world.WatchAds();
        for (var wait = 0; wait < 60 * 20 && !wheel._closeBtn!.Interactable; wait++) world.Step();
        world.StepSeconds(0.3f);
        world.Click(wheel._closeBtn!.Node);
        world.StepSeconds(0.5f);
        if (wheelNode.ActiveSelf) throw new InvalidOperationException("the prize wheel did not close");
        return world.Ledger.money - before;
    }

    /// <summary>The pause of a game's copy.</summary>
    public static RoundPause? PauseOf(Node copy) => copy.Find("PausePanel")?.Get<RoundPause>();

    /// <summary>
    /// Pauses a running round by P, Esc or the top bar's button, stays away a while and comes back by P, Esc or Resume.
    /// Throws if the round's countdown moved while paused or the pause did not open or close.
    /// </summary>
    public static void PauseAndResume(BotWorld world, Node copy)
    {
        var frame = copy.Get<RoundFrame>()!;
        var pause = PauseOf(copy) ?? throw new InvalidOperationException($"'{copy.Name}' has no pause");
        if (!frame.IsRunning || copy.Find("Guide") is { ActiveSelf: true } || Dismissal.Barred(world.Tree)) return;
        var dice = world.Random;
        switch (dice.Next(3))
        {
            case 0: RoundPause.PauseKey(world.Tree); break;
            case 1: RoundPause.BackKey(world.Tree); break;
            default: world.Click(copy.Find("PauseBtn")!); break;
        }
        world.Step();
        if (!pause.IsOpen) throw new InvalidOperationException($"'{copy.Name}' did not pause");
        var clock = copy.Find("TimeText")!.Get<Text>()!.Content;
        var worldNow = world.Tree.World.Now;
        world.StepSeconds(0.2f + dice.NextSingle() * 3f);
        if (clock != copy.Find("TimeText")!.Get<Text>()!.Content || worldNow != world.Tree.World.Now)
            throw new InvalidOperationException($"'{copy.Name}' went on while paused");
        switch (dice.Next(3))
        {
            case 0: RoundPause.PauseKey(world.Tree); break;
            case 1: RoundPause.BackKey(world.Tree); break;
            default: world.Click(copy.Find("PausePanel/window/ResumeBtn")!); break;
        }
        world.Step();
        if (pause.IsOpen) throw new InvalidOperationException($"'{copy.Name}' did not resume");
        world.Pauses++;
    }

    /// <summary>Unlocks <paramref name="game"/> through its unlock window and a rewarded video, from the games screen;
    /// true when it did, and the game then started by itself after the unlock moment.</summary>
    public static bool UnlockByVideo(BotWorld world, string game)
    {
        if (Settings.GetInt(game) != 0) return false;
        var screen = world.Tree.Find("LevelPanel") ?? throw new InvalidOperationException("no games screen");
        world.Click(screen.Find(game) ?? throw new InvalidOperationException($"no button for '{game}'"));
        world.StepSeconds(0.6f); // the window pops in
        var window = world.Tree.Roots.SelectMany(r => r.GetAllBelow<MiniGameUnlockWindow>())
            .LastOrDefault(w => w.Node.ActiveInHierarchy && w.GameName == game)
            ?? throw new InvalidOperationException($"no unlock window for '{game}'");
        world.Click(window._costButton!.Node);
        world.Step(2);
        if (world.DismissAdLimit()) throw new InvalidOperationException($"'{game}' could not be unlocked: today's videos are used up");
        world.WatchAds();
        world.StepSeconds(MiniGameUnlockWindow.UnlockMomentSeconds + 0.6f); // the unlock moment, then the window pops out
        if (Settings.GetInt(game) == 0) throw new InvalidOperationException($"watching the video did not unlock '{game}'");
        return true;
    }
}
