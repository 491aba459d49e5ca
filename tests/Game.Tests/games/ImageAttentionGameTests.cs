/*
 * Plays a game of picture rows: after a first look at three pictures, the player picks in each new
 * row the one that was also in the row before. ImageAttentionRound finds the cells and tells right
 * from wrong by comparing sprites with the game's target, and the tests reach it through Start or
 * Answering. Judging begins when isStart turns true; after that a judged tap leaves its mark and
 * the next row follows about 0.6 s later. Tests step time by hand and mostly use NextRow between
 * answers, since further taps on an answered row do not count.
 */
using MindMint.Content.Scenes;
using MiniGame;

namespace MindMint.Game.Tests.games;

public sealed class ImageAttentionRound : Round
{
    public ImageAttentionRound(GameWorld world, Node root) : base(world, root) { }

    public MiniGme_ImageAttentionGame Game => Root.Get<MiniGme_ImageAttentionGame>()!;
    public IReadOnlyList<Node> Cells => Game.Row;
    public Sprite[] Pictures => Cells.Select(Picture).ToArray();
    public static Sprite Picture(Node cell) => cell.Find("Content/Image")!.Get<Image>()!.Sprite!;
    /// <summary>
    /// Single throws unless exactly one cell shows the target, so each use also checks that the row
    /// has one clear answer.
    /// </summary>
    public Node RightCell => Cells.Single(c => Picture(c) == Game.targetSprite);
    public Node WrongCell => Cells.First(c => Picture(c) != Game.targetSprite);
    /// <summary>
    /// The two names form one pattern, so the destroy checks apply to both kinds of mark. A mark
    /// already queued for destruction is not counted, though it may still be among the children.
    /// </summary>
    public int Marks => Root.Children.Count(c => c.Name is "RightMark" or "ErrorMark" && !c.DestroyQueued && !c.IsDestroyed);
}

public class ImageAttentionGameTests : IDisposable
{
    private const float Look = MiniGme_ImageAttentionGame.FirstLookSeconds;
    // In Chinese: these games' labels and the unlock window say the texts as the game's design spells them.
    private readonly GameWorld _w = new(language: Language.Chinese);

    /// <summary>
    /// The change is applied to the template before it is loaded, so the game starts with the
    /// altered values; changing the running copy would come after its start.
    /// </summary>
    private ImageAttentionRound Start(bool guideSeen = true, Action<MiniGme_ImageAttentionGame>? change = null)
    {
        if (guideSeen) _w.Store.SetInt(MiniGme_ImageAttentionGame.Identifier + "TIP", 1);
        var template = ImageAttentionGameScene.Create(_w.Kit);
        change?.Invoke(template.Get<MiniGme_ImageAttentionGame>()!);
        return new ImageAttentionRound(_w, _w.Load(template, MiniGme_ImageAttentionGame.Identifier));
    }

    /// <summary>Waits out the first look and the pop-in of the first answer row.</summary>
    private ImageAttentionRound Answering()
    {
        var round = Start();
        // Half a second beyond the first look lets the answer row finish popping in before
        // anything is tapped.
        _w.H.StepSeconds(Look + 0.5f);
        Assert.True(round.Game.isStart);
        return round;
    }

    /// <summary>
    /// 0.6 s covers the wait after an answer and 0.5 s the pop-in of the new row.
    /// </summary>
    private void NextRow() => _w.H.StepSeconds(0.6f + 0.5f);

