/*
 * Plays the rhythm game, where the pads play a tune and the player taps it back, and checks
 * playback timing, locking, scoring, wrong taps, the guide and replay. RhythmRound works out how
 * long a playback keeps the pads locked, taps pads by index and reads which are lit from their
 * colour. Start can swap in short tunes before the scene is loaded, so a test knows the order to
 * expect. Taps count once the playback is over, so the tests wait it out before they tap.
 */
using MindMint.Content.Scenes;
using MiniGame;

namespace MindMint.Game.Tests.games;

public sealed class RhythmRound : Round
{
    public RhythmRound(GameWorld world, Node root) : base(world, root) { }

    public MiniGme_RhythmGame Game => Root.Get<MiniGme_RhythmGame>()!;
    /// <summary>
    /// The index into this array is the number used in the tunes, so pad 0 in a tune is Pads[0].
    /// </summary>
    public MiniGame_RhythmGameItem[] Pads => Game._buttons;

    /// <summary>Seconds a playback of <paramref name="pads"/> pads keeps the pads locked.</summary>
    public static float Lock(int pads) => MiniGme_RhythmGame.LeadIn + MiniGme_RhythmGame.PadStep * pads;

    public void TapPad(int pad) => Tap(Pads[pad].Node);

    /// <summary>
    /// Measured from the start of a playback. Called in the middle of one, it waits longer than
    /// needed, which does no harm while no tap is due.
    /// </summary>
    public void WaitPlayback() => _w.H.StepSeconds(Lock(Game.CurrentOrder.Count) + 0.05f);

    /// <summary>Taps the current sequence back and waits for the next one's playback to end.</summary>
    public void PlaySequence()
    {
        // Copied first, because the last right tap moves the game on to the next sequence while
        // the loop still runs. WaitPlayback then reads the length of that new sequence.
        foreach (var pad in Game.CurrentOrder.ToArray()) TapPad(pad);
        WaitPlayback();
    }

    /// <summary>The pads that are showing a colour other than white.</summary>
    public int[] Lit() => Enumerable.Range(0, Pads.Length).Where(i => Pads[i].Node.Get<Image>()!.Color != Rgba.White).ToArray();
}

public class RhythmGameTests : IDisposable
{
    // In Chinese: these games' labels and the unlock window say the texts as the game's design spells them.
    private readonly GameWorld _w = new(language: Language.Chinese);

    private RhythmRound Start(bool guideSeen = true, params int[][] sequences)
    {
        // Marks the guide as seen, so the playback starts on loading. Without the mark the game
        // waits for CloseGuide.
        if (guideSeen) _w.Store.SetInt(MiniGme_RhythmGame.Identifier + "TIP", 1);
        var template = RhythmGameScene.Create(_w.Kit);
        // Without sequences the scene keeps its own tunes. The swap is made on the template, so
        // the game has the new ones from its first frame.
        if (sequences.Length > 0)
            template.Get<MiniGme_RhythmGame>()!._rhythmInfoInfos =
                sequences.Select(s => new MiniGme_RhythmGame.RhythmInfo { clickOrder = s }).ToList();
        return new RhythmRound(_w, _w.Load(template, MiniGme_RhythmGame.Identifier));
    }

