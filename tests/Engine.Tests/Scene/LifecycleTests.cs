/*
 * Pins down when the tree calls a component and in which order. Probes write their name and the
 * call, such as "p:Show", into a list, and the tests compare that list after each change or step.
 * Create and Show answer directly to a change of state, while First and Frame come only with a
 * step, and a node in the scene is destroyed at the end of the frame. LifecycleTests follows
 * single components and the phases of a frame; DestructionTests follows what ends with a node and
 * when.
 */
using System.Collections;
using System.Numerics;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly Harness _h = new();
    /// <summary>
    /// Shared by the probes of one test, so the entries of several components end up in one
    /// sequence that can be compared.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Returns what was logged since the last call and empties the list, so each assertion sees
    /// only the effect of the lines just before it. The array is made before the clear, or it would
    /// come back empty.
    /// </summary>
    private string[] Take()
    {
        var taken = _log.ToArray();
        _log.Clear();
        return taken;
    }

    [Fact]
    public void A_component_runs_through_its_calls_in_order()
    {
        var node = _h.Add(new Node("N"));
        node.Probe(_log, "p");
        // No step has run yet: adding a component to an active node in the scene creates and shows
        // it at once.
        Assert.Equal(new[] { "p:Create", "p:Show" }, Take());

        _h.Step();
        Assert.Equal(new[] { "p:First", "p:Frame" }, Take());
        _h.Step();
        Assert.Equal(new[] { "p:Frame" }, Take());

        // Hide is logged by the switch itself, and the step after it adds nothing, because a
        // hidden component gets no Frame.
        node.SetActive(false);
        _h.Step();
        Assert.Equal(new[] { "p:Hide" }, Take());

        node.SetActive(true);          // shown again, but never created or first-framed twice
        _h.Step();
        Assert.Equal(new[] { "p:Show", "p:Frame" }, Take());

        node.Destroy();
        Assert.Empty(Take());          // deferred to the end of the frame
        _h.Step();
        // The node asked for destruction before this step, yet still gets its Frame; Hide then
        // comes before Destroy.
        Assert.Equal(new[] { "p:Frame", "p:Hide", "p:Destroy" }, Take());
        _h.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void Components_below_an_inactive_node_wait_to_be_created()
    {
        var top = _h.Add(new Node("Top"));
        top.SetActive(false);
        var child = top.Child("Child");
        child.Probe(_log, "c");
        var hidden = child.Child("Hidden");
        hidden.SetActive(false);
        // The probe "h" sits below two switched-off nodes, so switching on only the top must not
        // create it.
        hidden.Probe(_log, "h");
        _h.Step(3);
        Assert.Empty(Take());

        // Creation follows the switch directly, without a step. Only "c" appears, since Hidden is
        // still switched off itself.
        top.SetActive(true);
        Assert.Equal(new[] { "c:Create", "c:Show" }, Take());
        _h.Step();
        Assert.Equal(new[] { "c:First", "c:Frame" }, Take());

        top.SetActive(false);
        top.Destroy();                 // never created: no destroy call
        // Hidden is switched on while its ancestor is off, so it does not become active in the
        // hierarchy. "h" is therefore not created, and the log holds no Destroy for it.
        hidden.SetActive(true);
        _h.Step();
        Assert.Equal(new[] { "c:Hide", "c:Destroy" }, Take());
    }

    [Fact]
    public void Disabling_a_component_hides_it_and_enabling_shows_it()
    {
        var node = _h.Add(new Node("N"));
        var p = node.Probe(_log, "p");
        _h.Step();
        Take();

        p.Enabled = false;
        Assert.False(p.IsShown);
        _h.Step();
        Assert.Equal(new[] { "p:Hide" }, Take());

        p.Enabled = true;
        Assert.True(p.IsShown);
        _h.Step();
        // Show comes again but First does not: the first frame belongs to the component's whole
        // life, not to each time it is shown.
        Assert.Equal(new[] { "p:Show", "p:Frame" }, Take());
    }

    [Fact]
    public void A_component_switched_off_before_it_arrives_is_created_but_not_shown()
    {
        var node = new Node("N");
        var p = node.Probe(_log, "p");
        // Switched off while the node is still outside the scene. On arrival it gets Create only;
        // Show, and with it First, wait until it is enabled.
        p.Enabled = false;
        _h.Add(node);
        _h.Step();
        Assert.Equal(new[] { "p:Create" }, Take());

        p.Enabled = true;
        _h.Step();
        Assert.Equal(new[] { "p:Show", "p:First", "p:Frame" }, Take());
    }

    [Fact]
    public void Taking_a_node_out_of_the_scene_hides_it_and_putting_it_back_shows_it()
    {
        var root = _h.Add(new Node("Root"));
        var node = root.Child("N");
        node.Probe(_log, "p");
        _h.Step();
        Take();

        // Leaving the scene counts as hiding, not as destruction. The two steps that follow add no
        // Frame, and on its return the component is neither created nor given a first frame again.
        node.SetParent(null);
        _h.Step(2);
        Assert.Equal(new[] { "p:Hide" }, Take());
        Assert.False(node.ActiveInHierarchy);

        root.AddChild(node);
        _h.Step();
        Assert.Equal(new[] { "p:Show", "p:Frame" }, Take());

        node.SetParent(null);
        node.Destroy();                // out of the scene: at once, but it was created, so it hears of it
        Assert.True(node.IsDestroyed);
        Assert.Equal(new[] { "p:Hide", "p:Destroy" }, Take());
        _h.Step();
        Assert.Empty(Take());
    }

    /// <summary>
    /// Records three phases from one component: the first frame, the frame and the layout pass. It
    /// is handed over as a ready instance because its required Log must be set when it is
    /// constructed.
    /// </summary>
    private sealed class FrameOrder : Component, ILayoutPass
    {
        public required List<string> Log;
        protected internal override void OnFirstFrame() => Log.Add("first");
        protected internal override void OnFrame() => Log.Add("frame");
        public void Arrange() => Log.Add("layout");
    }

    [Fact]
    public void One_frame_runs_input_first_frame_frame_timers_routines_tweens_destruction_layout()
    {
        var root = _h.Add(new Node("Root"));
        var button = root.Panel("Button", 100, 100, 50, 50);
        button.Add<Button>().AddClick(() => _log.Add("click"));
        var order = (FrameOrder)root.Add(new FrameOrder { Log = _log });
        var doomed = root.Child("Doomed");
        // A list of its own keeps doomed's calls out of the expected sequence; its destruction is
        // checked through IsDestroyed after the step.
        doomed.Probe(new List<string>(), "d");
        var plain = root.Add<Plain>();
        _log.Clear();

        // Everything below is set up before the one step, so the order in the log comes from the
        // phases of the frame. The delay of 0 lets the timer fire in that same step.
        plain.After(0f, () => { _log.Add("timer"); doomed.Destroy(); });
        plain.StartRoutine(Steps());
        Tween.Value(root, () => 0f, _ => { }, 1f, 0f).OnDone(() => _log.Add("tween")).Start();
        // The button stands at (100, 100), so the click lands on it. It is only queued here and is
        // delivered at the start of the step.
        _h.Tree.QueueClick(new Vector2(100, 100));
        _h.Tree.Step(Harness.FrameSeconds);

        Assert.Equal(new[] { "click", "first", "frame", "timer", "routine", "tween", "layout" }, Take());
        Assert.True(doomed.IsDestroyed);
        Assert.Same(order, root.Get<FrameOrder>());

        IEnumerator Steps()
        {
            // One yield comes before the entry, and the single step is enough to get past it.
            yield return null;
            _log.Add("routine");
        }
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next_one()
    {
        var node = _h.Add(new Node("N"));
        var p = node.Probe(_log, "a");
        p.Frame = () =>
        {
            // The hook removes itself first, otherwise each later frame would add another Late
            // node.
            p.Frame = null;
            node.Child("Late").Probe(_log, "b");
        };
        _h.Step();
        // Skips "a:Create" and "a:Show", logged when the probe was added. The late component is
        // created and shown within the frame, but has neither First nor Frame in it.
        Assert.Equal(new[] { "a:First", "a:Frame", "b:Create", "b:Show" }, Take().Skip(2));
        _h.Step();
        // First calls run before the Frame calls of the same step, so "b:First" comes ahead of
        // "a:Frame" although a is the older node.
        Assert.Equal(new[] { "b:First", "a:Frame", "b:Frame" }, Take());
    }

    private sealed class Faulty : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("faulty frame");
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_keep_running()
    {
        var node = _h.Add(new Node("Broken"));
        node.Add<Faulty>();
        // Added to the same node after the faulty component, so its Frame entry shows that the
        // exception did not end the round of calls.
        node.Probe(_log, "p");
        _h.Step();
        Assert.Contains("p:Frame", _log);
        // The log entry must carry both the exception's text and the node's name in quotes, so
        // that the failing component can be located.
        Assert.Contains(_h.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("faulty frame") && l.Text.Contains("'Broken'"));
    }
}

/// <summary>
/// Covers the two ways a node ends: at the end of the frame when it is in the scene, at once when
/// it is detached.
/// </summary>
public sealed class DestructionTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_stops_everything_of_the_node()
    {
        var log = new List<string>();
        var root = _h.Add(new Node("Root"));
        var box = root.Child("Box");
        var inner = box.Child("Inner");
        inner.Probe(log, "inner");
        var plain = box.Add<Plain>();
        var timerFired = 0;
        var routineSteps = 0;
        var tweenDone = false;
        // A repeating timer, an endless routine and a tween are all left running under box, the
        // tween on its child. None of them should outlive the node.
        plain.Repeat("tick", 0.1f, 0.1f, () => timerFired++);
        plain.StartRoutine(Counting());
        Tween.MoveLocalX(inner, 100, 1f).OnDone(() => tweenDone = true).Start();
        _h.Step(3);

        box.Destroy();
        box.Destroy();                                   // twice is the same as once
        Assert.Same(box, root.Find("Box"));            // still there for the rest of the frame
        Assert.False(box.IsDestroyed);
        _h.Step();
        Assert.True(box.IsDestroyed);
        Assert.True(inner.IsDestroyed);
        Assert.Null(root.Find("Box"));
        Assert.Null(_h.Tree.Find("Inner"));
        Assert.Empty(root.Children);
        Assert.Null(box.Parent);
        // Destroy was asked for twice, but the component hears of it once, as the last entry and
        // directly after Hide.
        Assert.Equal(1, log.Count(l => l == "inner:Destroy"));
        Assert.Equal("inner:Destroy", log[^1]);
        Assert.Equal("inner:Hide", log[^2]);

        var (fired, steps, x) = (timerFired, routineSteps, inner.LocalPosition.X);
        // Two seconds cover twenty timer periods and twice the tween's length, so anything still
        // running would change the values saved just before.
        _h.StepSeconds(2f);
        Assert.Equal(fired, timerFired);
        Assert.Equal(steps, routineSteps);
        Assert.Equal(x, inner.LocalPosition.X);
        Assert.False(tweenDone);
        Assert.False(plain.IsRepeating("tick"));
        Assert.Equal(0, _h.Tree.TimerCount);
        Assert.Equal(0, _h.Tree.RoutineCount);
        Assert.Equal(0, _h.Tree.Tweens.Count);

        IEnumerator Counting()
        {
            while (true) { routineSteps++; yield return null; }
        }
    }

    [Fact]
    public void A_node_destroyed_in_a_frame_still_lives_until_that_frame_ends()
    {
        var log = new List<string>();
        var root = _h.Add(new Node("Root"));
        var a = root.Child("A");
        a.Probe(log, "a");
        var b = root.Child("B");
        var pb = b.Probe(log, "b");
        var plain = b.Add<Plain>();
        plain.After(0f, () => log.Add("b:timer"));
        // a destroys b, then itself, during the per-frame calls: b's own calls and timer of this frame still run,
        // and the destruction follows the order it was asked for.
        var pa = (Probe)a.Components[0];
        // b is destroyed before its own Frame call has come round, which makes this the case where
        // a too early removal would show. b is asked for first, so its Hide and Destroy come
        // before a's.
        pa.Frame = () => { b.Destroy(); a.Destroy(); };
        log.Clear();
        _h.Step();
        Assert.Equal(new[] { "a:First", "b:First", "a:Frame", "b:Frame", "b:timer", "b:Hide", "b:Destroy", "a:Hide", "a:Destroy" }, log);
        Assert.Empty(root.Children);
        Assert.False(pb.IsShown);
    }

    [Fact]
    public void A_detached_node_is_destroyed_at_once()
    {
        var loose = new Node("Loose");
        var child = loose.Child("C");
        // The node is in no tree, so there is no end of a frame to wait for; the child goes with
        // it, without a step.
        loose.Destroy();
        Assert.True(loose.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }
}
