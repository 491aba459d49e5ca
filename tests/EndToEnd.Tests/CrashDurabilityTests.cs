using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using MindMint.Game;
using Xunit.Abstractions;

namespace MindMint.EndToEnd.Tests;

/// <summary>
/// The real game killed without warning (SIGKILL) at random moments around its money writes, then started again on
/// the same data folder: the store must be sound, every write the game had made must still be there, and the main
/// screen must show it. Some runs close the game (SIGTERM) while the wheel's light runs instead: the prize is kept.
/// Some start with a finished workout day whose bonus is due and kill around its payment: it is paid once or not yet,
/// never twice, and always together with its day's mark; one not yet paid is paid at the next start.
/// </summary>
[Collection(OneAtATimeCollection.Name)]
public sealed class CrashDurabilityTests(ITestOutputHelper output)
{
    private const string Game = "MainScene/StaticCanvas/AttentionGame";
    private const string Balance = "MainScene/MainPanel/Content/CurrentText";
    private const string Money = "BTC_Money";
    private const string Best = "MINIGAME_ATTENTIONGAME_SCORE";

    /// <summary>Kill runs: 10 in the everyday suite, 200 with MINDMINT_RELIABILITY=full.</summary>
    private static int Runs => Environment.GetEnvironmentVariable("MINDMINT_RELIABILITY") == "full" ? 200 : 10;

    private const string Wheel = "MainScene/StaticCanvas/PrizePanel";
    private const string RewardedAd = "AdStage/AdMobRewarded";
    private static readonly int[] WheelPrizes = { 200, 500, 100, 1000, 300, 800 };

    private enum Moment { AfterRightAnswer, AfterHome, WhileJudging, DuringWheelPayout, ClosingMidLight, AroundWorkoutBonus }
    private const int Moments = 6;
    private const string Celebration = "MainScene/StaticCanvas/WorkoutDone";

