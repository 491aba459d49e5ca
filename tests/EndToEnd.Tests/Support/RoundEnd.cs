namespace MindMint.EndToEnd.Tests;

/// <summary>The close of a round in the real window: end it, go home, and the balance has grown by the red-bag counter.</summary>
public static class RoundEnd
{
    private const string Balance = RoundPlay.Balance;

    /// <summary>Dollars of a label such as "50070 $".</summary>
    public static int Dollars(string text) => int.Parse(text.Replace("$", "").Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Ends the round, goes home, and checks that the main screen's balance grew by exactly what the red-bag
    /// counter showed; returns the new balance label.</summary>
    public static string EndAndGoHome(this GameSession session, string game, int balanceBefore)
    {
        var counter = Dollars(session.Driver.Text(game + "/CashText"));
        return $"{session.EndAndGoHome(game, balanceBefore, counter)} $";
    }

    /// <summary>
    /// A whole round of <paramref name="gameName"/>, unlocked in a fresh data folder: started from the games screen, its
    /// guide closed, <paramref name="play"/> run on it (given the game's path; it returns the dollars the counter should
    /// hold), then ended and left for home. The balance has grown by exactly the counter, also after a restart.
    /// </summary>
    public static void Round(string gameName, Func<GameSession, string, int> play)
    {
        using var data = new DataFolderSeed(gameName).Unlock(gameName);
        string balance;
        using (var session = GameSession.Start(data.Args))
        {
            var driver = session.Driver;
            driver.WaitFrames(3);
            var before = Dollars(driver.Text(Balance));
            var game = session.StartGameFromPanel(gameName);
            session.CloseGuide(game);
            var earned = play(session, game);
            Assert.Equal($"{earned} $", driver.Text(game + "/CashText"));
            balance = session.EndAndGoHome(game, before);
            Assert.Equal(before + earned, Dollars(balance));
            Assert.Equal(0, session.Quit());
        }
        using var again = GameSession.Start(data.Args);
        again.Driver.WaitFrames(3);
        Assert.Equal(balance, again.Driver.Text(Balance));
        Assert.Equal(0, again.Quit());
    }
}
