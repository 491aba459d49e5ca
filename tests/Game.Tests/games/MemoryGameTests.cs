/*
 * Plays the memory card game in a loaded scene on a stepped clock and checks board sizes, timing,
 * scoring, payment and replay. MemoryRound wraps the loaded root: it picks card pairs by reading
 * status and picture, taps them, and steps the clock for as long as the game needs to take the
 * taps. The tests share that wrapper's clock, store and ledger through one GameWorld. A round has
 * to be loaded, its guide closed and its preview waited out before cards can be opened, which is
 * what Started does.
 */
using MindMint.Content.Scenes;
using MiniGame;
using Status = MiniGame.MiniGame_MemoryItem.MemoryItemStatus;

namespace MindMint.Game.Tests.games;

/// <summary>A memory round with its board read from the cards.</summary>
public sealed class MemoryRound : Round
{
    public MemoryRound(GameWorld world, Node root) : base(world, root) { }

    public MiniGame_MemoryGame Game => Root.Get<MiniGame_MemoryGame>()!;
    /// <summary>
    /// Read from the game on each access, so after a new deal this gives the new cards. A test that
    /// wants to compare with the old board has to copy the list first.
    /// </summary>
    public IReadOnlyList<Node> Cards => Game.Cards;
    public GridLayout Grid => Root.Find("Board")!.Get<GridLayout>()!;

    public static Status StatusOf(Node card) => card.Get<MiniGame_MemoryItem>()!.GetStatus();
    public static Sprite? PictureOf(Node card) => card.Get<MiniGame_MemoryItem>()!.GetSprite();
    /// <summary>
    /// Reads what the player sees, the Mask node, and not the status. Tests check both, so a card
    /// whose status and looks disagree is caught.
    /// </summary>
    public static bool FaceDown(Node card) => card.Find("Mask")!.ActiveSelf;

    /// <summary>Two face-down cards with the same picture.</summary>
    public (Node A, Node B) MatchingPair() => Cards.Where(c => StatusOf(c) == Status.Cover)
        .GroupBy(PictureOf).First(g => g.Count() == 2).ToArray() is var p ? (p[0], p[1]) : default;

    /// <summary>
    /// Needs at least two different pictures face down, or First throws. The first card cannot be
    /// paired with itself, because its picture equals its own.
    /// </summary>
    public (Node A, Node B) MismatchedPair()
    {
        var down = Cards.Where(c => StatusOf(c) == Status.Cover).ToList();
        return (down[0], down.First(c => PictureOf(c) != PictureOf(down[0])));
    }

    /// <summary>
    /// The preview and the turn face down that follows it, plus 0.05 s so that the last frame of
    /// the turn is surely behind. Until then the cards are not in Cover and the pair finders come
    /// up empty.
    /// </summary>
    public void WaitOutPreview() => _w.H.StepSeconds(MiniGame_MemoryItem.PreviewSeconds + MiniGame_MemoryItem.FlipSeconds + 0.05f);

    /// <summary>Turns up <paramref name="a"/> and then <paramref name="b"/>, each turn played out.</summary>
    public void OpenBoth(Node a, Node b)
    {
        Tap(a);
        // A tap made while a card is turning is dropped, so the second tap must wait for the first
        // turn to end.
        _w.H.StepSeconds(MiniGame_MemoryItem.FlipSeconds + 0.02f);
        Tap(b);
        _w.H.StepSeconds(MiniGame_MemoryItem.FlipSeconds + 0.02f);
    }

    /// <summary>Finds every pair of the board, <paramref name="pause"/> seconds apart; returns 0.35 s after the last
    /// match, once it is judged.</summary>
    public void FindAllPairs(float pause = 0.35f)
    {
        // Before the preview has ended the cards are in None, not Cover, and the loop would end at
        // once without a tap.
        while (Cards.Any(c => StatusOf(c) == Status.Cover))
        {
            var (a, b) = MatchingPair();
            Tap(a);
            _w.H.StepSeconds(MiniGame_MemoryItem.FlipSeconds + 0.02f);
            Tap(b);
            // The second card joins the list when its turn is complete, so this stops on the frame
            // that makes the pair ready for judgement.
            StepUntil(() => Game.GetMemoryItems().Count == 2);
            // After the last pair the wait is 0.35 s whatever the pause, so callers can work out
            // later times from a known point.
            _w.H.StepSeconds(Cards.Any(c => StatusOf(c) == Status.Cover) ? pause : 0.35f);
        }
    }

