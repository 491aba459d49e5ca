/*
 * Checks that the catalogue alone decides which games exist, from the scene builder each row names
 * to the screens that list the games. The first test builds each shipped row's scene and compares
 * names, controllers and order. The second lengthens the catalogue with rows from Throwaway,
 * builds the level panel, unlock window and progress window from it, and uses AssertApart and
 * Canvas.OffCanvas to see that everything still fits. It runs the progress window on a Harness,
 * which is why the class joins the harness collection.
 */
using BTC;
using MindMint.Content.Art;
using MindMint.Content.Scenes;
using MindMint.Engine.Testing;
using MindMint.Game;
using MiniGame;

namespace MindMint.Content.Tests;

/// <summary>The screens build their rows from the catalogue: its seven games, and more from a fixture.</summary>
[Collection(HarnessCollection.Name)]
public sealed class GameCatalogueContentTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    [Fact]
    public void Every_row_names_a_scene_builder_that_builds_its_own_game()
    {
        var kit = ContentKit.Blank();
        foreach (var row in GameCatalogue.Default.Rows)
        {
            var template = SceneBuilders.For(row)(kit);
            Assert.Equal(row.Id, template.Name);
            // IsType wants the exact type, not a subclass, and Single fails unless the template's
            // root carries exactly one RoundFrame.
            Assert.IsType(row.Controller, template.Components.OfType<RoundFrame>().Single());
        }
        // Order counts here: the main scene comes first, then the games in catalogue order.
        Assert.Equal([MainScene.Name, .. GameCatalogue.Default.Ids], ContentBuild.Templates.Select(t => t.Name));
        // Only the scene name is swapped, so the exception can come from nothing but the lookup;
        // its message must name both the row and the missing builder.
        var unknown = Assert.Throws<InvalidOperationException>(() => SceneBuilders.For(Throwaway(1) with { Scene = "NoSuchScene" }));
        Assert.Contains("Extra1: no scene builder 'NoSuchScene'", unknown.Message);
    }

    /// <summary>A throwaway game (a board of the number game under its own name, tile and key) added to the seven.</summary>
    private static GameEntry Throwaway(int n) => new($"Extra{n}", $"Extra game {n}", $"EXTRA_{n}_SCORE", $"game_extra{n}",
        45, 3f, typeof(MiniGame_NumberGame), nameof(NumberGameScene), WaitsForGuide: false);

    [Theory]
    [InlineData(1)] // eight games: the tile grid's fourth row fills, the progress rows shrink
    [InlineData(5)] // twelve: both shrink
    public void The_games_screen_and_the_progress_window_take_every_game_of_a_longer_catalogue(int extra)
    {
        // Range starts at 1, so extra = 5 appends Extra1 to Extra5 and the last added game is
        // always Extra{extra}, the one the checks below look up.
        var games = GameCatalogue.Default.With(Enumerable.Range(1, extra).Select(Throwaway).ToArray());
        // The real pictures, so that tiles and rows have their true sizes, and the extra games' tiles at tile size.
        var extraTiles = games.Rows.Skip(GameCatalogue.Default.Count)
            .SelectMany(r => new[] { r.Tile, r.Tile + "_locked", r.Tile + "_cover" })
            .Select(name => new Sprite(name, GameTiles.Width, GameTiles.Height));
        // The extra sprites must carry the names derived from each row's tile, since no shipped
        // picture exists for a throwaway game.
        var kit = new ContentKit(art.Pictures.Select(p => new Sprite(p.Name, p.Width, p.Height)).Concat(extraTiles), []);
        var centre = new System.Numerics.Vector3(Engine.Core.Screen.Width / 2f, Engine.Core.Screen.Height / 2f, 0);

        var level = GamesScreen.LevelPanel(kit, games);
        level.LocalPosition = centre;
        var panel = level.Get<MiniGamePanel>()!;
        // Buttons and tile sprites are compared as sequences, so a game in the wrong place fails
        // as surely as a missing one.
        Assert.Equal(games.Ids, panel._miniGames.Select(b => b.Node.Name));
        Assert.Equal(games.Rows.Select(r => r.Tile), panel._unlockMiniGames.Select(s => s.Name));
        Assert.Equal($"Extra game {extra}", level.Find($"Extra{extra}/Name")!.Get<MindMint.Engine.UI.Text>()!.Content);
        Assert.Empty(Canvas.OffCanvas(level));
        AssertApart(panel._miniGames.Select(b => b.Node).ToList());
        var unlock = GamesScreen.UnlockWindow(kit, games).Get<MiniGameUnlockWindow>()!;
        Assert.Contains(unlock.unlockMiniGameInfos, i => i.name == $"Extra{extra}" && i.gameSprite!.Name == $"game_extra{extra}_cover");

        using var h = new Harness();
        // Score and round are stored before the window is added, under the key and id that
        // Throwaway gives the last game; they are the source of the 9, the single round and the 12
        // expected at the end.
        h.Store.SetInt($"EXTRA_{extra}_SCORE", 9);
        GameStore.Rounds.Add(new RoundEntry($"Extra{extra}", 9, 12, DateTimeOffset.Now));
        var window = h.Add(ProgressScene.Window(kit, games));
        window.LocalPosition = centre;
        h.Step(2);
        var rows = window.Find("window/Rows")!.Children;
        Assert.Equal(games.Ids, rows.Select(r => r.Name));
        Assert.Empty(Canvas.OffCanvas(window));
        AssertApart(rows.ToList());
        var (min, max) = window.Find("window")!.WorldRect; // the rows stay on the window's panel
        // Only the vertical edges are compared, and without the half-unit tolerance used
        // elsewhere.
        Assert.All(rows, r => Assert.True(r.WorldRect.Min.Y >= min.Y && r.WorldRect.Max.Y <= max.Y, $"{r.Name} {r.WorldRect} leaves the panel {(min, max)}"));
        string Label(string name) => window.Find($"window/Rows/Extra{extra}/{name}")!.Get<MindMint.Engine.UI.Text>()!.Content;
        Assert.Equal(("Best 9", "1 round", "12 $ in red bags"), (Label("Best"), Label("Rounds"), Label("Bags")));
        Assert.DoesNotContain(h.LogLines.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>No two of <paramref name="nodes"/> overlap on the canvas.</summary>
    private static void AssertApart(List<Node> nodes)
    {
        // Starting j after i compares each pair once and never a node with itself.
        for (var i = 0; i < nodes.Count; i++)
        for (var j = i + 1; j < nodes.Count; j++)
        {
            var (a, b) = (nodes[i].WorldRect, nodes[j].WorldRect);
            // Rectangles overlap only if they do so on both axes by more than half a unit. With a
            // spanning 0 to 100 and b starting at 100, 100 < 99.5 is false, so touching neighbours
            // pass; b starting at 99 would count as overlapping on that axis.
            var overlap = a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;
            Assert.False(overlap, $"{nodes[i].Name} {a} overlaps {nodes[j].Name} {b}");
        }
    }
}
