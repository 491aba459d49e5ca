/*
 * Plays the number game, in which tiles are tapped in rising order, and checks board growth,
 * scoring, payment, wrong taps and replay. NumberRound finds a tile by the text it shows and can
 * tap a whole board or wait for the next one. The game deals the next board a short delay after
 * the last number, and the tests rely on that gap to look at the old tiles or to restart the round
 * in it. Tiles take taps once they have reached full size, so Started waits for them to pop in.
 */
using System.Numerics;
using MindMint.Content.Scenes;
using MiniGame;

namespace MindMint.Game.Tests.games;

/// <summary>A number round with its tiles read by the numbers they show.</summary>
public sealed class NumberRound : Round
{
    public NumberRound(GameWorld world, Node root) : base(world, root) { }

    public MiniGame_NumberGame Game => Root.Get<MiniGame_NumberGame>()!;
    public GridLayout Grid => Root.Find("Board")!.Get<GridLayout>()!;

    public static string NumberOn(Node tile) => tile.Find("Text")!.Get<MindMint.Engine.UI.Text>()!.Content;
    /// <summary>
    /// Single throws if the number is missing or shown twice, so each lookup also checks that the
    /// board shows it once.
    /// </summary>
    public Node Tile(int number) => Game.Tiles.Single(t => NumberOn(t) == number.ToString());

    /// <summary>Taps the tiles 1 to n of the board in order, the next tap a frame after the last.</summary>
    public void TapAllInOrder()
    {
        // The old board stays in place for a moment after its last number, so the count does not
        // change during the loop: six tiles give taps 1 to 6.
        for (var k = 1; k <= Game.Tiles.Count; k++) Tap(Tile(k));
    }

    /// <summary>Waits for the next board and until all its tiles have popped in.</summary>
    public void WaitForBoard()
    {
        _w.H.StepSeconds(MiniGame_NumberGame.NextBoardSeconds + 0.05f);
        // Waits for a scale of exactly one, because a tile still growing ignores taps. It stops
        // after 300 frames at the latest.
        for (var i = 0; i < 300 && Game.Tiles.Any(t => t.LocalScale != Vector3.One); i++) _w.H.Step();
    }
}

public class NumberGameTests : IDisposable
{
    // In Chinese: these games' labels and the unlock window say the texts as the game's design spells them.
    private readonly GameWorld _w = new(language: Language.Chinese);

    private NumberRound Started()
    {
        var round = new NumberRound(_w, _w.Load(NumberGameScene.Create(_w.Kit), MiniGame_NumberGame.Identifier));
        round.CloseGuide();
        _w.H.StepSeconds(0.5f); // the tiles pop in
        return round;
    }

    /// <summary>
    /// The marks are children of the round's root here, not of the tile that was tapped.
    /// </summary>
    private int Marks(NumberRound round, string name) => round.Root.Children.Count(c => c.Name == name && !c.DestroyQueued);

    [Fact]
    public void Every_third_board_is_larger_and_each_shows_one_to_n_once()
    {
        var round = Started();
        var seen = new List<(int Tiles, int Rows)>();
        for (var board = 0; board <= 10; board++)
        {
            Assert.Equal(board, round.Game.Level);
            // Sorted as text, so "10" comes before "2". The expected numbers are sorted the same
            // way, which keeps the two lists comparable.
            var numbers = round.Game.Tiles.Select(NumberRound.NumberOn).Order().ToList();
            Assert.Equal(Enumerable.Range(1, numbers.Count).Select(n => n.ToString()).Order(), numbers);
            seen.Add((numbers.Count, round.Grid.Count));
            round.TapAllInOrder();
            round.WaitForBoard();
        }
        // Three boards each of 6, 8 and 12 tiles, then 16. The loop ends after the second board of
        // 16.
        Assert.Equal(new[] { (6, 2), (6, 2), (6, 2), (8, 2), (8, 2), (8, 2), (12, 3), (12, 3), (12, 3), (16, 4), (16, 4) }, seen);
        // One point per tile: 18 + 24 + 36 + 32 = 110.
        Assert.Equal(seen.Sum(s => s.Tiles), round.Frame.Score);
    }

    [Fact]
    public void Tapping_one_to_six_scores_six_pays_48_and_deals_a_new_board_after_0_3_s()
    {
        var audio = new RecordingAudio();
        var round = Started();
        var before = _w.Ledger.money;
        var first = round.Game.Tiles.ToList();
        round.TapAllInOrder();

        Assert.Equal(6, round.Frame.Score);
        Assert.Equal("当前记录: 6", round.Current);
        Assert.Equal("最高记录: 6", round.Best);
        // Eight for each of the six tiles.
        Assert.Equal(48, round.Bags.RedCashCount());
        Assert.Equal(before + 48, _w.Ledger.money);
        Assert.Equal(6, audio.Count("once sfx_right 1"));
        Assert.Equal(6, round.Root.Children.Count(c => c.Name == "RedBag"));
        // Within the 0.3 s before the next deal: the old tiles are still on the board but shrunk
        // to less than half size.
        _w.H.StepSeconds(0.2f);
        Assert.Same(first[0], round.Game.Tiles[0]);
        Assert.All(first, t => Assert.True(t.LocalScale.X < 0.5f));

        // Makes 0.35 s since the last tap, just past the deal.
        _w.H.StepSeconds(0.15f);
        Assert.Equal(1, round.Game.Level);
        Assert.Equal(1, round.Game.Expected);
        Assert.Equal(6, round.Game.Tiles.Count);
        Assert.DoesNotContain(round.Game.Tiles, first.Contains);
        Assert.All(first, t => Assert.True(t.IsDestroyed));
        Assert.Equal("48 $", round.Counter);
    }