    [Fact]
    public void The_first_look_says_what_it_is_for_and_answers_a_tap_with_why_it_is_not_judged()
    {
        var round = Start();
        var hint = round.Root.Find("HintText")!;
        // A local function and not a stored string, because the text changes during the test.
        string Hint() => hint.Get<MindMint.Engine.UI.Text>()!.Content;
        _w.H.StepSeconds(0.5f);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal("记住这三张图", Hint());
        round.Tap(round.Cells[1]);
        Assert.Equal("现在只需要看：下一行马上就来", Hint());
        Assert.NotEqual(1f, hint.LocalScale.X); // it pulses
        Assert.Equal(0, round.Marks);
        // Together with the half second above this passes the end of the first look, so the cells
        // tapped next belong to an answer row.
        _w.H.StepSeconds(Look);
        Assert.True(round.Game.isStart);
        Assert.False(hint.ActiveInHierarchy); // answer rows need no hint
        round.Tap(round.WrongCell);
        Assert.False(hint.ActiveInHierarchy);

        round.End();
        _w.H.StepSeconds(0.6f);
        round.Result._rePlayBtn!.Press();
        _w.H.Step();
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal("记住这三张图", Hint());
    }

    [Fact]
    public void The_number_keys_one_to_three_pick_the_pictures_from_the_left()
    {
        var round = Answering();
        // IndexOf counts from 0 and the keys from 1, so the leftmost picture, index 0, is key 1.
        var right = round.Cells.ToList().IndexOf(round.RightCell);
        _w.H.Digit(right + 1);
        Assert.Equal(MiniGme_ImageAttentionGame.RightAnswerPoints, round.Game.Score);
        NextRow();
        var wrong = round.Cells.ToList().IndexOf(round.WrongCell);
        _w.H.Digit(wrong + 1);
        Assert.Equal(MiniGme_ImageAttentionGame.RightAnswerPoints, round.Game.Score);
        // The mark of the first answer has gone by now, which leaves the one for the wrong key.
        Assert.Equal(1, round.Marks);
    }

    [Fact]
    public void The_first_look_shows_three_pictures_and_judges_no_tap()
    {
        var round = Start();
        _w.H.StepSeconds(0.5f);
        var opening = round.Pictures;
        Assert.Equal(3, opening.Distinct().Count());
        Assert.Contains(round.Game.targetSprite, opening);

        round.Tap(round.Cells[0]);
        // The third argument is a tolerance: a scale from 0.8 to 1.0 passes, as the exact value
        // depends on the frame of the bounce.
        Assert.Equal(0.9f, round.Cells[0].LocalScale.X, 0.1f); // the tap only bounces
        Assert.Equal(0, round.Marks);
        // 0.5 s have already gone by, so this ends half a second before the first look does; the 1
        // s step further down ends half a second after it.
        _w.H.StepSeconds(Look - 1f);
        Assert.Same(opening[0], round.Pictures[0]);
        Assert.False(round.Game.isStart);

        _w.H.StepSeconds(1f);
        Assert.True(round.Game.isStart);
        var row = round.Pictures;
        Assert.Single(row, p => opening.Contains(p));
        Assert.Contains(round.Game.targetSprite, row);
        Assert.Equal(0, round.Game.Score);
    }

    [Fact]
    public void Each_row_repeats_one_picture_of_the_row_before_and_nothing_else_of_the_last_two()
    {
        var round = Answering();
        var rows = new List<Sprite[]> { round.Pictures };
        for (var i = 0; i < 40; i++)
        {
            // Every third answer is wrong, so the rule for new rows is checked after both kinds of
            // answer.
            round.Tap(i % 3 == 0 ? round.WrongCell : round.RightCell);
            NextRow();
            rows.Add(round.Pictures);
        }
        for (var i = 1; i < rows.Count; i++)
        {
            var row = rows[i];
            Assert.Equal(3, row.Distinct().Count());
            // Single hands back the one picture shared with the row before, which is the answer to
            // this row.
            var repeated = Assert.Single(row, p => rows[i - 1].Contains(p));
            // The first row in the list has no predecessor there but the second has one, so row 1
            // looks back one row and later rows look back two.
            var seenBefore = rows[i - 1].Concat(i >= 2 ? rows[i - 2] : Array.Empty<Sprite>()).ToHashSet();
            Assert.All(row.Where(p => p != repeated), p => Assert.DoesNotContain(p, seenBefore));
        }
        // The next target is any cell of the row just answered, the current target included.
        Assert.Contains(Enumerable.Range(2, rows.Count - 2), i => rows[i].Intersect(rows[i - 1]).Single() == rows[i - 1].Intersect(rows[i - 2]).Single());
    }

