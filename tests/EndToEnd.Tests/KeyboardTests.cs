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

    [Fact]
    public void A_visit_by_keyboard_alone_unlocks_by_video_answers_pauses_ends_replays_and_goes_home_then_the_wheel_progress_and_settings()
    {
        using var data = new DataFolderSeed("keyvisit").SetInt(("NumberGameTIP", 1));
        using var session = GameSession.Start(data.Args.Concat(new[] { "--ad-fill-video", "0", "--ad-video-seconds", "1", "--ad-fill-admob", "1" }));
        var driver = session.Driver;
        driver.WaitSeconds(1.5); // the rewarded video has loaded
        void Key(string key) => session.X.KeyOnly(session.Window, key);
        bool Until(Func<bool> condition) => driver.WaitUntil(condition);

        // Games screen, then a locked game unlocked by video: the video is closed by keyboard too.
        TabTo(session, GameSession.GamesButton);
        Key("Return");
        Assert.True(Until(() => Math.Abs(driver.Node(GameSession.GamesScreen)["rect"]!["x"]!.GetValue<float>()) < 0.5f));
        TabTo(session, GameSession.GamesScreen + "/NumberGame");
        Key("Return");
        const string unlock = GameSession.UiRoot + "/MiniGameUnlockWindow";
        Assert.True(Until(() => driver.TryNode(unlock) != null));
        driver.WaitSeconds(0.6);
        TabTo(session, unlock + "/window/CostBtn");
        Key("Return");
        const string video = "AdStage/AdMobRewarded";
        Assert.True(Until(() => driver.Shown(video + "/CloseBtn")), "no video to close" + session.Game.Describe());
        TabTo(session, video + "/CloseBtn");
        Key("Return");
        const string game = GameSession.UiRoot + "/NumberGame";
        Assert.True(driver.WaitUntil(() => driver.TryNode(game) != null, frames: 400), "the unlocked game did not start" + session.Game.Describe());
        Assert.Equal(1, driver.StoredInt("NumberGame"));

        // A right answer: the tile with 1, reached with Tab.
        driver.WaitSeconds(1.0);
        var one = driver.Ok("tree", new JsonObject { ["root"] = game, ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject()).Single(n => (string)n["name"]! == "Text" && n["text"]?.GetValue<string>() == "1" && ((string)n["path"]!).Contains("/Tile"));
        TabTo(session, ((string)one["path"]!)[..((string)one["path"]!).LastIndexOf('/')]);
        Key("space");
        Assert.True(Until(() => driver.Text(game + "/CurrentText").EndsWith("1", StringComparison.Ordinal)), "the right tile did not score");

        // Pause with Esc, End round from the pause, Play again, then End round and Home.
        for (var round = 0; round < 2; round++)
        {
            Key("Escape");
            Assert.True(Until(() => driver.Shown(game + "/PausePanel")), $"Esc did not pause (round {round})" + session.Game.Describe());
            driver.WaitSeconds(0.5);
            TabTo(session, game + "/PausePanel/window/EndRoundBtn");
            Key("Return");
            Assert.True(Until(() => driver.Shown(game + "/ResultPanel")), "End round did not end the round");
            driver.WaitSeconds(0.8);
            TabTo(session, game + "/ResultPanel/window/" + (round == 0 ? "ReplayBtn" : "HomeBtn"));
            Key("Return");
            // The press may bring an interstitial: it holds the focus, and its close button is pressed by keyboard too.
            const string ad = "AdStage/AdMobInterstitial";
            if (driver.WaitUntil(() => driver.Shown(ad), frames: 60))
            {
                Assert.True(driver.WaitUntil(() => driver.Shown(ad + "/CloseBtn"), frames: 400), "the interstitial could not be closed");
                TabTo(session, ad + "/CloseBtn");
                Key("Return");
                Assert.True(Until(() => !driver.Shown(ad)), "the interstitial did not close");
            }
            if (round == 0) Assert.True(Until(() => !driver.Shown(game + "/ResultPanel")), "Play again did not start a round");
            driver.WaitSeconds(0.8);
        }
        Assert.True(Until(() => driver.TryNode(game) == null), "Home did not close the game");

        // Back on the games screen: its back button, then the wheel, the progress window and the settings (S).
        TabTo(session, GameSession.GamesScreen + "/BackBtn");
        Key("Return");
        driver.WaitSeconds(0.8);
        foreach (var (button, window) in new[] { ("WheelBtn", "PrizePanel"), ("ProgressBtn", "ProgressWindow") })
        {
            TabTo(session, "MainScene/MainPanel/" + button);
            Key("Return");
            Assert.True(Until(() => driver.Shown(GameSession.UiRoot + "/" + window)), $"{button} did not open {window}");
            driver.WaitSeconds(0.6);
            Key("Tab");
            Assert.True(Until(() => Focused(driver).SingleOrDefault()?.StartsWith(GameSession.UiRoot + "/" + window + "/") == true),
                $"the focus is not in {window}: {string.Join(", ", Focused(driver))}");
            Key("Escape");
            Assert.True(Until(() => !driver.Shown(GameSession.UiRoot + "/" + window)), $"Esc did not close {window}");
            driver.WaitSeconds(0.5);
        }
        Key("s");
        Assert.True(Until(() => driver.Shown(GameSession.UiRoot + "/SetWindow")), "S did not open the settings");
        driver.WaitSeconds(0.6);
        TabTo(session, GameSession.UiRoot + "/SetWindow/window/MotionBtn");
        Key("Return");
        Assert.True(Until(() => driver.StoredInt("ReduceMotion") == 1), "the reduce-motion row did not answer Enter");
        Assert.Equal(0, session.Quit());
    }
}