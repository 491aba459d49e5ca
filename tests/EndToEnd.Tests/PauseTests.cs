/*
 * Plays rounds in a running game: keys and pointer presses go in through GameSession, and nodes,
 * texts and clocks come back through DriverClient. Each test seeds its own data folder, starts a
 * session on it, waits three frames before the first press and ends by requiring Quit to return 0.
 * That time stands still is shown by noting the countdown text or the world clock, waiting a
 * second or more and comparing for equality. The steps build on the screen left by the ones before
 * them, so neither their order nor the waits between them can be changed freely.
 */
using System.Text.Json.Nodes;
using static MindMint.EndToEnd.Tests.Support.RoundPlay;

namespace MindMint.EndToEnd.Tests;

/// <summary>Rounds that are fair to the player in the real window: the pause (keys, button, focus), time standing still
/// under ads and the guide, and a counter that shows this round's envelopes.</summary>
[Collection(OneAtATimeCollection.Name)]
public sealed class PauseTests
{
    /// <summary>
    /// The order matters to the key test: a game's index decides which key pauses it and which
    /// resumes it.
    /// </summary>
    private static readonly string[] Games =
        { "AttentionGame", "MemoryGame", "NumberGame", "LogicGame", "ImageAttentionGame", "GradientMemoryGame", "RhythmGame" };

    /// <summary>
    /// With neither network filling, no ad comes up to hold the clock, so a pause seen in a test
    /// comes from what the test itself did.
    /// </summary>
    private static readonly string[] NoAds = { "--ad-fill-admob", "0", "--ad-fill-video", "0" };

    /// <summary>
    /// Both values come from one reply, so they describe the same moment. Callers compare the world
    /// clock exactly, without a tolerance: a clock that stands must return the identical number.
    /// </summary>
    private static (bool Paused, double World) Time(DriverClient driver)
    {
        var t = driver.Ok("time");
        return (t["paused"]!.GetValue<bool>(), t["worldNow"]!.GetValue<double>());
    }

    /// <summary>Presses a game's button on the games screen, sliding the screen in first unless it is in view.</summary>
    private static string Open(GameSession session, string name)
    {
        var driver = session.Driver;
        var screen = driver.Node(GameSession.GamesScreen);
        // In view means active and less than 0.5 from x = 0: at 0.3 the button is pressed
        // directly, at 0.5 or on an inactive screen StartGameFromPanel does the whole way. After a
        // round closed by its home button the screen may still be in view, which is the direct
        // case.
        if (!(Active(screen) && Math.Abs(screen["rect"]!["x"]!.GetValue<float>()) < 0.5f)) return session.StartGameFromPanel(name);
        var path = GameSession.UiRoot + "/" + name;
        session.Press(GameSession.GamesScreen + "/" + name);
        // This waits only until the game's node exists, not until its board can be played; callers
        // add their own wait.
        Assert.True(driver.WaitUntil(() => driver.TryNode(path) != null), $"'{name}' did not start" + session.Game.Describe());
        return path;
    }

    /// <summary>Every pixel of the window's canvas outside the pause window (and its shadow) is the pause cover's
    /// colour: nothing of the board shows.</summary>
    private static void AssertBoardHidden(GameSession session, string game)
    {
        // The colours come from the captured window and the rectangles from the driver, so the
        // check relies on both using the same pixel coordinates.
        var pixels = session.X.Capture(session.Window);
        var cover = session.Driver.Node(game + "/PausePanel")["screenRect"]!;
        var window = session.Driver.Node(game + "/PausePanel/window")["screenRect"]!;
        float F(JsonNode r, string k) => r[k]!.GetValue<float>();
        var seen = 0;
        // Sampling starts 2 pixels inside the cover's edges and takes every 7th pixel both ways,
        // about one in 49, which keeps the loop short yet leaves no room for a card to slip
        // through.
        for (var x = (int)F(cover, "x") + 2; x < F(cover, "x") + F(cover, "w") - 2; x += 7)
            for (var y = (int)F(cover, "y") + 2; y < F(cover, "y") + F(cover, "h") - 2; y += 7)
            {
                // The pause window's rectangle is widened by 40 pixels on each side, because its
                // shadow blends with the cover and would fail the colour test.
                const int margin = 40;
                if (x > F(window, "x") - margin && x < F(window, "x") + F(window, "w") + margin &&
                    y > F(window, "y") - margin && y < F(window, "y") + F(window, "h") + margin) continue;
                var (r, g, b) = pixels[x, y];
                // The cover is #1C1436, and each channel may be off by 3: red passes from 0x19 to
                // 0x1F.
                Assert.True(Math.Abs(r - 0x1C) <= 3 && Math.Abs(g - 0x14) <= 3 && Math.Abs(b - 0x36) <= 3,
                    $"{game}: pixel ({x}, {y}) is #{r:X2}{g:X2}{b:X2}, not the pause cover");
                seen++;
            }
        // Guards against an empty pass: if the cover's rectangle were tiny or lay wholly behind
        // the window, the loop would compare nothing and find no fault.
        Assert.True(seen > 500, $"only {seen} pixels of the cover were looked at");
    }

