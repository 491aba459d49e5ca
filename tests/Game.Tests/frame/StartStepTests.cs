using MiniGame;

namespace MindMint.Game.Tests.frame;

/// <summary>The one start step of every game: what the first frame does, with the guide seen before or not, and what a
/// replay starts.</summary>
public sealed class StartStepTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>For the games whose play waits for the guide: whether play has begun.</summary>
    /// <summary>For the games whose play waits for the guide: how long play takes to show, and whether it has begun.</summary>
    private static readonly Dictionary<string, (float Seconds, Func<RoundFrame, bool> Began)> Playing = new()
    {
        [MiniGame_GradientMemoryGame.Identifier] = (0.2f, f => ((MiniGame_GradientMemoryGame)f).Cells.Any()),
        [MiniGme_RhythmGame.Identifier] = (0.2f, f => ((MiniGme_RhythmGame)f).isAniming), // the tune plays back
        [MiniGme_ImageAttentionGame.Identifier] = (MiniGme_ImageAttentionGame.FirstLookSeconds + 0.2f,
            f => ((MiniGme_ImageAttentionGame)f).isStart), // the first look is over
    };

    private bool Began(string game, RoundFrame frame)
    {
        var (seconds, began) = Playing[game];
        _w.H.StepSeconds(seconds);
        return began(frame);
    }

    public static TheoryData<string, bool> Starts()
    {
        var data = new TheoryData<string, bool>();
        foreach (var id in GameCatalogue.Default.Ids)
        {
            data.Add(id, true);
            data.Add(id, false);
        }
        return data;
    }

    [Theory, MemberData(nameof(Starts))]
    public void Every_game_starts_and_replays_through_the_same_step(string game, bool guideSeen)
    {
        var round = SevenGames.Start(_w, game, guideSeen);
        var frame = round.Frame;
        var entry = GameCatalogue.Default[game];
        Assert.Equal((entry.RoundSeconds, true), (frame.GameTime, frame.IsTicking));
        Assert.Equal(Common.FormatTwoTime(frame.GameTime - (guideSeen ? 1 : 0)), round.Time); // the guide holds the time
        Assert.Equal(!guideSeen, round.Guide.ActiveSelf);
        Assert.Equal(1, _w.Store.GetInt(frame.GuideKey));
        Assert.Equal(entry.WaitsForGuide, Playing.ContainsKey(game));

        if (entry.WaitsForGuide) Assert.Equal(guideSeen, Began(game, frame));
        if (!guideSeen)
        {
            round.CloseGuide();
            if (entry.WaitsForGuide) Assert.True(Began(game, frame), "play did not start once the guide was closed");
        }

        round.End();
        Assert.True(round.Result.Node.ActiveSelf);
        _w.H.StepSeconds(0.5f);
        round.Replay();
        _w.H.Step();
        Assert.False(round.Guide.ActiveSelf);
        round.AssertFreshRound(round.Best, Common.FormatTwoTime(frame.GameTime - 1), "0 $");
        Assert.True(frame.IsTicking);
        if (entry.WaitsForGuide) Assert.True(Began(game, frame), "a replay did not play");
        Assert.DoesNotContain(_w.H.LogLines.Lines, l => l.Level != LogLevel.Info);
    }
}
