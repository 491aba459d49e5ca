/*
 * Plays the attention game through card taps and stepped time: how boards are dealt, how two
 * selected cards are judged, the idle hint, the countdown, the guide, and what a replay keeps. The
 * second selected card starts the judging, which scores and pays at once but moves on to the next
 * board only after a short wait. Tests step past that wait before they check the level or the new
 * cards. Random deals come from the world's seed, so a round can be repeated.
 */
using MiniGame;

namespace MindMint.Game.Tests.games;

public class AttentionGameTests : IDisposable
{
    private readonly GameWorld _w = new();

    /// <summary>
    /// Starts a round with the guide closed. The 1.2 s stepped here already count as play, which
    /// matters to tests that measure idle time or the countdown.
    /// </summary>
    private AttentionRound Started()
    {
        var round = _w.StartAttention();
        round.CloseGuide();
        _w.H.StepSeconds(1.2f);
        return round;
    }

    [Fact]
    public void Boards_grow_with_the_level_and_stop_at_sixteen()
    {
        var round = Started();
        var grid = round.Root.Find("Board")!.Get<GridLayout>()!;
        var seen = new List<(int Level, int Cards, int Rows)>();
        for (var level = 0; level <= 10; level++)
        {
            Assert.Equal(level, round.Game.Level);
            seen.Add((level, round.BoardCards.Count, grid.Count));
            round.SolveBoard();
            // Leaves time for the judging to end and the next board to be dealt before its cards
            // are counted.
            _w.H.StepSeconds(1.3f);
        }
        // Levels 0 to 2 have 6 cards, 3 to 5 have 8, 6 to 8 have 12, and from 9 on there are 16.
        // Levels 9 and 10 show that the size stops growing.
        Assert.Equal(new[] { 6, 6, 6, 8, 8, 8, 12, 12, 12, 16, 16 }, seen.Select(s => s.Cards));
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 2, 3, 3, 3, 4, 4 }, seen.Select(s => s.Rows));
        var names = round.Game.Cards.Select(c => c.Name).ToList();
        // With one pair among 16 cards there are 15 different names.
        Assert.Equal(names.Count - 1, names.Distinct().Count()); // exactly one pair
    }

    [Fact]
    public void A_second_tap_deselects_and_only_the_second_selected_card_judges()
    {
        var round = Started();
        var (a, b) = round.MatchingPair();
        round.Tap(a);
        round.Tap(a);
        Assert.False(round.Game.IsJudging);
        // The normal sprite on every card shows that the second tap really took the selection
        // back.
        Assert.All(round.Game.Cards, c => Assert.Same(round.Game._btnNormalSprite, c.Get<Image>()!.Sprite));
        round.Tap(a);
        Assert.False(round.Game.IsJudging);
        round.Tap(b);
        Assert.True(round.Game.IsJudging);
        // Once the judging starts only the two selected cards are left, both in the game's list
        // and on the board.
        Assert.Equal(2, round.Game.Cards.Count);
        Assert.Equal(2, round.BoardCards.Count);
    }

    [Fact]
    public void Taps_while_judging_change_nothing()
    {
        var round = Started();
        var (a, b) = round.MismatchedPair();
        round.Tap(a);
        round.Tap(b);
        var level = round.Game.Level;
        // Outside the judging, a second tap on a selected card would give it the normal sprite
        // back. The green sprites below show that these taps were ignored.
        round.Tap(a);
        round.Tap(b);
        Assert.Same(round.Game._btnGreenSprite, a.Get<Image>()!.Sprite);
        Assert.Same(round.Game._btnGreenSprite, b.Get<Image>()!.Sprite);
        _w.H.StepSeconds(0.8f);
        Assert.False(round.Game.IsJudging);
        Assert.Equal(level, round.Game.Level);
    }

    [Fact]
    public void Right_pair_launches_two_bags_scores_two_and_plays_right()
    {
        var audio = new RecordingAudio();
        var round = Started();
        var (a, b) = round.MatchingPair();
        round.Tap(a);
        round.Tap(b);
        Assert.Equal(10, round.Bags.RedCashCount());
        Assert.Equal(2, round.Game.Score);
        // The current score, the best and the stored best are all up to date right after the
        // second tap, without a step in between.
        Assert.Equal("Current: 2", round.Current);
        Assert.Equal("Best: 2", round.Best);
        Assert.Equal(2, _w.Store.GetInt(MiniGame_AttentionGame.Key));
        Assert.Contains("once sfx_right 1", audio.Calls);
        Assert.Equal(2, round.Root.Children.Count(c => c.Name == "RightMark"));
        // The level rises only after the judging wait, so it cannot be checked together with the
        // score above.
        _w.H.StepSeconds(0.8f);
        Assert.Equal(1, round.Game.Level);
    }

    [Fact]
    public void Wrong_pair_keeps_the_level_pays_nothing_and_plays_error()
    {
        var audio = new RecordingAudio();
        var round = Started();
        var (a, b) = round.MismatchedPair();
        round.Tap(a);
        round.Tap(b);
        Assert.Contains("once sfx_wrong 1", audio.Calls);
        Assert.Equal(0, round.Bags.RedCashCount());
        Assert.Equal(2, round.Root.Children.Count(c => c.Name == "ErrorMark"));
        _w.H.StepSeconds(0.8f);
        Assert.Equal(0, round.Game.Level);
        // A full board of 6 is back after the mistake, where the judging had left two cards.
        Assert.Equal(6, round.BoardCards.Count);
        Assert.Equal(0, round.Game.Score);
    }

    [Fact]
    public void Five_idle_seconds_pulse_the_pair_and_a_tap_restarts_the_wait()
    {
        var round = Started();
        // The pair holds the "Image" nodes inside the cards and not the cards themselves, which is
        // why the filter below compares c.Find("Image") with them.
        var (target, source) = round.Game.Pair;
        Assert.Equal(1f, target!.LocalScale.X, 3);
        _w.H.StepSeconds(2.5f);
        // The tapped card is outside the pair. By now 3.7 s have passed; without the restart the
        // hint would come during the next 4.5 s, which end at 8.2 s.
        round.Tap(round.Game.Cards.First(c => c.Find("Image") != target && c.Find("Image") != source));
        _w.H.StepSeconds(4.5f);
        Assert.Equal(1f, target.LocalScale.X, 3); // the tap restarted the five seconds
        // Six seconds after the tap the wait of five is over and both pictures have shrunk to 0.9.
        _w.H.StepSeconds(1.5f);
        Assert.Equal(0.9f, target.LocalScale.X, 2);
        Assert.Equal(0.9f, source!.LocalScale.X, 2);
    }

    [Fact]
    public void Countdown_shows_01_04_at_once_and_ends_on_00_00()
    {
        _w.Store.SetInt("AttentionGameTIP", 1); // guide seen before
        var round = _w.StartAttention();
        Assert.False(round.Guide.ActiveSelf);
        Assert.Equal("01:04", round.Time);
        // The round lasts 65 s and the first tick falls at once, giving 01:04. After 63 s more one
        // second is left, and the next tick ends the round.
        _w.H.StepSeconds(63f);
        Assert.Equal("00:01", round.Time);
        Assert.False(round.Result.Node.ActiveSelf);
        _w.H.StepSeconds(1f);
        Assert.Equal("00:00", round.Time);
        Assert.True(round.Result.Node.ActiveSelf);
        Assert.False(round.Game.IsTicking);
        Assert.Same(round.Result.Node, round.Root.Children[^1]);
    }

    [Fact]
    public void The_guide_shows_once_and_holds_the_countdown()
    {
        var round = _w.StartAttention();
        Assert.True(round.Guide.ActiveSelf);
        // The flag is stored when the guide is shown and not when it is closed, so leaving the
        // game with the guide open still counts as seen.
        Assert.Equal(1, _w.Store.GetInt("AttentionGameTIP"));
        Assert.True(_w.Store.HasKey(MiniGame_AttentionGame.Key));
        _w.H.StepSeconds(5f);
        Assert.Equal("01:05", round.Time);
        round.CloseGuide();
        // Closing the guide lets the first tick fall at once; the five seconds spent reading cost
        // nothing.
        Assert.Equal("01:04", round.Time);
        _w.H.StepSeconds(1f);
        Assert.Equal("01:03", round.Time);

        round.Root.Destroy();
        _w.H.Step();
        var second = _w.StartAttention();
        Assert.False(second.Guide.ActiveSelf);
    }

    [Fact]
    public void Red_bags_are_paid_once_across_replays_and_the_score_starts_again()
    {
        var round = Started();
        var start = _w.Ledger.money;
        for (var i = 0; i < 3; i++) round.SolveBoard();
        // Three boards give 3 * 10 = 30 cash and 3 * 2 = 6 points.
        Assert.Equal(30, round.Bags.RedCashCount());
        Assert.Equal(6, round.Game.Score);
        round.End();
        Assert.Equal(start + 30, _w.Ledger.money);

        _w.H.StepSeconds(0.5f);
        _w.H.Click(round.Result._rePlayBtn!.Node);
        Assert.Equal(0, round.Game.Score);
        Assert.Equal("Current: 0", round.Current);
        // A replay resets the score but keeps the level and the bag counter.
        Assert.Equal(3, round.Game.Level);
        Assert.Equal(30, round.Bags.RedCashCount());
        _w.H.StepSeconds(1.5f);
        round.End();
        // The end step hands over the same running total of 30 again, so nothing is added to the
        // ledger.
        Assert.Equal(start + 30, _w.Ledger.money);
        Assert.Equal("Best: 6", round.Best);
    }

    [Fact]
    public void End_button_pressed_again_pays_nothing_more()
    {
        var round = Started();
        round.SolveBoard();
        round.End();
        var paid = _w.Ledger.money;
        // Pressed directly, since the round is already over; the second end must pay nothing.
        round.Game._endButton!.Press();
        Assert.Equal(paid, _w.Ledger.money);
    }

    [Fact]
    public void The_same_seed_deals_the_same_boards()
    {
        // Each call builds and disposes its own world, so two deals share only the seed. The names
        // are compared in board order, which covers the choice of pictures as well as their
        // places.
        static string[] Deal(int seed)
        {
            using var w = new GameWorld(seed);
            var round = w.StartAttention();
            return round.Game.Cards.Select(c => c.Name).ToArray();
        }
        Assert.Equal(Deal(42), Deal(42));
        Assert.NotEqual(Deal(42), Deal(43));
    }

    public void Dispose() => _w.Dispose();
}
