/*
 * Checks that the game's world stands still under a full-screen ad or a guide and goes on from the
 * same point afterwards. An ad overlay carries a WorldHold; while the world has such a holder,
 * IsStill is true and rounds, timers and animations wait, although the harness keeps stepping. The
 * tests let time pass under the overlay, compare what is shown, then close it and step again.
 * SevenGames supplies the rounds, so the same rules are run against several games.
 */
using BTC;
using MindMint.Game;
using MindMint.Services.Ads;
using MiniGame;
using MindMint.Game.Tests.games;

namespace MindMint.Game.Tests.frame;

/// <summary>A full-screen ad holds the game beneath it; a round's delays end with their round.</summary>
public sealed class HeldWorldTests : IDisposable
{
    private GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Replaces the world, so it must run before a test takes a round or node from _w; anything
    /// taken earlier would belong to the disposed one.
    /// </summary>
    private void WithAds()
    {
        _w.Dispose();
        // With AdMobFill at 1, VideoFill at 0 and a fixed seed, the ads come from AdMob in each
        // run, and a load of 0.1 s is over within the wait below.
        _w = new GameWorld(ads: new AdSimSettings { LoadSeconds = 0.1f, AdMobFill = 1, VideoFill = 0, Seed = 5 });
        _w.H.StepSeconds(0.5f); // AdMob loads its ads
    }

    [Theory]
    [MemberData(nameof(SevenGames.Names), MemberType = typeof(SevenGames))]
    public void Play_again_under_an_interstitial_starts_the_new_round_only_when_the_ad_is_closed(string name)
    {
        WithAds();
        var round = SevenGames.Start(_w, name);
        // Lets the first round's clock run down a little, so that the full time checked after
        // Replay shows a real reset.
        _w.H.StepSeconds(2.5f);
        round.End();
        _w.H.StepSeconds(0.5f);
        round.Replay();
        Assert.NotNull(_w.AdOverlay("AdMobInterstitial"));
        var full = Common.FormatTwoTime(round.Frame.GameTime);
        var look = round.Look();
        Assert.Equal(full, round.Time);

        _w.H.StepSeconds(4f);
        Assert.True(_w.H.Tree.World.IsStill);
        Assert.Equal(look, round.Look()); // not a tick, a flash, a tune or a pop-in under the ad
        _w.CloseAd("AdMobInterstitial");
        Assert.False(_w.H.Tree.World.IsStill);
        // The new round's first second goes at the close and not under the ad: with a GameTime of
        // 60 it shows 60 under the ad, 59 once closed and 58 a second later.
        Assert.Equal(Common.FormatTwoTime(round.Frame.GameTime - 1), round.Time);
        _w.H.StepSeconds(1f);
        Assert.Equal(Common.FormatTwoTime(round.Frame.GameTime - 2), round.Time);
    }

    [Theory]
    [MemberData(nameof(SevenGames.Names), MemberType = typeof(SevenGames))]
    public void A_round_ended_under_its_first_guide_shows_its_result_with_the_world_running(string name)
    {
        var round = SevenGames.Start(_w, name, guideSeen: false);
        var guide = round.Root.Find("Guide")!;
        Assert.True(guide.ActiveSelf);
        Assert.True(_w.H.Tree.World.IsStill);
        RoundPause.PauseKey(_w.H.Tree); // P over the guide, then the pause's End round
        _w.H.Step();
        var endRound = round.Root.Find("PausePanel/window/EndRoundBtn");
        // The pattern also matches null, so a round without this button, or with it hidden, is
        // ended directly.
        if (endRound is not { ActiveInHierarchy: true }) round.End();
        else _w.H.Click(endRound);
        _w.H.StepSeconds(1f);
        Assert.True(round.Root.Find("ResultPanel")!.ActiveSelf);
        Assert.False(guide.ActiveSelf); // nothing could reach its button behind the result
        Assert.False(_w.H.Tree.World.IsStill);
    }

