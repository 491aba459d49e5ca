/*
 * Checks which lines a LogCapture receives when several flows of execution write to the static Log
 * at once or one after another. Each scenario runs through Apart, which gives it a fresh thread
 * without the caller's execution context, and hands plain string arrays back to the test's own
 * thread for the asserts. A capture is opened directly or comes with a Harness as its LogLines.
 * The arrays are compared whole, so a missing, foreign or reordered line fails the test.
 */
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Core;

public sealed class LogCaptureTests
{
    // Runs on a thread of its own, started from a flow with no capture, as a test running beside others.
    private static T Apart<T>(Func<T> run)
    {
        T result = default!;
        // An exception that escaped the thread's delegate would end the process, so it is kept
        // here and thrown on the calling thread after the join.
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { result = run(); }
            catch (Exception e) { failed = e; }
        });
        // A new thread normally inherits the caller's execution context. Suppressing that around
        // Start alone is enough, since the context is taken at that moment, and the using restores
        // the flow on this same thread.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        if (failed != null) throw failed;
        return result;
    }

    [Fact]
    public void Captures_side_by_side_each_see_the_lines_of_their_own_flow_and_what_it_started()
    {
        static string[] Run(string id, Barrier turns)
        {
            using var log = new LogCapture();
            for (var i = 0; i < 20; i++)
            {
                // Both runs must arrive here before either writes its line i, so the two flows log
                // at nearly the same time in all 20 rounds. The barrier counts two participants,
                // so both runs must make the same number of rounds.
                turns.SignalAndWait();
                Log.Info($"{id} line {i}");
            }
            // Each piece of work is waited for before the next begins. That fixes the order task,
            // thread, timer, which the final comparison relies on.
            Task.Run(() => Log.Warn($"{id} from a task")).Wait();
            var worker = new Thread(() => Log.Error($"{id} from a thread"));
            worker.Start();
            worker.Join();
            // The timer fires once, after 1 ms. It sets the event only after logging, so when the
            // wait returns the line has been written.
            using (var timerDone = new ManualResetEventSlim())
            using (new Timer(_ => { Log.Info($"{id} from a timer"); timerDone.Set(); }, null, 1, Timeout.Infinite))
                Assert.True(timerDone.Wait(TimeSpan.FromSeconds(10)));
            return log.Lines.Select(l => l.Text).ToArray();
        }

        using var turns = new Barrier(2);
        string[] a = [], b = [];
        // Apart blocks its caller until the run ends, so each run needs an outer thread as well;
        // called in turn from here, the first would wait at the barrier for good.
        var threads = new[]
        {
            new Thread(() => a = Apart(() => Run("a", turns))),
            new Thread(() => b = Apart(() => Run("b", turns))),
        };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        foreach (var (id, lines) in new[] { ("a", a), ("b", b) })
            Assert.Equal(
                Enumerable.Range(0, 20).Select(i => $"{id} line {i}")
                    .Concat([$"{id} from a task", $"{id} from a thread", $"{id} from a timer"]),
                lines);
    }

    [Fact]
    public void A_capture_opened_later_in_a_flow_sees_the_work_the_flow_started_before_it()
    {
        // As a test that makes a harness, starts a server from it, and only then attaches a capture.
        var texts = Apart(() =>
        {
            using var h = new Harness();
            using var go = new ManualResetEventSlim();
            using var done = new ManualResetEventSlim();
            // The server thread starts after the harness but before the later capture, and waits
            // for go, so its line is certain to come when both are open.
            var server = new Thread(() => { go.Wait(); Log.Warn("from the server"); done.Set(); });
            server.Start();
            using var later = new LogCapture();
            go.Set();
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
            server.Join();
            return (Later: later.Lines.Select(l => l.Text).ToArray(), Harness: h.LogLines.Lines.Select(l => l.Text).ToArray());
        });
        Assert.Equal(["from the server"], texts.Later);
        Assert.Equal(["from the server"], texts.Harness);
    }

    [Fact]
    public void A_harness_inside_a_capture_hands_its_lines_out_and_keeps_the_outer_lines_away()
    {
        var (outer, inner) = Apart(() =>
        {
            using var outerLog = new LogCapture();
            Log.Info("before");
            // Declared outside the using so that its lines can still be read after the harness is
            // disposed.
            LogCapture innerLog;
            using (var h = new Harness())
            {
                innerLog = h.LogLines;
                Log.Info("inside");
                // Muting that is opened and closed at once must leave no line behind, and the text
                // logged under the second one must reach neither capture.
                Log.Muted().Dispose();
                using (Log.Muted()) Log.Info("muted");
            }
            Log.Info("after");
            return (outerLog.Lines.Select(l => l.Text).ToArray(), innerLog.Lines.Select(l => l.Text).ToArray());
        });
        Assert.Equal(["before", "inside", "after"], outer);
        Assert.Equal(["inside"], inner);
    }

    [Fact]
    public void Of_two_harnesses_in_one_flow_each_takes_the_lines_of_its_own_context()
    {
        var (first, second, outer) = Apart(() =>
        {
            using var outerLog = new LogCapture();
            using var a = new Harness();
            Log.Info("a alone");
            using var b = new Harness();
            Log.Info("b is current");
            var probe = a.Add(new Node("probe")).Probe(new List<string>(), "p");
            // This line is logged while a.Step runs, though b is the newer harness, and must go to
            // a. The task started after the step goes to b again, so stepping a changes the
            // current harness only for its duration.
            probe.Frame = () => Log.Info("a steps");
            a.Step();
            probe.Frame = null;
            Task.Run(() => Log.Info("a task of b's")).Wait();
            return (a.LogLines.Lines.Select(l => l.Text).ToArray(), b.LogLines.Lines.Select(l => l.Text).ToArray(),
                outerLog.Lines.Select(l => l.Text).ToArray());
        });
        Assert.Equal(["a alone", "a steps"], first);
        Assert.Equal(["b is current", "a task of b's"], second);
        Assert.Equal(["a alone", "b is current", "a steps", "a task of b's"], outer);
    }

    [Fact]
    public void A_closed_capture_takes_no_more_lines()
    {
        var lines = Apart(() =>
        {
            // Disposed by hand rather than with using, because the test has to log after the
            // closing and then read the closed capture.
            var log = new LogCapture();
            Log.Info("kept");
            log.Dispose();
            Log.Info("dropped");
            return log.Lines.Select(l => l.Text).ToArray();
        });
        Assert.Equal(["kept"], lines);
    }
}
