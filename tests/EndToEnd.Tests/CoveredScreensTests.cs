/*
 * Compares normal drawing with drawing that skips nothing, on a table of named screens. The table
 * pairs a name with an optional stored setting and the steps that reach the screen; the test
 * writes the setting, starts the game, runs the steps and takes both screenshots in one batch.
 * Several entries stop in the middle of an animation, where what covers what is still changing. To
 * cover another screen, add an entry to the table, and the theory picks it up.
 */
using System.Text.Json.Nodes;
using MindMint.Game;

namespace MindMint.EndToEnd.Tests;

/// <summary>
/// Every screen of the real game drawn twice in the same frame, once as usual (leaving out what an opaque picture hides)
/// and once drawing everything: not one pixel may differ.
/// </summary>
[Collection(VisitsCollection.Name)]
public sealed class CoveredScreensTests
{
    private const string Game = "MainScene/StaticCanvas/AttentionGame";

    /// <summary>One line per screen: a setting to start with (or none), and the steps that reach it.</summary>
    private static readonly Dictionary<string, (string? Key, int Value, Action<DriverClient> Reach)> Screens = new()
    {
        ["main"] = (null, 0, d => d.WaitFrames(40)),
        ["rate prompt"] = ("MainPanel", 4, d => Shown(d, "MainScene/MainPanel/RatePrompt")),
        ["games screen sliding in"] = (null, 0, d => { OpenGames(d); d.WaitSeconds(0.1); }),
        ["games screen"] = (null, 0, d => { OpenGames(d); d.WaitSeconds(1.5); }),
        ["prize wheel"] = (null, 0, d =>
        {
            d.WaitFrames(10);
            d.Ok("click", new JsonObject { ["path"] = "MainScene/MainPanel/WheelBtn" });
            Shown(d, "MainScene/StaticCanvas/PrizePanel");
            // Short on purpose, to catch the panel soon after it opens; a longer wait would test
            // only its settled state.
            d.WaitSeconds(0.2);
        }),
        ["guide"] = (null, 0, d => { OpenGame(d); d.WaitSeconds(0.15); }),
        ["board popping in"] = (null, 0, d => { OpenBoard(d); d.WaitSeconds(0.1); }),
        ["board"] = (null, 0, d => { OpenBoard(d); d.WaitSeconds(1.5); }),
        ["pause"] = (null, 0, d =>
        {
            OpenBoard(d);
            // Lets the board settle before the button is clicked, so that the pause panel is the
            // part still in motion.
            d.WaitSeconds(1.0);
            d.Ok("click", new JsonObject { ["path"] = Game + "/PauseBtn" });
            Shown(d, Game + "/PausePanel");
            d.WaitSeconds(0.2);
        }),
        ["result panel"] = (null, 0, d =>
        {
            OpenBoard(d);
            d.WaitSeconds(1.0);
            d.Ok("click", new JsonObject { ["path"] = Game + "/EndBtn" });
            Shown(d, Game + "/ResultPanel");
            d.WaitSeconds(0.2);
        }),
    };

    /// <summary>
    /// Runs after the field initialisers, so the table already exists, and before ScreenNames can
    /// read it. The name serves as settings key, button name and screen node, and storing 1 under
    /// it unlocks the game.
    /// </summary>
    static CoveredScreensTests()
    {
        // A board of every other game, unlocked in the store and opened from the games screen.
        foreach (var game in new[] { "MemoryGame", "NumberGame", "LogicGame", "GradientMemoryGame", "RhythmGame", "ImageAttentionGame" })
            Screens[game + " board"] = (game, 1, d =>
            {
                OpenGames(d);
                // The games screen slides in first, and the button is clicked only after it has
                // had time to arrive.
                d.WaitSeconds(1.2);
                d.Ok("click", new JsonObject { ["path"] = "MainScene/LevelPanel/" + game });
                CloseGuide(d, "MainScene/StaticCanvas/" + game);
                d.WaitSeconds(1.5);
            });
    }

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    /// <summary>
    /// A node that does not exist yet counts as not shown, so this can be called before the screen
    /// has been created.
    /// </summary>
    private static void Shown(DriverClient driver, string path) =>
        Assert.True(driver.WaitUntil(() => driver.TryNode(path) is { } n && n["activeInHierarchy"]!.GetValue<bool>()), $"{path} did not show");

    private static void OpenGames(DriverClient driver)
    {
        driver.WaitFrames(10);
        driver.Ok("click", new JsonObject { ["path"] = "MainScene/MainPanel/GamesBtn" });
    }

    private static void OpenGame(DriverClient driver)
    {
        driver.WaitFrames(10);
        driver.Ok("click", new JsonObject { ["path"] = "MainScene/MainPanel/StartBtn" });
        Shown(driver, Game + "/Guide");
    }

    private static void OpenBoard(DriverClient driver)
    {
        OpenGame(driver);
        CloseGuide(driver, Game);
    }

    /// <summary>
    /// Waits for the guide to appear before closing it. Closed means present but inactive: a guide
    /// removed from the tree would not satisfy the last check, and the wait would fail.
    /// </summary>
    private static void CloseGuide(DriverClient driver, string game)
    {
        Shown(driver, game + "/Guide");
        driver.WaitSeconds(0.5);
        driver.Ok("click", new JsonObject { ["path"] = game + "/Guide/window/OkBtn" });
        Assert.True(driver.WaitUntil(() => driver.TryNode(game + "/Guide") is { } n && !n["activeInHierarchy"]!.GetValue<bool>()),
            $"the guide of {game} did not close");
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Leaving_out_covered_nodes_changes_no_pixel(string screen)
    {
        var (key, value, reach) = Screens[screen];
        var dataDir = Path.Combine(Path.GetTempPath(), "mindmint-e2e-covered-" + Guid.NewGuid().ToString("N"));
        // Placed inside the data folder, so one delete at the end removes the pictures too.
        var shots = Path.Combine(dataDir, "shots");
        try
        {
            if (key != null)
            {
                // The store is closed at the end of this block, before the game opens the same
                // folder, so the setting is there to be read at the start.
                using var store = GameStore.Open(dataDir);
                store.SetInt(key, value);
            }
            using var session = GameSession.Start(new[] { "--data-dir", dataDir, "--seed", "5" });
            reach(session.Driver);

            string shown = Path.Combine(shots, "shown.png"), everything = Path.Combine(shots, "everything.png");
            // Both requests must go out together to be answered from the same frame. Sent one
            // after the other, an animation could move between them and produce differences that
            // have nothing to do with covered nodes.
            var answers = session.Driver.SendTogether(
                ("screenshot", new JsonObject { ["file"] = shown }),
                ("screenshot", new JsonObject { ["file"] = everything, ["drawCovered"] = true }));
            // Checked before loading, so a refused screenshot is reported with the game's answer
            // and not as a missing file.
            Assert.All(answers, a => Assert.True(a["ok"]?.GetValue<bool>() == true, a.ToJsonString()));

            var (a, b) = (PngPixels.Load(shown), PngPixels.Load(everything));
            // Counts the differences instead of stopping at the first, so the failure message
            // shows whether a few pixels or a whole area changed.
            var differing = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                    if (!a[x, y].Equals(b[x, y])) differing++;
            Assert.True(differing == 0, $"{differing} pixels of '{screen}' differ when covered nodes are drawn too");
            Assert.Equal(0, session.Quit());
        }
        finally
        {
            // By now the session has been disposed, as it is declared inside the try block, so the
            // game no longer uses the folder.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
