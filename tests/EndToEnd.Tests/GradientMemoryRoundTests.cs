using System.Text.Json.Nodes;
using static MindMint.EndToEnd.Tests.Support.RoundPlay;
using static MindMint.EndToEnd.Tests.Support.RoundReading;

namespace MindMint.EndToEnd.Tests;

/// <summary>A gradient memory round in the real window: the lit cells read from the cells' colours and tapped back with
/// the real pointer, a wrong cell, and the round's red bags in a balance that survives a restart.</summary>
[Collection(GameBinaryCollection.Name)]
public sealed class GradientMemoryRoundTests
{
    private const string Name = "GradientMemoryGame";

    /// <summary>Watches a freshly dealt board of <paramref name="cells"/> cells until its flash has come and gone, and
    /// returns the paths of the cells that lit up. When it returns, the board takes taps.</summary>
    private static HashSet<string> ReadFlash(DriverClient driver, string board, int cells, string? shot = null)
    {
        var lit = new HashSet<string>();
        var deadline = driver.Now() + 8;
        while (driver.Now() < deadline)
        {
            var now = driver.Children(board);
            Assert.Equal(cells, now.Count);
            var showing = now.Where(c => Tint(c) > 0).Select(PathOf).ToList();
            if (shot != null && showing.Count > 0 && now.Where(c => Tint(c) > 0).All(c => Tint(c) > 400))
            {
                driver.ShotForDocs(shot); // the board at the height of its flash
                shot = null;
            }
            lit.UnionWith(showing);
            if (lit.Count > 0 && showing.Count == 0) return lit;
        }
        throw new TimeoutException($"the board's flash did not come and go; lit so far: {string.Join(", ", lit)}");
    }

    private static bool BoardOf(DriverClient driver, string board, int cells) => driver.Children(board).Count == cells;

    [Fact]
    public void Lit_cells_tapped_back_score_15_a_blank_deals_again_and_the_counter_is_paid_across_a_restart() =>
        RoundEnd.Round(Name, (session, game) =>
        {
            var driver = session.Driver;
            var board = game + "/Board";
            Assert.True(driver.WaitUntil(() => BoardOf(driver, board, 9)), "closing the guide did not deal a board of 9 cells");

            var lit = ReadFlash(driver, board, 9, shot: "gradient");
            foreach (var cell in lit)
            {
                session.Press(cell);
                driver.WaitFrames(3);
            }
            Assert.True(driver.WaitUntil(() => driver.Text(game + "/CurrentText") == "当前记录: 15"),
                "solving the board did not score 15: " + driver.Text(game + "/CurrentText"));
            Assert.Equal($"{85 * lit.Count} $", driver.Text(game + "/CashText"));
            Assert.True(driver.WaitUntil(() => BoardOf(driver, board, 12)), "the next board does not have 12 cells");

            // A blank cell on the next board: the wrong mark, and a new board of the same size that flashes again.
            var second = ReadFlash(driver, board, 12);
            var blank = driver.Children(board).Select(PathOf).First(p => !second.Contains(p));
            session.Press(blank);
            Assert.True(driver.WaitUntil(() => driver.Shown(game + "/ErrorMark")), "no wrong mark over the blank cell");
            Assert.NotEmpty(ReadFlash(driver, board, 12));
            Assert.Equal("当前记录: 15", driver.Text(game + "/CurrentText"));
            return 85 * lit.Count;
        }, "--language", "zh");
}
