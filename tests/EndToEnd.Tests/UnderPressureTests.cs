/*
 * Runs the real game as a separate process and puts it under stress from outside: a full disk, a
 * flood of driver commands, a moved date, a close signal, a shared store. Each test starts a
 * GameSession, waits a few frames until the game is up, acts through the driver or the operating
 * system, and then checks the log, the exit code or the stored values. Data is seeded before the
 * game starts, and a test that opens the store itself afterwards does so only once the process has
 * ended. SpinOnce is the shared way to change the balance, and LogLevelLines the shared way to
 * look for logged errors.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using MindMint.Game;
using MindMint.Testing;

namespace MindMint.EndToEnd.Tests;

/// <summary>The real game pushed hard: a disk that fills up, signals, a flooding driver client, a clock moved about.</summary>
[Collection(OneAtATimeCollection.Name)]
public sealed class UnderPressureTests
{
    private const string Wheel = "MainScene/StaticCanvas/PrizePanel";
    private const string Spin = Wheel + "/window/Board/SpinBtn";
    private const string Rewarded = "AdStage/AdMobRewarded";
    private const string Notice = "MainScene/StaticCanvas/HostNotice/Text";
    /// <summary>
    /// Compared with == against the notice's text, so it has to match what the game shows letter
    /// for letter.
    /// </summary>
    private const string DiskFull = "Progress cannot be saved: the disk is full";

    /// <summary>
    /// Short ads keep a spin well inside the frame limits that SpinOnce waits for.
    /// </summary>
    private static readonly string[] FastAds = { "--ad-load-seconds", "0.2", "--ad-video-seconds", "0.5" };

    /// <summary>
    /// Takes the second space-separated word as the level: "00:00:00.000 INFO an earlier run" gives
    /// INFO. A line without a space yields null there and is simply not matched.
    /// </summary>
    private static string[] LogLevelLines(GameProcess game, string level) =>
        game.LogLines().Where(l => l.Split(' ').ElementAtOrDefault(1) == level).ToArray();

    /// <summary>Spins the wheel once (a video watched to its end) and waits until its prize is on the balance.</summary>
    private static int SpinOnce(GameSession session)
    {
        var driver = session.Driver;
        // The prize is not known in advance, so the old balance is kept and any change from it
        // counts as payment.
        var before = RoundPlay.BalanceOf(driver);
        session.Press(Spin);
        Assert.True(driver.WaitUntil(() => driver.Shown(Rewarded + "/CloseBtn"), frames: 600), "no rewarded video could be closed");
        session.Press(Rewarded + "/CloseBtn");
        Assert.True(driver.WaitUntil(() => RoundPlay.BalanceOf(driver) != before, frames: 900), "the wheel paid nothing");
        // The button must be usable again before returning, or a second SpinOnce straight after
        // would press a locked wheel.
        Assert.True(driver.WaitUntil(() => driver.Node(Spin)["interactable"]!.GetValue<bool>()), "the wheel stayed locked");
        return RoundPlay.BalanceOf(driver);
    }

    [SmallDiskFact]
    public void A_disk_that_fills_while_the_game_runs_costs_nothing_once_it_has_room_again()
    {
        using var disk = SmallDisk.Mount(4096);
        using var session = GameSession.Start(new[] { "--data-dir", disk.Path }.Concat(FastAds));
        var driver = session.Driver;
        driver.WaitFrames(3);
        session.Press("MainScene/MainPanel/WheelBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(Wheel)), "the wheel did not open");
        driver.WaitSeconds(0.5);

        // Filled only now, with the game up and the wheel open, so that start-up still had room
        // and both spins happen on a full disk.
        disk.Fill();
        var balance = SpinOnce(session);
        Assert.True(driver.WaitUntil(() => driver.TryNode(Notice) is { } n && n["text"]!.GetValue<string>() == DiskFull),
            "the player was not told that progress cannot be saved");
        driver.ShotForDocs("disk-full");
        // The second spin replaces the first result: the final balance includes both prizes, and
        // neither could be written when it was won.
        balance = SpinOnce(session);
        Assert.False(session.Game.HasExited);

        // Once there is room the game saves what it kept without waiting for a change: a kill then loses nothing.
        disk.Free();
        Assert.True(driver.WaitUntil(() => session.Game.LogLines().Any(l => l.Contains("change(s) kept in memory are saved to")), frames: 300),
            "what was kept in memory was not saved once there was room");
        // A hard kill gives the game no orderly close in which to save, so the store holds only
        // what was written after the disk was freed.
        session.Game.KillHard();
        Assert.Empty(LogLevelLines(session.Game, "ERROR"));
        using var store = GameStore.Open(disk.Path);
        Assert.Equal(balance, store.GetInt("BTC_Money"));
        // Two videos were watched, one in each SpinOnce call.
        Assert.Equal(2, store.GetInt("AdCount"));
    }

    [SmallDiskFact]
    public void A_game_started_on_a_full_disk_shows_the_saved_balance_and_saves_once_there_is_room()
    {
        using var disk = SmallDisk.Mount(4096);
        // The seeding store is disposed in this same statement, before the disk is filled and
        // before the game opens the folder.
        using (var seed = GameStore.Open(disk.Path)) seed.SetInt("BTC_Money", 123456);
        // A log that ends at a block boundary: not one more line fits in it.
        var line = "00:00:00.000 INFO an earlier run\n";
        // The line is 33 characters, so 8192 / 33 gives 248 copies, or 8184 bytes. Padding adds 7
        // dots to reach 8191, and the newline makes 8192, which is exactly two blocks of 4096.
        File.WriteAllText(Path.Combine(disk.Path, "mindmint.log"), string.Concat(Enumerable.Repeat(line, 8192 / line.Length)).PadRight(8191, '.') + "\n");
        disk.Fill();
        using var session = GameSession.Start(new[] { "--data-dir", disk.Path });
        var driver = session.Driver;
        driver.WaitFrames(3);
        Assert.Equal(123456, RoundPlay.BalanceOf(driver));
        Assert.True(driver.WaitUntil(() => driver.TryNode(Notice) is { } n && n["text"]!.GetValue<string>() == DiskFull),
            "the player was not told that progress cannot be saved");

        disk.Free();
        // Nothing waits for a save message between freeing the disk and quitting, so the values
        // must have reached the store by the time the process ends.
        Assert.Equal(0, session.Quit());
        using var store = GameStore.Open(disk.Path);
        Assert.Equal(123456, store.GetInt("BTC_Money"));
        Assert.Equal(1, store.GetInt("MainPanel")); // the main screen's visit of this session
        Assert.Empty(LogLevelLines(session.Game, "ERROR"));
    }

    /// <summary>The most memory the process has held (VmHWM), in bytes.</summary>
    private static long PeakMemory(int pid) =>
        long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;

    [Fact]
    public void A_client_flooding_the_driver_without_reading_neither_stops_the_game_nor_fills_its_memory()
    {
        using var session = GameSession.Start();
        var driver = session.Driver;
        driver.WaitFrames(3);
        // The flooder and the second client connect to the same port that the session's own driver
        // uses, so three clients are served at once.
        var port = session.Game.WaitForAutomationPort(TimeSpan.FromSeconds(1));

        using var flooder = new TcpClient("127.0.0.1", port);
        // Each request is 15 bytes, so this is 3,000,000 bytes of requests, each asking for a tree
        // reply that is not read while the flood runs.
        var flood = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"cmd\":\"tree\"}\n", 200_000)));
        // Not awaited, because the write can stall when the game stops reading and the test has to
        // go on meanwhile.
        _ = flooder.GetStream().WriteAsync(flood).AsTask().ContinueWith(_ => { }); // cut short once the game lets it go
        // Gives the flood time to build up before another client asks for anything.
        Thread.Sleep(500);

        using var other = DriverClient.Connect(port);
        var clock = Stopwatch.StartNew();
        other.Ok("time", timeout: TimeSpan.FromSeconds(2));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"another client waited {clock.Elapsed.TotalSeconds:F1} s");
        // The session's first client must still be served too, not just the new one.
        driver.WaitFrames(30);

        // The flooder's last line says why it was let go.
        var reader = new StreamReader(flooder.GetStream());
        // Limits each blocking read to 20 seconds. A timeout surfaces as an IOException and ends
        // the loop below just as a broken connection does.
        flooder.ReceiveTimeout = 20_000;
        string? line, last = null;
        // Reads to the end and keeps only the last full line. If the connection breaks off, the
        // line read before that is still in last.
        try { while ((line = reader.ReadLine()) != null) last = line; }
        catch (IOException) { }
        Assert.NotNull(last);
        Assert.Contains("disconnected", last);
        // The upper bound is 1 GiB of peak memory, so a short spike that was released again would
        // count as well.
        Assert.InRange(PeakMemory(session.Game.Id), 1, 1L << 30);
        Assert.Equal(0, session.Quit());
        // Exactly one such line means that only one client was dropped, and not the session's
        // driver or the second client.
        Assert.Single(session.Game.LogLines(), l => l.Contains("automation: client") && l.Contains("was disconnected"));
    }

    [Fact]
    public void A_clock_set_back_and_forward_keeps_todays_video_count_and_counts_login_days_by_date()
    {
        var today = DateTime.Now;
        // The date is packed into one number as year, month, day: 1 March 2000 would be 20000000 +
        // 300 + 1 = 20000301.
        using var data = new DataFolderSeed("dates").SetInt(("AdCount", 100), ("AdDate", today.Year * 10000 + today.Month * 100 + today.Day));
        using (var store = GameStore.Open(data.DataDir))
        {
            // Today is seeded as a login day that has already been counted, so a start with offset
            // 0 must not add another.
            store.SetInt("LOGIN_DAY", 1);
            store.SetString("LOGIN_DAY_DATE", today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        }
        // (days the clock is moved, today's video count the game should find, login days)
        foreach (var (offset, count, logins) in new[] { (-1, 0, 2), (0, 100, 2), (-1, 0, 2), (1, 0, 3), (0, 100, 3) })
        {
            // All rounds share one data folder, so each builds on the last. Yesterday is a new
            // date: 2 login days, no videos. Back on today the 100 videos return and the days stay
            // at 2. Yesterday again adds nothing, tomorrow makes 3, and today once more finds 100
            // and 3.
            using var session = GameSession.Start(data.Args.Concat(new[] { "--date-offset", offset.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
            session.Driver.WaitFrames(3);
            Assert.True(count == session.Driver.StoredInt("AdCount"), $"moved {offset} day(s): AdCount {session.Driver.StoredInt("AdCount")}, not {count}");
            Assert.Equal(logins, session.Driver.StoredInt("LOGIN_DAY"));
            Assert.Equal(0, session.Quit());
        }
    }

    private static void Signal(int pid, string signal)
    {
        // Runs the system's kill command, for example "kill -TERM 1234". Its exit code 0 says only
        // that the signal was sent; the caller checks how the game reacts.
        using var kill = Process.Start(new ProcessStartInfo("kill", new[] { "-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }))!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_close_signal_takes_the_orderly_close(string signal)
    {
        using var data = new DataFolderSeed("signal");
        using var session = GameSession.Start(data.Args);
        session.Driver.WaitFrames(5);
        Signal(session.Game.Id, signal);
        // A game that is still running after the timeout gives no exit code, which also fails this
        // comparison.
        Assert.Equal(0, session.Game.WaitForExit(GameSession.ExitTimeout));

        var log = session.Game.LogLines();
        Assert.Contains(log, l => l.EndsWith($"INFO SIG{signal} received; closing"));
        Assert.EndsWith("INFO MindMint closed", log[^1]);
        using var store = GameStore.Open(data.DataDir);
        Assert.True(store.GetInt("WindowWidth") > 0, "the window's placement was not saved");
        Assert.Equal(1, store.GetInt("MainPanel"));
    }

    [Fact]
    public void A_copy_whose_store_is_a_link_to_a_running_copys_store_is_refused()
    {
        using var owner = new DataFolderSeed("owner").SetInt(("BTC_Money", 123456));
        using var other = new DataFolderSeed("linked");
        var store = Path.Combine(owner.DataDir, SqliteSettingsStore.FileName);
        // The link is made before either copy starts, so both folders lead to one store file
        // although their paths differ.
        File.CreateSymbolicLink(Path.Combine(other.DataDir, SqliteSettingsStore.FileName), store);

        using var first = GameSession.Start(owner.Args);
        first.Driver.WaitFrames(3);
        // Shares the first copy's display, and port 0 lets the system choose a free port, so
        // neither of these can be the cause of the refusal.
        using (var second = GameProcess.Start(first.Display.Name, other.Args.Append("--automation").Append("127.0.0.1:0")))
        {
            var code = second.WaitForExit(GameSession.StartTimeout);
            Assert.True(code == 3, $"exit code {code?.ToString() ?? "none (still running)"}" + second.Describe());
            Assert.Contains($"MindMint is already running on the store '{store}' that '{other.DataDir}' links to", second.Stderr);
        }
        // The refused copy must leave the running one undisturbed, with its balance intact and
        // able to close normally.
        Assert.Equal(123456, RoundPlay.BalanceOf(first.Driver));
        Assert.Equal(0, first.Quit());
    }
}
