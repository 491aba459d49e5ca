using MindMint.Engine;
using MiniGame;

namespace MindMint.Bots;

/// <summary>Plays one game's board: asked once a frame while a round runs, it may tap something.</summary>
public interface IPlayer
{
    /// <summary>The game's identifier, the name of its template and of its running copy.</summary>
    string Game { get; }
    void Act(BotWorld world, Node game);
}

/// <summary>The players the runs know, by game: a perfect one that reads the board, and one that taps at random.</summary>
public static class Players
{
    public static IReadOnlyList<IPlayer> Perfect { get; } = new IPlayer[] { new AttentionPerfect() };

    public static IReadOnlyList<IPlayer> Random { get; } = Perfect.Select(p => (IPlayer)new RandomTapper(p.Game)).ToList();

    /// <summary>True when nothing on <paramref name="node"/> is moving or scaled away, so a tap lands as a player's would.</summary>
    public static bool Settled(BotWorld world, Node node) =>
        !world.Tree.Tweens.IsTweening(node) && node.ActiveInHierarchy && !node.IsDestroyed && node.WorldScale.X > 0.95f;
}

/// <summary>Finds the pair the way a sharp-eyed player would, once the board has settled.</summary>
public sealed class AttentionPerfect : IPlayer
{
    public string Game => MiniGame_AttentionGame.Identifier;

    public void Act(BotWorld world, Node game)
    {
        var attention = game.Get<MiniGame_AttentionGame>()!;
        if (attention.IsJudging) return;
        var cards = attention.Cards.Where(c => !c.IsDestroyed && c.ActiveSelf).ToList();
        if (cards.Count < 2 || !cards.All(c => Players.Settled(world, c))) return;
        var pair = cards.GroupBy(c => c.Name).FirstOrDefault(g => g.Count() == 2)?.ToList();
        if (pair == null) return;
        world.Click(pair[0]);
        world.Click(pair[1]);
    }
}

/// <summary>Taps anything that takes a tap inside the game, now and then, without looking.</summary>
public sealed class RandomTapper : IPlayer
{
    public RandomTapper(string game) => Game = game;

    public string Game { get; }

    public void Act(BotWorld world, Node game)
    {
        if (world.Random.Next(12) != 0) return;
        var targets = game.Subtree()
            .Where(n => n.ActiveInHierarchy && n.Get<Button>() is { Interactable: true } && n.Name != "EndBtn")
            .ToList();
        if (targets.Count == 0) return;
        world.Click(targets[world.Random.Next(targets.Count)]);
    }
}