    [Fact]
    public void A_wrong_number_is_marked_and_changes_nothing()
    {
        var audio = new RecordingAudio();
        var round = Started();
        round.Tap(round.Tile(1));
        // Taken after the first right tap, so its eight are already in the ledger and the wrong
        // tap must add nothing.
        var before = _w.Ledger.money;
        var three = round.Tile(3);
        round.Tap(three);

        Assert.Equal(1, Marks(round, "ErrorMark"));
        Assert.Contains("once sfx_wrong 1", audio.Calls);
        Assert.Equal(1, round.Frame.Score);
        Assert.Equal(2, round.Game.Expected);
        Assert.Equal(8, round.Bags.RedCashCount());
        Assert.Equal(before, _w.Ledger.money);
        _w.H.StepSeconds(0.4f);
        Assert.Equal(Vector3.One, three.LocalScale);
        Assert.Contains(three, round.Game.Tiles);
        // The wrong tap did not move the order on or reset it: 2 is still the number wanted.
        round.Tap(round.Tile(2));
        Assert.Equal(2, round.Frame.Score);
    }

    [Fact]
    public void Taps_on_a_tile_still_appearing_or_bouncing_are_ignored()
    {
        _w.Store.SetInt("NumberGameTIP", 1);
        var round = new NumberRound(_w, _w.Load(NumberGameScene.Create(_w.Kit), MiniGame_NumberGame.Identifier));
        var one = round.Tile(1);
        // The tiles are still growing, which the next line makes sure of. Otherwise the tap would
        // test nothing.
        _w.H.StepSeconds(0.05f);
        Assert.NotEqual(Vector3.One, one.LocalScale);
        round.Tap(one);
        Assert.Equal(0, round.Frame.Score);
        Assert.Equal(0, Marks(round, "RightMark"));

        _w.H.StepSeconds(0.5f);
        var two = round.Tile(2);
        round.Tap(two);
        round.Tap(two); // still bouncing from the first tap
        Assert.Equal(1, Marks(round, "ErrorMark"));
        // The bounce blocks its own tile alone: another tile is accepted while the second is still
        // bouncing.
        round.Tap(one);
        Assert.Equal(1, round.Frame.Score);
    }

    [Fact]
    public void Replay_starts_a_fresh_round_and_the_bags_stay_paid_once()
    {
        var round = Started();
        var start = _w.Ledger.money;
        for (var board = 0; board < 3; board++)
        {
            round.TapAllInOrder();
            round.WaitForBoard();
        }
        Assert.Equal(3, round.Game.Level);
        Assert.Equal(8, round.Game.Tiles.Count);
        round.End();
        // Three boards of six tiles at eight each make 144, and the same eighteen taps give the
        // best score of 18 below.
        Assert.Equal(start + 144, _w.Ledger.money);

        _w.H.StepSeconds(0.5f);
        round.Replay();
        round.AssertFreshRound("最高记录: 18", "00:59", "0 $");
        Assert.Equal(0, round.Game.Level);
        Assert.Equal(1, round.Game.Expected);
        _w.H.Step();
        // Counts the tiles that are not destroyed, so the eight of the old board must not add to
        // the six of the new one.
        Assert.Equal(6, round.Game.Tiles.Count(t => !t.IsDestroyed));

        _w.H.StepSeconds(0.5f);
        round.Tap(round.Tile(1));
        round.End();
        // The 144 from before plus eight for one tile. The result window below shows the eight of
        // this round.
        Assert.Equal(start + 152, _w.Ledger.money);
        Assert.Equal("8", round.Result._cashText!.Content);
    }

    [Fact]
    public void A_replay_right_after_the_last_number_is_not_followed_by_the_old_round_s_next_board()
    {
        var round = Started();
        round.TapAllInOrder();
        round.End();
        _w.H.Step();
        round.Result._rePlayBtn!.Press(); // the old board's next deal is still pending
        var fresh = round.Game.Tiles.ToList();
        // Well past the 0.3 s after which the old round would have dealt its next board.
        _w.H.StepSeconds(1f);
        Assert.Equal(0, round.Game.Level);
        Assert.Equal(fresh, round.Game.Tiles);
        Assert.All(fresh, t => Assert.False(t.IsDestroyed));
    }

    public void Dispose() => _w.Dispose();
}
