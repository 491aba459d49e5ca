/*
 * Plays a memory game in which a dealt board flashes its target cells and then asks for taps on
 * them. GradientRound wraps the loaded scene with lookups and shared moves, and the tests build it
 * through Start or Unlocked on one GameWorld per test. From there a test taps nodes, steps the
 * clock by hand and reads score, bags, ledger and colours. Taps before the unlock are not judged,
 * so the order is deal, wait, tap. Waits come from the game's own constants plus small margins,
 * and so follow a change of those constants.
 */
using System.Numerics;
using MindMint.Content.Scenes;
using MiniGame;

namespace MindMint.Game.Tests.games;

/// <summary>
/// The properties read the live scene on each access. A list kept in a local therefore stays with
/// one deal, while the property moves on to the next; the tests compare the two to see whether a
/// new board has come.
/// </summary>
public sealed class GradientRound : Round
{
    public GradientRound(GameWorld world, Node root) : base(world, root) { }

    public MiniGame_GradientMemoryGame Game => Root.Get<MiniGame_GradientMemoryGame>()!;
    public GridLayout Grid => Root.Find("Board")!.Get<GridLayout>()!;
    public List<MiniGame_GradienItem> Cells => Game.Cells.ToList();
    public List<MiniGame_GradienItem> Blanks => Cells.Where(c => !c.GetTartget()).ToList();

    /// <summary>Seconds from the deal until the flash has faded and the board takes taps.</summary>
    public const float Unlock = MiniGame_GradientMemoryGame.FlashDelay + 2 * MiniGame_GradientMemoryGame.FlashHalf;

    /// <summary>
    /// The extra 0.05 s steps past the moment of unlocking, so a tap that follows does not depend
    /// on how frames round.
    /// </summary>
    public void WaitUnlocked() => _w.H.StepSeconds(Unlock + 0.05f);

    /// <summary>Taps every target, waits for the next board to be dealt and unlocked.</summary>
    public void SolveBoard()
    {
        // Loops over a copy, so the walk does not depend on the game's own list while the taps are
        // being handled.
        foreach (var target in Game.Targets.ToList()) Tap(target.Node);
        // The last right tap starts the clearing time, and the next board is dealt at its end.
        // Only then does the unlock wait begin to count, so the two waits cannot be swapped or
        // merged into one shorter one.
        _w.H.StepSeconds(MiniGame_GradientMemoryGame.ClearSeconds + 0.05f);
        WaitUnlocked();
    }
}

public class GradientMemoryGameTests : IDisposable
{
    // In Chinese: these games' labels and the unlock window say the texts as the game's design spells them.
    private readonly GameWorld _w = new(language: Language.Chinese);

    private GradientRound Start(bool guideSeen = true)
    {
        // Must be stored before the scene loads, because a round that finds no mark opens its
        // guide and deals nothing until that is closed.
        if (guideSeen) _w.Store.SetInt(MiniGame_GradientMemoryGame.Identifier + "TIP", 1);
        return new GradientRound(_w, _w.Load(GradientMemoryGameScene.Create(_w.Kit), MiniGame_GradientMemoryGame.Identifier));
    }

    private GradientRound Unlocked()
    {
        var round = Start();
        round.WaitUnlocked();
        return round;
    }

    [Fact]
    public void Boards_grow_by_level_and_from_the_sixth_are_twenty_five_cells_of_120()
    {
        var round = Unlocked();
        // The first board's cell size serves as the expected size for the first five levels; only
        // the 25-cell boards are held to a fixed 120 by 120.
        var scene = round.Grid.CellSize;
        var seen = new List<(int Cells, int Rows, Vector2 Size)>();
        // Seven boards are solved, levels 0 to 6. The score is checked before each solve, so level
        // 3 expects 45, and the seventh solve brings the total to 7 * 15 = 105.
        for (var level = 0; level <= 6; level++)
        {
            Assert.Equal(level, round.Game.Level);
            Assert.Equal(15 * level, round.Game.Score);
            seen.Add((round.Cells.Count, round.Grid.Count, round.Cells[0].Node.Size));
            round.SolveBoard();
        }
        var large = new Vector2(120, 120);
        Assert.Equal(new[] { (9, 3, scene), (12, 3, scene), (16, 4, scene), (16, 4, scene), (16, 4, scene), (25, 5, large), (25, 5, large) }, seen);
        Assert.Equal("当前记录: 105", round.Current);
        Assert.Equal("最高记录: 105", round.Best);
    }

