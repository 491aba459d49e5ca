namespace MindMint.EndToEnd.Tests.Support;

/// <summary>The close of a round in the real window: end it, go home, and the balance has grown by the red-bag counter.</summary>
public static class RoundEnd
{
    /// <summary>Dollars of a label such as "50070 $".</summary>
    public static int Dollars(string text) => int.Parse(text.Replace("$", "").Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A whole round of <paramref name="gameName"/>, unlocked in a fresh data folder: started from the games screen, its
    /// guide closed, <paramref name="play"/> run on it (given the game's path; it returns the dollars the counter should
    /// hold), then ended and left for home. The balance has grown by exactly the counter, also after a restart.
    /// </summary>
    public static void Round(string gameName, Func<GameSession, string, int> play, params string[] options)
    {
        using var data = new DataFolderSeed(gameName).Unlock(gameName);
        int balance;
        using (var session = GameSession.Start(data.Args.Concat(options)))
        {
            var driver = session.Driver;
            driver.WaitFrames(3);
            var before = RoundPlay.BalanceOf(driver);
            var game = session.StartGameFromPanel(gameName);
            session.CloseGuide(game);
            var earned = play(session, game);
            Assert.Equal($"{earned} $", driver.Text(game + "/CashText"));
            balance = session.EndAndGoHome(game, before, earned);
            Assert.Equal(0, session.Quit());
        }
        RoundPlay.AssertBalanceAfterRestart(data.Args, balance);
    }
}
