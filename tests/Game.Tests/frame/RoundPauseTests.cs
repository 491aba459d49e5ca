/*
 * Opens and closes the pause panel of running rounds by key, by button and through PauseRunning,
 * and checks that the world stands still meanwhile. The key handlers are static and take the node
 * tree, so the tests call them directly and then look at the panel under the round's root. What a
 * key does depends on what is in front: the guide, the pause panel, the result, a full-screen ad
 * or the main screen.
 */
using MindMint.Game;
using MindMint.Services.Ads;
using MiniGame;

namespace MindMint.Game.Tests.frame;

public sealed class RoundPauseTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces the world with one that has ads; Dispose then
    /// releases whichever world is current.
    /// </summary>
    private GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Node PausePanel(Round round) => round.Root.Find("PausePanel")!;
    private RoundPause Pause(Round round) => PausePanel(round).Get<RoundPause>()!;
    /// <summary>
    /// Clicks through the harness instead of calling the handler, so the button itself has to work.
    /// </summary>
    private void Press(Round round, string button) => _w.H.Click(PausePanel(round).Find("window/" + button)!);

    [Theory]
    [MemberData(nameof(SevenGames.Names), MemberType = typeof(SevenGames))]
    public void P_pauses_over_the_whole_board_nothing_moves_and_Esc_resumes_on_time(string name)
    {
        var round = SevenGames.Start(_w, name);
        var full = round.Frame.GameTime;
        _w.H.StepSeconds(2.5f); // ticks at 0, 1 and 2 s
        Assert.Equal(Common.FormatTwoTime(full - 3), round.Time);

        RoundPause.PauseKey(_w.H.Tree);
        _w.H.Step();
        var panel = PausePanel(round);
        Assert.True(panel.ActiveInHierarchy);
        // As the last child the panel comes after the other nodes of the round, so none of them
        // lies over it.
        Assert.Same(panel, round.Root.Children[^1]);
        var cover = panel.Get<Image>()!;
        Assert.Equal((Screen.Size, 1f), (panel.Size, cover.Color.A)); // opaque, edge to edge: the board is not to be seen
        Assert.True(_w.H.Tree.World.IsStill);
        // A snapshot of the round's look; five seconds under the pause must leave it unchanged.
        var look = round.Look();
        _w.H.StepSeconds(5f);
        Assert.Equal(look, round.Look());

        RoundPause.BackKey(_w.H.Tree);
        _w.H.Step();
        Assert.False(panel.ActiveSelf);
        // Play stopped about 2.5 s in, so 0.4 s more stays short of the tick at 3 s and the next
        // 0.15 s passes it. The five paused seconds must not count.
        _w.H.StepSeconds(0.4f);
        Assert.Equal(Common.FormatTwoTime(full - 3), round.Time);
        _w.H.StepSeconds(0.15f); // the tick due at 3 s of play
        Assert.Equal(Common.FormatTwoTime(full - 4), round.Time);
    }

    [Fact]
    public void The_top_bar_button_opens_it_and_Resume_End_round_and_Sound_do_what_they_say()
    {
        var round = SevenGames.Start(_w, MiniGame_NumberGame.Identifier);
        _w.H.Click(round.Root.Find("PauseBtn")!);
        Assert.True(Pause(round).IsOpen);
        var howTo = round.Guide.Find("window/Body")!.Get<Text>()!.Content;
        Assert.NotEmpty(howTo);
        Assert.Equal(howTo, PausePanel(round).Find("window/Body")!.Get<Text>()!.Content);

        Press(round, "SoundBtn");
        Assert.True(SoundSwitch.Muted);
        // The second press also turns the sound back on, so the switch is not left muted.
        Press(round, "SoundBtn");
        Assert.False(SoundSwitch.Muted);

        Press(round, "ResumeBtn");
        Assert.False(Pause(round).IsOpen);
        Assert.False(_w.H.Tree.World.IsStill);

        _w.H.Click(round.Root.Find("PauseBtn")!);
        Press(round, "EndRoundBtn");
        Assert.False(Pause(round).IsOpen);
        Assert.True(round.Result.Node.ActiveSelf);
        // Ending from the pause panel goes through the normal end of a round: the result shows and
        // exactly one row is recorded.
        Assert.Single(GameStore.Rounds.Recent(MiniGame_NumberGame.Identifier, 10));
        RoundPause.PauseKey(_w.H.Tree); // the round is over: nothing to pause
        Assert.False(Pause(round).IsOpen);
    }

    [Fact]
    public void Esc_closes_the_guide_first_then_pauses_and_P_opens_over_the_guide()
    {
        var round = SevenGames.Start(_w, MiniGame_MemoryGame.Identifier, guideSeen: false);
        RoundPause.PauseKey(_w.H.Tree);
        Assert.True(Pause(round).IsOpen);
        // P works as a toggle, and closing the pause leaves the guide beneath it open.
        RoundPause.PauseKey(_w.H.Tree);
        Assert.False(Pause(round).IsOpen);
        Assert.True(round.Guide.ActiveSelf);

        // Each press of Esc does one thing: the first only closes the guide, and the second opens
        // the pause.
        RoundPause.BackKey(_w.H.Tree);
        Assert.False(round.Guide.ActiveSelf);
        Assert.False(Pause(round).IsOpen);
        RoundPause.BackKey(_w.H.Tree);
        Assert.True(Pause(round).IsOpen);
    }

    [Fact]
    public void Keys_reach_nothing_behind_a_full_screen_ad_and_the_screens_outside_a_round_have_no_pause()
    {
        RoundPause.BackKey(_w.H.Tree);
        Assert.False(RoundPause.PauseRunning(_w.H.Tree)); // the main screen

        // The first world is disposed before the second is made. In the new one the AdMob fill is
        // 1 and the video fill 0, and the 0.5 s step leaves time for the 0.1 s load.
        _w.Dispose();
        _w = new GameWorld(ads: new AdSimSettings { LoadSeconds = 0.1f, AdMobFill = 1, VideoFill = 0, Seed = 5 });
        _w.H.StepSeconds(0.5f);
        var round = SevenGames.Start(_w, MiniGame_AttentionGame.Identifier);
        AdsManager.PlayInterstitial();
        _w.H.Step();
        RoundPause.PauseKey(_w.H.Tree);
        RoundPause.BackKey(_w.H.Tree);
        Assert.False(Pause(round).IsOpen);
        Assert.NotNull(_w.AdOverlay("AdMobInterstitial"));
        // A window going to the background still pauses the round under the ad.
        Assert.True(RoundPause.PauseRunning(_w.H.Tree));
        _w.CloseAd("AdMobInterstitial");
        // The pause made under the ad outlives it, so the player comes back to a round that stands
        // still.
        Assert.True(Pause(round).IsOpen);
        Assert.True(_w.H.Tree.World.IsStill);
    }
}
