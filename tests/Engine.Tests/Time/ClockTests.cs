/*
 * Checks time in the scene tree: the clock, timers owned by components, and routines that pause
 * between frames. The harness advances the tree in frames of 1/60 second, so expected frame
 * numbers follow from the delays: half a second is 30 frames. Within a frame the components' own
 * frame code runs first, then timers, then tweens, and two tests depend on that order. Frame 0 is
 * the time before the first step.
 */
using System.Collections;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Time;

public sealed class ClockTests
{
    /// <summary>
    /// Two equal frames tell the values apart: Delta is that of the last frame, while Now is the
    /// sum. With 0.5 at scale 2 that gives 1 and 2. A negative or NaN product counts as no time,
    /// but the frame is still counted.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(-0.5f, 1f, 0f)]       // time never runs backwards
    [InlineData(0.5f, -3f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void Delta_is_the_real_frame_scaled(float real, float scale, float delta)
    {
        var clock = new Clock { TimeScale = scale };
        clock.Advance(real);
        clock.Advance(real);
        Assert.Equal(delta, clock.Delta);
        Assert.Equal(2 * delta, clock.Now, 5);
        Assert.Equal(2, clock.Frame);
    }

    [Fact]
    public void Components_see_the_scaled_frame_time()
    {
        using var h = new Harness();
        var node = h.Add(new Node("N"));
        var seen = new List<float>();
        var p = node.Probe(new List<string>(), "p");
        // At scale 3 the component must see 3/60 = 0.05 seconds, not the real 1/60.
        p.Frame = () => seen.Add(h.Tree.Clock.Delta);
        h.Tree.Clock.TimeScale = 3f;
        h.Step();
        Fixture.Near(3f / 60f, seen.Single(), 1e-6f);
    }
}

public sealed class TimerTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly Plain _owner;

    /// <summary>
    /// No step has been taken when the owner is added, so timers started by a test count from frame
    /// 0.
    /// </summary>
    public TimerTests() => _owner = _h.Add(new Node("Owner")).Add<Plain>();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// In the first row the timer fires on frame 1 and is next due at 0 + 0.5 seconds, frame 30;
    /// counting from the first firing would give 31. In the third row 59 frames end just short of
    /// the one-second delay.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 31, new[] { 1, 30 })]        // the schedule counts from the start, not from the first firing
    [InlineData(0.5f, 0.25f, 60, new[] { 30, 45, 60 })]
    [InlineData(1f, 1f, 59, new int[0])]
    [InlineData(1f, 1f, 120, new[] { 60, 120 })]
    public void A_named_timer_fires_after_its_first_delay_and_then_every_interval(float first, float interval, int frames, int[] firedOn)
    {
        var fired = new List<long>();
        _owner.Repeat("tick", first, interval, () => fired.Add(_h.Tree.Clock.Frame));
        _h.Step(frames);
        Assert.Equal(firedOn.Select(f => (long)f).Where(f => f <= frames), fired);
        Assert.True(_owner.IsRepeating("tick"));
    }

    [Fact]
    public void A_timer_started_before_the_timer_step_with_no_delay_fires_in_the_same_frame()
    {
        var log = new List<string>();
        var p = _owner.Node.Probe(log, "p");
        // The hook removes itself first, so the second frame does not start the timer again. Its
        // next firing is a second away, which leaves a bare p:Frame at the end of the log.
        p.Frame = () =>
        {
            p.Frame = null;
            _owner.Repeat("now", 0f, 1f, () => log.Add($"timer@{_h.Tree.Clock.Frame}"));
        };
        _h.Step(2);
        Assert.Equal(new[] { "p:Create", "p:Show", "p:First", "p:Frame", "timer@1", "p:Frame" }, log);
    }

    [Fact]
    public void A_timer_started_by_a_tween_callback_fires_on_the_next_frame()
    {
        var fired = new List<long>();
        // The tween ends in frame 1, after that frame's timers have run. Even a timer without
        // delay therefore waits for frame 2.
        Tween.Value(_owner.Node, () => 0f, _ => { }, 1f, 0f)
            .OnDone(() => _owner.After(0f, () => fired.Add(_h.Tree.Clock.Frame))).Start();
        _h.Step(3);
        Assert.Equal(new long[] { 2 }, fired);
    }

    [Fact]
    public void Starting_a_timer_again_by_name_replaces_it_and_cancelling_stops_it()
    {
        var first = 0;
        var second = 0;
        _owner.Repeat("tick", 0.5f, 0.5f, () => first++);
        _h.StepSeconds(0.4f);
        _owner.Repeat("tick", 0.5f, 0.5f, () => second++);   // the delay starts over
        // By now 0.6 seconds have passed, so the first timer would have fired if it were still
        // there, while the second has waited 0.2. After 0.35 more it stands at 0.55 and has fired
        // once.
        _h.StepSeconds(0.2f);
        Assert.Equal((0, 0), (first, second));
        _h.StepSeconds(0.35f);
        Assert.Equal((0, 1), (first, second));

        _owner.Repeat("other", 0.1f, 0.1f, () => { });
        _owner.CancelRepeat("tick");
        Assert.False(_owner.IsRepeating("tick"));
        Assert.True(_owner.IsRepeating("other"));
        _h.StepSeconds(2f);
        Assert.Equal((0, 1), (first, second));
        _owner.CancelRepeat("missing");                         // cancelling nothing is fine
    }

    /// <summary>
    /// Both components use the name "tick". Cancelling it on one must leave the other's timer
    /// running.
    /// </summary>
    [Fact]
    public void Timers_of_different_components_do_not_share_names()
    {
        var other = _owner.Node.Add<Plain>();
        var (mine, theirs) = (0, 0);
        _owner.Repeat("tick", 0.1f, 0.1f, () => mine++);
        other.Repeat("tick", 0.1f, 0.1f, () => theirs++);
        other.CancelRepeat("tick");
        _h.StepSeconds(0.5f);
        // The fifth firing falls right at 0.5 seconds, where rounding decides whether it still
        // counts, so four are enough.
        Assert.True(mine >= 4);
        Assert.Equal(0, theirs);
    }

    [Fact]
    public void One_long_frame_catches_up_every_interval_it_covers()
    {
        var fired = 0;
        _owner.Repeat("tick", 0.1f, 0.1f, () => fired++);
        // One step of 1.05 seconds covers the due times 0.1 to 1.0, ten firings. The next step
        // reaches 1.15 and adds the one at 1.1. Staying between due times keeps rounding out of
        // the result.
        _h.Tree.Step(1.05f);
        Assert.Equal(10, fired);
        _h.Tree.Step(0.1f);
        Assert.Equal(11, fired);
    }

    [Fact]
    public void A_one_off_timer_fires_once_and_a_timer_may_cancel_itself()
    {
        var once = 0;
        var self = 0;
        _owner.After(0.2f, () => once++);
        // Cancels itself from inside its own callback on the third firing, so the timer list
        // changes while it is being worked through.
        _owner.Repeat("self", 0.1f, 0.1f, () => { if (++self == 3) _owner.CancelRepeat("self"); });
        _h.StepSeconds(2f);
        Assert.Equal(1, once);
        Assert.Equal(3, self);
        // Both timers are gone from the tree, not merely silent.
        Assert.Equal(0, _h.Tree.TimerCount);
    }

    /// <summary>
    /// Due at 0.1, 0.2 and 0.3, the timer fires three times in 0.35 seconds although each call
    /// throws.
    /// </summary>
    [Fact]
    public void A_failing_timer_is_logged_and_keeps_its_schedule()
    {
        var fired = 0;
        _owner.Repeat("bad", 0.1f, 0.1f, () => { fired++; throw new InvalidOperationException("timer boom"); });
        _h.StepSeconds(0.35f);
        Assert.Equal(3, fired);
        Assert.Contains(_h.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("timer boom"));
    }

    /// <summary>
    /// One second of scaled time at double speed is half a real second, so the timer fires on frame
    /// 30.
    /// </summary>
    [Fact]
    public void Timers_follow_the_time_scale()
    {
        var fired = new List<long>();
        _h.Tree.Clock.TimeScale = 2f;
        _owner.After(1f, () => fired.Add(_h.Tree.Clock.Frame));
        _h.Step(40);
        Assert.Equal(new long[] { 30 }, fired);
    }
}

public sealed class RoutineTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly List<string> _log = new();
    private readonly Plain _owner;

