using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>Presses and releases that reach the window inside one frame count like any other click, once each.</summary>
[Collection(OneAtATimeCollection.Name)]
public sealed class QuickTapTests
{
    private const string Game = "MainScene/StaticCanvas/AttentionGame";

    private static bool Active(DriverClient driver, string path) => driver.TryNode(path) is { } n && n["activeInHierarchy"]!.GetValue<bool>();

    [Fact]
    public void Instant_taps_each_count_once_and_a_held_click_is_not_doubled()
    {
        using var session = GameSession.Start();
        var driver = session.Driver;
        driver.WaitFrames(3);
        void Tap(JsonObject node) { var at = node.ScreenCentre(); session.X.Tap(session.Window, at.X, at.Y); }

        Tap(driver.Node("MainScene/MainPanel/StartBtn"));
        Assert.True(driver.WaitUntil(() => Active(driver, Game + "/Guide")),
            "an instant tap on the start button did not open the attention game" + session.Game.Describe());
        Tap(driver.Node(Game + "/Guide/window/OkBtn"));
        Assert.True(driver.WaitUntil(() => !Active(driver, Game + "/Guide")), "an instant tap on OK did not close the guide");
        driver.WaitSeconds(1.5); // the board pops in

        var cards = driver.Ok("tree", new JsonObject { ["root"] = Game + "/Board", ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject()).Where(n => n["depth"]!.GetValue<int>() == 1).ToList();
        var pair = cards.GroupBy(c => c["name"]!.GetValue<string>()).Single(g => g.Count() == 2).ToList();
        var single = cards.First(c => !pair.Contains(c));
        var path = single["path"]!.GetValue<string>();
        string Face() => driver.Node(path)["sprite"]!.GetValue<string>();
        var plain = Face();

        // Each tap turns the card over; three taps in one batch leave it selected only if each counted exactly once.
        Tap(single);
        Tap(single);
        Tap(single);
        driver.WaitFrames(10);
        var selected = Face();
        Assert.NotEqual(plain, selected);

        // A press held over several frames is seen by the window library too; it must still count once.
        var at = single.ScreenCentre();
        session.X.Click(session.Window, at.X, at.Y);
        driver.WaitFrames(10);
        Assert.Equal(plain, Face());

        foreach (var card in pair)
        {
            Tap(card);
            driver.WaitFrames(5);
        }
        Assert.True(driver.WaitUntil(() => driver.Node(Game + "/CashText")["text"]!.GetValue<string>() == "10 $"),
            "two instant taps on the pair did not score it: " + driver.Node(Game + "/CashText")["text"]);
        Assert.Equal(0, session.Quit());
    }
}