    [Fact]
    public void Taps_only_bounce_until_the_flash_has_faded_two_and_a_half_seconds_after_the_deal()
    {
        var round = Start();
        var target = round.Game.Targets[0];
        // Stops 0.1 s short of the unlock, when the flash is fading back and the board is still
        // locked.
        _w.H.StepSeconds(GradientRound.Unlock - 0.1f);
        Assert.True(round.Game.isAniming);
        Assert.NotEqual(Rgba.White, target.Node.Get<Image>()!.Color); // still fading back
        round.Tap(target.Node);
        Assert.False(target.IsRightClicked());
        Assert.Equal(0, round.Bags.RedCashCount());
        _w.H.StepSeconds(0.1f);
        Assert.InRange(target.Node.LocalScale.X, 0.89f, 0.95f); // the bounce
        // With the 0.1 s above this makes 0.15 s since the early tap, which passes the unlock that
        // was 0.1 s away.
        _w.H.StepSeconds(0.05f);
        Assert.False(round.Game.isAniming);
        Assert.Equal(Rgba.White, target.Node.Get<Image>()!.Color);
        round.Tap(target.Node);
        Assert.True(target.IsRightClicked());
        Assert.Equal(85, round.Bags.RedCashCount());
    }

    [Fact]
    public void Targets_flash_in_the_highlight_colour_and_blanks_stay_white()
    {
        var round = Start();
        var lit = GradientMemoryGameScene.Highlight;
        // Distance from the highlight as the sum of the red, green and blue differences: 0 is an
        // exact hit, and alpha is left out.
        float Off(MiniGame_GradienItem cell)
        {
            var c = cell.Node.Get<Image>()!.Color;
            return MathF.Abs(c.R - lit.R) + MathF.Abs(c.G - lit.G) + MathF.Abs(c.B - lit.B);
        }
        Assert.NotEmpty(round.Game.Targets);
        // Starts at the largest float so that the first sample replaces it; after that the
        // smallest distance seen is kept for each target.
        var closest = round.Game.Targets.ToDictionary(t => t, _ => float.MaxValue);
        // The flash peaks at FlashDelay + FlashHalf. Sampling starts 0.1 s before that and goes on
        // step by step, since the peak may fall between two frames; hence a closest value under
        // 0.01 and not an exact match.
        _w.H.StepSeconds(MiniGame_GradientMemoryGame.FlashDelay + MiniGame_GradientMemoryGame.FlashHalf - 0.1f);
        for (var i = 0; i < 12; i++)
        {
            foreach (var t in round.Game.Targets) closest[t] = Math.Min(closest[t], Off(t));
            Assert.All(round.Blanks, b => Assert.Equal(Rgba.White, b.Node.Get<Image>()!.Color));
            _w.H.Step();
        }
        Assert.All(closest.Values, off => Assert.True(off < 0.01f, $"a target came no closer than {off} to the highlight"));
    }

    [Fact]
    public void A_found_cell_stays_lit_pays_85_once_and_a_second_tap_only_bounces()
    {
        var audio = new RecordingAudio();
        var round = Unlocked();
        // With a single target the first tap would solve the board and score 15, and the check for
        // a score of 0 below would fail.
        Assert.True(round.Game.Targets.Count >= 2, "the seed deals a board of at least two targets");
        var first = round.Game.Targets[0];
        round.Tap(first.Node);
        Assert.True(first.IsRightClicked());
        Assert.Equal(85, round.Bags.RedCashCount());
        Assert.Contains("once sfx_right 1", audio.Calls);
        Assert.Equal(1, round.Root.Children.Count(c => c.Name == "RightMark"));
        Assert.Equal(0, round.Game.Score); // the board is not solved yet

        round.Tap(first.Node);
        Assert.Equal(85, round.Bags.RedCashCount());
        Assert.Equal(1, round.Root.Children.Count(c => c.Name == "RightMark"));
        _w.H.StepSeconds(1f);
        Assert.True(first.IsRightClicked());
        Assert.Equal("85 $", round.Counter);
    }

    [Fact]
    public void A_wrong_cell_marks_sounds_the_error_and_deals_a_fresh_board_of_the_same_size()
    {
        var audio = new RecordingAudio();
        var round = Unlocked();
        // Moves on to the 12-cell board first. A wrong tap that threw the player back to level 0
        // would then show as 9 cells and a score of 0.
        round.SolveBoard();
        var old = round.Cells;
        Assert.Equal(12, old.Count);
        round.Tap(round.Blanks[0].Node);
        Assert.Contains("once sfx_wrong 1", audio.Calls);
        Assert.Equal(1, round.Root.Children.Count(c => c.Name == "ErrorMark"));

        _w.H.StepSeconds(MiniGame_GradientMemoryGame.ClearSeconds + 0.05f);
        var fresh = round.Cells;
        Assert.Equal(12, fresh.Count);
        Assert.Empty(fresh.Intersect(old));
        Assert.True(round.Game.isAniming);
        Assert.Equal(1, round.Game.Level);
        Assert.Equal(15, round.Game.Score);
    }

    [Fact]
    public void Cells_of_a_shrinking_board_are_still_judged()
    {
        // A wrong tap starts the clearing, but the board's targets go on paying until it is gone:
        // 0.1 s later a right tap still brings 85.
        var round = Unlocked();
        var targets = round.Game.Targets.ToList();
        round.Tap(round.Blanks[0].Node);
        _w.H.StepSeconds(0.1f);
        round.Tap(targets[0].Node);
        Assert.Equal(85, round.Bags.RedCashCount());
    }

