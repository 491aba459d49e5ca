using System.Globalization;
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>What a round played in the real window goes through: its guide, its board as the driver shows it, and the
/// end of the round with the balance it leaves on the main screen.</summary>
public static class RoundPlay
{
    public const string Balance = "MainScene/MainPanel/Content/CurrentText";

    public static bool Active(JsonObject? node) => node != null && node["activeInHierarchy"]!.GetValue<bool>();

    /// <summary>The main screen's balance in dollars.</summary>
    public static int BalanceOf(DriverClient driver) => RoundEnd.Dollars(driver.Text(Balance));

    /// <summary>Waits for the game's guide and closes it with its button.</summary>
    public static void CloseGuide(this GameSession session, string game)
    {
        var driver = session.Driver;
        Assert.True(driver.WaitUntil(() => driver.Shown(game + "/Guide")), "the game did not open with its guide" + session.Game.Describe());
        driver.WaitSeconds(0.5); // pop-in
        session.Press(game + "/Guide/window/OkBtn");
        Assert.True(driver.WaitUntil(() => !driver.Shown(game + "/Guide")), "the guide did not close");
    }

    /// <summary>The nodes directly under <paramref name="parent"/> with everything below them, keyed by child path.</summary>
    public static List<(JsonObject Item, List<JsonObject> Below)> Items(DriverClient driver, string parent)
    {
        var nodes = driver.Ok("tree", new JsonObject { ["root"] = parent })["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList();
        var items = new List<(JsonObject, List<JsonObject>)>();
        foreach (var node in nodes)
        {
            if (node["depth"]!.GetValue<int>() == 1) items.Add((node, new List<JsonObject>()));
            else if (node["depth"]!.GetValue<int>() > 1) items[^1].Item2.Add(node);
        }
        return items;
    }

    public static string PathOf(JsonObject node) => node["path"]!.GetValue<string>();

    /// <summary>Clicks the centre of <paramref name="node"/> as the driver last reported it, with the real pointer.</summary>
    public static void Press(this GameSession session, JsonObject node)
    {
        var at = node.ScreenCentre();
        session.X.Click(session.Window, at.X, at.Y);
    }

    /// <summary>Ends the round with its button, checks the result panel shows <paramref name="counter"/> dollars, goes
    /// home, and checks the main screen's balance grew by exactly that from <paramref name="before"/>. Returns the
    /// balance.</summary>
    public static int EndAndGoHome(this GameSession session, string game, int before, int counter)
    {
        var driver = session.Driver;
        session.Press(game + "/EndBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(game + "/ResultPanel")), "the result panel did not show");
        Assert.Equal(counter.ToString(CultureInfo.InvariantCulture), driver.Text(game + "/ResultPanel/window/CashText"));
        driver.WaitSeconds(0.6); // pop-in
        session.Press(game + "/ResultPanel/window/HomeBtn");
        Assert.True(driver.WaitUntil(() => driver.TryNode(game) == null), "home did not close the game");
        session.SitOutAds();
        Assert.True(driver.WaitUntil(() => BalanceOf(driver) == before + counter, frames: 150),
            $"the main screen shows {driver.Text(Balance)}, not {before} + {counter}");
        return BalanceOf(driver);
    }

    /// <summary>Waits out any full-screen ad that shows now (as home may show an interstitial) and closes it with its
    /// close button once that appears.</summary>
    public static void SitOutAds(this GameSession session)
    {
        var driver = session.Driver;
        driver.WaitFrames(10);
        if (driver.TryNode("AdStage") == null) return;
        foreach (var ad in Items(driver, "AdStage").Where(a => Active(a.Item) && a.Item["name"]!.GetValue<string>() != "Banner"))
        {
            var close = PathOf(ad.Item) + "/CloseBtn";
            Assert.True(driver.WaitUntil(() => driver.Shown(close), frames: 900), $"the ad '{PathOf(ad.Item)}' offers no close button");
            session.Press(close);
            Assert.True(driver.WaitUntil(() => !driver.Shown(PathOf(ad.Item))), $"the ad '{PathOf(ad.Item)}' did not close");
        }
    }

    /// <summary>Starts the game again on the same data folder and checks the balance it shows.</summary>
    public static void AssertBalanceAfterRestart(string[] args, int balance)
    {
        using var again = GameSession.Start(args);
        again.Driver.WaitFrames(3);
        Assert.Equal(balance, BalanceOf(again.Driver));
        Assert.Equal(0, again.Quit());
    }
}
