/*
 * Checks that the default game catalogue is complete and that rounds and name lists draw on its
 * rows. The first test walks the real rows and builds each controller; the other two start from
 * the made-up row of Row(), spoil one field or reuse a taken id, and look at the problem text or
 * exception that comes back. They count on With leaving Default as it was, since each broken case
 * adds the same id, Odd, and a lookup of it must still fail.
 */
using MiniGame;

namespace MindMint.Game.Tests.minigame;

public sealed class GameCatalogueTests
{
    [Fact]
    public void Every_row_is_complete_and_the_tables_read_from_it()
    {
        var games = GameCatalogue.Default;
        Assert.Empty(games.Problems());
        Assert.Same(games.Ids, Common.GetMiniGameNames());
        // Fewer distinct keys than rows would mean two games writing to one score.
        Assert.Equal(games.Count, games.Rows.Select(r => r.ScoreKey).Distinct().Count());
        Assert.Equal(games.Count, games.Rows.Select(r => r.Tile).Distinct().Count());
        Assert.Equal(games.Count, games.Rows.Select(r => r.Controller).Distinct().Count());
        foreach (var row in games.Rows)
        {
            // The controller made fresh is the row's own round: its length and score key.
            var round = (RoundFrame)Activator.CreateInstance(row.Controller)!;
            Assert.Same(row, round.Entry);
            Assert.Equal((row.RoundSeconds, row.ScoreKey), (round.GameTime, round.ScoreKey));
        }
    }

    public static TheoryData<string, GameEntry, string> Broken => new()
    {
        { "no title", Row() with { Title = " " }, "Odd: no title" },
        { "no score key", Row() with { ScoreKey = "" }, "Odd: no score key" },
        { "no tile", Row() with { Tile = "" }, "Odd: no tile picture" },
        { "no time", Row() with { RoundSeconds = 0 }, "Odd: round length 0 s" },
        { "no reward", Row() with { RedBag = float.NaN }, "Odd: red-bag reward NaN" },
        { "not a round", Row() with { Controller = typeof(MiniGame_ResultPanel) }, "Odd: controller MiniGame_ResultPanel is not a round" },
        { "abstract round", Row() with { Controller = typeof(RoundFrame) }, "Odd: controller RoundFrame is not a round" },
        { "no builder", Row() with { Scene = "" }, "Odd: no scene builder" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void An_incomplete_row_is_named_with_what_it_lacks(string _, GameEntry row, string problem)
    {
        // The unspoilt row has no problems, so the single one expected below can come only from
        // the changed field.
        Assert.Empty(Row().Problems());
        Assert.Equal([problem], GameCatalogue.Default.With(row).Problems());
    }

    [Fact]
    public void A_game_is_listed_once()
    {
        var twice = Assert.Throws<ArgumentException>(() => GameCatalogue.Default.With(Row() with { Id = MiniGame_NumberGame.Identifier }));
        Assert.Contains("'NumberGame' is in the catalogue twice", twice.Message);
        Assert.Throws<KeyNotFoundException>(() => GameCatalogue.Default["Odd"]);
    }

    /// <summary>
    /// Borrows the number game's controller because the check accepts only a concrete round type.
    /// </summary>
    private static GameEntry Row() =>
        new("Odd", "Odd One", "ODD_SCORE", "game_odd", 30, 1f, typeof(MiniGame_NumberGame), "OddScene", WaitsForGuide: false);
}
