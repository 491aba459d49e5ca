using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>What a round test reads from the driver's answers: labels, the nodes of a board, colours and dollars.</summary>
public static class RoundReading
{
    public const string Balance = "MainScene/MainPanel/Content/CurrentText";

    /// <summary>The active children of the node at <paramref name="path"/>, in draw order.</summary>
    public static List<JsonObject> Children(this DriverClient driver, string path) =>
        driver.Ok("tree", new JsonObject { ["root"] = path, ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject()).Where(n => n["depth"]!.GetValue<int>() == 1).ToList();

    public static string PathOf(JsonObject node) => node["path"]!.GetValue<string>();

    /// <summary>How far a node's colour is from white, leaving alpha aside: 0 for white, up to 765.</summary>
    public static int Tint(JsonObject node)
    {
        var hex = node["color"]!.GetValue<string>();
        return Enumerable.Range(0, 3).Sum(i => 255 - Convert.ToInt32(hex.Substring(1 + 2 * i, 2), 16));
    }

    /// <summary>Whole dollars of a label such as "50085 $".</summary>
    public static int Dollars(string label) => int.Parse(label.Split(' ')[0]);

    public static double Now(this DriverClient driver) => driver.Ok("time")["now"]!.GetValue<double>();

    /// <summary>
    /// A whole round from the Games screen: <paramref name="name"/> unlocked in a fresh data folder, started from its
    /// button and shown with its guide; <paramref name="play"/> (given the session and the game's path) closes the guide
    /// and plays. Then the end button and home, and the main screen's balance must have grown by exactly the round's
    /// red-bag counter, also after a restart.
    /// </summary>
    public static void PlayFromGamesScreen(string name, Action<GameSession, string> play)
    {
        using var data = new DataFolderSeed(name).Unlock(name);
        string balance;
        using (var session = GameSession.Start(data.Args))
        {
            var driver = session.Driver;
            driver.WaitFrames(3);
            var before = Dollars(driver.Text(Balance));
            var game = session.StartGameFromPanel(name);
            Assert.True(driver.WaitUntil(() => driver.Shown(game + "/Guide")), "the game did not open with its guide");
            play(session, game);
            balance = EndAndGoHome(session, game, before);
            Assert.Equal(0, session.Quit());
        }
        using var again = GameSession.Start(data.Args);
        again.Driver.WaitFrames(3);
        Assert.Equal(balance, again.Driver.Text(Balance));
        Assert.Equal(0, again.Quit());
    }

    private static string EndAndGoHome(GameSession session, string game, int balanceBefore)
    {
        var driver = session.Driver;
        var counter = Dollars(driver.Text(game + "/CashText"));
        session.Press(game + "/EndBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(game + "/ResultPanel")), "the result panel did not show");
        Assert.Equal(counter.ToString(), driver.Text(game + "/ResultPanel/window/CashText"));
        driver.WaitSeconds(0.6); // pop-in
        session.Press(game + "/ResultPanel/window/HomeBtn");
        Assert.True(driver.WaitUntil(() => driver.TryNode(game) == null), "home did not close the game");
        var expected = $"{balanceBefore + counter} $";
        Assert.True(driver.WaitUntil(() => driver.Text(Balance) == expected, frames: 150),
            $"the main screen shows {driver.Text(Balance)}, not {expected}");
        return expected;
    }
}
