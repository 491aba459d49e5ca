/*
 * Plays the ad flows in a running game and checks what the player sees, what is stored and what is
 * logged. A test seeds a data folder, starts the game on it through Open with short ad timings,
 * presses buttons by node path and polls the node tree until the expected screen appears. Balances
 * are read from the main screen's label, while ad counts and unlocks come from the stored
 * settings. The data folder is declared before the session, so the session is disposed first and
 * the game is no longer using the folder when it is cleaned up.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>The prize wheel, the daily cap, interstitials and the banner in the real window, with the simulated ad networks.</summary>
[Collection(VisitsCollection.Name)]
public sealed class AdTests
{
    private const string Balance = "MainScene/MainPanel/Content/CurrentText";
    private const string Wheel = "MainScene/StaticCanvas/PrizePanel";
    private const string Spin = Wheel + "/window/Board/SpinBtn";
    private const string Rewarded = "AdStage/AdMobRewarded";
    private const string Notice = "MainScene/StaticCanvas/AdLimitNotice";
    private const string Game = "MainScene/StaticCanvas/AttentionGame";

    /// <summary>
    /// Ads load in 0.2 s and videos last 1.5 s here, and the fixed waits in the tests are sized to
    /// these values. Raising the load time means raising the waits after opening the wheel and
    /// after a skipped video as well.
    /// </summary>
    private static readonly string[] Fast = { "--ad-load-seconds", "0.2", "--ad-video-seconds", "1.5" };

    /// <summary>
    /// Arguments go in the order data folder, fast timings, then the test's own, so a test adds
    /// options such as the fill rates without repeating the shared ones.
    /// </summary>
    private static GameSession Open(DataFolderSeed data, params string[] args) =>
        GameSession.Start(data.Args.Concat(Fast).Concat(args));

    private static double Now(DriverClient driver) => driver.Ok("time")["now"]!.GetValue<double>();

    /// <summary>
    /// Leaves the wheel open and settled with its ads given time to load. A spin pressed sooner
    /// could be refused only because no video had arrived yet.
    /// </summary>
    private static void OpenWheel(GameSession session)
    {
        var driver = session.Driver;
        driver.WaitFrames(3);
        session.Press("MainScene/MainPanel/WheelBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(Wheel)), "the wheel button did not open the wheel");
        driver.WaitSeconds(0.5); // pop-in and the first loads
    }

    /// <summary>
    /// Reads the label, not the store: "50000 $" loses its " $" and parses as 50000. Text in
    /// another shape throws, which fails the test instead of giving a wrong amount.
    /// </summary>
    private static int Money(DriverClient driver) => int.Parse(driver.Text(Balance).Replace(" $", ""), CultureInfo.InvariantCulture);

    [Fact]
    public void A_watched_video_spins_the_wheel_and_pays_the_slot_the_light_stops_on()
    {
        using var data = new DataFolderSeed("ads");
        using var session = Open(data, "--seed", "11");
        var driver = session.Driver;
        OpenWheel(session);
        driver.ShotForDocs("wheel");
        var before = Money(driver);

        session.Press(Spin);
        Assert.True(driver.WaitUntil(() => driver.Shown(Rewarded)), "no rewarded video came up");
        // The close button must still be missing while the video has only just begun, otherwise
        // the reward could be had without watching.
        Assert.False(driver.Shown(Rewarded + "/CloseBtn"));
        Assert.Equal("Simulated AdMob · test ad", driver.Text(Rewarded + "/Network"));
        driver.WaitSeconds(0.5);
        driver.ShotForDocs("rewarded");
        Assert.True(driver.WaitUntil(() => driver.Shown(Rewarded + "/CloseBtn")), "the video's close button did not appear");
        // The view is already counted when the close button appears, before it is pressed.
        Assert.Equal(1, driver.StoredInt("AdCount"));
        session.Press(Rewarded + "/CloseBtn");

        // Follow the light to the slot it stops on, then to the burst of dollar icons.
        string? last = null;
        double burst = 0;
        // Polls without pausing, because the light moves on between looks and a wait could miss
        // its last stop. The 2000 polls are only a ceiling, so a spin that never pays ends in the
        // assertion below instead of hanging.
        for (var polls = 0; polls < 2000 && burst == 0; polls++)
        {
            var nodes = driver.Ok("tree", new JsonObject { ["root"] = Wheel, ["activeOnly"] = true })["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList();
            // Slot pictures sit four levels below the wheel, and one whose colour ends in 00 is
            // taken as unlit. The amount is the name of the picture's parent, so a path ending in
            // 300/Image gives "300".
            var lit = nodes.FirstOrDefault(n => n["name"]!.GetValue<string>() == "Image" && n["depth"]!.GetValue<int>() == 4
                && !n["color"]!.GetValue<string>().EndsWith("00", StringComparison.Ordinal));
            if (lit != null) last = lit["path"]!.GetValue<string>().Split('/')[^2];
            // Checked after the lit slot is noted, so the poll that first sees the icons can still
            // update the slot.
            if (nodes.Any(n => n["name"]!.GetValue<string>() == "Dollar" && n["depth"]!.GetValue<int>() == 1)) burst = Now(driver);
        }
        Assert.True(burst > 0, "no dollar icons flew");
        Assert.NotNull(last);
        // The spin button stays disabled from the burst until the payout, which keeps a second
        // spin from starting in between.
        Assert.False(driver.Node(Spin)["interactable"]!.GetValue<bool>());
        Assert.DoesNotContain(last, new[] { "10000", "5000" });

        Assert.True(driver.WaitUntil(() => Money(driver) != before, frames: 200), "the balance did not grow");
        // The payout must follow the burst by about a second. The range leaves room for the delay
        // of polling at both ends.
        Assert.InRange(Now(driver) - burst, 0.95, 1.5);
        // The payout must match the slot the light was seen on: with 50000 before and the light on
        // 300, the label has to read 50300.
        Assert.Equal(before + int.Parse(last!, CultureInfo.InvariantCulture), Money(driver));
        Assert.True(driver.Node(Spin)["interactable"]!.GetValue<bool>());
        Assert.Contains("激励视频完成", File.ReadAllText(Path.Combine(data.DataDir, "analytics.jsonl")));
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void At_the_daily_cap_spin_shows_the_notice_and_keeps_working()
    {
        // Read once, so AdDay and AdDate describe the same day even if midnight passes while the
        // folder is being seeded.
        var today = DateTime.Now;
        // AdDate packs the day into one number as year * 10000 + month * 100 + day, so the ninth
        // day of the fourth month adds 409 to the year's part. With both day values set to today,
        // the stored count of 100 still applies.
        using var data = new DataFolderSeed("cap").SetInt(("AdCount", 100), ("AdDay", today.Day), ("AdDate", today.Year * 10000 + today.Month * 100 + today.Day));
        using var session = Open(data);
        var driver = session.Driver;
        OpenWheel(session);
        // The second press proves that closing the notice leaves the button usable and that the
        // cap still holds.
        for (var press = 0; press < 2; press++)
        {
            session.Press(Spin);
            Assert.True(driver.WaitUntil(() => driver.Shown(Notice)), $"press {press + 1}: no ad-limit notice");
            Assert.False(driver.Shown(Rewarded));
            driver.WaitFrames(10);
            session.Press(Notice + "/window/OkBtn");
            Assert.True(driver.WaitUntil(() => !driver.Shown(Notice)));
        }
        // Refused presses must not be counted as views.
        Assert.Equal(100, driver.StoredInt("AdCount"));
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void With_no_fill_on_either_network_spin_is_refused_at_once_and_the_wheel_stays_idle()
    {
        using var data = new DataFolderSeed("ads");
        // A fill rate of 0 on both networks leaves the spin with no video to fall back on.
        using var session = Open(data, "--ad-fill-admob", "0", "--ad-fill-video", "0");
        var driver = session.Driver;
        OpenWheel(session);
        var before = Money(driver);
        for (var press = 1; press <= 2; press++)
        {
            session.Press(Spin);
            // The log keeps earlier refusals, so the expected count grows with the presses: 1
            // after the first, 2 after the second.
            Assert.True(driver.WaitUntil(() => Refusals(driver) == press, frames: 60), $"press {press} was not refused");
        }
        // Longer than the 0.2 s load time, so a video that came up late would be caught by the
        // next check.
        driver.WaitSeconds(1);
        Assert.False(driver.Shown(Rewarded));
        Assert.True(driver.Node(Spin)["interactable"]!.GetValue<bool>());
        Assert.Equal(before, Money(driver));
        Assert.Equal(0, session.Quit());
    }

    /// <summary>
    /// Counts exact matches of the whole message among the log lines returned, so rewording that
    /// message in the game breaks the refusal test.
    /// </summary>
    private static int Refusals(DriverClient driver) => driver.Ok("log", new JsonObject { ["count"] = 500 })["lines"]!.AsArray()
        .Count(l => l!["text"]!.GetValue<string>() == "no rewarded video is available on either network");

    [Fact]
    public void Replay_and_home_show_an_interstitial_and_the_banner_shows_only_while_the_game_runs()
    {
        using var data = new DataFolderSeed("ads");
        // A shorter wait than the default 2 s before an interstitial can be closed.
        using var session = Open(data, "--ad-close-seconds", "1");
        var driver = session.Driver;
        driver.WaitSeconds(0.5);
        session.Press("MainScene/MainPanel/StartBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(Game + "/Guide")), "the attention game did not open");
        Assert.True(driver.WaitUntil(() => driver.Shown("AdStage/Banner")), "no banner in the attention game");
        Assert.Equal(0, driver.Node("AdStage/Banner")["rect"]!["y"]!.GetValue<float>());
        session.Press(Game + "/Guide/window/OkBtn");
        Assert.True(driver.WaitUntil(() => !driver.Shown(Game + "/Guide")));

        // Replay has to come first: it keeps the game open for another round, while home removes
        // the game from the tree.
        foreach (var button in new[] { "ReplayBtn", "HomeBtn" })
        {
            session.Press(Game + "/EndBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(Game + "/ResultPanel")), "the result panel did not show");
            driver.WaitSeconds(0.6);
            session.Press(Game + "/ResultPanel/window/" + button);
            const string ad = "AdStage/AdMobInterstitial";
            Assert.True(driver.WaitUntil(() => driver.Shown(ad)), $"{button}: no interstitial");
            var shown = Now(driver);
            Assert.True(driver.WaitUntil(() => driver.Shown(ad + "/CloseBtn"), frames: 200), $"{button}: the interstitial could not be closed");
            // The close wait is set to 1 s, and the range allows for polling. An ignored option
            // would give the default 2 s and fall outside the upper limit of 1.7.
            Assert.InRange(Now(driver) - shown, 0.8, 1.7);
            session.Press(ad + "/CloseBtn");
            Assert.True(driver.WaitUntil(() => !driver.Shown(ad)));
            if (button == "ReplayBtn")
            {
                // A new round runs on the same copy.
                Assert.False(driver.Shown(Game + "/ResultPanel"));
                var time = driver.Text(Game + "/TimeText");
                Assert.True(driver.WaitUntil(() => driver.Text(Game + "/TimeText") != time, frames: 120), "the new round's clock does not run");
                Assert.True(driver.Shown("AdStage/Banner"));
            }
        }
        Assert.True(driver.WaitUntil(() => driver.TryNode(Game) == null), "home did not close the game");
        Assert.False(driver.Shown("AdStage/Banner"));
        var analytics = File.ReadAllLines(Path.Combine(data.DataDir, "analytics.jsonl"));
        // One line for each of the two interstitials closed above. The file is read while the game
        // is still running, so the lines must be written by then, not at exit.
        Assert.Equal(2, analytics.Count(l => l.Contains("\"插屏完成\"", StringComparison.Ordinal)));
        Assert.Equal(0, session.Quit());
    }

    private const string UnlockWindow = GameSession.UiRoot + "/MiniGameUnlockWindow";

    private static bool Locked(DriverClient driver, string game) => driver.Shown(GameSession.GamesScreen + "/" + game + "/lock");

    /// <summary>
    /// Opens the unlock window from the games screen and asks for the video. The window stays open
    /// afterwards, so a second try presses CostBtn directly.
    /// </summary>
    private static void PressCost(GameSession session, string game)
    {
        var driver = session.Driver;
        session.Press(GameSession.GamesScreen + "/" + game);
        Assert.True(driver.WaitUntil(() => driver.Shown(UnlockWindow)), $"{game}: no unlock window");
        driver.WaitSeconds(0.5); // pop-in
        session.Press(UnlockWindow + "/window/CostBtn");
    }

    [Fact]
    public void A_watched_video_unlocks_a_game_which_starts_after_its_unlock_moment_and_a_skipped_one_unlocks_nothing()
    {
        using var data = new DataFolderSeed("unlock");
        // With nothing from the first network, the request has to fall through to the second,
        // whose videos have the skip button this test needs.
        using var session = Open(data, "--ad-fill-admob", "0");
        var driver = session.Driver;
        driver.WaitSeconds(0.5);
        session.OpenGamesScreen();

        // Only the second network has videos: skip one.
        const string video = "AdStage/VideoAds_rewardedVideo";
        PressCost(session, "NumberGame");
        Assert.True(driver.WaitUntil(() => driver.Shown(video)), "no video came up");
        Assert.Equal("Simulated video network · test ad", driver.Text(video + "/Network"));
        session.Press(video + "/SkipBtn");
        Assert.True(driver.WaitUntil(() => !driver.Shown(video)));
        driver.WaitSeconds(0.6);
        // The game's name is both its node name and its settings key, where 0 means locked and 1
        // means unlocked.
        Assert.Equal(0, driver.StoredInt("NumberGame"));
        Assert.True(driver.Shown(UnlockWindow), "the window closed after a skipped video");
        Assert.True(Locked(driver, "NumberGame"));

        // Watch the next one to its end.
        driver.WaitSeconds(0.3); // the placement loads again
        session.Press(UnlockWindow + "/window/CostBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(video + "/CloseBtn"), frames: 300), "the video could not be closed");
        session.Press(video + "/CloseBtn");
        // The unlock has a moment of its own, then the window goes and the game starts by itself.
        Assert.True(driver.WaitUntil(() => driver.Shown(UnlockWindow + "/window/UnlockedMoment")), "no unlock moment" + session.Game.Describe());
        Assert.Equal("Unlocked!", driver.Text(UnlockWindow + "/window/UnlockedMoment/Text"));
        Assert.True(driver.WaitUntil(() => driver.TryNode(UnlockWindow) == null), "the window did not close after the unlock");
        Assert.Equal(1, driver.StoredInt("NumberGame"));
        Assert.False(Locked(driver, "NumberGame"));
        Assert.Equal("game_number", driver.Node(GameSession.GamesScreen + "/NumberGame")["sprite"]!.GetValue<string>());
        // The start is waited for separately, since the game may appear only some time after the
        // window has gone.
        Assert.True(driver.WaitUntil(() => driver.TryNode(GameSession.UiRoot + "/NumberGame") != null),
            "the unlocked game did not start" + session.Game.Describe());
        Assert.Null(driver.TryNode(UnlockWindow));
        Assert.Equal(0, session.Quit());
    }
}