    [Fact]
    public void Esc_and_P_pause_and_resume_every_game_the_countdown_stands_and_the_board_is_hidden()
    {
        // Two values per game, for example MemoryGame = 1 and MemoryGameTIP = 1: the first opens
        // the game on the games screen, the second lets the round begin without its guide.
        using var data = new DataFolderSeed("pause").SetInt(Games.SelectMany(g => new[] { (g, 1), (g + "TIP", 1) }).ToArray());
        using var session = GameSession.Start(data.Args.Concat(NoAds));
        var driver = session.Driver;
        driver.WaitFrames(3);
        for (var i = 0; i < Games.Length; i++)
        {
            var game = Open(session, Games[i]);
            driver.WaitSeconds(1.2);
            // Each key both pauses and resumes, taking turns from game to game.
            var (pauseKey, resumeKey) = i % 2 == 0 ? ("p", "Escape") : ("Escape", "p");
            session.X.Key(session.Window, pauseKey);
            Assert.True(driver.WaitUntil(() => driver.Shown(game + "/PausePanel")), $"{pauseKey} did not pause {game}");
            // The countdown text changes only once a second, so the 1.5 s wait below is long
            // enough for a running countdown to show itself; the world clock would betray even a
            // single frame.
            var clock = driver.Text(game + "/TimeText");
            var (paused, world) = Time(driver);
            Assert.True(paused, $"{game}: the driver does not report the pause");
            driver.WaitSeconds(1.5);
            Assert.Equal(clock, driver.Text(game + "/TimeText"));
            Assert.Equal(world, Time(driver).World);
            AssertBoardHidden(session, game);

            session.X.Key(session.Window, resumeKey);
            Assert.True(driver.WaitUntil(() => !driver.Shown(game + "/PausePanel")), $"{resumeKey} did not resume {game}");
            // Longer than one second, so a resumed countdown must show a different text.
            driver.WaitSeconds(1.2);
            Assert.NotEqual(clock, driver.Text(game + "/TimeText"));
            Assert.False(Time(driver).Paused);

            // The top bar's button pauses too, and the pause's End round ends the round.
            session.Press(game + "/PauseBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(game + "/PausePanel")), $"the pause button did not pause {game}");
            session.Press(game + "/PausePanel/window/EndRoundBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(game + "/ResultPanel")), $"End round did not end {game}");
            // The result must replace the pause window, not come up beneath it.
            Assert.False(driver.Shown(game + "/PausePanel"));
            // Lets the result window finish popping in, so that the real pointer meets the button
            // where the driver says it is.
            driver.WaitSeconds(0.6);
            session.Press(game + "/ResultPanel/window/HomeBtn");
            // Waits for the node to be gone, not just hidden: the next turn of the loop presses a
            // button on the games screen behind it.
            Assert.True(driver.WaitUntil(() => driver.TryNode(game) == null), $"home did not close {game}");
        }
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void Another_window_taking_the_keyboard_pauses_the_round()
    {
        // Only the guide's flag is needed, as the main panel's start button opens this game
        // without the games screen.
        using var data = new DataFolderSeed("focus").SetInt(("AttentionGameTIP", 1));
        using var session = GameSession.Start(data.Args.Concat(NoAds));
        var driver = session.Driver;
        driver.WaitFrames(3);
        session.Press("MainScene/MainPanel/StartBtn");
        const string game = GameSession.UiRoot + "/AttentionGame";
        Assert.True(driver.WaitUntil(() => driver.TryNode(game) != null));
        session.X.Key(session.Window, "m"); // the player works in the game's window (sound off, and on below)
        driver.WaitSeconds(0.5);
        // Shows that the round was not paused already; otherwise the wait after the change of
        // focus would pass for the wrong reason.
        Assert.False(driver.Shown(game + "/PausePanel"));

        session.X.FocusAnotherWindow();
        Assert.True(driver.WaitUntil(() => driver.Shown(game + "/PausePanel")), "the round ran on behind another window");
        var clock = driver.Text(game + "/TimeText");
        driver.WaitSeconds(1.2);
        Assert.Equal(clock, driver.Text(game + "/TimeText"));

        session.X.Key(session.Window, "m"); // back in the game: the pause waits for the player
        // Time for a wrong resume to show: neither the returning focus nor a key other than the
        // pause keys may end the pause.
        driver.WaitSeconds(0.3);
        Assert.True(driver.Shown(game + "/PausePanel"));
        session.X.Key(session.Window, "p");
        Assert.True(driver.WaitUntil(() => !driver.Shown(game + "/PausePanel")));
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void Ads_hold_the_game_beneath_them_and_Play_again_counts_this_round_s_envelopes_from_zero()
    {
        using var data = new DataFolderSeed("held").SetInt(("AttentionGameTIP", 1));
        // Interstitials and rewarded videos from the first network fill here, with short running
        // times so that the test can sit them out.
        using var session = GameSession.Start(data.Args.Concat(new[] { "--ad-fill-admob", "1", "--ad-video-seconds", "2", "--ad-close-seconds", "1" }));
        var driver = session.Driver;
        driver.WaitFrames(3);
        const string game = GameSession.UiRoot + "/AttentionGame";
        // The final check is on the difference, so the test need not know what a fresh folder
        // starts with.
        var before = BalanceOf(driver);

        session.Press("MainScene/MainPanel/StartBtn");
        Assert.True(driver.WaitUntil(() => driver.TryNode(game) != null));
        driver.WaitSeconds(1.2);
        var earned = PlayPair(session, game);
        Assert.Equal("10 $", driver.Text(game + "/CashText"));
        session.Press(game + "/EndBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(game + "/ResultPanel")));
        driver.WaitSeconds(0.6);

        // Play again with an interstitial loaded: the new round waits under the ad, its countdown at the top.
        session.Press(game + "/ResultPanel/window/ReplayBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown("AdStage/AdMobInterstitial")), "no interstitial after Play again");
        // Taken once the ad is up, so the comparison after 1.5 s covers only time spent under it.
        var world = Time(driver).World;
        driver.WaitSeconds(1.5);
        // 01:05 is the full countdown; losing even one second under the ad would show 01:04.
        Assert.Equal("01:05", driver.Text(game + "/TimeText"));
        Assert.Equal((true, world), Time(driver));
        // The round before ended on 10 $, so a counter carried over would still show it here.
        Assert.Equal("0 $", driver.Text(game + "/CashText"));
        session.SitOutAds();
        // Waits for the first step of the countdown, 01:05 to 01:04, which also shows that the
        // round starts from the top and not from wherever it would have run to under the ad.
        Assert.True(driver.WaitUntil(() => driver.Text(game + "/TimeText") == "01:04"), "the round did not start after the ad");

        driver.WaitSeconds(1.2);
        // The sum is now 20 over both rounds, while the counter and the result must show 10, the
        // second round's share alone.
        earned += PlayPair(session, game);
        Assert.Equal("10 $", driver.Text(game + "/CashText"));
        session.Press(game + "/EndBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(game + "/ResultPanel")));
        Assert.Equal("10", driver.Text(game + "/ResultPanel/window/CashText"));
        driver.WaitSeconds(0.6);
        session.Press(game + "/ResultPanel/window/HomeBtn");
        Assert.True(driver.WaitUntil(() => driver.TryNode(game) == null));
        session.SitOutAds();
        // The balance adds up across rounds where the counter does not: a start of 50000 must end
        // at 50020. The longer wait gives the balance time to arrive after the ad.
        Assert.True(driver.WaitUntil(() => BalanceOf(driver) == before + earned, frames: 200),
            $"the balance is {BalanceOf(driver)}, not {before} + {earned}");

        // A rewarded video over the main screen holds the main screen's timers.
        session.Press("MainScene/MainPanel/WheelBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(GameSession.UiRoot + "/PrizePanel")));
        driver.WaitSeconds(0.5);
        session.Press(GameSession.UiRoot + "/PrizePanel/window/Board/SpinBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown("AdStage/AdMobRewarded")), "the wheel did not ask for a video");
        world = Time(driver).World;
        driver.WaitSeconds(1.0);
        // One reply supplies the pause, the clock and the holders, so all three belong to the same
        // moment; the name in heldBy ties the standstill to the video.
        var held = driver.Ok("time");
        Assert.Equal((true, world), (held["paused"]!.GetValue<bool>(), held["worldNow"]!.GetValue<double>()));
        Assert.Contains("AdStage/AdMobRewarded", held["heldBy"]!.AsArray().Select(h => h!.GetValue<string>()));
        session.SitOutAds();
        Assert.True(driver.WaitUntil(() => !Time(driver).Paused));
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void Play_again_during_the_last_judgement_leaves_the_new_round_at_its_first_board()
    {
        using var data = new DataFolderSeed("judged").SetInt(("AttentionGameTIP", 1));
        // A quarter of the speed, so that End and Play again both come within the 0.7 s judgement of the last pair.
        using var session = GameSession.Start(data.Args.Concat(NoAds).Concat(new[] { "--time-scale", "0.25" }));
        var driver = session.Driver;
        driver.WaitFrames(3);
        const string game = GameSession.UiRoot + "/AttentionGame";
        session.Press("MainScene/MainPanel/StartBtn");
        Assert.True(driver.WaitUntil(() => driver.TryNode(game) != null));
        driver.WaitSeconds(1.2);
        var cards = Items(driver, game + "/Board").Select(c => c.Item).Where(Active).ToList();
        // Single throws unless exactly one name occurs twice, so a board without its one pair
        // fails here and not further down.
        foreach (var card in cards.GroupBy(c => c["name"]!.GetValue<string>()).Single(g => g.Count() == 2))
            session.Press(card);
        session.Press(game + "/EndBtn");
        driver.WaitFrames(3);
        // Fired through the driver, not the pointer: waiting for the result window to pop in could
        // use up the 0.7 s in which the old judgement is still pending.
        var replay = driver.Ok("click", new JsonObject { ["path"] = game + "/ResultPanel/window/ReplayBtn" });
        Assert.True(replay["fired"]!.GetValue<bool>(), replay.ToJsonString());
        var started = driver.Now();
        driver.WaitFrames(3);
        // Paths are sorted, so two readings are equal when the same cards are active, whatever
        // order the driver lists them in.
        string[] Board() => Items(driver, game + "/Board").Select(c => c.Item).Where(Active).Select(PathOf).Order().ToArray();
        var first = Board();
        Assert.Equal(6, first.Length);

        driver.WaitSeconds(1.0); // the old round's judgement would have dealt by now
        // Proves that the new round has outlived the judgement's 0.7 s; without it the unchanged
        // board could simply mean that too little time had passed.
        Assert.True(driver.Now() - started > 0.7);
        Assert.Equal(first, Board());
        // The pair was found in the old round, so it may neither score nor pay in the new one.
        Assert.Equal("Current: 0", driver.Text(game + "/CurrentText"));
        Assert.Equal("0 $", driver.Text(game + "/CashText"));
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void A_first_memory_game_shows_every_face_for_four_seconds_after_Got_it()
    {
        // The game is unlocked but its guide flag is not set, so the guide comes up first.
        using var data = new DataFolderSeed("preview").Unlock("MemoryGame");
        using var session = GameSession.Start(data.Args.Concat(NoAds));
        var driver = session.Driver;
        driver.WaitFrames(3);
        var game = session.StartGameFromPanel("MemoryGame");
        Assert.True(driver.WaitUntil(() => driver.Shown(game + "/Guide")));
        // If the preview ran on under the guide, 4 s less these 2.5 s would leave 1.5 s after
        // closing, far below the 3.9 s asked for at the end.
        driver.WaitSeconds(2.5); // reading the guide
        // One flag per card, true while its Mask is active. Callers also ask for six cards,
        // because All is true for an empty array and would pass before the board is dealt.
        bool[] Covered() => Items(driver, game + "/Board")
            .Select(c => Active(c.Below.Single(n => n["name"]!.GetValue<string>() == "Mask"))).ToArray();
        session.Press(game + "/Guide/window/OkBtn");
        Assert.True(driver.WaitUntil(() => !driver.Shown(game + "/Guide")));
        var closed = Time(driver).World;
        Assert.True(driver.WaitUntil(() => Covered() is { Length: 6 } c && c.All(x => !x)), "the cards did not show their faces");
        Assert.True(driver.WaitUntil(() => Covered() is { Length: 6 } c && c.All(x => x), frames: 420), "the cards did not turn");
        // The start is read just after the guide is seen to close and the end when the last mask
        // is seen, so the upper bound leaves 0.8 s for dealing, turning and polling.
        Assert.InRange(Time(driver).World - closed, 3.9, 4.8);
        Assert.Equal(0, session.Quit());
    }

    /// <summary>Taps the attention board's pair with the real pointer and waits for the next board; returns its 10 $.</summary>
    private static int PlayPair(GameSession session, string game)
    {
        // The 10 returned is a constant, not read from the counter; callers check the counter
        // themselves.
        var driver = session.Driver;
        var cards = Items(driver, game + "/Board").Select(c => c.Item).Where(Active).ToList();
        var pair = cards.GroupBy(c => c["name"]!.GetValue<string>()).Single(g => g.Count() == 2).ToList();
        foreach (var card in pair)
        {
            session.Press(card);
            driver.WaitFrames(5);
        }
        // Outlasts the 0.7 s judgement, so the next board has been dealt when the caller goes on.
        driver.WaitSeconds(1.5);
        return 10;
    }
}