    [Fact]
    public void Only_the_first_judged_tap_of_a_row_counts()
    {
        var audio = new RecordingAudio();
        var round = Answering();
        var right = round.RightCell;
        // Keeps the nodes themselves, so that Same and NotSame can later tell whether the row was
        // replaced.
        var row = round.Cells.ToList();
        round.Tap(right);
        Assert.Equal(2, round.Game.Score);
        Assert.Equal("当前记录: 2", round.Current);
        Assert.Equal(75, round.Bags.RedCashCount());
        Assert.Equal(1, audio.Count("once sfx_right 1"));

        // Goes through all three cells, the right one included, and neither points nor marks nor
        // cash may change.
        foreach (var cell in row) round.Tap(cell);
        round.Tap(right);
        Assert.Equal(2, round.Game.Score);
        Assert.Equal(1, round.Marks);
        Assert.Equal(75, round.Bags.RedCashCount());
        _w.H.StepSeconds(0.5f);
        Assert.Same(row[0], round.Cells[0]);
        // Brings the time since the answer to 0.65 s, so the new row is pinned between 0.5 s and
        // 0.65 s.
        _w.H.StepSeconds(0.15f);
        Assert.NotSame(row[0], round.Cells[0]);
    }

    [Fact]
    public void A_wrong_cell_marks_plays_the_error_and_the_next_row_comes_after_the_mark()
    {
        var audio = new RecordingAudio();
        var round = Answering();
        var row = round.Cells.ToList();
        round.Tap(round.WrongCell);
        Assert.Equal(0, round.Game.Score);
        Assert.Equal(0, round.Bags.RedCashCount());
        Assert.Single(round.Root.Children, c => c.Name == "ErrorMark");
        Assert.Equal(1, audio.Count("once sfx_wrong 1"));
        Assert.True(round.Game.isAniming);
        _w.H.StepSeconds(0.5f);
        Assert.Same(row[0], round.Cells[0]);
        _w.H.StepSeconds(0.15f);
        Assert.False(round.Game.isAniming);
        Assert.NotSame(row[0], round.Cells[0]);
    }

    [Fact]
    public void The_last_right_answer_is_paid_by_the_end_step_so_the_counter_and_the_balance_agree()
    {
        var round = Answering();
        var before = _w.Ledger.money;
        round.Tap(round.RightCell);
        Assert.Equal(before, _w.Ledger.money); // the scoring step ran before this answer's bag
        NextRow();
        round.Tap(round.RightCell);
        // The balance runs one answer behind: the second right tap pays the first bag of 75, and
        // the second bag waits for the end of the round.
        Assert.Equal(before + 75, _w.Ledger.money);
        _w.H.StepSeconds(1f);
        Assert.Equal("150 $", round.Counter);
        round.End();
        Assert.Equal(before + 150, _w.Ledger.money);
        Assert.Equal("150", round.Result._cashText!.Content);
    }

    [Fact]
    public void A_first_time_guide_holds_the_countdown_and_play_until_it_is_closed()
    {
        var round = Start(guideSeen: false);
        Assert.True(round.Guide.ActiveSelf);
        Assert.Equal(1, _w.Store.GetInt(MiniGme_ImageAttentionGame.Identifier + "TIP"));
        _w.H.StepSeconds(Look + 2f);
        // The opening row is already dealt under the guide, but the first look does not run: more
        // than its full length passes and isStart stays false.
        Assert.Equal(3, round.Cells.Count);
        Assert.False(round.Game.isStart);
        Assert.Equal("02:00", round.Time);

        round.CloseGuide();
        Assert.Equal("01:59", round.Time);
        _w.H.StepSeconds(1f);
        Assert.Equal("01:58", round.Time);
        Assert.False(round.Game.isStart);
        // With the second stepped above this adds up to one full first look, counted from the
        // closing of the guide.
        _w.H.StepSeconds(Look - 1f);
        Assert.True(round.Game.isStart);
    }

