using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Core;

public sealed class EngineContextTests
{
    [Fact]
    public void A_tree_steps_in_the_context_it_was_made_in_whatever_is_current()
    {
        using var h = new Harness(seed: 3);
        h.Store.SetInt("who", 1);
        var seen = new List<(int Who, SceneTree? Tree, ISettingsStore Store)>();
        var probe = h.Add(new Node("probe")).Probe(new List<string>(), "p");
        probe.Frame = () => seen.Add((Settings.GetInt("who"), SceneTree.Current, Settings.Store));

        var other = new EngineContext();
        other.Store.SetInt("who", 2);
        using (EngineContext.UseOnThisThread(other))
        {
            h.Step();
            Assert.Same(other, EngineContext.Current); // the step puts back what was current
            Assert.Equal(2, Settings.GetInt("who"));
        }
        Assert.Equal([(1, h.Tree, h.Store)], seen);
        Assert.Same(h.Context, EngineContext.Current);
    }

    [Fact]
    public void A_harness_is_its_threads_alone_and_puts_back_what_was_current()
    {
        // Code on a thread without a context of its own (another test's, say) must never land in a harness's.
        static EngineContext Elsewhere()
        {
            EngineContext seen = null!;
            var t = new Thread(() => seen = EngineContext.Current);
            t.Start();
            t.Join();
            return seen;
        }

        var outer = new EngineContext();
        using (EngineContext.UseOnThisThread(outer))
        {
            var process = Elsewhere();
            var h = new Harness();
            Assert.Same(h.Context, EngineContext.Current);
            Assert.Same(process, Elsewhere());
            using (var inner = new Harness())
            {
                Assert.Same(inner.Context, EngineContext.Current);
                Assert.NotSame(h.Context, inner.Context);
            }
            Assert.Same(h.Context, EngineContext.Current);
            h.Dispose();
            Assert.Same(outer, EngineContext.Current);
        }
    }

    [Fact]
    public void Runs_side_by_side_each_see_their_own_services()
    {
        // Two runs with the same seed on two threads, stepping in turn: each draws what it would draw alone, keeps its
        // own settings and captures only its own log lines.
        static (int[] Draws, int Stored, int Lines) Run(int id, Barrier turns)
        {
            using var h = new Harness(seed: 42);
            var draws = new List<int>();
            for (var i = 0; i < 50; i++)
            {
                turns.SignalAndWait();
                draws.Add(GameRandom.Range(0, 1000));
                Settings.SetInt("runs", Settings.GetInt("runs") + id);
                Log.Info($"run {id} step {i}");
                h.Step();
            }
            return (draws.ToArray(), Settings.GetInt("runs"), h.LogLines.Lines.Count(l => l.Text.StartsWith("run ")));
        }

        using var turns = new Barrier(2);
        (int[], int, int) a = default, b = default;
        var threads = new[] { new Thread(() => a = Run(1, turns)), new Thread(() => b = Run(100, turns)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        int[] alone;
        // In a context of its own: the process's is shared with every test running beside this one.
        using (EngineContext.UseOnThisThread(new EngineContext()))
        {
            GameRandom.Seed(42);
            alone = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        }
        Assert.Equal(alone, a.Item1);
        Assert.Equal(alone, b.Item1);
        Assert.Equal((50, 50), (a.Item2, a.Item3));
        Assert.Equal((5000, 50), (b.Item2, b.Item3));
    }
}
