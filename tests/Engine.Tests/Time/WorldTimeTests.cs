/*
 * Checks that a held world stops its own timers, routines, tweens and frame time while nodes under
 * a `SteadyTime` component run on. The constructor builds two trees on one harness: a plain world
 * node, and a stage marked steady whose "Cover" child carries the hold. Tests switch that child on
 * and off, or call `Hold` and `Release` directly, then step the harness and compare counters.
 * xUnit makes a new instance per test, so no clock or holder carries over.
 */
using System.Collections;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Time;

public sealed class WorldTimeTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly Node _world;
    private readonly Node _steady;
    private readonly Node _holder;

    public WorldTimeTests()
    {
        _world = _h.Add(new Node("World"));
        _steady = _h.Add(new Node("Stage"));
        _steady.Add<SteadyTime>();
        _holder = _steady.Child("Cover");
        // Hidden before the hold is added, so a test starts with the world running until it calls
        // `Cover(true)`.
        _holder.SetActive(false);
        _holder.Add<WorldHold>();
    }

    public void Dispose() => _h.Dispose();

    private void Cover(bool on) => _holder.SetActive(on);

    /// <summary>What has happened so far on a node: a 0.5 s repeating timer, a routine of 0.25 s waits, a 1 s tween
    /// and the frame time summed.</summary>
    private sealed class Activity
    {
        public int Ticks, Steps;
        public float Summed;
        public Node Target = null!;
    }

    private sealed class Busy : Component
    {
        public Activity A = new();
        protected internal override void OnFrame() => A.Summed += FrameTime;
    }

    /// <summary>
    /// Endless on purpose: the count of completed 0.25 s waits shows how much time the routine's
    /// clock has passed.
    /// </summary>
    private static IEnumerator Steps(Activity a)
    {
        while (true)
        {
            yield return Wait.Seconds(0.25f);
            a.Steps++;
        }
    }

    /// <summary>
    /// Puts the same load on either tree, so that any difference between the two results comes from
    /// the clock alone.
    /// </summary>
    private Activity Start(Node node)
    {
        var busy = node.Add<Busy>();
        var a = busy.A;
        a.Target = node.Child("Moving");
        busy.Repeat("tick", 0.5f, 0.5f, () => a.Ticks++);
        busy.StartRoutine(Steps(a));
        Tween.MoveLocalX(a.Target, 100f, 1f).SetEase(Ease.Linear).Play();
        return a;
    }

    [Fact]
    public void A_hold_stops_the_world_and_resumes_it_exactly_where_it_stood_while_the_frame_clock_runs_on()
    {
        var world = Start(_world);
        var steady = Start(_steady);
        // Stops between due times: at 0.6 s the timer has fired once (0.5) and the routine has
        // stepped twice (0.25, 0.5), with the tween part way.
        _h.StepSeconds(0.6f);
        Assert.Equal((1, 2), (world.Ticks, world.Steps));
        var x = world.Target.LocalPosition.X;
        var summed = world.Summed;
        var worldNow = _h.Tree.World.Now;

        Cover(true);
        _h.StepSeconds(3f);
        Assert.True(_h.Tree.World.IsStill);
        Assert.Equal((1, 2), (world.Ticks, world.Steps));
        Assert.Equal(x, world.Target.LocalPosition.X);
        Assert.Equal(summed, world.Summed);
        Assert.Equal(worldNow, _h.Tree.World.Now);
        // The stage keeps to the frame clock: its timer, routine and tween ran the whole 3.6 s.
        Assert.Equal((7, 14), (steady.Ticks, steady.Steps));
        Assert.Equal(100f, steady.Target.LocalPosition.X);

        Cover(false);
        _h.StepSeconds(0.4f);
        Assert.False(_h.Tree.World.IsStill);
        Assert.Equal((2, 4), (world.Ticks, world.Steps)); // due at 1.0 s and 0.75 / 1.0 s of world time
        Fixture.Near(100f, world.Target.LocalPosition.X, 0.01f);
        Fixture.Near(1.0f, world.Summed, 1e-4f);
    }

    [Fact]
    public void A_hold_taken_in_a_frame_stops_the_world_s_timers_due_in_that_same_frame()
    {
        var fired = new List<string>();
        var holder = _world.Child("Holder").Add<Plain>();
        // Both timers are due at 0.5 s, and the stage's one takes the hold in that frame, so the
        // world's stays pending through the 2 s.
        _steady.Add<Plain>().After(0.5f, () => _h.Tree.World.Hold(holder));
        _world.Add<Plain>().After(0.5f, () => fired.Add("world"));
        _h.StepSeconds(2f);
        Assert.Empty(fired);
        _h.Tree.World.Release(holder);
        // One frame is enough after the release, since the pending timer was already at its due
        // time.
        _h.Step();
        Assert.Equal(new[] { "world" }, fired);
    }

    [Fact]
    public void Holders_count_once_each_and_one_gone_from_the_scene_lets_go_by_itself()
    {
        var a = _world.Child("A").Add<Plain>();
        var b = _world.Child("B").Add<Plain>();
        var world = _h.Tree.World;
        world.Hold(a);
        world.Hold(a);
        world.Hold(b);
        Assert.Equal(new Component[] { a, b }, world.Holders);
        // One release undoes both holds by `a`; the world is still only because `b` holds it.
        world.Release(a);
        Assert.True(world.IsStill);
        b.Node.Destroy();
        // The destroyed holder is checked after a frame, while the detached one below lets go
        // without a step.
        _h.Step();
        Assert.False(world.IsStill);

        Cover(true);
        Assert.True(world.IsStill);
        _holder.SetParent(null); // taken out of the scene: no longer holds
        Assert.False(world.IsStill);
    }

    [Fact]
    public void Only_what_lies_below_a_marked_component_keeps_to_the_frame_clock()
    {
        Assert.True(_world.OnWorldTime);
        Assert.False(_steady.OnWorldTime);
        // The stage's mark reaches down through any depth of children, here two levels below the
        // cover.
        Assert.False(_holder.Child("Deep").Child("Deeper").OnWorldTime);
        var banner = _h.Add(new Node("Banner"));
        Assert.True(banner.OnWorldTime);
    }

    [Fact]
    public void A_tween_keeps_the_clock_its_target_had_when_it_was_played()
    {
        var target = _world.Child("Moved");
        Tween.MoveLocalX(target, 100f, 1f).SetEase(Ease.Linear).Play();
        target.SetParent(_steady); // now below the stage, but started on the world's time
        Cover(true);
        _h.StepSeconds(0.5f);
        // On the frame clock, half of the 1 s linear tween would have put the target at 50.
        Assert.Equal(0f, target.LocalPosition.X);
    }
}