    [Fact]
    public void The_round_length_is_scene_data()
    {
        var round = Start(change: g => g._gameTime = 30);
        // The first second is taken off as the round starts, so 30 shows as 00:29 and 29 more
        // seconds use it up.
        Assert.Equal("00:29", round.Time);
        _w.H.StepSeconds(29f);
        Assert.True(round.Result.Node.ActiveSelf);
    }

    [Fact]
    public void Replay_deals_a_new_opening_row_with_a_new_first_look_and_pays_the_bags_once()
    {
        var round = Answering();
        var before = _w.Ledger.money;
        round.Tap(round.RightCell);
        // Ends while the next row is still due, to see whether that row turns up in the replayed
        // round.
        round.End(); // before the next row is dealt
        Assert.Equal(before + 75, _w.Ledger.money);
        _w.H.StepSeconds(0.5f);
        round.Replay();

        Assert.False(round.Result.Node.ActiveSelf);
        Assert.Equal(0, round.Game.Score);
        Assert.Equal("当前记录: 0", round.Current);
        Assert.Equal("01:59", round.Time);
        Assert.False(round.Game.isStart);
        var opening = round.Pictures;
        Assert.Equal(3, opening.Distinct().Count());
        Assert.Contains(round.Game.targetSprite, opening);
        _w.H.StepSeconds(0.5f); // the old round's next row would have come now
        Assert.Equal(opening, round.Pictures);
        Assert.False(round.Game.isAniming);

        _w.H.StepSeconds(Look);
        Assert.True(round.Game.isStart);
        Assert.Single(round.Pictures, p => opening.Contains(p));
        round.Tap(round.RightCell);
        Assert.Equal(2, round.Game.Score);
        round.End();
        // Two right answers, one in each round, make 2 * 75 = 150; paying the first bag again on
        // the second end would give 225.
        Assert.Equal(before + 150, _w.Ledger.money);
    }

    [Theory]
    [InlineData(7, 7)]
    [InlineData(8, 7)] // eight entries, one of them twice
    public void A_picture_set_of_fewer_than_eight_different_pictures_closes_the_game(int entries, int different)
    {
        var before = _w.Ledger.money;
        // Takes the first pictures and then repeats from the start to fill up: 8 and 7 give seven
        // pictures plus the first once more. Both cases must report 7, so the game counts
        // different pictures, not entries.
        var round = Start(change: g => g._sprites = g._sprites.Take(different).Concat(g._sprites.Take(entries - different)).ToArray());
        Assert.True(round.Root.IsDestroyed);
        var error = Assert.Single(_w.H.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(MiniGme_ImageAttentionGame.Identifier, error.Text);
        Assert.Contains($"has {different}", error.Text);
        Assert.Equal(before, _w.Ledger.money);
    }

    /// <summary>
    /// Two neighbouring rows share one picture and so hold 3 + 3 - 1 = 5 different ones. Out of
    /// eight that leaves three, from which the next row takes its two new pictures. Twenty right
    /// answers at 2 points give 40.
    /// </summary>
    [Fact]
    public void Eight_pictures_are_enough_for_a_long_round()
    {
        var round = Start(change: g => g._sprites = g._sprites.Take(8).ToArray());
        _w.H.StepSeconds(Look + 0.5f);
        for (var i = 0; i < 20; i++)
        {
            round.Tap(round.RightCell);
            NextRow();
        }
        Assert.Equal(40, round.Game.Score);
    }

    public void Dispose() => _w.Dispose();
}