    [Theory]
    [InlineData(new[] { 4, 1, 3 })]
    [InlineData(new[] { 0, 2, 0, 5, 5 })]
    public void The_playback_flashes_each_pad_in_turn_and_locks_the_pads_for_one_second_and_0_6_per_pad(int[] tune)
    {
        var audio = new RecordingAudio();
        var round = Start(true, tune);
        var started = _w.H.Now - 2 * MindMint.Engine.Testing.Harness.FrameSeconds; // the playback began on the first frame
        // Steps to a time counted from the start of the playback and not from the last stop, so
        // small overshoots do not add up. The times must be given in rising order.
        void At(double t) => _w.H.StepSeconds((float)(started + t - _w.H.Now));

        At(0.9);
        Assert.Empty(round.Lit());
        round.TapPad(2); // during the lead-in: nothing at all
        Assert.Empty(round.Lit());
        for (var k = 0; k < tune.Length; k++)
        {
            // A quarter of a second into each pad's turn. With a lead-in of 1 s and 0.6 s per pad,
            // that is 1.25, 1.85 and 2.45 s for three pads.
            At(MiniGme_RhythmGame.LeadIn + MiniGme_RhythmGame.PadStep * k + 0.25);
            Assert.Equal(new[] { tune[k] }, round.Lit());
            // Picks a pad that is not lit. The remainder wraps the last pad round to pad 0.
            round.TapPad((tune[k] + 1) % round.Pads.Length); // during the playback: nothing at all
            Assert.Equal(new[] { tune[k] }, round.Lit());
        }
        // Cuts the last word, the number after the clip name, from each recorded call. As the
        // lists must be equal, a sound made by one of the ignored taps would fail here too.
        Assert.Equal(tune.Select(p => $"once {round.Pads[p]._clip!.Name}"), audio.Calls.Where(c => c.StartsWith("once")).Select(c => c[..c.LastIndexOf(' ')]));
        Assert.Empty(round.Game.Tapped);

        // For three pads the lock lasts 1 + 3 * 0.6 = 2.8 s, so the pads are checked at 2.75 s and
        // again at 2.85 s.
        At(RhythmRound.Lock(tune.Length) - 0.05);
        Assert.True(round.Game.isAniming);
        At(RhythmRound.Lock(tune.Length) + 0.05);
        Assert.False(round.Game.isAniming);
    }

    [Fact]
    public void The_round_says_when_it_is_the_players_turn_and_when_no_tune_is_left()
    {
        var round = Start(true, new[] { 1, 2 });
        string Turn() => round.Root.Find("TurnText")!.Get<MindMint.Engine.UI.Text>()!.Content;
        Assert.Equal("仔细看，认真听……", Turn());
        // Two pads lock for 2.2 s, so this reads the text at about 2.0 s and the next step at
        // about 2.3 s.
        _w.H.StepSeconds(RhythmRound.Lock(2) - 0.2f);
        Assert.Equal("仔细看，认真听……", Turn()); // the tune still plays
        _w.H.StepSeconds(0.3f);
        Assert.Equal("轮到你了！", Turn());
        round.TapPad(0); // wrong: the same tune plays again, and it is no longer the player's turn
        Assert.Equal("仔细看，认真听……", Turn());
        round.WaitPlayback();
        Assert.Equal("轮到你了！", Turn());
        round.TapPad(1);
        round.TapPad(2);
        // The text for the end is read after a lead-in's time has passed, not straight after the
        // last tap.
        _w.H.StepSeconds(MiniGme_RhythmGame.LeadIn + 0.1f);
        Assert.Equal("这是最后一段旋律了！", Turn());
    }

    [Fact]
    public void The_number_keys_one_to_six_tap_the_pads_in_order()
    {
        var round = Start(true, new[] { 5, 0, 3 }, new[] { 1, 2, 4 });
        round.WaitPlayback();
        // Digit d taps pad d - 1, so 6 and 1 give pads 5 and 0.
        _w.H.Digit(6);
        _w.H.Digit(1);
        Assert.Equal(new[] { 5, 0 }, round.Game.Tapped);
        _w.H.Digit(4);
        Assert.Equal(1, round.Game.SequenceNumber);
        round.WaitPlayback();
        foreach (var d in new[] { 2, 3, 5 }) _w.H.Digit(d);
        // Six right taps over two sequences at two points each.
        Assert.Equal(12, round.Game.Score);
        _w.H.Digit(7); // no seventh pad
        Assert.Equal(12, round.Game.Score);
    }