    public RoutineTests() => _owner = _h.Add(new Node("Owner")).Add<Plain>();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Writes down the frame at each point where it resumes, so the log shows both how far the
    /// routine got and when.
    /// </summary>
    private IEnumerator Steps()
    {
        _log.Add($"start@{_h.Tree.Clock.Frame}");
        yield return null;
        _log.Add($"next@{_h.Tree.Clock.Frame}");
        yield return Wait.Seconds(0.5f);
        _log.Add($"waited@{_h.Tree.Clock.Frame}");
        yield return null;
        _log.Add($"end@{_h.Tree.Clock.Frame}");
    }

    /// <summary>
    /// The part before the first yield runs inside StartRoutine, at frame 0. After frame 1 the
    /// half-second wait takes 30 frames, to 31, and the last yield one more.
    /// </summary>
    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait_then_frame_by_frame_and_by_seconds()
    {
        var routine = _owner.StartRoutine(Steps());
        Assert.Equal(new[] { "start@0" }, _log);
        _h.Step(40);
        Assert.Equal(new[] { "start@0", "next@1", "waited@31", "end@32" }, _log);
        Assert.True(routine.Finished);
        Assert.Equal(0, _h.Tree.RoutineCount);
    }

    /// <summary>
    /// Stopped during the half-second wait. The 60 frames after it would have been enough to
    /// finish, so the short log shows that the routine did not go on.
    /// </summary>
    [Fact]
    public void Stopping_a_routine_ends_it()
    {
        var routine = _owner.StartRoutine(Steps());
        _h.Step();
        routine.Stop();
        _h.Step(60);
        Assert.Equal(new[] { "start@0", "next@1" }, _log);
    }

