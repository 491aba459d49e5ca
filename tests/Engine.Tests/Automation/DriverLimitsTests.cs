/*
 * Exercises the automation driver's limits over real loopback sockets: how many requests may wait,
 * how much queued work one frame does, how many unread answers may pile up, and how large one
 * settings page may be. The driver handles requests when the test pumps it, so a test decides when
 * work is done by running frames or holding them back. Flooder writes without reading, and
 * ReadToEnd later collects what was sent while running frames on the calling thread. Refusals are
 * checked twice, in the captured log and in the last line the client receives.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using MindMint.Engine.Automation;

namespace MindMint.Engine.Tests.Automation;

/// <summary>What one client may ask of the driver: bounded queues, a bounded time per frame, bounded answers.</summary>
public sealed class DriverLimitsTests
{
    /// <summary>A client that writes requests and reads nothing back until it is told to.</summary>
    private sealed class Flooder : IDisposable
    {
        private readonly TcpClient _tcp = new();

        /// <summary>
        /// Returns while the write may still be under way: with nobody reading answers, the driver
        /// can stop taking input and a blocking write would hang the test. The continuation ends
        /// normally even if the driver closes the connection mid-write.
        /// </summary>
        public Flooder(int port, string request, int count)
        {
            _tcp.Connect("127.0.0.1", port);
            var bytes = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(request + "\n", count)));
            _ = _tcp.GetStream().WriteAsync(bytes).AsTask().ContinueWith(_ => { });
        }

        /// <summary>Every line until the driver closes the connection, running frames meanwhile.</summary>
        public List<string> ReadToEnd(DriverRig rig)
        {
            var reader = new StreamReader(_tcp.GetStream(), Encoding.UTF8);
            var lines = new List<string>();
            // Reading happens on a worker because the answers depend on frames run by this thread.
            // The list is handed out only after the worker has finished, so the two never use it
            // at once.
            var read = Task.Run(() => { while (reader.ReadLine() is { } line) lines.Add(line); });
            var clock = Stopwatch.StartNew();
            while (!read.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20)) { rig.Frame(); Thread.Sleep(1); }
            Assert.True(read.IsCompleted, "the driver kept the flooding client's connection open");
            return lines;
        }

        public void Dispose() => _tcp.Dispose();
    }

    /// <summary>A scene of many nodes, so each "tree" takes real time and makes a big answer.</summary>
    private static void BuildBigScene(DriverRig rig)
    {
        // Makes 40 rows of 40 cells, 1,600 text nodes of 45 characters or so each ("cell " plus 40
        // x's), so a few hundred unread "tree" answers add up to megabytes.
        var scene = rig.Game.Add(new Node("MainScene"));
        for (var i = 0; i < 40; i++)
        {
            var row = scene.Child($"Row{i}");
            for (var j = 0; j < 40; j++) row.Child($"Cell{j}").Add<Text>().Content = "cell " + new string('x', 40);
        }
    }

    /// <summary>
    /// Polls every 5 ms for up to 10 s without running a frame, so the condition has to come true
    /// through background work alone. It is evaluated once more at the end, which gives the
    /// assertion its result.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(condition(), what);
    }

    [Fact]
    public void A_client_past_the_request_limit_gets_one_error_and_is_disconnected_while_others_are_served()
    {
        using var rig = new DriverRig();
        rig.BuildMenu();
        using var log = new LogCapture();
        // Asks for 2,000 requests beyond the limit, so the limit is passed while no frame is
        // taking any off the queue.
        using var flooder = new Flooder(rig.Server.Port, """{"cmd":"tree"}""", ClientLink.MaxWaitingRequests + 2000);
        WaitFor(() => log.Lines.Any(l => l.Text.Contains("was disconnected")), "the flooding client was not refused");

        // Ask runs frames while it waits, so this is the first time the driver is pumped. The
        // answer must carry this client's own id, 5, showing that the flooder's refusal left other
        // connections working.
        using (var other = rig.Connect())
            Assert.Equal(5, other.Ask("""{"id":5,"cmd":"time"}""").Ok().GetProperty("id").GetInt32());

        var lines = flooder.ReadToEnd(rig);
        // No frame ran before the limit was reached, so nothing but the error was owed.
        var error = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.Contains($"more than {ClientLink.MaxWaitingRequests} requests are waiting", error.Error());
        // Checked again after all those frames: the refusal is logged once, not once per surplus
        // request.
        Assert.Single(log.Lines, l => l.Text.Contains("was disconnected"));
    }

    [Fact]
    public void Queued_work_runs_a_frame_budget_at_a_time_and_another_client_is_answered_at_once()
    {
        using var rig = new DriverRig();
        BuildBigScene(rig);
        using var log = new LogCapture();
        using var flooder = new Flooder(rig.Server.Port, """{"cmd":"tree"}""", 900);
        Thread.Sleep(300); // the requests are read and queued

        // Connects behind up to 900 queued "tree" requests. If the queue were worked off in
        // arrival order across clients, this "time" request would wait for all of them and miss
        // the 2 s bound.
        using var other = rig.Connect();
        var clock = Stopwatch.StartNew();
        other.Ask("""{"id":1,"cmd":"time"}""").Ok();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"another client waited {clock.Elapsed.TotalSeconds:F1} s behind the flood");
        // The flooder's queue is still being worked off here, so each frame's time shows that the
        // driver stops at a budget instead of draining the queue.
        for (var i = 0; i < 3; i++)
        {
            var frame = Stopwatch.StartNew();
            rig.Frame();
            Assert.True(frame.ElapsedMilliseconds < 500, $"one frame took {frame.ElapsedMilliseconds} ms");
        }

        // Unread answers past the limit: the client is refused, the error is the last line it gets.
        for (var frames = 0; frames < 3000 && !log.Lines.Any(l => l.Text.Contains("was disconnected")); frames++) rig.Frame();
        var lines = flooder.ReadToEnd(rig);
        // At least one real answer and the closing error make 2; at most 899 proves that the
        // connection was cut before all 900 requests were answered.
        Assert.InRange(lines.Count, 2, 899);
        Assert.Contains("MB of answers are waiting to be read", JsonDocument.Parse(lines[^1]).RootElement.Error());
        // Everything before the error must be a whole, successful answer: parsing each line would
        // fail on one cut short by the disconnect.
        Assert.All(lines.SkipLast(1), l => Assert.True(JsonDocument.Parse(l).RootElement.GetProperty("ok").GetBoolean()));
    }

    [Fact]
    public async Task A_failed_accept_is_logged_and_the_driver_goes_on_accepting()
    {
        using var game = new MindMint.Engine.Testing.Harness();
        using var server = new AutomationServer { Store = game.Store };
        // Counts down on each accept: 2 becomes 1, then 0, and both calls fail; the third gives -1
        // and reaches the real listener. It has to be installed before Start, which begins
        // accepting.
        var failures = 2;
        server.AcceptOne = (listener, stop) => Interlocked.Decrement(ref failures) >= 0
            ? ValueTask.FromException<TcpClient>(new SocketException(24)) // EMFILE: too many open files
            : listener.AcceptTcpClientAsync(stop);
        using var log = new LogCapture();
        Assert.True(server.Start("127.0.0.1:0"));

        // The connection can succeed before the driver accepts it, since the listening socket
        // queues it. The client therefore simply waits through the two failures.
        using var tcp = new TcpClient("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        stream.Write("""{"id":3,"cmd":"time"}"""u8.ToArray().Append((byte)'\n').ToArray());
        var reader = new StreamReader(stream);
        var read = reader.ReadLineAsync();
        var clock = Stopwatch.StartNew();
        // Pumps by hand, as this test has no rig: the request is answered only while frames run.
        // The loop gives up after 10 s so a dead accept loop fails the test instead of hanging it.
        while (!read.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(10)) { server.Pump(game.Tree); game.Step(); Thread.Sleep(1); }
        Assert.True(read.IsCompleted, "the client after the failed accepts was never served");
        Assert.Equal(3, JsonDocument.Parse((await read)!).RootElement.GetProperty("id").GetInt32());
        // Two accepts failed but exactly one warning is expected, so repeated failures must not
        // each add a line.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("automation: accepting a connection failed"));
    }

    [Fact]
    public void Settings_without_keys_answer_in_bounded_pages_that_walk_every_key()
    {
        using var rig = new DriverRig();
        // Zero padding makes k000 to k449 sort the same by text as by number, and "big1" and
        // "big2" sort before them all.
        for (var i = 0; i < 450; i++) rig.Game.Store.SetInt($"k{i:D3}", i);
        rig.Game.Store.SetString("big1", new string('a', 600_000));
        rig.Game.Store.SetString("big2", new string('b', 600_000));
        using var wire = rig.Connect();

        var seen = new List<string>();
        var pages = new List<int>();
        string? after = null;
        // The guard stops the walk after 20 pages should "more" never turn false; the comparison
        // with the store's keys then fails.
        for (var guard = 0; guard < 20; guard++)
        {
            var request = after == null ? """{"cmd":"settings"}""" : $$"""{"cmd":"settings","after":"{{after}}"}""";
            var page = wire.Ask(request).Ok();
            var keys = page.GetProperty("values").EnumerateObject().Select(p => p.Name).ToList();
            seen.AddRange(keys);
            pages.Add(keys.Count);
            if (!page.GetProperty("more").GetBoolean()) break;
            after = page.GetProperty("next").GetString();
            // The cursor is the last key already delivered and the next page starts after it, so
            // no key is repeated or skipped.
            Assert.Equal(keys[^1], after);
        }
        // Compares the keys in ordinal order and with duplicates kept, so a missing, repeated or
        // misplaced key fails. The pages hold big1; big2 with k000 to k198; k199 to k398; and k399
        // to k449.
        Assert.Equal(rig.Game.Store.Keys.Order(StringComparer.Ordinal), seen);
        // A megabyte at most (the two big values part), 200 keys at most.
        Assert.Equal(new[] { 1, 200, 200, 51 }, pages);

        Assert.Equal(["k000", "k001"], wire.Ask("""{"cmd":"settings","after":"big2","limit":2}""").Ok()
            .GetProperty("values").EnumerateObject().Select(p => p.Name));
        // Zero is refused with an error, not treated as "no limit" or raised to 1.
        Assert.Contains("\"limit\" must be from 1 to 200", wire.Ask("""{"cmd":"settings","limit":0}""").Error());
    }
}
