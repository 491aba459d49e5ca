using MindMint.Engine.Testing;
using MindMint.Game;
using MiniGame;

namespace MindMint.Content.Tests;

/// <summary>The games' boards from the committed archive, as dealt: on the canvas, and clear of the banner strip where the
/// game shows one. The window letterboxes the whole canvas, so what lies on it is seen at any window size.</summary>
[Collection(HarnessCollection.Name)]
public class BoardLayoutTests
{
    private const float BannerTop = MindMint.Services.Ads.SimulatedAdNetwork.BannerHeight;

    /// <summary>Starts a game as a first-time player does, and closes its guide.</summary>
    private static Node Start(Harness h, AssetArchive archive, string identifier)
    {
        var game = ArchiveTests.StartGame(h, archive, identifier);
        h.Step(2);
        var guide = game.Find("Guide")!;
        Assert.True(guide.ActiveSelf, identifier + " shows no guide to a first-time player");
        h.Click(guide.Find("window/OkBtn")!);
        Assert.False(guide.ActiveSelf, identifier + ": the guide did not close");
        return game;
    }

    /// <summary>The nodes at <paramref name="paths"/> under the game; "X/*" stands for every item dealt under X.</summary>
    private static List<Node> Items(Node game, IEnumerable<string> paths) => paths.SelectMany(p =>
    {
        var node = game.Find(p.EndsWith("/*", StringComparison.Ordinal) ? p[..^2] : p)
            ?? throw new InvalidOperationException($"{game.Name} has no '{p}'");
        return p.EndsWith("/*", StringComparison.Ordinal)
            ? node.Children.Where(c => c.ActiveSelf && !c.DestroyQueued && !c.IsDestroyed)
            : [node];
    }).ToList();

    private static List<string> UnderBanner(Node root) => root.Subtree()
        .Where(n => n.ActiveSelf && (n.Get<Image>() != null || n.Get<MindMint.Engine.UI.Text>() != null))
        .Where(n => n.WorldRect.Min.Y < BannerTop - 0.5f)
        .Select(n => $"{n.Path} {n.WorldRect}")
        .ToList();

    // The items are what the player looks at and presses: cards, tiles, cells, pads (around their hub), picture frames
    // and answer buttons.
    [Theory]
    [InlineData(MiniGame_AttentionGame.Identifier, true, 6, "Board/*")]
    [InlineData(MiniGame_MemoryGame.Identifier, false, 6, "Board/*")]
    [InlineData(MiniGame_NumberGame.Identifier, false, 6, "Board/*")]
    [InlineData(MiniGame_LogicGame.Identifier, false, 4, "Board/LeftFrame", "Board/RightFrame", "LeftBtn", "RightBtn")]
    [InlineData(MiniGame_GradientMemoryGame.Identifier, false, 9, "Board/*")]
    [InlineData(MiniGme_RhythmGame.Identifier, false, 7, "Pads/*")]
    [InlineData(MiniGme_ImageAttentionGame.Identifier, true, 3, "Board/*")]
    public void The_first_board_lies_wholly_on_the_canvas_and_clear_of_the_banner(string identifier, bool banner, int count, params string[] paths)
    {
        using var h = new Harness();
        using var archive = AssetArchive.Open(ArchiveTests.CommittedArchive);
        var game = Start(h, archive!, identifier);
        h.StepSeconds(1.5f); // every item has popped in; the memory preview, the gradient flash and the first look still run

        Assert.DoesNotContain(h.LogLines.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(banner, AdsManager.BannerWanted);
        var items = Items(game, paths);
        Assert.Equal(count, items.Count);
        foreach (var item in items)
        {
            Assert.Empty(Canvas.OffCanvas(item));
            if (banner) Assert.Empty(UnderBanner(item));
        }
    }

    [Fact]
    public void The_twenty_five_gradient_cells_of_120_lie_on_the_canvas_side_by_side()
    {
        using var h = new Harness();
        using var archive = AssetArchive.Open(ArchiveTests.CommittedArchive);
        var root = Start(h, archive!, MiniGame_GradientMemoryGame.Identifier);
        var game = root.Get<MiniGame_GradientMemoryGame>()!;
        const float unlock = MiniGame_GradientMemoryGame.FlashDelay + 2 * MiniGame_GradientMemoryGame.FlashHalf + 0.05f;
        while (game.Level < MiniGame_GradientMemoryGame.LargeBoardLevel)
        {
            h.StepSeconds(unlock);
            var level = game.Level;
            foreach (var target in game.Targets.ToList()) h.Click(target.Node);
            Assert.Equal(level + 1, game.Level);
            h.StepSeconds(MiniGame_GradientMemoryGame.ClearSeconds + 0.05f);
        }
        h.StepSeconds(4f); // the last of the 25 has popped in

        var cells = game.Cells.Select(c => c.Node).ToList();
        Assert.Equal(25, cells.Count);
        Assert.All(cells, c => Assert.Equal(MiniGame_GradientMemoryGame.LargeCell, c.Size));
        Assert.Empty(Canvas.OffCanvas(root.Find("Board")!));
        var overlaps = new List<string>();
        for (var i = 0; i < cells.Count; i++)
        for (var j = i + 1; j < cells.Count; j++)
        {
            var (a, b) = (cells[i].WorldRect, cells[j].WorldRect);
            if (a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f)
                overlaps.Add($"{i} {a} and {j} {b}");
        }
        Assert.Empty(overlaps);
    }
}