    /// <summary>
    /// In each case the routine is inside its half-second wait when the node leaves. The node comes
    /// back in three of the four, and the 60 further frames would show a routine that had merely
    /// paused.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("detach")]
    public void A_routine_stops_for_good_when_its_node_leaves_the_active_scene(string how)
    {
        var parent = _h.Add(new Node("Parent"));
        var owner = parent.Child("Owner").Add<Plain>();
        owner.StartRoutine(Steps());
        _h.Step();
        switch (how)
        {
            // Off and on again within one frame is enough to end the routine; the parent case
            // below lets a frame pass in between.
            case "deactivate": owner.Node.SetActive(false); owner.Node.SetActive(true); break;
            case "deactivate parent": parent.SetActive(false); _h.Step(); parent.SetActive(true); break;
            case "destroy": owner.Node.Destroy(); break;
            case "detach": owner.Node.SetParent(null); parent.AddChild(owner.Node); break;
        }
        _h.Step(60);
        Assert.Equal(new[] { "start@0", "next@1" }, _log);
        Assert.Equal(0, _h.Tree.RoutineCount);
    }

    /// <summary>
    /// Four log entries mean the routine reached its end. Unlike switching off the node, switching
    /// off the component does not stop it.
    /// </summary>
    [Fact]
    public void Switching_only_the_component_off_leaves_its_routines_running()
    {
        _owner.StartRoutine(Steps());
        _owner.Enabled = false;
        _h.Step(40);
        Assert.Equal(4, _log.Count);
    }

    private sealed class StartsInCreate : Component
    {
        public readonly List<long> Frames = new();

        protected internal override void OnCreate() => StartRoutine(Loop());

        /// <summary>
        /// The endless loop is harmless because each pass yields until the next frame.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true) { Frames.Add(Tree!.Clock.Frame); yield return null; }
        }
    }

    [Fact]
    public void A_routine_can_start_while_its_component_is_being_created()
    {
        // Adding the component runs OnCreate at once, before any step, which is why frame 0 is in
        // the list.
        var c = _h.Add(new Node("N")).Add<StartsInCreate>();
        _h.Step(2);
        Assert.Equal(new long[] { 0, 1, 2 }, c.Frames);
    }

    /// <summary>
    /// Not even the part before the first yield runs. The caller still gets a routine object,
    /// already finished, and the warning names the node.
    /// </summary>
    [Fact]
    public void A_routine_on_an_inactive_node_does_not_start_and_says_why()
    {
        var n = _h.Add(new Node("Sleeper"));
        var c = n.Add<Plain>();
        n.SetActive(false);
        var r = c.StartRoutine(Steps());
        Assert.True(r.Finished);
        Assert.Empty(_log);
        Assert.Contains(_h.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Sleeper'"));
    }

    /// <summary>
    /// The yield before the throw moves the failure into a later frame, so it is the tree's
    /// stepping, not StartRoutine, that has to catch it.
    /// </summary>
    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        _owner.StartRoutine(Failing());
        _h.Step(5);
        Assert.Equal(new[] { "before" }, _log);
        Assert.Contains(_h.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("routine boom"));
        Assert.Equal(0, _h.Tree.RoutineCount);

        IEnumerator Failing()
        {
            _log.Add("before");
            yield return null;
            throw new InvalidOperationException("routine boom");
        }
    }
}
