using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>The game played from the keyboard alone in the real window: X key events only, no pointer event at all.</summary>
[Collection(GameBinaryCollection.Name)]
public sealed class KeyboardTests
{
    private static readonly string[] NoAds = { "--ad-fill-admob", "0", "--ad-fill-video", "0" };

    /// <summary>The paths of the nodes the driver reports focused (at most one).</summary>
    private static string[] Focused(DriverClient driver) =>
        driver.Ok("tree", new JsonObject { ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject()).Where(n => n["focused"] is JsonValue v && v.GetValue<bool>())
            .Select(n => (string)n["path"]!).ToArray();

    /// <summary>Tabs until the focus reaches <paramref name="path"/>; fails after a whole round of the screen.</summary>
    private static void TabTo(GameSession session, string path)
    {
        for (var i = 0; i < 40; i++)
        {
            session.Driver.WaitFrames(2);
            if (Focused(session.Driver).SequenceEqual(new[] { path })) return;
            session.X.KeyOnly(session.Window, "Tab");
        }
        Assert.Fail($"Tab never reached '{path}'; focused: {string.Join(", ", Focused(session.Driver))}" + session.Game.Describe());
    }

    [Fact]
    public void Tab_and_Enter_reach_the_games_screen_a_pop_up_holds_the_focus_and_gives_it_back_and_number_keys_answer()
    {
        using var data = new DataFolderSeed("keys").SetInt(("LogicGame", 1), ("LogicGameTIP", 1));
        using var session = GameSession.Start(data.Args.Concat(NoAds));
        var driver = session.Driver;
        driver.WaitFrames(3);
        Assert.Empty(Focused(driver)); // no ring before a key

        session.X.KeyOnly(session.Window, "Tab");
        Assert.True(driver.WaitUntil(() => Focused(driver).Length == 1), "the first key shows no focus" + session.Game.Describe());
        Assert.True(driver.Shown("FocusRing"));
        TabTo(session, GameSession.GamesButton);
        session.X.KeyOnly(session.Window, "Return");
        Assert.True(driver.WaitUntil(() => Math.Abs(driver.Node(GameSession.GamesScreen)["rect"]!["x"]!.GetValue<float>()) < 0.5f),
            "Enter did not open the games screen" + session.Game.Describe());

        // A locked game: its unlock window holds the focus, Esc closes it and the focus comes back to the game.
        var memory = GameSession.GamesScreen + "/MemoryGame";
        TabTo(session, memory);
        session.X.KeyOnly(session.Window, "space");
        const string unlock = GameSession.UiRoot + "/MiniGameUnlockWindow";
        Assert.True(driver.WaitUntil(() => driver.TryNode(unlock) != null), "Space did not press the locked game" + session.Game.Describe());
        driver.WaitSeconds(0.6);
        session.X.KeyOnly(session.Window, "Tab");
        Assert.True(driver.WaitUntil(() => Focused(driver).SingleOrDefault()?.StartsWith(unlock + "/") == true),
            $"the focus is not in the unlock window: {string.Join(", ", Focused(driver))}");
        session.X.KeyOnly(session.Window, "Escape");
        Assert.True(driver.WaitUntil(() => driver.TryNode(unlock) == null), "Esc did not close the unlock window");
        Assert.True(driver.WaitUntil(() => Focused(driver).SequenceEqual(new[] { memory })), "the focus did not come back to the game");

        // An unlocked game answered with its number keys.
        TabTo(session, GameSession.GamesScreen + "/LogicGame");
        session.X.KeyOnly(session.Window, "Return");
        const string logic = GameSession.UiRoot + "/LogicGame";
        Assert.True(driver.WaitUntil(() => driver.TryNode(logic) != null), "Enter did not start the logic game");
        driver.WaitSeconds(1.0);
        int Marks() => driver.Ok("tree", new JsonObject { ["root"] = logic })["nodes"]!.AsArray()
            .Count(n => (string)n!["name"]! is "RightMark" or "ErrorMark");
        for (var i = 0; i < 3; i++)
        {
            var before = Marks();
            session.X.KeyOnly(session.Window, i % 2 == 0 ? "1" : "2");
            Assert.True(driver.WaitUntil(() => Marks() > before), $"number key {(i % 2 == 0 ? 1 : 2)} did not answer" + session.Game.Describe());
            driver.WaitSeconds(1.0);
        }
        Assert.Equal(0, session.Quit());
    }
}
