/*
 * Runs the real game as a separate process against a data folder prepared by hand, then checks
 * what the player sees, what reaches the console and what is left on disk. Each test first writes
 * a saved game through the game's own store, then spoils the situation: an unreadable value, a
 * read-only folder, or a second process on the same folder. The store must be closed before a game
 * starts on the folder, and snapshots are compared only after the game has exited. Screen texts
 * come through the automation driver, while warnings and errors are filtered from the process's
 * standard error.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using MindMint.Game;

namespace MindMint.EndToEnd.Tests;

/// <summary>The data folder as players leave it: a value the game cannot read, a folder it cannot write, two copies on it.</summary>
[Collection(OneAtATimeCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Scene path of the label that shows the saved balance.
    /// </summary>
    private const string Balance = "MainScene/MainPanel/Content/CurrentText";
    private const string ScoreKey = "MINIGAME_ATTENTIONGAME_SCORE";

    /// <summary>
    /// Only the name is made here. xUnit builds a new instance per test, so the GUID gives each
    /// test its own folder and no saved game leaks from one to the next.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "mindmint-e2e-folder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before anything was saved leaves no folder, and that must not hide the
        // real failure. Other delete errors still surface.
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private string Store => Path.Combine(_dataDir, SqliteSettingsStore.FileName);

    private static string Text(DriverClient driver, string path) => driver.Node(path)["text"]!.GetValue<string>();

    /// <summary>Lines the game wrote to the console at a level, without their time stamps.</summary>
    private static string[] Console(GameProcess game, string level) =>
        game.Stderr.Split('\n').Where(l => l.Split(' ').ElementAtOrDefault(1) == level).Select(l => l[(l.IndexOf(level) + level.Length + 1)..]).ToArray();

    /// <summary>A saved game: a balance of 123456 $ and a best score, in a real store file.</summary>
    private void SaveAGame()
    {
        // The using declaration closes the store when this method returns, so the game started
        // next finds the values on disk and no open handle from the test.
        using var store = GameStore.Open(_dataDir);
        store.SetInt("BTC_Money", 123456);
        store.SetInt(ScoreKey, 12);
    }

    /// <summary>Opens the attention game from the main screen and reads the best score it shows.</summary>
    private static string BestScoreInTheGame(DriverClient driver)
    {
        // The node does not exist until the game is opened, so its presence serves as the sign
        // that the click worked.
        const string best = "MainScene/StaticCanvas/AttentionGame/BestText";
        driver.Ok("click", new JsonObject { ["path"] = "MainScene/MainPanel/StartBtn" });
        Assert.True(driver.WaitUntil(() => driver.TryNode(best) != null), "the attention game did not open");
        return Text(driver, best);
    }

    /// <summary>Every entry of the data folder with a digest of its contents.</summary>
    private string[] Snapshot() =>
        Directory.GetFileSystemEntries(_dataDir).Order(StringComparer.Ordinal)
            .Select(p => Path.GetFileName(p) + " " + (Directory.Exists(p) ? "folder" : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))))
            .ToArray();

    [Fact]
    public void A_stored_value_that_cannot_be_read_costs_only_that_value()
    {
        // The damage is done to a real store, so the table and its constraints are the ones the
        // game itself creates.
        SaveAGame();
        // Pooling is off so that disposing the connection really closes the file. A pooled handle
        // would stay open in the test process while the game starts.
        using (var c = new SqliteConnection($"Data Source={Store};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // 5000000000 is above the largest 32-bit integer, 2147483647, so it cannot be read
            // back as an int. The check constraints are suspended on this connection so that the
            // update goes through.
            cmd.CommandText = $"PRAGMA ignore_check_constraints = ON; UPDATE int_values SET value = 5000000000 WHERE key = '{ScoreKey}';";
            cmd.ExecuteNonQuery();
        }

        using var session = GameSession.Start(new[] { "--data-dir", _dataDir });
        var driver = session.Driver;
        driver.WaitFrames(3);
        Assert.Equal("123456 $", Text(driver, Balance));
        // The saved best score was 12, so 0 shows that the unreadable value fell back to its
        // default while the balance beside it survived.
        Assert.Equal("Best: 0", BestScoreInTheGame(driver));

        // Exactly one warning may remain once the line of a machine without sound is set aside,
        // and it has to name the key that was lost.
        var warning = Assert.Single(Console(session.Game, "WARN"), l => l != "no audio device; sound is off");
        Assert.Contains($"'{ScoreKey}'", warning);
        Assert.Empty(Console(session.Game, "ERROR"));
        Assert.Equal(0, session.Quit());
        // One bad value must not cause the whole store file to be set aside under a ".damaged-"
        // name.
        Assert.DoesNotContain(Directory.GetFiles(_dataDir), f => f.Contains(".damaged-"));
        // Opened only after the game has quit, to show that the balance is still on disk and not
        // just on screen.
        using var again = GameStore.Open(_dataDir);
        Assert.Equal(123456, again.GetInt("BTC_Money"));
    }

    [Fact]
    public void A_read_only_data_folder_shows_the_saved_game_and_is_never_written()
    {
        SaveAGame();
        File.WriteAllText(Path.Combine(_dataDir, DataFolderLock.FileName), ""); // left by an earlier session, as always
        // Taken after the lock file is written, so the file counts as part of the folder's
        // starting state.
        var before = Snapshot();

        using (var session = GameSession.Start(new[] { "--data-dir", _dataDir }, launcher: ReadOnlyMount.Launcher(_dataDir)))
        {
            var driver = session.Driver;
            driver.WaitFrames(3);
            Assert.Equal("123456 $", Text(driver, Balance));
            // Playing on writes settings (the guide seen, the balance read); they stay in memory.
            Assert.Equal("Best: 12", BestScoreInTheGame(driver));
            // Gives the game frames in which a pending write would be tried and would show up as
            // an error.
            driver.WaitFrames(10);

            var store = Assert.Single(Console(session.Game, "WARN"), l => l.StartsWith("Settings:"));
            Assert.Contains("can be read but not written", store);
            Assert.Empty(Console(session.Game, "ERROR"));
            Assert.Equal(0, session.Quit());
        }
        // The game process has ended by now, so writes made while quitting are covered too. Names
        // and SHA-256 digests must match entry by entry.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_3_and_a_killed_copy_lets_go()
    {
        SaveAGame();
        using var first = GameSession.Start(new[] { "--data-dir", _dataDir });
        first.Driver.WaitFrames(3);
        // The baseline is read once the first copy has settled, because the check further down
        // allows exactly one more line.
        var logBefore = first.Game.LogLines().Length;

        using (var second = GameProcess.Start(first.Display.Name, new[] { "--data-dir", _dataDir, "--automation", "127.0.0.1:0" }))
        {
            // The result is null when the copy is still running at the timeout, which the next
            // assertion reports apart from a wrong exit code.
            var code = second.WaitForExit(GameSession.StartTimeout);
            Assert.True(code == 3, $"exit code {code?.ToString() ?? "none (still running)"}" + second.Describe());
            var line = Assert.Single(Console(second, "ERROR"));
            Assert.Equal($"MindMint is already running on the data folder '{_dataDir}'; close it first, or start this copy with another --data-dir.", line);
            // The same line must also be in the first copy's log. Only its end is compared,
            // because a time stamp comes before the level.
            Assert.Contains(first.Game.LogLines(), l => l.EndsWith("ERROR " + line));
            Assert.Empty(second.Stdout);
        }

        // The first copy runs on untouched.
        first.Driver.WaitFrames(3);
        Assert.Equal("123456 $", Text(first.Driver, Balance));
        Assert.Empty(Console(first.Game, "ERROR"));
        Assert.Equal(logBefore + 1, first.Game.LogLines().Length); // the second copy's one line

        // The process gets no chance to release its lock in an orderly way, so the third start
        // shows that the lock does not outlive its owner.
        first.Game.KillHard();
        using var third = GameSession.Start(new[] { "--data-dir", _dataDir });
        third.Driver.WaitFrames(3);
        Assert.Equal("123456 $", Text(third.Driver, Balance));
        Assert.Empty(Console(third.Game, "ERROR"));
        Assert.Equal(0, third.Quit());
    }
}
