/*
 * Drives the real game window to check which games the games screen offers as open and which as
 * locked. One test starts without seeded data, the other from a data folder with a game already
 * unlocked. Both open the screen, record the buttons' sprites and lock badges, press a button and
 * then look for the node that should appear or vanish under the UI root. Because the window
 * animates, results are awaited through the driver instead of being read straight after a press.
 */
using System.Text.Json.Nodes;
using MindMint.Game;

namespace MindMint.EndToEnd.Tests;

/// <summary>The games screen in the real window: locked and unlocked games, the unlock window, starting a game.</summary>
[Collection(ScreensCollection.Name)]
public sealed class GamesScreenTests
{
    private const string UnlockWindow = GameSession.UiRoot + "/" + WindowName.MiniGameUnlock;

    /// <summary>
    /// A null node counts as inactive, so TryNode's result can be polled here before a window
    /// exists.
    /// </summary>
    private static bool Active(JsonObject? node) => node != null && node["activeInHierarchy"]!.GetValue<bool>();

    private static string Button(string game) => GameSession.GamesScreen + "/" + game;

    /// <summary>Each game button's picture and whether its lock badge shows.</summary>
    private static Dictionary<string, (string Sprite, bool Locked)> Buttons(DriverClient driver) =>
        Common.GetMiniGameNames().ToDictionary(g => g,
            g => (driver.Node(Button(g))["sprite"]!.GetValue<string>(), Active(driver.Node(Button(g) + "/lock"))));

    [Fact]
    public void On_a_fresh_install_only_attention_is_open_and_a_locked_game_asks_for_a_video()
    {
        using var session = GameSession.Start(["--language", "zh"]);
        var driver = session.Driver;
        driver.WaitFrames(3);
        Assert.False(Active(driver.Node(GameSession.GamesScreen)), "the games screen shows before it is opened");

        session.OpenGamesScreen();
        var before = Buttons(driver);
        // The fixed count keeps the loop below from passing on an empty or short list.
        Assert.Equal(7, before.Count);
        foreach (var (name, (sprite, locked)) in before)
        {
            // For AttentionGame the badge must be hidden and the sprite must not end in "_locked";
            // for the other six names both conditions flip.
            var open = name == "AttentionGame";
            Assert.True(open != locked, $"{name}: lock badge {(locked ? "shown" : "hidden")}");
            Assert.True(sprite.EndsWith("_locked") != open, $"{name} shows '{sprite}'");
        }

        session.Press(Button("NumberGame"));
        Assert.True(driver.WaitUntil(() => Active(driver.TryNode(UnlockWindow))), "no unlock window" + session.Game.Describe());
        driver.WaitSeconds(0.5); // pop-in
        Assert.Equal("game_number_cover", driver.Node(UnlockWindow + "/window/GameImage")["sprite"]!.GetValue<string>());
        Assert.Equal("观看广告解锁", driver.Node(UnlockWindow + "/window/ConditionText")["text"]!.GetValue<string>());

        session.Press(UnlockWindow + "/window/CloseBtn");
        // Closing is judged by the node leaving the tree, not by its turning inactive.
        Assert.True(driver.WaitUntil(() => driver.TryNode(UnlockWindow) == null), "the unlock window did not close");
        Assert.Equal(0, driver.StoredInt("NumberGame"));
        // Tuples compare by value, so a single changed sprite or badge after the dismissed offer
        // fails here.
        Assert.Equal(before, Buttons(driver));
        Assert.Null(driver.TryNode(GameSession.UiRoot + "/NumberGame"));

        // The open game starts from the panel.
        var game = session.StartGameFromPanel("AttentionGame");
        Assert.True(driver.WaitUntil(() => Active(driver.TryNode(game + "/Guide"))), "the attention game did not open with its guide");
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void A_game_unlocked_in_the_store_shows_open_and_starts()
    {
        // Declared before the session because using declarations are disposed in reverse order:
        // the session goes first, then the seed whose arguments it runs on.
        using var seed = new DataFolderSeed("unlocked").Unlock("MemoryGame");
        using var session = GameSession.Start(seed.Args);
        var driver = session.Driver;
        driver.WaitFrames(3);

        session.OpenGamesScreen();
        var buttons = Buttons(driver);
        Assert.Equal(("game_memory", false), buttons["MemoryGame"]);
        Assert.Equal(("game_number_locked", true), buttons["NumberGame"]);

        // Read before the game starts, so EndAndGoHome gets the balance from before the round; the
        // 0 goes with a round in which nothing is answered.
        var before = RoundPlay.BalanceOf(driver);
        session.Press(Button("MemoryGame"));
        var game = GameSession.UiRoot + "/MemoryGame";
        Assert.True(driver.WaitUntil(() => driver.TryNode(game) != null), "pressing the unlocked memory game did not start it" + session.Game.Describe());
        // Checked only once the game's node exists, when the press has taken effect.
        Assert.Null(driver.TryNode(UnlockWindow));
        session.CloseGuide(game);
        session.EndAndGoHome(game, before, 0); // home comes back to the games screen

        // Back slides the screen out of view; the Games button brings it back.
        session.Press(GameSession.GamesScreen + "/BackBtn");
        // Unlike the unlock window, this screen stays in the tree, so the wait is for it to become
        // inactive.
        Assert.True(driver.WaitUntil(() => !Active(driver.Node(GameSession.GamesScreen))), "back did not take the games screen away");
        session.OpenGamesScreen();
        Assert.Equal(0, session.Quit());
    }
}
