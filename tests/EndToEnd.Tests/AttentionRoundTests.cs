/*
 * Checks the path of money from a solved pair to the saved balance: a pair pays 10, the result
 * panel repeats it, the main screen adds it to 50000, and a second run on the same data folder
 * must show the same 50010. The first session has to quit before the second starts, because only
 * the folder carries the balance between them.
 */
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>A whole attention round played with real pointer clicks in the real window, and the balance after a restart.</summary>
[Collection(GameBinaryCollection.Name)]
public sealed class AttentionRoundTests
{
    private const string Game = "MainScene/StaticCanvas/AttentionGame";
    private const string Balance = "MainScene/MainPanel/Content/CurrentText";

    [Fact]
    public void A_round_pays_its_red_bags_into_a_balance_that_survives_a_restart()
    {
        // A fresh folder name gives the run a new player's balance, which the exact amounts below
        // depend on.
        var dataDir = Path.Combine(Path.GetTempPath(), "mindmint-e2e-round-" + Guid.NewGuid().ToString("N"));
        try
        {
            string balance;
            using (var session = GameSession.Start(new[] { "--data-dir", dataDir }))
            {
                var driver = session.Driver;
                driver.WaitFrames(3);
                Assert.Equal("50000 $", driver.Text(Balance));

                session.Press("MainScene/MainPanel/StartBtn");
                Assert.True(driver.WaitUntil(() => driver.TryNode(Game + "/Guide") is { } g && g["activeInHierarchy"]!.GetValue<bool>()),
                    "the attention game did not open with its guide" + session.Game.Describe());
                session.Press(Game + "/Guide/window/OkBtn");
                Assert.True(driver.WaitUntil(() => !driver.Node(Game + "/Guide")["activeInHierarchy"]!.GetValue<bool>()));
                // The card positions are read once and clicked afterwards, so the cards must have
                // stopped moving by then.
                driver.WaitSeconds(1.5); // the board pops in

                // The two cards that share a picture, read from the tree.
                var cards = driver.Ok("tree", new JsonObject { ["root"] = Game + "/Board", ["activeOnly"] = true })["nodes"]!.AsArray()
                    .Select(n => n!.AsObject()).Where(n => n["depth"]!.GetValue<int>() == 1).ToList();
                Assert.Equal(6, cards.Count);
                // Six cards with one shared picture make five names. Single throws if no name, or
                // more than one, occurs twice, so a wrongly dealt board fails here.
                var pair = cards.GroupBy(c => c["name"]!.GetValue<string>()).Single(g => g.Count() == 2).ToList();
                Assert.Equal("0 $", driver.Text(Game + "/CashText"));
                Assert.Equal("Current: 0", driver.Text(Game + "/CurrentText"));

                foreach (var card in pair)
                {
                    // The click goes to the card's place on the screen as a pointer event, so it
                    // also tests that the card can be hit there.
                    var at = card.ScreenCentre();
                    session.X.Click(session.Window, at.X, at.Y);
                    driver.WaitFrames(5);
                }
                Assert.True(driver.WaitUntil(() => driver.Text(Game + "/CashText") == "10 $"),
                    "the red-bag counter did not rise by 10: " + driver.Text(Game + "/CashText"));
                Assert.Equal("Current: 2", driver.Text(Game + "/CurrentText"));
                driver.WaitSeconds(1.0);

                session.Press(Game + "/EndBtn");
                Assert.True(driver.WaitUntil(() => driver.Node(Game + "/ResultPanel")["activeInHierarchy"]!.GetValue<bool>()),
                    "the result panel did not show");
                Assert.Equal("10", driver.Text(Game + "/ResultPanel/window/CashText"));
                driver.WaitSeconds(0.6); // pop-in

                session.Press(Game + "/ResultPanel/window/HomeBtn");
                Assert.True(driver.WaitUntil(() => driver.TryNode(Game) == null), "home did not close the game");
                // Timing starts once the game has left the tree, so the limit covers just the main
                // screen's own update.
                var home = driver.Ok("time")["now"]!.GetValue<double>();
                Assert.True(driver.WaitUntil(() => driver.Text(Balance) == "50010 $", frames: 150),
                    "the main screen did not show the new balance within 2 s: " + driver.Text(Balance));
                Assert.InRange(driver.Ok("time")["now"]!.GetValue<double>() - home, 0, 2.1);
                balance = driver.Text(Balance);
                Assert.Equal(0, session.Quit());
            }

            // Nothing but the data folder is shared with the first run, so an equal balance must
            // have come from disk.
            using (var again = GameSession.Start(new[] { "--data-dir", dataDir }))
            {
                again.Driver.WaitFrames(3);
                Assert.Equal(balance, again.Driver.Text(Balance));
                Assert.Equal(0, again.Quit());
            }
        }
        finally
        {
            // Runs after a failed assertion too. A folder that cannot be deleted is ignored, so
            // that cleanup does not hide the test's own result.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
