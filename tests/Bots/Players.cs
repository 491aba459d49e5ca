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
    public static IReadOnlyList<IPlayer> Perfect { get; } = new IPlayer[]
    {
        new AttentionPerfect(), new MemoryPerfect(), new NumberPerfect(), new LogicPerfect(), new ImageAttentionPerfect(),
        new GradientPerfect(), new RhythmPerfect(),
    };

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

/// <summary>Remembers every picture: turns up a card, then its partner, once the board has settled.</summary>
public sealed class MemoryPerfect : IPlayer
{
    public string Game => MiniGame_MemoryGame.Identifier;

    public void Act(BotWorld world, Node game)
    {
        var memory = game.Get<MiniGame_MemoryGame>()!;
        if (memory.isAniming || memory.GetMemoryItems().Count >= 2) return;
        var cards = memory.Cards.Where(c => !c.IsDestroyed).ToList();
        if (cards.Count == 0 || !cards.All(c => Players.Settled(world, c))) return;
        static MiniGame_MemoryItem Item(Node c) => c.Get<MiniGame_MemoryItem>()!;
        var down = cards.Where(c => Item(c).GetStatus() == MiniGame_MemoryItem.MemoryItemStatus.Cover).ToList();
        var open = memory.GetMemoryItems().FirstOrDefault();
        var next = open != null
            ? down.FirstOrDefault(c => Item(c).GetSprite() == open.GetSprite())
            : down.FirstOrDefault();
        if (next != null) world.Click(next);
    }
}

/// <summary>Taps the next number as soon as its tile has settled.</summary>
public sealed class NumberPerfect : IPlayer
{
    public string Game => MiniGame_NumberGame.Identifier;

    public void Act(BotWorld world, Node game)
    {
        var numbers = game.Get<MiniGame_NumberGame>()!;
        var expected = numbers.Expected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var tile = numbers.Tiles.FirstOrDefault(t => !t.IsDestroyed && t.Find("Text")?.Get<Text>()?.Content == expected);
        if (tile != null && Players.Settled(world, tile)) world.Click(tile);
    }
}

/// <summary>Sees at once whether the two pictures share a count, a colour or a kind, and says so.</summary>
public sealed class LogicPerfect : IPlayer
{
    public string Game => MiniGame_LogicGame.Identifier;

    public void Act(BotWorld world, Node game)
    {
        var logic = game.Get<MiniGame_LogicGame>()!;
        if (logic.IsSettling || logic._leftButton == null || logic._rightButton == null) return;
        if (logic._leftImage == null || !Players.Settled(world, logic._leftImage.Node.Parent!)) return;
        var (left, right) = logic.Pair;
        world.Click(left.Equals(right) ? logic._leftButton.Node : logic._rightButton.Node);
    }
}

/// <summary>Remembers the row before and taps the picture that comes back, once per row.</summary>
public sealed class ImageAttentionPerfect : IPlayer
{
    private Node? _answered;

    public string Game => MiniGme_ImageAttentionGame.Identifier;

    public void Act(BotWorld world, Node game)
    {
        var hunt = game.Get<MiniGme_ImageAttentionGame>()!;
        if (!hunt.isStart || hunt.isAniming || hunt.Row.Count == 0 || hunt.Row[0] == _answered) return;
        if (!hunt.Row.All(c => Players.Settled(world, c))) return;
        var cell = hunt.Row.FirstOrDefault(c => c.Find("Content/Image")?.Get<Image>()?.Sprite == hunt.targetSprite);
        if (cell == null) return;
        _answered = hunt.Row[0];
        world.Click(cell);
    }
}

/// <summary>Remembers every lit cell and taps them back one a frame once the board is open.</summary>
public sealed class GradientPerfect : IPlayer
{
    public string Game => MiniGame_GradientMemoryGame.Identifier;

    public void Act(BotWorld world, Node game)
    {
        var gradient = game.Get<MiniGame_GradientMemoryGame>()!;
        if (gradient.isAniming) return;
        var next = gradient.Targets.FirstOrDefault(t => !t.IsRightClicked() && Players.Settled(world, t.Node));
        if (next != null) world.Click(next.Node);
    }
}

/// <summary>Taps the tune back, one pad a frame, once the playback is over.</summary>
public sealed class RhythmPerfect : IPlayer
{
    public string Game => MiniGme_RhythmGame.Identifier;

    public void Act(BotWorld world, Node game)
    {
        var rhythm = game.Get<MiniGme_RhythmGame>()!;
        var tapped = rhythm.Tapped.Count;
        if (rhythm.isAniming || tapped >= rhythm.CurrentOrder.Count) return;
        world.Click(rhythm._buttons[rhythm.CurrentOrder[tapped]].Node);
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
