using System.Text.Json.Nodes;
using MiniGame;
using MindMint.EndToEnd.Tests.Support;
using static MindMint.EndToEnd.Tests.Support.RoundPlay;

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

    private static System.Numerics.Vector2 Centre(JsonObject node)
    {
        var r = node["rect"]!;
        return new(r["x"]!.GetValue<float>() + r["w"]!.GetValue<float>() / 2, r["y"]!.GetValue<float>() + r["h"]!.GetValue<float>() / 2);
    }

    /// <summary>Moves the focus to <paramref name="path"/> with the arrow keys, each step towards it along the farther
    /// axis; fails if the arrows do not get there.</summary>
    private static void ArrowTo(GameSession session, string path)
    {
        var driver = session.Driver;
        for (var i = 0; i < 24; i++)
        {
            driver.WaitFrames(2);
            var focused = Focused(driver);
            if (focused.SequenceEqual(new[] { path })) return;
            if (focused.Length == 0)
            {
                session.X.KeyOnly(session.Window, "Tab");
                continue;
            }
            var d = Centre(driver.Node(path)) - Centre(driver.Node(focused[0]));
            session.X.KeyOnly(session.Window, MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X > 0 ? "Right" : "Left" : d.Y > 0 ? "Up" : "Down");
        }
        Assert.Fail($"the arrows never reached '{path}'; focused: {string.Join(", ", Focused(driver))}" + session.Game.Describe());
    }

    /// <summary>The number a round's "Current: N" label shows.</summary>
    private static int Current(DriverClient driver, string game) =>
        int.Parse(driver.Text(game + "/CurrentText").Split(':')[^1].Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The number key a button carries on screen (its "Key/Digit" label).</summary>
    private static string KeyOf(DriverClient driver, string button) => driver.Text(button + "/Key/Digit");

    /// <summary>The games played after Number Order in the keyboard visit, each with a right answer or two found from
    /// the node report and given with the arrows and Enter/Space or the number keys the board shows.</summary>
    private static readonly (string Name, Action<GameSession, string> Play)[] OtherGames =
    {
        (MiniGame_AttentionGame.Identifier, (session, game) =>
        {
            var driver = session.Driver;
            driver.WaitSeconds(1.0); // the cards pop in
            var pair = driver.Children(game + "/Board").GroupBy(c => (string)c["name"]!).Single(g => g.Count() == 2).Select(PathOf).ToList();
            foreach (var card in pair)
            {
                ArrowTo(session, card);
                session.X.KeyOnly(session.Window, "Return");
            }
            Assert.True(driver.WaitUntil(() => Current(driver, game) == 2), "the pair pressed by keyboard did not score");
        }),
        (MiniGame_MemoryGame.Identifier, (session, game) =>
        {
            var driver = session.Driver;
            Assert.True(driver.WaitUntil(() => MemoryAndNumberRoundTests.Cards(driver, game) is { Count: 6 } c && c.All(x => x.Covered), frames: 420),
                "the cards did not turn face down after the preview");
            var pair = MemoryAndNumberRoundTests.Cards(driver, game).GroupBy(c => c.Picture).First(g => g.Count() == 2).Select(c => PathOf(c.Node)).ToList();
            foreach (var card in pair)
            {
                ArrowTo(session, card);
                session.X.KeyOnly(session.Window, "space");
                driver.WaitSeconds(0.35);
            }
            Assert.True(driver.WaitUntil(() => Current(driver, game) == 10), "the pair turned up by keyboard did not score");
        }),
        (MiniGame_LogicGame.Identifier, (session, game) =>
        {
            var driver = session.Driver;
            driver.WaitSeconds(0.5); // the frames pop in
            for (var i = 1; i <= 2; i++)
            {
                session.X.KeyOnly(session.Window, KeyOf(driver, game + (LogicRoundTests.PairMatches(driver) ? "/LeftBtn" : "/RightBtn")));
                var score = 5 * i;
                Assert.True(driver.WaitUntil(() => Current(driver, game) == score), $"answer {i} given by its number key did not score");
                driver.WaitSeconds(1.0); // the next pair
            }
        }),
        (MiniGame_GradientMemoryGame.Identifier, (session, game) =>
        {
            var driver = session.Driver;
            Assert.True(driver.WaitUntil(() => driver.Children(game + "/Board").Count == 9), "no board of 9 cells");
            foreach (var cell in GradientMemoryRoundTests.ReadFlash(driver, game + "/Board", 9))
            {
                ArrowTo(session, cell);
                session.X.KeyOnly(session.Window, "Return");
            }
            Assert.True(driver.WaitUntil(() => Current(driver, game) == 15), "the lit cells pressed by keyboard did not score");
        }),
        (MiniGme_ImageAttentionGame.Identifier, (session, game) =>
        {
            var driver = session.Driver;
            var shown = ImageAttentionRoundTests.Pictures(driver); // the first look
            for (var i = 1; i <= 2; i++)
            {
                ImageAttentionRoundTests.NextRow(session, shown);
                driver.WaitSeconds(0.5); // the cells pop in
                var row = ImageAttentionRoundTests.Row(driver);
                var cell = row.Single(c => shown.Contains(c.Picture)).Cell;
                shown = row.Select(c => c.Picture).ToArray();
                session.X.KeyOnly(session.Window, KeyOf(driver, PathOf(cell)));
                var score = 2 * i;
                Assert.True(driver.WaitUntil(() => Current(driver, game) == score), $"picture {i} given by its number key did not score");
            }
        }),
        (MiniGme_RhythmGame.Identifier, (session, game) =>
        {
            var driver = session.Driver;
            var tune = RhythmRoundTests.ReadPlayback(driver, game + "/Pads");
            for (var i = 0; i < tune.Count; i++)
            {
                session.X.KeyOnly(session.Window, KeyOf(driver, $"{game}/Pads/Pad{tune[i]}"));
                var score = 2 * (i + 1);
                Assert.True(driver.WaitUntil(() => Current(driver, game) == score), $"pad {i + 1} of {string.Join(",", tune)} given by its number key did not score");
            }
        }),
    };

    [Fact]
    public void Tab_and_Enter_reach_the_games_screen_a_pop_up_holds_the_focus_and_gives_it_back_and_number_keys_answer()
    {
        using var data = new DataFolderSeed("keys").SetInt(("LogicGame", 1), ("LogicGameTIP", 1));
        using var session = GameSession.Start(data.Args.Concat(NoAds));
        var driver = session.Driver;
        driver.WaitFrames(3);
        Assert.Empty(Focused(driver)); // no ring before a key

        // A tap let go before the next frame still counts.
        session.X.KeyTap(session.Window, "Tab");
        Assert.True(driver.WaitUntil(() => Focused(driver).Length == 1), "the first key shows no focus" + session.Game.Describe());
        Assert.True(driver.Shown("FocusRing"));
        TabTo(session, GameSession.GamesButton);
        session.X.KeyOnly(session.Window, "Return");
        Assert.True(driver.WaitUntil(() => Math.Abs(driver.Node(GameSession.GamesScreen)["rect"]!["x"]!.GetValue<float>()) < 0.5f),
            "Enter did not open the games screen" + session.Game.Describe());

        // A locked game: its unlock window holds the focus, Esc closes it and the focus comes back to the game.
        var memory = GameSession.GamesScreen + "/MemoryGame";
        TabTo(session, memory);
        session.X.KeyTap(session.Window, "space");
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
        // Number Order is to be unlocked by video; the others are open, and all but the attention game have had their guide.
        using var data = new DataFolderSeed("keyvisit").Unlock(OtherGames.Select(g => g.Name).ToArray())
            .SetInt(OtherGames.Skip(1).Select(g => (g.Name + "TIP", 1)).Append(("NumberGameTIP", 1)).ToArray());
        using var session = GameSession.Start(data.Args.Concat(new[] { "--ad-fill-video", "0", "--ad-video-seconds", "1", "--ad-fill-admob", "1", "--ad-close-seconds", "0.5", "--time-scale", "2" }));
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

        // Pause with Esc, End round from the pause, and a button of the result panel.
        void EndRound(string round, string button)
        {
            Key("Escape");
            Assert.True(Until(() => driver.Shown(round + "/PausePanel")), $"Esc did not pause {round}" + session.Game.Describe());
            driver.WaitSeconds(0.5);
            TabTo(session, round + "/PausePanel/window/EndRoundBtn");
            Key("Return");
            Assert.True(Until(() => driver.Shown(round + "/ResultPanel")), $"End round did not end {round}");
            driver.WaitSeconds(0.8);
            TabTo(session, round + "/ResultPanel/window/" + button);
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
        }

        // Play again, then End round and Home.
        for (var round = 0; round < 2; round++)
        {
            EndRound(game, round == 0 ? "ReplayBtn" : "HomeBtn");
            if (round == 0) Assert.True(Until(() => !driver.Shown(game + "/ResultPanel")), "Play again did not start a round");
            driver.WaitSeconds(0.8);
        }
        Assert.True(Until(() => driver.TryNode(game) == null), "Home did not close the game");

        // Every other game from the games screen: a right answer or two by keyboard, then End round and Home.
        foreach (var (name, play) in OtherGames)
        {
            TabTo(session, GameSession.GamesScreen + "/" + name);
            Key("Return");
            var path = GameSession.UiRoot + "/" + name;
            Assert.True(Until(() => driver.TryNode(path) != null), $"Enter did not start {name}" + session.Game.Describe());
            if (name == MiniGame_AttentionGame.Identifier)
            {
                // Its guide is still to be read: it holds the focus over the board until its button is pressed.
                Assert.True(Until(() => driver.Shown(path + "/Guide")), "the attention game opened without its guide");
                driver.WaitSeconds(0.5);
                TabTo(session, path + "/Guide/window/OkBtn");
                Key("Return");
                Assert.True(Until(() => !driver.Shown(path + "/Guide")), "Enter did not close the guide");
            }
            play(session, path);
            driver.ShotForDocs("keys_" + name); // the ring on the last answer given
            EndRound(path, "HomeBtn");
            Assert.True(Until(() => driver.TryNode(path) == null), $"Home did not close {name}");
            driver.WaitSeconds(0.8);
            // The day's workout may be done by now: its celebration holds the focus until its button is pressed.
            const string workout = GameSession.UiRoot + "/WorkoutDone";
            if (driver.WaitUntil(() => driver.Shown(workout), frames: 30))
            {
                TabTo(session, workout + "/window/OkBtn");
                Key("Return");
                Assert.True(Until(() => !driver.Shown(workout)), "Enter did not close the workout's celebration");
                driver.WaitSeconds(0.5);
            }
        }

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