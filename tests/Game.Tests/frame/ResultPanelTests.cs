/*
 * Drives the result panel of a live attention round: the star rating, the stored best, the cash
 * payout, the ribbon and sounds, and the replay and home buttons. Scores and cash reach the panel
 * through Reload and ReloadCash, which can be called many times in a round, and round.End() then
 * brings the panel up. The tests therefore check both the state after repeated calls and what is
 * shown once stepped time has let the animations finish.
 */
using MiniGame;

namespace MindMint.Game.Tests.frame;

public class ResultPanelTests : IDisposable
{
    private const string Key = MiniGame_AttentionGame.Key;
    private readonly GameWorld _w = new();

    /// <summary>
    /// The rows sit on both sides of each limit: up to 10 gives no star, 11 to 30 one, 31 to 50
    /// two, and 51 three. A negative score must not fall outside the row.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    [InlineData(50, 2)]
    [InlineData(51, 3)]
    public void Stars_at_their_boundaries_fill_the_star_row(int score, int stars)
    {
        var round = _w.StartAttention();
        Assert.Equal(stars, round.Result.Reload(score, "TEST_SCORE_KEY"));
        var row = round.Root.Find("FrameBox/Stars")!.Get<StarComponent>()!;
        var gold = row._normalSprite;
        // Gold and gray are counted separately, so a star left with some other sprite fails the
        // test.
        Assert.Equal(stars, row._stars.Count(s => s.Sprite == gold));
        Assert.Equal(3 - stars, row._stars.Count(s => s.Sprite == row._graySprite));
    }

    [Theory]
    [InlineData(0, 0, "Keep practising", false)] // 0 stars and 0 points are not "Well done!"
    [InlineData(5, 12, "Good start", true)]
    [InlineData(40, 35, "Great round!", false)]
    [InlineData(51, 60, "Well done!", true)]
    [InlineData(60, 60, "Well done!", false)] // equal to the best is no new best
    public void The_result_shows_the_score_a_ribbon_that_fits_the_stars_and_a_new_best_with_its_moment(int best, int score, string ribbon, bool newBest)
    {
        // The old best has to be stored before the round starts, because the round is judged
        // against the best it starts with.
        _w.Store.SetInt(Key, best);
        var audio = new RecordingAudio();
        var round = _w.StartAttention();
        round.CloseGuide();
        // With a best of 5 and a score of 12, the first call hands over 6 and already beats the
        // best, and 12 beats it again; the win sound must still play only once.
        round.Result.Reload(score / 2, Key); // the scoring steps hand the score over as it grows
        round.Result.Reload(score, Key);
        round.End();
        _w.H.StepSeconds(1f);
        var panel = round.Root.Find("ResultPanel")!;
        Assert.Equal(ribbon, panel.Find("Ribbon/RibbonText")!.Get<MindMint.Engine.UI.Text>()!.Content);
        Assert.Equal("Score: " + score, panel.Find("window/ScoreText")!.Get<MindMint.Engine.UI.Text>()!.Content);
        var shown = panel.Find("window/NewBest")!;
        Assert.Equal(newBest, shown.ActiveInHierarchy);
        Assert.Equal(newBest ? 1 : 0, audio.Count("once sfx_win_effect 1"));
        if (newBest) Assert.Equal(1f, shown.LocalScale.X, 0.01f);

        // A replay is judged against the best it starts with, now this round's.
        round.Result._rePlayBtn!.Press();
        _w.H.StepSeconds(0.5f);
        // Handing over a score equal to the best now stored is no new best, so the mark shown
        // after the first round has to be hidden again.
        round.Result.Reload(Math.Max(best, score), Key);
        round.End();
        _w.H.StepSeconds(1f);
        Assert.False(shown.ActiveInHierarchy);
    }

    [Fact]
    public void The_stored_best_never_decreases_but_the_lower_score_is_rated()
    {
        var round = _w.StartAttention();
        Assert.True(_w.Store.HasKey(Key)); // the start step stores 0 on a fresh install
        Assert.Equal(0, _w.Store.GetInt(Key));
        round.Result.Reload(40, Key);
        // A score of 20 lies in the one-star range, so the rating follows the score handed in
        // while the stored best stays at 40.
        Assert.Equal(1, round.Result.Reload(20, Key));
        Assert.Equal(40, _w.Store.GetInt(Key));
        Assert.Equal(1, round.Result.star);
    }

    [Fact]
    public void Cash_is_paid_once_however_often_the_running_total_is_handed_over()
    {
        var round = _w.StartAttention();
        var before = _w.Ledger.money;
        // The argument is the running total and not an increment: 55 pays 55, and 110 then pays
        // only the missing 55. Adding both up would pay 165.
        round.Result.ReloadCash(55);
        round.Result.ReloadCash(110);
        Assert.Equal(before + 110, _w.Ledger.money);
        Assert.Equal("110", round.Result._cashText!.Content);
        round.Result.ReloadCash(110);
        Assert.Equal(before + 110, _w.Ledger.money);
    }

    [Fact]
    public void Handing_over_zero_still_writes_the_balance_back()
    {
        var round = _w.StartAttention();
        // Both values are spoiled first, so the balance and target found afterwards can only come
        // from the call with 0, which must not return early.
        _w.Store.SetInt("BTC_Money", 0);
        _w.Ledger.targetMoney = 1;
        round.Result.ReloadCash(0);
        Assert.Equal(50000, _w.Store.GetInt("BTC_Money"));
        Assert.Equal(300000, _w.Ledger.targetMoney);
    }

    [Fact]
    public void Showing_again_pops_in_and_plays_the_sound_while_the_ribbon_stays()
    {
        var audio = new RecordingAudio();
        var round = _w.StartAttention();
        round.CloseGuide();
        round.End();
        _w.H.StepSeconds(1f);
        var ribbon = round.Result._ribbon!;
        Assert.Equal(round.Result._ribbonMovePos!.WorldPosition, ribbon.WorldPosition);
        Assert.Equal(1, audio.Count("once sfx_result 1"));

        _w.H.Click(round.Result._rePlayBtn!.Node);
        Assert.False(round.Result.Node.ActiveSelf);
        round.End();
        Assert.True(round.Result.IsAnimating);
        // One frame into the second pop-in the ribbon is already at its end position, which shows
        // that it does not slide in again as it did the first time.
        _w.H.Step();
        Assert.Equal(round.Result._ribbonMovePos!.WorldPosition, ribbon.WorldPosition);
        Assert.Equal(2, audio.Count("once sfx_result 1"));
    }

    [Fact]
    public void Home_closes_the_whole_game()
    {
        var round = _w.StartAttention();
        round.CloseGuide();
        round.End();
        _w.H.StepSeconds(0.5f);
        // Music has to be playing before the click; otherwise the silence checked afterwards would
        // prove nothing.
        _w.Sound.Play(SoundType.MiniBGM, 0.3f);
        Assert.True(_w.Voice.IsPlaying);
        _w.H.Click(round.Result._homeBtn!.Node);
        Assert.True(round.Root.IsDestroyed);
        Assert.Null(_w.Canvas.Find(MiniGame_AttentionGame.Identifier));
        Assert.False(_w.Voice.IsPlaying);
    }

    public void Dispose() => _w.Dispose();
}
