/*
 * Plays a whole daily workout through the game's window in three sessions that share one data
 * folder. The first session plays the three offered games, collects the bonus and reads the
 * streak; the second restarts on the same day and expects no new payment; the third starts with
 * the date one day ahead and expects a fresh card. The names in games and the amount in paid are
 * carried from the first session into the later ones, so the order of the sessions matters.
 * Entries reads the offered games off the card each time.
 */
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>Today's workout in the real window: a fresh folder's three games played out from the card, the bonus paid
/// once, the streak kept across a restart and into the next day.</summary>
[Collection(GameBinaryCollection.Name)]
public sealed class WorkoutTests
{
    private const string Card = "MainScene/MainPanel/Workout";
    private const string Celebration = "MainScene/StaticCanvas/WorkoutDone";
    private const string Balance = "MainScene/MainPanel/Content/CurrentText";
    // Game time runs fast so each round's countdown runs out in a few seconds; no ads come between the rounds.
    private static readonly string[] Fast = ["--time-scale", "40", "--ad-fill-admob", "0", "--ad-fill-video", "0"];

    /// <summary>
    /// Asks for the active nodes below the card, keeps the direct children (depth 1) that have a
    /// Tick node, and returns their names in tree order. TryNode is used and not Shown because the
    /// tick of an unplayed game exists but is hidden. The "is var p" test always succeeds and only
    /// gives the path a name.
    /// </summary>
    private static string[] Entries(DriverClient driver) =>
        driver.Ok("tree", new JsonObject { ["root"] = Card, ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject())
            .Where(n => n["depth"]!.GetValue<int>() == 1 && n["path"]!.GetValue<string>() is var p && driver.TryNode(p + "/Tick") != null)
            .Select(n => n["name"]!.GetValue<string>()).ToArray();

    [Fact]
    public void Three_games_played_from_the_card_pay_the_bonus_once_and_the_streak_lasts_into_the_next_day()
    {
        using var data = new DataFolderSeed("workout");
        string[] games;
        int paid;
        using (var session = GameSession.Start(data.Args.Concat(Fast)))
        {
            var driver = session.Driver;
            driver.WaitFrames(3);
            games = Entries(driver);
            // Three distinct names: the same game offered twice would fail here.
            Assert.Equal(3, games.Distinct().Count());
            Assert.Equal("0/3", driver.Text(Card + "/Progress"));
            Assert.Equal("Start a streak today!", driver.Text(Card + "/Streak"));
            driver.ShotForDocs("workout");
            // Taken before the first round, so the check after the last one covers everything the
            // three rounds and the bonus added.
            var before = RoundPlay.BalanceOf(driver);

            for (var i = 0; i < games.Length; i++)
            {
                // A running game's root node has the same name as its entry on the card, so one
                // name serves for the button, the game and its stored value.
                var game = GameSession.UiRoot + "/" + games[i];
                session.Press($"{Card}/{games[i]}");
                Assert.True(driver.WaitUntil(() => driver.TryNode(game) != null), $"'{games[i]}' did not start from the card" + session.Game.Describe());
                session.CloseGuide(game);
                // Played out: the countdown runs to its end.
                Assert.True(driver.WaitUntil(() => driver.Shown(game + "/ResultPanel"), frames: 900), $"the round of '{games[i]}' did not end");
                driver.WaitSeconds(2); // the result's pop-in
                session.Press(game + "/ResultPanel/window/HomeBtn");
                // The game's node must be gone, not just hidden, before the card is looked at
                // again.
                Assert.True(driver.WaitUntil(() => driver.TryNode(game) == null), "home did not close the game");
                // i counts from 0, so after the first game the card must read "1/3". The text is
                // waited for because it may change some frames after the game closes.
                Assert.True(driver.WaitUntil(() => driver.Text(Card + "/Progress") == $"{i + 1}/3"), $"the card did not tick off '{games[i]}'");
                Assert.True(driver.Shown($"{Card}/{games[i]}/Tick"));
                if (games[i] != "AttentionGame") Assert.Equal(0, driver.StoredInt(games[i])); // played, still locked
            }

            Assert.True(driver.WaitUntil(() => driver.Shown(Celebration)), "the finished workout was not celebrated");
            Assert.Equal("+500 $", driver.Text(Celebration + "/window/Bonus"));
            driver.ShotForDocs("workout_done");
            // The stored amount is read first because it already includes the bonus while the
            // balance on screen may still be catching up.
            paid = driver.StoredInt("BTC_Money");
            // Exactly 500 more than before the first round, so the rounds themselves must have
            // paid nothing.
            Assert.Equal(before + 500, paid);
            Assert.True(driver.WaitUntil(() => RoundPlay.BalanceOf(driver) == paid), "the bonus never showed on the balance"); // the envelope landed
            session.Press(Celebration + "/window/OkBtn");
            Assert.True(driver.WaitUntil(() => !driver.Shown(Celebration)), "the celebration did not close");
            Assert.Equal("1 day", driver.Text(Card + "/Streak"));

            session.Press("MainScene/MainPanel/ProgressBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown("MainScene/StaticCanvas/ProgressWindow/window/PageBtn")));
            driver.WaitSeconds(2);
            session.Press("MainScene/StaticCanvas/ProgressWindow/window/PageBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown("MainScene/StaticCanvas/ProgressWindow/window/WorkoutPage")), "the workout page did not open");
            Assert.Equal("1 day · Best: 1", driver.Text("MainScene/StaticCanvas/ProgressWindow/window/WorkoutPage/StreakLine"));
            driver.ShotForDocs("skills");
            // The quit comes before the folder is opened again, so the next session sees only what
            // was stored.
            Assert.Equal(0, session.Quit());
        }

        using (var session = GameSession.Start(data.Args.Concat(Fast)))
        {
            var driver = session.Driver;
            driver.WaitFrames(3);
            // Compares order as well as names: a restart on the same day must not draw or shuffle
            // the games again.
            Assert.Equal(games, Entries(driver));
            Assert.All(games, g => Assert.True(driver.Shown($"{Card}/{g}/Tick")));
            Assert.Equal("3/3", driver.Text(Card + "/Progress"));
            Assert.Equal("1 day", driver.Text(Card + "/Streak"));
            driver.WaitSeconds(40); // many looks at a clear main screen: no second bonus
            Assert.False(driver.Shown(Celebration));
            Assert.Equal(paid, driver.StoredInt("BTC_Money"));
            Assert.Equal(0, session.Quit());
        }

        // The same folder one day later: the card starts over while the money and the streak carry
        // on.
        using (var session = GameSession.Start(data.Args.Concat(Fast).Concat(["--date-offset", "1"])))
        {
            var driver = session.Driver;
            driver.WaitFrames(3);
            var tomorrow = Entries(driver);
            Assert.Equal(3, tomorrow.Length);
            // Compares the sequences, so the same three games in another order would also count as
            // different.
            Assert.NotEqual(games, tomorrow);
            Assert.Equal("0/3", driver.Text(Card + "/Progress"));
            Assert.Equal("1 day", driver.Text(Card + "/Streak")); // yesterday's streak stands until today is missed
            // Reads the balance on screen this time, and shows that a new day by itself pays
            // nothing.
            Assert.Equal(paid, RoundPlay.BalanceOf(driver));
            Assert.Equal(0, session.Quit());
        }
    }
}
