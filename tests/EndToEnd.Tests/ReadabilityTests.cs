using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>Every screen and every game's guide, board, pause and result, read in the rendered frame in both languages:
/// contrast and size of each label (see <see cref="Readability"/>).</summary>
[Collection(ScreensCollection.Name)]
public sealed class ReadabilityTests
{
    private static readonly string[] Games =
        { "AttentionGame", "MemoryGame", "LogicGame", "ImageAttentionGame", "GradientMemoryGame", "RhythmGame" };

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Every_label_on_every_screen_reads_at_4_5_to_1_or_3_to_1_when_large_and_at_14_px_or_more(string language)
    {
        using var data = new DataFolderSeed("read-" + language).Unlock(Games);
        var folder = Path.Combine(data.DataDir, "frames");
        Directory.CreateDirectory(folder);
        using var session = GameSession.Start(data.Args.Concat(new[] { "--language", language, "--ad-fill-admob", "0", "--ad-fill-video", "0" }));
        var driver = session.Driver;
        driver.WaitSeconds(1.0);
        var faults = new List<string>();
        var read = 0;
        void Read(string root, string name)
        {
            driver.WaitSeconds(0.7); // pop-ins and fades are over
            var (labels, found) = Readability.Check(driver, root, folder, name);
            read += labels.Count;
            faults.AddRange(found);
        }
        void Click(string path) => driver.Ok("click", new JsonObject { ["path"] = path });
        void Close(string path)
        {
            Click(path);
            driver.WaitSeconds(0.6); // it pops out
        }
        const string ui = GameSession.UiRoot;

        Read("MainScene/MainPanel", "main");
        Click("MainScene/MainPanel/CashOutBtn");
        Read(ui + "/HostNotice", "cashout");
        Click("MainScene/MainPanel/WheelBtn");
        Read(ui + "/PrizePanel", "wheel");
        Close(ui + "/PrizePanel/window/CloseBtn");
        Click("MainScene/MainPanel/ProgressBtn");
        Read(ui + "/ProgressWindow", "progress");
        Close(ui + "/ProgressWindow/window/CloseBtn");
        Click("MainScene/MainPanel/SettingsBtn");
        Read(ui + "/SetWindow", "settings");
        Close(ui + "/SetWindow/window/CloseBtn");
        Click(GameSession.GamesButton);
        Read(GameSession.GamesScreen, "games");
        Click(GameSession.GamesScreen + "/NumberGame");
        Read(ui + "/MiniGameUnlockWindow", "unlock");
        Close(ui + "/MiniGameUnlockWindow/window/CloseBtn");

        foreach (var game in Games)
        {
            var path = ui + "/" + game;
            Click(GameSession.GamesScreen + "/" + game);
            Assert.True(driver.WaitUntil(() => driver.TryNode(path) != null), $"{game} did not start");
            Read(path + "/Guide", game + "-guide");
            Click(path + "/Guide/window/OkBtn");
            driver.WaitSeconds(2.0);
            Read(path, game + "-board");
            Click(path + "/PauseBtn");
            Read(path + "/PausePanel", game + "-pause");
            Click(path + "/PausePanel/window/EndRoundBtn");
            Read(path + "/ResultPanel", game + "-result");
            Click(path + "/ResultPanel/window/HomeBtn");
            Assert.True(driver.WaitUntil(() => driver.TryNode(path) == null), $"{game} did not close");
        }
        Assert.True(read > 150, $"only {read} labels were read");
        Assert.True(faults.Count == 0, $"{faults.Count} labels are hard to read ({read} read):\n" + string.Join("\n", faults));
        Assert.Equal(0, session.Quit());
    }
}