    [Fact]
    public void A_memory_board_dealt_under_an_interstitial_shows_its_faces_for_four_seconds_after_the_ad()
    {
        WithAds();
        var round = new MemoryRound(_w, SevenGames.Start(_w, MiniGame_MemoryGame.Identifier).Root);
        round.End();
        _w.H.StepSeconds(0.5f);
        round.Replay();
        // Six seconds is longer than the faces are shown, so cards whose delay ran on under the ad
        // would already be face down when it closes.
        _w.H.StepSeconds(6f);
        _w.CloseAd("AdMobInterstitial");
        // At 3.8 s after the ad the faces still show; at 4.4 s they are turned, which puts the
        // four seconds wholly after it.
        _w.H.StepSeconds(3.8f);
        Assert.All(round.Cards, c => Assert.False(MemoryRound.FaceDown(c)));
        _w.H.StepSeconds(0.6f);
        Assert.All(round.Cards, c => Assert.True(MemoryRound.FaceDown(c)));
    }

    [Fact]
    public void A_rewarded_video_over_the_main_screen_holds_its_timers_and_the_banner_holds_nothing()
    {
        WithAds();
        _w.H.StepSeconds(2.1f);
        // Written straight to the store, so the label changes only at its next refresh; the old
        // text therefore tells whether that timer ran.
        _w.Store.SetInt("BTC_Money", 123456);
        AdsManager.PlayRewardVideoAd();
        Assert.NotNull(_w.AdOverlay("AdMobRewarded"));
        var shown = _w.Panel._currentText!.Content;
        _w.H.StepSeconds(_w.Ads.VideoSeconds - 0.2f);
        Assert.Equal(shown, _w.Panel._currentText.Content); // the 2 s refresh stands under the video
        // Single also proves that nothing but the video's overlay holds the world.
        Assert.Equal(_w.AdOverlay("AdMobRewarded")!.Get<WorldHold>(), _w.H.Tree.World.Holders.Single());
        _w.CloseAd("AdMobRewarded");
        // Slightly more than one whole refresh period, so a refresh falls within it however far
        // the timer had got before the video.
        _w.H.StepSeconds(2.05f);
        Assert.Equal("123456 $", _w.Panel._currentText.Content);

        AdsManager.PlayBanner();
        _w.H.StepSeconds(0.5f);
        Assert.NotNull(_w.AdOverlay("Banner"));
        Assert.False(_w.H.Tree.World.IsStill);
    }

    [Fact]
    public void Play_again_during_the_attention_judgement_leaves_the_new_round_at_its_first_board_and_level()
    {
        var round = _w.StartAttention();
        round.CloseGuide();
        round.SolveBoard();
        Assert.Equal(1, round.Game.Level);
        var (a, b) = round.MatchingPair();
        round.Tap(a);
        round.Tap(b);
        Assert.True(round.Game.IsJudging);
        // Ends the round while the pair's judgement is still waiting, so that its delay could come
        // due in the next round.
        round.End();
        round.Result._rePlayBtn!.Press();
        // ToList takes a snapshot; comparing with the live list would pass even if the cards were
        // exchanged.
        var dealt = round.Game.Cards.ToList();

        // Goes past the moment when the old judgement was due. Had it survived, it could raise the
        // level, pay out or remove cards of the new board.
        _w.H.StepSeconds(MiniGame_AttentionGame.JudgeSeconds + 1f);
        Assert.Equal(1, round.Game.Level);
        Assert.Equal(dealt, round.Game.Cards);
        Assert.All(dealt, c => Assert.False(c.IsDestroyed));
        Assert.True(round.Root.Find("Board")!.Get<GridLayout>()!.Enabled);
        Assert.Equal("0 $", round.Counter);

        // One solved board takes the level from 1 to 2 and the counter from 0 to 10, and the
        // result then shows the same 10.
        round.SolveBoard(); // the new board plays as any other
        Assert.Equal(2, round.Game.Level);
        Assert.Equal("10 $", round.Counter);
        round.End();
        Assert.Equal("10", round.Result._cashText!.Content);
    }
}