    public void StepUntil(Func<bool> done, int frames = 120)
    {
        // The condition is tested before a step, so nothing is stepped if it already holds. It is
        // evaluated once more in the assert and should therefore have no side effects.
        for (var i = 0; i < frames && !done(); i++) _w.H.Step();
        Assert.True(done(), "not reached within " + frames + " frames");
    }

    public void ClearBoard()
    {
        FindAllPairs();
        // By the end of this wait the next board has been dealt and its preview has begun. The
        // full preview wait after it then leaves the new cards face down and ready to tap.
        _w.H.StepSeconds(MiniGame_MemoryGame.WinCheckSeconds + MiniGame_MemoryGame.ShrinkSeconds + 0.05f);
        WaitOutPreview();
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so money, stored records and the guide mark do
/// not carry over from one test to another.
/// </summary>
public class MemoryGameTests : IDisposable
{
    // In Chinese: these games' labels and the unlock window say the texts as the game's design spells them.
    private readonly GameWorld _w = new(language: Language.Chinese);

    /// <summary>
    /// Takes a template so that a test can change the scene before it is loaded. The guide is left
    /// open unless the store already holds the mark that it was seen.
    /// </summary>
    private MemoryRound Start(Node? template = null) =>
        new(_w, _w.Load(template ?? MemoryGameScene.Create(_w.Kit), MiniGame_MemoryGame.Identifier));

    /// <summary>A round past its guide and its first preview.</summary>
    private MemoryRound Started()
    {
        var round = Start();
        round.CloseGuide();
        round.WaitOutPreview();
        return round;
    }

    /// <summary>
    /// A mark queued for destruction may still be listed among the children, so it is not counted.
    /// </summary>
    private int Marks(Node card, string name) => card.Children.Count(c => c.Name == name && !c.DestroyQueued);

    [Fact]
    public void Boards_grow_to_eight_pairs_and_every_picture_shows_twice()
    {
        var round = Started();
        var seen = new List<(int Cards, int Rows)>();
        for (var level = 0; level <= 4; level++)
        {
            // ClearBoard ends with the next board past its preview, so each pass starts with cards
            // that can be opened.
            Assert.Equal(level, round.Game.Level);
            seen.Add((round.Cards.Count, round.Grid.Count));
            var groups = round.Cards.GroupBy(MemoryRound.PictureOf).ToList();
            Assert.All(groups, g => Assert.Equal(2, g.Count()));
            // Two cards without a picture would form a group of two under a null key and pass the
            // count check above, so null is ruled out separately.
            Assert.DoesNotContain(groups, g => g.Key == null);
            round.ClearBoard();
        }
        // The board stops growing at sixteen cards: levels 3 and 4 are both 16 cards in 4 rows.
        Assert.Equal(new[] { (6, 2), (8, 2), (12, 3), (16, 4), (16, 4) }, seen);
        // Pairs found on the five boards: 3 + 4 + 6 + 8 + 8 = 29, which at ten points a match
        // makes 290.
        Assert.Equal((3 + 4 + 6 + 8 + 8) * MiniGame_MemoryGame.PairPoints, round.Game.Score);
    }

    [Fact]
    public void The_next_board_comes_one_and_a_half_seconds_after_the_last_match()
    {
        var round = Started();
        // A copy, since the game's own list holds other cards once the next board is dealt.
        var first = round.Cards.ToList();
        round.FindAllPairs(pause: 1.3f); // the checks after the earlier pairs found pictures still to find
        // FindAllPairs has used up 0.35 s, so this stops 1.45 s after the last match, just before
        // the deal. The 0.1 s step below goes on to 1.55 s, just after it.
        _w.H.StepSeconds(1.5f - 0.35f - 0.05f);
        Assert.Equal(0, round.Game.Level);
        Assert.Same(first[0], round.Cards[0]);
        _w.H.StepSeconds(0.1f);
        Assert.Equal(1, round.Game.Level);
        Assert.Equal(8, round.Cards.Count);
        Assert.All(first, c => Assert.True(c.IsDestroyed));
        // None is the status during the preview, so the new board has been dealt but not yet
        // turned down.
        Assert.All(round.Cards, c => Assert.Equal(Status.None, MemoryRound.StatusOf(c)));
    }

    [Fact]
    public void The_preview_waits_for_the_guide_and_then_shows_every_face_for_four_seconds()
    {
        var round = Start();
        Assert.True(round.Guide.ActiveSelf);
        // Longer than the four seconds of a preview, so a preview running behind the guide would
        // have turned the cards down by now.
        _w.H.StepSeconds(6f);
        Assert.All(round.Cards, c => Assert.Equal(Status.None, MemoryRound.StatusOf(c)));
        Assert.All(round.Cards, c => Assert.False(MemoryRound.FaceDown(c)));
        Assert.Equal("02:00", round.Time);
        round.CloseGuide();
        Assert.Equal("01:59", round.Time);
        _w.H.StepSeconds(3.9f);
        Assert.All(round.Cards, c => Assert.Equal(Status.None, MemoryRound.StatusOf(c)));
        // Now 4.25 s after the guide closed: the four seconds of preview, then the turn face down.
        _w.H.StepSeconds(0.35f);
        Assert.All(round.Cards, c => Assert.Equal(Status.Cover, MemoryRound.StatusOf(c)));
        Assert.All(round.Cards, c => Assert.True(MemoryRound.FaceDown(c)));
    }

    [Fact]
    public void Taps_during_the_preview_do_nothing()
    {
        // With this mark in the store the guide is skipped and the round starts on loading, which
        // is why the time already reads 01:59 below.
        _w.Store.SetInt("MemoryGameTIP", 1);
        var round = Start();
        Assert.Equal("01:59", round.Time);
        _w.H.StepSeconds(1.5f);
        round.Tap(round.Cards[0]);
        // Longer than one turn, so a card that had accepted the tap would have finished opening
        // and be in the game's list.
        _w.H.StepSeconds(0.3f);
        Assert.Equal(Status.None, MemoryRound.StatusOf(round.Cards[0]));
        Assert.Empty(round.Game.GetMemoryItems());
        Assert.False(round.Game.isAniming);
    }

    [Fact]
    public void A_card_opened_and_tapped_again_turns_back_without_a_judgement()
    {
        var round = Started();
        var audio = new RecordingAudio();
        var card = round.Cards[0];
        round.Tap(card);
        _w.H.StepSeconds(0.22f);
        Assert.Equal(Status.Open, MemoryRound.StatusOf(card));
        Assert.False(MemoryRound.FaceDown(card));
        // Compared to two decimals. The remainder lets an angle of 360 degrees count as 0, while a
        // card left at 180 would fail.
        Assert.Equal(0f, card.Find("Content")!.LocalEuler.Y % 360f, 2); // never shown mirrored
        round.Tap(card);
        _w.H.StepSeconds(0.22f);
        Assert.Equal(Status.Cover, MemoryRound.StatusOf(card));
        Assert.True(MemoryRound.FaceDown(card));
        Assert.Empty(round.Game.GetMemoryItems());
        Assert.DoesNotContain(audio.Calls, c => c.Contains("sfx_right") || c.Contains("sfx_wrong"));
        Assert.Equal(0, Marks(card, "ErrorMark") + Marks(card, "RightMark"));
    }

    [Fact]
    public void Taps_wait_for_a_turning_card_and_for_the_pair_being_judged()
    {
        var round = Started();
        var (a, b) = round.MismatchedPair();
        // May share its picture with a or b. That does not matter, because it is tapped to see
        // whether the tap is taken, not to be judged.
        var c = round.Cards.First(x => x != a && x != b);
        round.Tap(a);
        round.Tap(b); // a is still turning
        Assert.Equal(Status.Cover, MemoryRound.StatusOf(b));
        _w.H.StepSeconds(0.22f);

        round.Tap(b);
        _w.H.StepSeconds(0.22f);
        Assert.Equal(2, round.Game.GetMemoryItems().Count);
        round.Tap(c); // two cards are open: the third waits
        Assert.Equal(Status.Cover, MemoryRound.StatusOf(c));
        _w.H.StepSeconds(0.3f); // the bounce is over, both turn face down
        Assert.True(round.Game.isAniming);
        round.Tap(c);
        Assert.Equal(Status.Cover, MemoryRound.StatusOf(c));
        // About 0.55 s after the second card finished turning, the judgement is over and both
        // cards are down, so the same tap now works.
        _w.H.StepSeconds(0.25f);
        round.Tap(c);
        Assert.Equal(Status.Open, MemoryRound.StatusOf(c));
    }

    [Fact]
    public void A_match_scores_ten_pays_one_bag_of_55_from_the_second_card_and_stays_open()
    {
        var round = Started();
        var audio = new RecordingAudio();
        var before = _w.Ledger.money;
        var (a, b) = round.MatchingPair();
        round.Tap(a);
        _w.H.StepSeconds(0.22f);
        round.Tap(b);
        // The judgement comes when the second card has turned, so the bag appears some frames
        // after the tap. Stopping on its first frame lets the position check below find it where
        // it starts, on card b.
        round.StepUntil(() => round.Root.Children.Any(n => n.Name == "RedBag"));

        Assert.Equal(10, round.Frame.Score);
        Assert.Equal("当前记录: 10", round.Current);
        Assert.Equal("最高记录: 10", round.Best);
        Assert.Equal(10, _w.Store.GetInt(MiniGame_MemoryGame.Key));
        Assert.Equal(55, round.Bags.RedCashCount());
        Assert.Equal(before + 55, _w.Ledger.money);
        Assert.Contains("once sfx_right 1", audio.Calls);
        var bag = Assert.Single(round.Root.Children, n => n.Name == "RedBag");
        Assert.Equal(b.WorldPosition, bag.WorldPosition);

        _w.H.StepSeconds(0.32f);
        Assert.Equal(1, Marks(a, "RightMark"));
        Assert.Equal(1, Marks(b, "RightMark"));
        _w.H.StepSeconds(0.5f);
        foreach (var card in new[] { a, b })
        {
            Assert.Equal(Status.Successful, MemoryRound.StatusOf(card));
            Assert.False(MemoryRound.FaceDown(card));
            // A matched card is out of play: the tap must leave it in Successful and not turn it
            // back down.
            round.Tap(card);
            _w.H.StepSeconds(0.25f);
            Assert.Equal(Status.Successful, MemoryRound.StatusOf(card));
        }
    }

    [Fact]
    public void A_mismatch_marks_both_turns_them_down_and_costs_nothing()
    {
        var round = Started();
        var audio = new RecordingAudio();
        var before = _w.Ledger.money;
        var (a, b) = round.MismatchedPair();
        round.OpenBoth(a, b);
        Assert.Contains("once sfx_wrong 1", audio.Calls);
        _w.H.StepSeconds(0.32f);
        Assert.Equal(1, Marks(a, "ErrorMark"));
        Assert.Equal(1, Marks(b, "ErrorMark"));
        // With the 0.32 s above, 0.57 s have passed since the pair opened: the marks have been
        // shown and the turn back down is finished.
        _w.H.StepSeconds(0.25f);
        Assert.All(new[] { a, b }, c => Assert.Equal(Status.Cover, MemoryRound.StatusOf(c)));
        Assert.All(new[] { a, b }, c => Assert.True(MemoryRound.FaceDown(c)));
        Assert.Equal(0, round.Frame.Score);
        Assert.Equal(0, round.Bags.RedCashCount());
        Assert.Equal(before, _w.Ledger.money);
        Assert.Empty(round.Game.GetMemoryItems());
        Assert.False(round.Game.isAniming);
    }

    [Fact]
    public void Replay_starts_a_fresh_round_and_the_bags_stay_paid_once()
    {
        var round = Started();
        var start = _w.Ledger.money;
        round.ClearBoard();
        var (a, b) = round.MatchingPair();
        round.OpenBoth(a, b);
        Assert.Equal(1, round.Game.Level);
        // Three pairs of the six-card board and one of the next, at 55 each, make 220. Four
        // matches at ten points also give the best score of 40 expected after the replay.
        Assert.Equal(4 * 55, round.Bags.RedCashCount());
        round.End();
        Assert.Equal(start + 220, _w.Ledger.money);

        _w.H.StepSeconds(0.5f);
        round.Replay();
        // The best score outlives the replay, while the clock and the counter on show start again.
        round.AssertFreshRound("最高记录: 40", "01:59", "0 $");
        Assert.Equal(0, round.Game.Level);
        Assert.Equal(6, round.Cards.Count);
        Assert.Equal(start + 220, _w.Ledger.money);

        round.WaitOutPreview();
        (a, b) = round.MatchingPair();
        round.OpenBoth(a, b);
        _w.H.StepSeconds(0.5f);
        Assert.Equal("55 $", round.Counter);
        round.End();
        // 220 from the first round and 55 from this one. Paying the first round's bags a second
        // time would give 495.
        Assert.Equal(start + 275, _w.Ledger.money);
        Assert.Equal("55", round.Result._cashText!.Content); // this round's envelopes, not the copy's 275
    }

    [Fact]
    public void A_replay_during_the_board_shrink_is_not_followed_by_the_old_round_s_next_board()
    {
        _w.Store.SetInt("MemoryGameTIP", 1);
        var round = Start();
        round.WaitOutPreview();
        round.FindAllPairs(pause: 1.3f);
        // FindAllPairs already waited 0.35 s, so this stops 0.1 s after the win check: the shrink
        // has begun but the level has not yet gone up.
        _w.H.StepSeconds(MiniGame_MemoryGame.WinCheckSeconds - 0.35f + 0.1f); // the cleared board is shrinking
        Assert.Equal(0, round.Game.Level);
        Assert.True(round.Cards[0].LocalScale.X < 1f);
        round.End();
        _w.H.Step();
        round.Result._rePlayBtn!.Press();
        var fresh = round.Cards.ToList();
        // Time for a shrink left over from the old round to end and deal. That would raise the
        // level or replace the copied cards.
        _w.H.StepSeconds(1f);
        Assert.Equal(0, round.Game.Level);
        Assert.Equal(fresh, round.Cards);
        Assert.All(fresh, c => Assert.False(c.IsDestroyed));
        round.WaitOutPreview();
        var (a, b) = round.MatchingPair();
        round.OpenBoth(a, b);
        // Ten and not forty: the three matches made before the replay no longer count.
        Assert.Equal(10, round.Frame.Score);
    }

    [Fact]
    public void A_card_of_the_old_board_that_finishes_opening_as_the_replay_starts_is_not_judged()
    {
        var round = Started();
        var old = round.Cards[0];
        var turn = old.Find("Content")!;
        var start = turn.LocalEuler.Y;
        round.Tap(old);
        round.End();
        // A turn covers 180 degrees and its last frame 15, so this stops 165 degrees past the
        // start. The 0.01 absorbs float rounding.
        round.StepUntil(() => turn.LocalEuler.Y >= start + 180f - 15f - 0.01f); // one frame of the turn left
        round.Result._rePlayBtn!.Press();
        // The frame in which the old card would have finished opening and joined the list of open
        // cards.
        _w.H.Step();
        Assert.Empty(round.Game.GetMemoryItems());

        round.WaitOutPreview();
        var (a, _) = round.MatchingPair();
        round.Tap(a);
        _w.H.StepSeconds(0.25f);
        // Exactly the tapped card. A card left over from the old board would make two and set off
        // a judgement.
        Assert.Equal(new[] { a }, round.Game.GetMemoryItems().Select(i => i.Node));
    }

    [Theory]
    [InlineData(false)] // fifteen pictures
    [InlineData(true)]  // sixteen entries, two of them the same picture
    public void A_picture_set_with_fewer_than_sixteen_distinct_pictures_closes_the_game(bool repeated)
    {
        var template = MemoryGameScene.Create(_w.Kit);
        var game = template.Get<MiniGame_MemoryGame>()!;
        var fifteen = game._sprites.Take(15).ToArray();
        // Both variants hold fifteen distinct pictures. Repeating the fourth one gives sixteen
        // entries, so a check of the array length alone would let that case through.
        game._sprites = repeated ? fifteen.Append(fifteen[3]).ToArray() : fifteen;
        var before = _w.Ledger.money;

        var round = Start(template);

        Assert.True(round.Root.IsDestroyed);
        Assert.Null(_w.Canvas.Find(MiniGame_MemoryGame.Identifier));
        var error = Assert.Single(_w.H.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("MemoryGame", error.Text);
        Assert.Contains("has 15", error.Text);
        Assert.Equal(before, _w.Ledger.money);
        // The game closes before it records the guide as seen, so the guide is still to come when
        // a good picture set is loaded.
        Assert.False(_w.Store.HasKey("MemoryGameTIP"));
    }

    public void Dispose() => _w.Dispose();
}
