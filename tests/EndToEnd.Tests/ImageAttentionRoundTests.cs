using System.Text.Json.Nodes;
using MiniGame;

namespace MindMint.EndToEnd.Tests;

/// <summary>An image attention round from the games screen with real clicks on the cells the driver shows.</summary>
[Collection(GameBinaryCollection.Name)]
public sealed class ImageAttentionRoundTests
{
    private const string Game = GameSession.UiRoot + "/" + MiniGme_ImageAttentionGame.Identifier;

    /// <summary>The cells of the row on screen, left to right, each with its picture.</summary>
    internal static List<(JsonObject Cell, string Picture)> Row(DriverClient driver)
    {
        var nodes = driver.Ok("tree", new JsonObject { ["root"] = Game + "/Board", ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject()).ToList();
        return nodes.Where(n => n["depth"]!.GetValue<int>() == 1)
            .Select(cell => (cell, nodes.Single(n => n["path"]!.GetValue<string>() == cell["path"]!.GetValue<string>() + "/Content/Image")["sprite"]!.GetValue<string>()))
            .ToList();
    }

    internal static string[] Pictures(DriverClient driver) => Row(driver).Select(c => c.Picture).ToArray();

    private static void Tap(GameSession session, JsonObject cell)
    {
        var at = cell.ScreenCentre();
        session.X.Click(session.Window, at.X, at.Y);
    }

    private static double Now(DriverClient driver) => driver.Ok("time")["now"]!.GetValue<double>();

    /// <summary>Waits frame by frame until <paramref name="condition"/> holds; returns the game time it first held.</summary>
    internal static double Until(GameSession session, Func<bool> condition, string failure)
    {
        for (var i = 0; i < 600; i++)
        {
            if (condition()) return Now(session.Driver);
            session.Driver.WaitFrames(1);
        }
        throw new Xunit.Sdk.XunitException(failure + session.Game.Describe());
    }

    /// <summary>Waits until the row on screen is no longer <paramref name="shown"/>; returns when it changed.</summary>
    internal static double NextRow(GameSession session, string[] shown) =>
        Until(session, () => Pictures(session.Driver) is { Length: 3 } now && !now.SequenceEqual(shown), "no new row came");

    [Fact]
    public void The_repeated_picture_scores_a_wrong_cell_only_marks_and_the_balance_keeps_the_counter() =>
        RoundEnd.Round(MiniGme_ImageAttentionGame.Identifier, (session, game) =>
        {
            var driver = session.Driver;
            var opening = Pictures(driver);
            Assert.Equal(3, opening.Distinct().Count());

            // The first answer row comes after the first look; one of its pictures was on the opening row.
            NextRow(session, opening);
            driver.WaitSeconds(0.5); // the cells pop in
            var row = Row(driver);
            driver.ShotForDocs("image_attention");
            Tap(session, row.Single(c => opening.Contains(c.Picture)).Cell);
            Assert.True(driver.WaitUntil(() => driver.Text(game + "/CurrentText") == "当前记录: 2"),
                "the repeated picture did not score: " + driver.Text(game + "/CurrentText"));
            Assert.True(driver.WaitUntil(() => driver.Text(game + "/CashText") == "75 $"), "the counter did not rise by 75");

            var answered = row.Select(c => c.Picture).ToArray();
            NextRow(session, answered);
            driver.WaitSeconds(0.5);
            var next = Row(driver);
            Tap(session, next.First(c => !answered.Contains(c.Picture)).Cell);
            var marked = Until(session, () => driver.TryNode(game + "/ErrorMark") != null, "the wrong cell was not marked");
            var dealt = NextRow(session, next.Select(c => c.Picture).ToArray());
            Assert.InRange(dealt - marked, 0.35, 0.85); // 0.6 s, seen through polls a frame or two apart, and a loaded machine draws long frames
            Assert.Equal("当前记录: 2", driver.Text(game + "/CurrentText"));
            return 75;
        }, "--language", "zh");
}
