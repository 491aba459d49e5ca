/*
 * Checks tweens and sequences by stepping a harness and reading the node, graphic or variable they
 * drive. Sixty frames make one second, so Step(30) is the halfway point of a one-second tween.
 * Many tests use a linear curve to keep the values in between easy to work out. A tween is built,
 * given its options, started, and then moves on as the harness steps; Tree.Tweens shows whether it
 * is still being run.
 */
using System.Numerics;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Motion;

public sealed class TweenTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly Node _parent;
    private readonly Node _node;

    public TweenTests()
    {
        // The offset and the scale of 2 make local and world values differ, so mixing them up
        // shows. The child at local (10, 20) is at world (100 + 2 * 10, 200 + 2 * 20) = (120,
        // 240).
        _parent = _h.Add(new Node("Parent") { LocalPosition = new Vector3(100, 200, 0), LocalScale = new Vector3(2, 2, 1) });
        _node = _parent.Child("Node", 10, 20);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// With constant speed the value at a fraction f of the duration is start + (target - start) *
    /// f.
    /// </summary>
    private static Tween Linear(Tween t) => t.SetEase(Ease.Linear);

    /// <summary>
    /// The differences of the four channels are added up, so their sum has to stay below the
    /// tolerance, not just each one.
    /// </summary>
    private static void Near(Rgba expected, Rgba actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) +
            MathF.Abs(expected.A - actual.A) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The local target 50 lies at world 100 + 2 * 50 = 200 across and 200 + 2 * 50 = 300 up, so
    /// the local moves share the world results of the others. Half time is the mean, (120 + 200) /
    /// 2 = 160 and (240 + 300) / 2 = 270; a single-axis move leaves the other coordinate at its
    /// start.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Moves => new()
    {
        // kind, world at half time, world at the end; the node starts at world (120, 240), local (10, 20)
        { "Move", new Vector3(160, 270, 0), new Vector3(200, 300, 0) },
        { "MoveX", new Vector3(160, 240, 0), new Vector3(200, 240, 0) },
        { "MoveY", new Vector3(120, 270, 0), new Vector3(120, 300, 0) },
        { "MoveLocal", new Vector3(160, 270, 0), new Vector3(200, 300, 0) },
        { "MoveLocalX", new Vector3(160, 240, 0), new Vector3(200, 240, 0) },
        { "MoveLocalY", new Vector3(120, 270, 0), new Vector3(120, 300, 0) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moves_reach_their_target_in_world_or_local_space(string kind, Vector3 half, Vector3 end)
    {
        var tween = kind switch
        {
            "Move" => Tween.Move(_node, new Vector3(200, 300, 0), 1f),
            "MoveX" => Tween.MoveX(_node, 200, 1f),
            "MoveY" => Tween.MoveY(_node, 300, 1f),
            "MoveLocal" => Tween.MoveLocal(_node, new Vector3(50, 50, 0), 1f),
            "MoveLocalX" => Tween.MoveLocalX(_node, 50, 1f),
            "MoveLocalY" => Tween.MoveLocalY(_node, 50, 1f),
            _ => throw new ArgumentException(kind),
        };
        Linear(tween).Start();
        _h.Step(30);
        Fixture.Near(half, _node.WorldPosition);
        _h.Step(30);
        Fixture.Near(end, _node.WorldPosition);
        // The tween is finished and no longer listed for the node on the very frame that reaches
        // the target, without a further step.
        Assert.True(tween.IsFinished);
        Assert.False(_h.Tree.Tweens.IsTweening(_node));
    }

    [Fact]
    public void Tweens_on_different_axes_run_side_by_side()
    {
        // Two tweens of different length drive one node. If either wrote the whole position from
        // its own start, it would undo the other's axis; the third moves a sibling and must not
        // disturb them.
        Tween.MoveX(_node, 200, 1f).Start();
        Tween.MoveY(_node, 300, 0.5f).Start();
        Tween.MoveLocalX(_parent.Child("Other", 0, 0), 5, 1f).Start();
        _h.StepSeconds(1f);
        Fixture.Near(new Vector3(200, 300, 0), _node.WorldPosition);
    }

    [Fact]
    public void OutQuad_is_the_default_curve()
    {
        var value = 0f;
        // No curve is set, so halfway gives 100 * (1 - 0.5 * 0.5) = 75 where a linear tween would
        // give 50.
        var tween = Tween.Value(_node, () => value, v => value = v, 100f, 1f).Start();
        Assert.Equal(Ease.OutQuad, tween.Ease);
        _h.Step(30);
        Fixture.Near(75f, value, 0.01f);
        _h.Step(30);                                                    // a one-second tween ends on frame 60
        // Compared without a tolerance: the last frame has to deliver the target itself, not a sum
        // of small steps.
        Assert.Equal(100f, value);
    }

    [Fact]
    public void Scale_and_value_tweens_start_from_the_current_value()
    {
        _node.LocalScale = new Vector3(2, 2, 1);
        var score = 10f;
        Linear(Tween.Scale(_node, 4f, 1f)).Start();
        Linear(Tween.Value(_node, () => score, v => score = v, 20f, 1f)).Start();
        _h.Step(30);
        // A single scale number applies to the three axes. Z starts at 1 and not 2, so its halfway
        // value is (1 + 4) / 2 = 2.5.
        Fixture.Near(new Vector3(3, 3, 2.5f), _node.LocalScale);
        Fixture.Near(15f, score);
        _h.Step(30);
        Fixture.Near(new Vector3(4, 4, 4), _node.LocalScale);
        Assert.Equal(20f, score);
    }

    /// <summary>
    /// Shortest reduces the difference to the nearer way round: 350 to 10 is -340, which becomes
    /// +20 and ends at 370. FullTurn goes to the given angle as it stands, so 0 to 360 is a whole
    /// turn. Add takes the value as an amount, 45 + 90 = 135. The results are not brought back into
    /// 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(TurnMode.Shortest, 350f, 10f, 360f, 370f)]      // through 0, not back the long way
    [InlineData(TurnMode.Shortest, 0f, 270f, -45f, -90f)]
    [InlineData(TurnMode.Shortest, 10f, 730f, 10f, 10f)]        // the same angle: no turn
    [InlineData(TurnMode.FullTurn, 0f, 360f, 180f, 360f)]
    [InlineData(TurnMode.FullTurn, 0f, 720f, 360f, 720f)]
    [InlineData(TurnMode.FullTurn, 90f, -90f, 0f, -90f)]
    [InlineData(TurnMode.Add, 45f, 90f, 90f, 135f)]
    [InlineData(TurnMode.Add, 0f, -720f, -360f, -720f)]
    public void Rotation_turns_the_way_its_mode_says(TurnMode mode, float from, float to, float half, float end)
    {
        _node.LocalEuler = new Vector3(0, 0, from);
        Linear(Tween.Rotate(_node, new Vector3(0, 0, to), 1f, mode)).Start();
        _h.Step(30);
        Fixture.Near(half, _node.LocalEuler.Z, 0.05f);
        _h.Step(30);
        Fixture.Near(end, _node.LocalEuler.Z, 0.05f);
    }

    [Fact]
    public void Colour_and_fade_change_a_graphic()
    {
        var image = _node.Add<Image>();
        image.Color = new Rgba(1, 1, 1, 1);
        Linear(Tween.Color(image, new Rgba(0, 0, 1, 0.5f), 1f)).Start();
        _h.Step(30);
        // Alpha is tweened along with the other channels, here from 1 to 0.5, which gives 0.75 at
        // half time.
        Near(new Rgba(0.5f, 0.5f, 1, 0.75f), image.Color);
        _h.Step(30);
        Assert.Equal(new Rgba(0, 0, 1, 0.5f), image.Color);

        var text = _parent.Child("Label").Add<Text>();
        text.Color = Rgba.Red;
        Linear(Tween.Fade(text, 0f, 1f)).Start();
        _h.Step(30);
        Near(Rgba.Red.WithAlpha(0.5f), text.Color);
    }

    [Fact]
    public void A_fade_touches_only_the_alpha()
    {
        var image = _node.Add<Image>();
        // Both tweens change the same Color during the same frames. The fade has to keep the red,
        // green and blue that the other tween reached; putting back the whole colour from its own
        // start would lose them.
        Tween.Color(image, Rgba.Red, 1f).Start();
        Tween.Fade(image, 0f, 1f).Start();
        _h.StepSeconds(1f);
        Assert.Equal(new Rgba(1, 0, 0, 0), image.Color);
    }

    [Fact]
    public void A_sequence_appends_joins_waits_and_calls_back()
    {
        var log = new List<string>();
        // The move and the scale share the first second, the interval lasts to 1.5 s, the callback
        // falls on frame 90, and the second move fills the time to 2 s, frame 120. A joined step
        // therefore adds nothing to the duration here: 1 + 0.5 + 0.5 = 2.
        var seq = new Sequence(_node)
            .Append(Linear(Tween.MoveLocalX(_node, 110, 1f)))
            .Join(Linear(Tween.Scale(_node, 3f, 1f)))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"call@{_h.Tree.Clock.Frame}"))
            .Append(Linear(Tween.MoveLocalY(_node, 70, 0.5f)).OnDone(() => log.Add($"y@{_h.Tree.Clock.Frame}")));
        seq.OnDone(() => log.Add($"done@{_h.Tree.Clock.Frame}")).Start();
        Assert.Equal(2f, seq.Duration, 4);

        _h.Step(30);
        // Halfway through the first second x is (10 + 110) / 2 = 60 and the scale is (1 + 3) / 2 =
        // 2.
        Fixture.Near(new Vector3(60, 20, 0), _node.LocalPosition);
        Fixture.Near(2f, _node.LocalScale.X);
        _h.Step(45);                                                    // 1.25 s: inside the interval
        Fixture.Near(new Vector3(110, 20, 0), _node.LocalPosition);
        Assert.Empty(log);
        _h.Step(15);                                                    // 1.5 s
        Assert.Equal(new[] { "call@90" }, log);
        _h.Step(15);
        // Frame 105 is 0.25 s into the half-second move, so y is (20 + 70) / 2 = 45.
        Fixture.Near(new Vector3(110, 45, 0), _node.LocalPosition);
        _h.Step(30);
        Fixture.Near(new Vector3(110, 70, 0), _node.LocalPosition);
        // The last step and the sequence end on the same frame, and the step's callback comes
        // before that of the sequence.
        Assert.Equal(new[] { "call@90", "y@120", "done@120" }, log);
        Assert.True(seq.IsFinished);
    }

    [Fact]
    public void A_tween_inside_a_sequence_cannot_be_played_on_its_own()
    {
        var inner = Tween.MoveX(_node, 1, 1f);
        // Appending is enough to hand the tween over to the sequence; Play throws even though the
        // sequence has not been started.
        new Sequence(_node).Append(inner);
        Assert.Throws<InvalidOperationException>(() => inner.Play());
    }

    [Fact]
    public void Loops_restart_from_the_start_value_and_finish_once()
    {
        var done = 0;
        // Each of the three passes runs from 10 to 110. Frame 90 is half of the second pass, so x
        // is 60 again, and the callback waits for the end of the last pass at frame 180.
        var tween = Linear(Tween.MoveLocalX(_node, 110, 1f)).SetLoops(3).OnDone(() => done++).Start();
        _h.Step(90);                                                    // halfway through the second pass
        Fixture.Near(60f, _node.LocalPosition.X);
        Assert.Equal(0, done);
        _h.Step(90);
        Fixture.Near(110f, _node.LocalPosition.X);
        Assert.Equal(1, done);
        Assert.True(tween.IsFinished);
        // A further second shows that the finished tween does not call back again.
        _h.Step(60);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tween_looping_forever_never_finishes()
    {
        var done = 0;
        Linear(Tween.MoveLocalX(_node, 110, 1f)).SetLoops(-1).OnDone(() => done++).Start();
        _h.StepSeconds(10.25f);
        // After ten whole passes a quarter remains: 10 + 100 * 0.25 = 35. One frame moves x by
        // about 1.67, so the tolerance of 0.2 allows for rounding but not for a frame too many.
        Fixture.Near(35f, _node.LocalPosition.X, 0.2f);
        Assert.Equal(0, done);
        Assert.True(_h.Tree.Tweens.IsTweening(_node));
    }

    [Fact]
    public void A_looping_sequence_puts_every_step_back_to_its_start()
    {
        // One pass takes a second. At frame 66 the second pass is 0.1 s old, so x is 10 + 100 *
        // 0.1 / 0.5 = 30, and the scale must already be back at 1 although its step comes later.
        var seq = new Sequence(_node)
            .Append(Linear(Tween.MoveLocalX(_node, 110, 0.5f)))
            .Append(Linear(Tween.Scale(_node, 3f, 0.5f)))
            .SetLoops(2);
        seq.Start();
        _h.Step(66);                                                    // 1.1 s: early in the second pass
        Fixture.Near(30f, _node.LocalPosition.X, 0.5f);
        Fixture.Near(Vector3.One, _node.LocalScale);                    // the second step has not begun again yet
        _h.Step(54);
        Fixture.Near(110f, _node.LocalPosition.X);
        Fixture.Near(new Vector3(3), _node.LocalScale);
    }

    [Fact]
    public void Killing_a_tween_stops_it_where_it_is_without_its_callback()
    {
        var done = 0;
        var tween = Linear(Tween.MoveLocalX(_node, 110, 1f)).OnDone(() => done++).Start();
        _h.Step(30);
        // Killed at half time, the node stays at x = 60: it neither jumps to the target nor goes
        // back, and the tween leaves the list.
        tween.Kill();
        _h.Step(60);
        Fixture.Near(60f, _node.LocalPosition.X);
        Assert.Equal(0, done);
        Assert.Equal(0, _h.Tree.Tweens.Count);
    }

    [Fact]
    public void A_tween_stops_silently_when_its_target_is_destroyed()
    {
        var done = 0;
        var image = _node.Add<Image>();
        Tween.MoveLocalX(_node, 110, 1f).OnDone(() => done++).Start();
        Tween.Fade(image, 0f, 1f).OnDone(() => done++).Start();
        // The sequence belongs to the parent while its step belongs to the node. Destroying the
        // node drops the step with its callback, but the sequence runs out its time and reports
        // done.
        var seq = new Sequence(_parent).Append(Tween.Scale(_node, 5f, 1f).OnDone(() => done++));
        seq.OnDone(() => done++).Start();
        _h.Step(10);
        _node.Destroy();
        _h.StepSeconds(2f);
        Assert.Equal(1, done);                                          // only the sequence, whose own target lives
        Assert.Equal(0, _h.Tree.Tweens.Count);
        // Stopping has to be quiet too: no error line may name the destroyed node.
        Assert.DoesNotContain(_h.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'Node'"));
    }

    [Fact]
    public void A_tween_on_a_node_outside_the_scene_does_nothing()
    {
        var loose = new Node("Loose");
        // Start does not throw for a node that was never added to the tree. It returns the tween
        // already killed, so the caller still has an object to ask.
        var tween = Tween.MoveLocalX(loose, 5, 1f).Start();
        Assert.True(tween.IsKilled);
        Assert.Equal(0, _h.Tree.Tweens.Count);
    }

    [Fact]
    public void A_tween_started_by_a_callback_begins_on_the_next_frame()
    {
        var value = 0f;
        Tween? second = null;
        // The first tween changes nothing and only serves as a half-second delay. Its callback
        // starts the second on frame 30, which must not count that frame: Elapsed stays 0 until
        // the next step, which moves the value by 60 / 60 = 1.
        Tween.Value(_node, () => 0f, _ => { }, 1f, 0.5f).OnDone(() =>
            second = Linear(Tween.Value(_node, () => value, v => value = v, 60f, 1f)).Start()).Start();
        _h.Step(30);
        Assert.NotNull(second);
        Assert.Equal(0f, value);
        Assert.Equal(0f, second!.Elapsed);
        _h.Step();
        Fixture.Near(1f, value);
    }

    [Fact]
    public void Playing_a_tween_twice_does_not_run_it_twice_as_fast()
    {
        var tween = Linear(Tween.MoveLocalX(_node, 70, 1f));
        tween.Play();
        // The second Play must neither add an entry nor advance the tween twice a frame. Halfway
        // from 10 to 70 is 40; at double speed x would already be 70.
        tween.Play();
        _h.Step(30);
        Fixture.Near(40f, _node.LocalPosition.X);
        Assert.Equal(1, _h.Tree.Tweens.Count);
    }

    [Fact]
    public void A_failing_setter_or_callback_is_logged_and_the_other_tweens_go_on()
    {
        var calls = 0;
        // The setter throws on its first call and is not called again in the remaining frames, so
        // calls stays at 1.
        Tween.Value(_node, () => 0f, _ => { calls++; throw new InvalidOperationException("setter boom"); }, 1f, 1f).Start();
        // This callback throws at half time, after the move has reached 70. Neither exception may
        // leave StepSeconds; both end up as error lines in the harness's capture.
        Tween.MoveLocalX(_node, 70, 0.5f).OnDone(() => throw new InvalidOperationException("callback boom")).Start();
        _h.StepSeconds(1f);
        Assert.Equal(1, calls);
        Fixture.Near(70f, _node.LocalPosition.X);
        Assert.Contains(_h.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("setter boom"));
        Assert.Contains(_h.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("callback boom"));
    }
}