    [Fact]
    public void Right_taps_score_two_and_send_70_each_and_the_last_one_plays_right_and_the_next_sequence()
    {
        var audio = new RecordingAudio();
        var round = Start(true, new[] { 0, 2, 1 }, new[] { 3, 4, 5, 4 });
        var start = _w.Ledger.money;
        round.WaitPlayback();
        round.TapPad(0);
        Assert.Equal(2, round.Game.Score);
        Assert.Equal(70, round.Bags.RedCashCount());
        Assert.Equal("当前记录: 2", round.Current);
        // A right tap in the middle of a sequence does not play the success sound. It comes once,
        // with the last pad.
        Assert.DoesNotContain("once sfx_right 1", audio.Calls);
        Assert.Equal(new[] { 0 }, round.Game.Tapped);

        round.TapPad(2);
        round.TapPad(1);
        Assert.Equal(6, round.Game.Score);
        Assert.Equal(210, round.Bags.RedCashCount());
        Assert.Equal(1, audio.Count("once sfx_right 1"));
        Assert.Equal(3, round.Root.Children.Count(c => c.Name == "RightMark"));
        Assert.Equal(1, round.Game.SequenceNumber);
        Assert.True(round.Game.isAniming);
        // The next sequence is already current, and its playback locks the pads, before the clock
        // is stepped any further here.
        Assert.Equal(new[] { 3, 4, 5, 4 }, round.Game.CurrentOrder);
        Assert.Equal(start + 210, _w.Ledger.money); // each scoring step pays what is new on the counter
    }

    [Fact]
    public void A_wrong_tap_sounds_its_note_then_the_error_and_plays_the_same_sequence_again()
    {
        var audio = new RecordingAudio();
        var round = Start(true, new[] { 0, 2, 1 });
        round.WaitPlayback();
        round.TapPad(0);
        // Drops the sounds of the playback and of the first tap, so the list below holds those of
        // the wrong tap.
        audio.Calls.Clear();
        round.TapPad(5);
        var sounds = audio.Calls.Where(c => c.StartsWith("once")).ToList();
        Assert.Equal(2, sounds.Count);
        Assert.StartsWith($"once {round.Pads[5]._clip!.Name}", sounds[0]);
        Assert.Equal("once sfx_wrong 1", sounds[1]);
        Assert.Equal(1, round.Root.Children.Count(c => c.Name == "ErrorMark"));
        // The two points from the right tap are kept, but the taps made so far are forgotten and
        // the sequence starts over.
        Assert.Equal(2, round.Game.Score);
        Assert.Equal(0, round.Game.SequenceNumber);
        Assert.Empty(round.Game.Tapped);
        Assert.True(round.Game.isAniming);

        _w.H.StepSeconds(MiniGme_RhythmGame.LeadIn + 0.25f);
        Assert.Equal(new[] { 0 }, round.Lit());
        round.WaitPlayback();
        round.PlaySequence();
        // The two points kept from the first try plus three right taps at two each.
        Assert.Equal(8, round.Game.Score);
    }

    [Fact]
    public void A_repeated_pad_is_tapped_again_and_after_the_last_sequence_the_pads_stay_locked()
    {
        var round = Start(true, new[] { 0, 2, 0 }, new[] { 1, 1, 3 });
        round.WaitPlayback();
        round.TapPad(0);
        round.TapPad(2);
        // Pad 0 has been tapped once, but the tune 0, 2, 0 needs it twice, so the sequence is not
        // yet complete.
        Assert.Equal(0, round.Game.SequenceNumber);
        round.TapPad(0);
        Assert.Equal(1, round.Game.SequenceNumber);
        round.WaitPlayback();
        round.PlaySequence();
        Assert.Equal(12, round.Game.Score);
        Assert.Equal(2, round.Game.SequenceNumber);

        // Much longer than a playback of these tunes, so a late unlock would show here.
        _w.H.StepSeconds(30f);
        Assert.True(round.Game.isAniming);
        round.TapPad(1);
        Assert.Equal(12, round.Game.Score);
        Assert.Empty(round.Lit());
        // With the 30 s above this passes the two minutes of the round, so the clock must have run
        // on while the pads were locked.
        _w.H.StepSeconds(90f);
        Assert.True(round.Result.Node.ActiveSelf); // the round still ends on time
    }

    [Fact]
    public void The_guide_holds_the_countdown_and_the_playback_until_it_is_closed()
    {
        var round = Start(guideSeen: false);
        Assert.True(round.Guide.ActiveSelf);
        // Stored as soon as the guide is shown, not when it is closed.
        Assert.Equal(1, _w.Store.GetInt("RhythmGameTIP"));
        _w.H.StepSeconds(5f);
        Assert.Equal("02:00", round.Time);
        Assert.False(round.Game.isAniming);
        Assert.Empty(round.Lit());

        round.CloseGuide();
        Assert.False(round.Guide.ActiveSelf);
        Assert.True(round.Game.isAniming);
        Assert.Equal("01:59", round.Time);
        _w.H.StepSeconds(MiniGme_RhythmGame.LeadIn + 0.25f);
        Assert.Equal(new[] { round.Game.CurrentOrder[0] }, round.Lit());
        Assert.Equal("01:58", round.Time);

        round.Root.Destroy();
        _w.H.Step();
        // Loaded without setting the mark, so the guide stays away because the first load stored
        // it.
        var second = Start(guideSeen: false);
        Assert.False(second.Guide.ActiveSelf);
        Assert.True(second.Game.isAniming);
        Assert.Equal("01:59", second.Time);
    }