    [Fact]
    public void Two_wrong_taps_on_a_shrinking_board_leave_only_the_last_deal_to_flash()
    {
        var round = Unlocked();
        var blanks = round.Blanks;
        Assert.True(blanks.Count >= 2, "the seed deals a board of at least two blanks");
        round.Tap(blanks[0].Node);
        _w.H.StepSeconds(0.1f);
        round.Tap(blanks[1].Node);
        // Each wrong tap leads to a deal of its own, here 0.1 s apart. This wait runs from the
        // second tap, so both deals are done and the cells read next are those of the last one.
        _w.H.StepSeconds(MiniGame_GradientMemoryGame.ClearSeconds + 0.02f);
        var last = round.Cells;

        // The board dealt first is gone; its flash must not light the last board's cells ahead of their own flash.
        _w.H.StepSeconds(MiniGame_GradientMemoryGame.FlashDelay - 0.05f);
        Assert.Equal(last, round.Cells);
        Assert.All(last, c => Assert.Equal(Rgba.White, c.Node.Get<Image>()!.Color));
        // Before this step the first deal's flash would have been running for about 0.07 s, while
        // the last board's own was still 0.03 s off. The step ends about 0.07 s past that board's
        // peak, with its targets still coloured.
        _w.H.StepSeconds(0.1f + MiniGame_GradientMemoryGame.FlashHalf);
        Assert.All(round.Game.Targets, t => Assert.NotEqual(Rgba.White, t.Node.Get<Image>()!.Color));
    }

    [Fact]
    public void A_draw_without_any_target_is_drawn_again_at_once()
    {
        // A seed whose first nine draws make every cell of the first board a blank.
        var seed = Enumerable.Range(0, 100_000).First(s =>
        {
            var probe = new Random(s);
            return Enumerable.Range(0, 9).All(_ => probe.Next(0, 2) == 1);
        });

        // The open guide holds back the deal, which leaves room to set the seed after loading and
        // right before the first draw.
        var round = Start(guideSeen: false);
        Assert.Empty(round.Cells);
        GameRandom.Seed(seed);
        round.CloseGuide(); // deals the first board in this very frame
        Assert.Equal(9, round.Cells.Count);
        Assert.NotEmpty(round.Game.Targets);

        round.WaitUnlocked();
        Assert.False(round.Game.isAniming);
        round.SolveBoard();
        // One solved board gives 15, so the discarded draw has neither scored nor raised anything.
        Assert.Equal(15, round.Game.Score);
    }

    [Fact]
    public void The_guide_holds_the_countdown_and_the_deal_until_it_is_closed()
    {
        var round = Start(guideSeen: false);
        Assert.True(round.Guide.ActiveSelf);
        // The mark is stored as soon as the guide opens, not when it is closed.
        Assert.Equal(1, _w.Store.GetInt("GradientMemoryGameTIP"));
        _w.H.StepSeconds(5f);
        Assert.Equal("02:00", round.Time);
        Assert.Empty(round.Cells);

        round.CloseGuide();
        Assert.False(round.Guide.ActiveSelf);
        Assert.Equal(9, round.Cells.Count);
        Assert.Equal("01:59", round.Time);
        _w.H.StepSeconds(1f);
        Assert.Equal("01:58", round.Time);

        round.Root.Destroy();
        _w.H.Step();
        // The store outlives the destroyed scene, so this second round finds the mark by itself
        // and deals at once.
        var second = Start(guideSeen: false);
        Assert.False(second.Guide.ActiveSelf);
        Assert.Equal("01:59", second.Time);
        Assert.Equal(9, second.Cells.Count);
    }

    [Fact]
    public void Replay_deals_level_zero_with_the_countdown_from_the_top_and_pays_the_bags_once()
    {
        var round = Unlocked();
        var start = _w.Ledger.money;
        round.SolveBoard();
        // Solves the second board without waiting, so that its next deal is still due when the
        // round ends.
        foreach (var target in round.Game.Targets.ToList()) round.Tap(target.Node);
        var bags = round.Bags.RedCashCount();
        Assert.Equal(30, round.Game.Score);
        round.End(); // the solved board's next deal is still pending
        Assert.Equal(start + bags, _w.Ledger.money);

        _w.H.StepSeconds(0.1f);
        round.Replay();
        var dealt = round.Cells;
        Assert.Equal(0, round.Game.Score);
        Assert.Equal(0, round.Game.Level);
        Assert.Equal("当前记录: 0", round.Current);
        Assert.Equal("01:59", round.Time);
        Assert.Equal(9, dealt.Count);
        Assert.Equal(bags, round.Bags.RedCashCount());

        _w.H.StepSeconds(0.5f);
        Assert.Equal(dealt, round.Cells); // the old round's pending deal did not act
        round.WaitUnlocked();
        round.SolveBoard();
        round.End();
        // RedCashCount runs on across the replay, so it holds the bags of both rounds. A second
        // payment of the first round's bags would push the balance above this sum.
        Assert.Equal(start + round.Bags.RedCashCount(), _w.Ledger.money);
        // The second round reached just 15, so the best stays at the 30 of the first.
        Assert.Equal("最高记录: 30", round.Best);
    }

    public void Dispose() => _w.Dispose();
}
