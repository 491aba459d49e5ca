using MindMint.Bots;
using MiniGame;

namespace MindMint.Reliability.Tests;

public class MonkeyTests(ITestOutputHelper output)
{
    /// <summary>
    /// What 10,000 random clicks reach whatever the seed, and one game unlocked by video besides. Left out: the ad-tip
    /// window (nothing in the game opens it), the rate prompt (it can show only as the game starts), the daily-limit
    /// notice (the run watches far fewer than 100 videos), the second network's ads (they show only while AdMob is still
    /// loading its next one, now and then) and each locked game by name (each needs its own unlock by video, and a run
    /// may leave one or two locked).
    /// </summary>
    private static readonly string[] MustReach =
    [
        Reach.MainScreen, Reach.GamesScreen, MiniGame_AttentionGame.Identifier, "guide", "result panel", "unlock window",
        "progress window", "prize wheel", "host notice", "ad AdMobInterstitial", "ad AdMobRewarded", "banner",
    ];

    [Fact]
    public void Random_clicks_everywhere_break_nothing()
    {
        var figures = Monkey.Run(seed: 2026, Scale.MonkeyEvents);
        Scale.Report(output, figures);
        Assert.True(figures.Faults.Count == 0, figures.ToString());

        var looks = figures.Reached!.Looks;
        Assert.True(MustReach.All(p => looks[p] > 0), $"never reached: {string.Join(", ", MustReach.Where(p => looks[p] == 0))}");
        var unlocked = MindMint.Game.Common.GetMiniGameNames().Where(g => g != MiniGamePanel.AlwaysUnlocked && looks[g] > 0);
        Assert.True(unlocked.Any(), "no game was unlocked by video and played");
    }

    [Fact]
    public void A_seed_replays_the_same_run()
    {
        var a = Monkey.Run(seed: 77, 600);
        Monkey.Run(seed: 78, 600); // a run in between leaves nothing that changes the next
        var b = Monkey.Run(seed: 77, 600);
        Assert.Equal((a.Frames, a.GameSeconds, a.RedBags, a.WheelWins), (b.Frames, b.GameSeconds, b.RedBags, b.WheelWins));
        Assert.Equal(a.Reached!.Looks, b.Reached!.Looks);
    }
}