    [Fact]
    public void Replay_starts_again_at_the_first_sequence_and_the_old_playback_cannot_unlock_it()
    {
        var round = Start();
        var start = _w.Ledger.money;
        var first = round.Game.CurrentOrder.ToArray();
        round.WaitPlayback();
        round.PlaySequence();
        // Tapped without waiting afterwards, so the third sequence's playback is still running
        // when the round ends.
        foreach (var pad in round.Game.CurrentOrder.ToArray()) round.TapPad(pad);
        var bags = round.Bags.RedCashCount();
        Assert.Equal(2, round.Game.SequenceNumber);
        _w.H.StepSeconds(0.5f); // the third sequence is playing back
        round.End();
        Assert.Equal(start + bags, _w.Ledger.money);

        _w.H.StepSeconds(0.5f);
        round.Replay();
        Assert.Equal(0, round.Game.Score);
        Assert.Equal(0, round.Game.SequenceNumber);
        Assert.Equal("当前记录: 0", round.Current);
        Assert.Equal("01:59", round.Time);
        Assert.Equal(first, round.Game.CurrentOrder);
        // The bag total is not reset by a replay. It goes on growing, so the last line of the test
        // can compare the ledger with the whole of it.
        Assert.Equal(bags, round.Bags.RedCashCount());

        // Ends 0.1 s before the new playback does, with the pads still locked. The 0.15 s step
        // below ends just after it.
        _w.H.StepSeconds(RhythmRound.Lock(first.Length) - 0.1f);
        Assert.True(round.Game.isAniming);
        _w.H.StepSeconds(0.15f);
        round.PlaySequence();
        // Counts the taps since the replay alone, two points for each pad of the first tune.
        Assert.Equal(2 * first.Length, round.Game.Score);
        round.End();
        Assert.Equal(start + round.Bags.RedCashCount(), _w.Ledger.money);
    }

    [Fact]
    public void The_tunes_grow_from_three_pads_past_ten_and_outlast_a_round_on_pads_of_their_own()
    {
        // Reads the scene as it is built, without loading it into the world, since the test is
        // about the tunes and pads it comes with.
        var game = RhythmGameScene.Create(ContentKit.Blank()).Get<MiniGme_RhythmGame>()!;
        var tunes = game._rhythmInfoInfos.Select(r => r.clickOrder).ToList();
        Assert.InRange(game._buttons.Length, 4, 6);
        Assert.Equal(game._buttons.Length, game._buttons.Select(p => p._clip!.Name).Distinct().Count());
        Assert.Equal(game._buttons.Length, game._buttons.Select(p => p._hightLightColor).Distinct().Count());
        // Lit takes a white pad for one that is not lit, so a white highlight could not be seen by
        // these tests.
        Assert.DoesNotContain(game._buttons, p => p._hightLightColor == Rgba.White);

        Assert.Equal(3, tunes[0].Length);
        Assert.True(tunes.Max(t => t.Length) >= 10);
        // Equal to its own sorted copy, so no tune is shorter than the one before it. Equal
        // lengths are allowed.
        Assert.Equal(tunes.Select(t => t.Length).Order(), tunes.Select(t => t.Length));
        // A number outside this range would have no pad to play or tap.
        Assert.All(tunes, t => Assert.All(t, pad => Assert.InRange(pad, 0, game._buttons.Length - 1)));
        Assert.Contains(tunes, t => t.Distinct().Count() < t.Length);
        // Even with no time at all for the taps, playing every tune back takes longer than the round.
        Assert.True(tunes.Sum(t => RhythmRound.Lock(t.Length)) > 120f);
    }

    public void Dispose() => _w.Dispose();
}