    [Fact]
    public void Killing_the_game_around_money_writes_loses_nothing_it_wrote()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mindmint-e2e-kill-" + Guid.NewGuid().ToString("N"));
        var dice = new Random(4242);
        var committed = 50000;
        var best = 0;
        var losses = 0;
        var kills = 0;
        int bonusRuns = 0, bonusesPaid = 0;
        var moments = new SortedDictionary<Moment, int>();
        var pendingBonus = false;
        var bonusDay = 0;
        try
        {
            for (var run = 0; run < Runs; run++)
            {
                // Every moment once first, then at random.
                var moment = run < Moments ? (Moment)run : (Moment)dice.Next(Moments);
                if (moment == Moment.AroundWorkoutBonus && (run == 0 || pendingBonus)) moment = Moment.AfterHome;
                moments[moment] = moments.GetValueOrDefault(moment) + 1;
                var allowed = new HashSet<int>();
                if (moment == Moment.AroundWorkoutBonus)
                {
                    // A day long past, finished, its bonus not paid yet: what a kill right after a workout's last round leaves.
                    bonusDay = DateOnly.FromDateTime(DateTime.Now).DayNumber - 1000 - run;
                    SeedFinishedDay(dir, bonusDay);
                    allowed.Add(committed);
                    allowed.Add(committed + 500);
                }
                using (var session = GameSession.Start(new[] { "--data-dir", dir, "--seed", run.ToString(), "--ad-video-seconds", "0.5", "--ad-load-seconds", "0.2" }))
                {
                    var driver = session.Driver;
                    driver.WaitFrames(3);
                    Assert.Equal($"{committed} $", Text(driver, Balance));
                    if (pendingBonus)
                    {
                        // A bonus left due by the last kill is paid now, once.
                        Assert.True(driver.WaitUntil(() => driver.Shown(Celebration), frames: 300), "a due workout bonus was not paid at the start");
                        driver.WaitSeconds(0.5);
                        driver.Ok("click", new JsonObject { ["path"] = Celebration + "/window/OkBtn" });
                        Assert.True(driver.WaitUntil(() => !driver.Shown(Celebration)), "the celebration did not close");
                        committed += 500;
                        Assert.Equal(committed, Stored(driver, Money));
                        Assert.Equal($"{committed} $", Text(driver, Balance));
                        pendingBonus = false;
                    }

                    // Every fourth start asks for a rating first.
                    if (driver.Node("MainScene/MainPanel/RatePrompt")["activeInHierarchy"]!.GetValue<bool>())
                        driver.Ok("click", new JsonObject { ["path"] = "MainScene/MainPanel/RatePrompt/window/CloseBtn" });
                    var delay = moment switch
                    {
                        // Paid on the second look at a clear screen, 0.5-1 s in: the first such kill comes before it, so the
                        // next start has a due bonus to pay; later ones fall anywhere around it.
                        Moment.AroundWorkoutBonus => bonusRuns == 0 ? dice.Next(0, 150) : dice.Next(0, 1400),
                        Moment.DuringWheelPayout or Moment.ClosingMidLight => SpinForPayout(driver, dice, allowed, toTheBurst: moment == Moment.DuringWheelPayout),
                        _ => PlayToMoment(driver, dice, moment, allowed),
                    };
                    best = Math.Max(best, Stored(driver, Best));
                    Thread.Sleep(delay);
                    if (moment == Moment.ClosingMidLight)
                    {
                        using (var term = Process.Start("kill", new[] { "-TERM", session.Game.Id.ToString() })) term.WaitForExit();
                        Assert.Equal(0, session.Game.WaitForExit(TimeSpan.FromSeconds(20)));
                    }
                    else
                    {
                        Process.GetProcessById(session.Game.Id).Kill();
                        Assert.True(session.Game.WaitForExit(TimeSpan.FromSeconds(10)) != null, "the game did not die");
                    }
                    kills++;
                }

                var (money, storedBest, integrity, paidDays) = Inspect(dir);
                Assert.Equal("ok", integrity);
                var bonusHeld = true;
                if (moment == Moment.AroundWorkoutBonus)
                {
                    var paid = paidDays.Contains(bonusDay);
                    bonusHeld = money == committed + (paid ? 500 : 0);
                    pendingBonus = !paid;
                    bonusRuns++;
                    if (paid) bonusesPaid++;
                }
                if (!allowed.Contains(money) || storedBest < best || !bonusHeld)
                {
                    losses++;
                    output.WriteLine($"run {run} ({moment}): balance {money}, allowed {string.Join("/", allowed)}; best {storedBest}, had {best}; bonus day paid with its money: {bonusHeld}");
                }
                committed = money;
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        var figures = $"kill runs: {kills} kills ({string.Join(", ", moments.Select(m => $"{m.Value} {m.Key}"))}; {bonusesPaid} of {bonusRuns} bonuses paid before the kill), losses {losses}, final balance {committed}";
        output.WriteLine(figures);
        Console.WriteLine(figures);
        Assert.Equal(0, losses);
    }

    /// <summary>Plays the attention game up to <paramref name="moment"/>; returns how long to wait before the kill.</summary>
    private static int PlayToMoment(DriverClient driver, Random dice, Moment moment, HashSet<int> allowed)
    {
        driver.Ok("click", new JsonObject { ["path"] = "MainScene/MainPanel/StartBtn" });
        Assert.True(driver.WaitUntil(() => driver.TryNode(Game) != null), "the game did not open");
        if (driver.TryNode(Game + "/Guide") is { } g && g["activeInHierarchy"]!.GetValue<bool>())
            driver.Ok("click", new JsonObject { ["path"] = Game + "/Guide/window/OkBtn" });
        driver.WaitSeconds(1.3);

        var pairs = dice.Next(0, 3);
        for (var i = 0; i < pairs; i++) SolveBoard(driver);
        var before = Stored(driver, Money);
        allowed.Add(before);
        switch (moment)
        {
            case Moment.AfterRightAnswer:
                allowed.Add(before + 10);
                ClickPair(driver);
                return dice.Next(0, 40);
            case Moment.WhileJudging:
                ClickPair(driver);
                Assert.True(driver.WaitUntil(() => Stored(driver, Money) == before + 10), "the pair was not paid");
                allowed.Clear();
                allowed.Add(before + 10);
                return dice.Next(0, 600);
            default:
                driver.Ok("click", new JsonObject { ["path"] = Game + "/EndBtn" });
                driver.WaitSeconds(0.7);
                driver.Send("click", new JsonObject { ["path"] = Game + "/ResultPanel/window/HomeBtn" });
                return dice.Next(0, 40);
        }
    }

    /// <summary>Spins the wheel for a video, up to the light running towards its prize (or, <paramref name="toTheBurst"/>,
    /// to the dollar icons' burst); returns how long to wait before the kill, within the light or around the payout
    /// 1.1 s after the burst. The prize is stored once the video is watched, so only the stake with a prize is allowed.</summary>
    private static int SpinForPayout(DriverClient driver, Random dice, HashSet<int> allowed, bool toTheBurst)
    {
        var stake = Stored(driver, Money);
        foreach (var prize in WheelPrizes) allowed.Add(stake + prize);
        driver.Ok("click", new JsonObject { ["path"] = "MainScene/MainPanel/WheelBtn" });
        Assert.True(driver.WaitUntil(() => driver.Shown(Wheel)), "the wheel did not open");
        driver.WaitSeconds(0.5);
        driver.Ok("click", new JsonObject { ["path"] = Wheel + "/window/Board/SpinBtn" });
        Assert.True(driver.WaitUntil(() => driver.Shown(RewardedAd + "/CloseBtn"), frames: 600), "the rewarded video did not offer its close button");
        driver.Ok("click", new JsonObject { ["path"] = RewardedAd + "/CloseBtn" });
        if (!toTheBurst) return dice.Next(0, 1500); // the light runs about 3 s
        // The light runs round the board, stops, and dollar icons burst out; the payout follows 1.1 s later.
        Assert.True(driver.WaitUntil(() => driver.Ok("tree", new JsonObject { ["root"] = Wheel, ["activeOnly"] = true })["nodes"]!.AsArray()
            .Any(n => n!["name"]!.GetValue<string>() == "Dollar" && n["depth"]!.GetValue<int>() == 1), frames: 900), "no dollar icons flew");
        return dice.Next(900, 1300);
    }

    private static void SolveBoard(DriverClient driver)
    {
        var paid = Stored(driver, Money);
        ClickPair(driver);
        Assert.True(driver.WaitUntil(() => Stored(driver, Money) == paid + 10), "a right pair was not paid");
        driver.WaitSeconds(1.9); // judging, then the next board pops in
    }

    private static void ClickPair(DriverClient driver)
    {
        var cards = driver.Ok("tree", new JsonObject { ["root"] = Game + "/Board", ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject()).Where(n => n["depth"]!.GetValue<int>() == 1).ToList();
        var pair = cards.GroupBy(c => c["name"]!.GetValue<string>()).Single(g => g.Count() == 2).ToList();
        foreach (var card in pair) driver.Ok("click", new JsonObject { ["path"] = card["path"]!.GetValue<string>() });
    }

    private static int Stored(DriverClient driver, string key) =>
        driver.Ok("settings", new JsonObject { ["keys"] = new JsonArray(key) })["values"]![key]!["int"]!.GetValue<int>();

    private static string Text(DriverClient driver, string path) => driver.Node(path)["text"]!.GetValue<string>();

    /// <summary>Reads the store as the next start would find it, after SQLite's own soundness check.</summary>
    private static (int Money, int Best, string Integrity, HashSet<int> PaidDays) Inspect(string dir)
    {
        string integrity;
        using (var raw = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteSettingsStore.FileName)}"))
        {
            raw.Open();
            using var check = raw.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            integrity = (string)check.ExecuteScalar()!;
        }
        SqliteConnection.ClearAllPools();
        using var store = GameStore.Open(dir);
        return (store.GetInt(Money), store.GetInt(Best), integrity, GameStore.WorkoutsOf(store).Days.Where(d => d.BonusPaid).Select(d => d.Day).ToHashSet());
    }

    private static void SeedFinishedDay(string dir, int day)
    {
        using (var raw = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteSettingsStore.FileName)}"))
        {
            raw.Open();
            using var insert = raw.CreateCommand();
            insert.CommandText = "INSERT INTO workout_days (day, games, done, bonus_paid) VALUES ($day, $games, $games, 0);";
            insert.Parameters.AddWithValue("$day", day);
            insert.Parameters.AddWithValue("$games", "AttentionGame,LogicGame,NumberGame");
            insert.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
    }
}
