/*
 * Walks two sessions of the game through their screens and has Readability.Check measure the
 * labels on each. Clicks go through the driver by path, and a step often needs the window that an
 * earlier one opened or the ad allowance it used, so the order is part of the test. Label counts
 * and faults gather in two shared variables and are judged only at the end, so one run reports
 * every hard label it met; a screen that fails to open stops the run at once.
 */
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>Every screen and every game's guide, board, pause and result, the ad overlays, the wheel's win and the daily
/// limit, the settings' licence and reset windows, read in the rendered frame in both languages: contrast and size of
/// each label (see <see cref="Readability"/>).</summary>
[Collection(ScreensCollection.Name)]
public sealed class ReadabilityTests
{
    /// <summary>
    /// NumberGame is left out on purpose: it stays locked in the first session to show the unlock
    /// window, and is unlocked by a video in the second.
    /// </summary>
    private static readonly string[] Games =
        { "AttentionGame", "MemoryGame", "LogicGame", "ImageAttentionGame", "GradientMemoryGame", "RhythmGame" };

    /// <summary>
    /// Runs once per language, so waits look for nodes or for parts of a text that do not depend on
    /// the language.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Every_label_on_every_screen_reads_at_4_5_to_1_or_3_to_1_when_large_and_at_14_px_or_more(string language)
    {
        // One video is left today: the wheel's spin plays it, and the next spin meets the daily limit.
        var today = DateTime.Now;
        // The count of 99 holds only for the day stored with it, so that day is written in both
        // forms: the day of the month, and year, month and day packed into one number.
        using var data = new DataFolderSeed("read-" + language).Unlock(Games)
            .SetInt(("AdCount", 99), ("AdDay", today.Day), ("AdDate", today.Year * 10000 + today.Month * 100 + today.Day));
        // Both sessions hand this folder to the check; it lies in the first data folder, which
        // lives until the method ends.
        var folder = Path.Combine(data.DataDir, "frames");
        Directory.CreateDirectory(folder);
        using var session = GameSession.Start(data.Args.Concat(new[]
        {
            "--language", language, "--ad-fill-admob", "1", "--ad-fill-video", "0",
            "--ad-load-seconds", "0.2", "--ad-video-seconds", "1", "--ad-close-seconds", "1",
        }));
        // The local functions below capture this variable, not its value: assigning the second
        // session's driver to it later moves Read, Click and Close over to that session.
        var driver = session.Driver;
        driver.WaitSeconds(1.0);
        var faults = new List<string>();
        // Counts labels, not screens, so that the end of the test can tell a good result from one
        // where hardly anything was found.
        var read = 0;
        void Read(string root, string name)
        {
            driver.WaitSeconds(0.7); // pop-ins and fades are over
            var (labels, found) = Readability.Check(driver, root, folder, name);
            read += labels.Count;
            faults.AddRange(found);
        }
        void Click(string path) => driver.Ok("click", new JsonObject { ["path"] = path });
        // Waits after the click, so that a window on its way out does not lie over the next screen
        // when it is read.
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
        // A spin: the rewarded video, then what it won; another: the daily limit's notice.
        const string rewarded = "AdStage/AdMobRewarded";
        Click(ui + "/PrizePanel/window/Board/SpinBtn");
        // The close button marks the end of the video, so the overlay is read with the button in
        // place.
        Assert.True(driver.WaitUntil(() => driver.Shown(rewarded + "/CloseBtn"), frames: 300), "the spin's video did not come to its end");
        Read(rewarded, "rewarded");
        Click(rewarded + "/CloseBtn");
        // The dollar sign is what tells the win from the hint shown before, in either language.
        Assert.True(driver.WaitUntil(() => driver.Text(ui + "/PrizePanel/window/Hint").Contains('$'), frames: 900), "the wheel did not say what it won");
        Read(ui + "/PrizePanel", "wheel-won");
        // A click while the wheel is still busy would not start a spin, and the limit notice would
        // never come.
        Assert.True(driver.WaitUntil(() => driver.Node(ui + "/PrizePanel/window/Board/SpinBtn")["interactable"]!.GetValue<bool>(), frames: 300));
        Click(ui + "/PrizePanel/window/Board/SpinBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(ui + "/AdLimitNotice")), "no daily-limit notice");
        Read(ui + "/AdLimitNotice", "limit");
        Close(ui + "/AdLimitNotice/window/OkBtn");
        Close(ui + "/PrizePanel/window/CloseBtn");
        Click("MainScene/MainPanel/ProgressBtn");
        Read(ui + "/ProgressWindow", "progress");
        Close(ui + "/ProgressWindow/window/CloseBtn");
        Click("MainScene/MainPanel/SettingsBtn");
        Read(ui + "/SetWindow", "settings");
        Click(ui + "/SetWindow/window/LicencesBtn");
        Read(ui + "/SetWindow/Licences", "licences");
        Close(ui + "/SetWindow/Licences/window/CloseBtn");
        Click(ui + "/SetWindow/window/ResetBtn");
        Read(ui + "/SetWindow/ResetConfirm", "reset");
        // Leaves by the No button: the games below still need the unlocks seeded at the start.
        Close(ui + "/SetWindow/ResetConfirm/window/NoBtn");
        Close(ui + "/SetWindow/window/CloseBtn");
        Click(GameSession.GamesButton);
        Read(GameSession.GamesScreen, "games");
        // The one game not unlocked, so its button brings up the unlock window and not a round.
        Click(GameSession.GamesScreen + "/NumberGame");
        Read(ui + "/MiniGameUnlockWindow", "unlock");
        Close(ui + "/MiniGameUnlockWindow/window/CloseBtn");

        // Each kind of ad is read once, at the first game where it turns up; which game that is
        // does not matter.
        bool banner = false, interstitial = false;
        foreach (var game in Games)
        {
            var path = ui + "/" + game;
            Click(GameSession.GamesScreen + "/" + game);
            Assert.True(driver.WaitUntil(() => driver.TryNode(path) != null), $"{game} did not start");
            Read(path + "/Guide", game + "-guide");
            Click(path + "/Guide/window/OkBtn");
            driver.WaitSeconds(2.0);
            Read(path, game + "-board");
            if (driver.Shown("AdStage/Banner") && !banner)
            {
                Read("AdStage/Banner", "banner");
                banner = true;
            }
            if (game == "LogicGame")
            {
                // A right answer, so the result has a new best to show.
                Click(path + (LogicRoundTests.PairMatches(driver) ? "/LeftBtn" : "/RightBtn"));
                // The label's words differ by language, so only its end is compared. The space
                // matters: a score of 15 does not end in " 5".
                Assert.True(driver.WaitUntil(() => driver.Text(path + "/CurrentText").EndsWith(" 5", StringComparison.Ordinal)), "the right answer did not score");
            }
            Click(path + "/PauseBtn");
            Read(path + "/PausePanel", game + "-pause");
            Click(path + "/PausePanel/window/EndRoundBtn");
            Read(path + "/ResultPanel", game + "-result");
            // Asked only of this game, the one round in the loop in which the test gives an answer
            // before ending it.
            if (game == "LogicGame") Assert.True(driver.Shown(path + "/ResultPanel/window/NewBest"), "the result did not show the new best");
            Click(path + "/ResultPanel/window/HomeBtn");
            Assert.True(driver.WaitUntil(() => driver.TryNode(path) == null), $"{game} did not close");
            // Going home brings an interstitial: read the first, close each.
            const string ad = "AdStage/AdMobInterstitial";
            // An interstitial is allowed not to come, so this wait is a question and not an
            // assertion. One that does come must be closed, or it would lie over the next game's
            // screens.
            if (driver.WaitUntil(() => driver.Shown(ad), frames: 60))
            {
                Assert.True(driver.WaitUntil(() => driver.Shown(ad + "/CloseBtn"), frames: 300), "the interstitial could not be closed");
                if (!interstitial) Read(ad, "interstitial");
                interstitial = true;
                Close(ad + "/CloseBtn");
            }
        }
        // Makes up for the optional ads in the loop: over the six games each kind must have been
        // read at least once.
        Assert.True(banner && interstitial, $"an ad was not read: banner {banner}, interstitial {interstitial}");
        Assert.Equal(0, session.Quit());

        // Again with only the second network filling: its video unlocks Number Order, whose screens are read too.
        // A fresh folder: the first session used up the day's videos.
        using var secondData = new DataFolderSeed("read-second-" + language);
        // The fills are swapped, so the unlock has to use the second network's overlay. Nothing is
        // unlocked in this folder, which keeps NumberGame locked.
        using var second = GameSession.Start(secondData.Args.Concat(new[]
        {
            "--language", language, "--ad-fill-admob", "0", "--ad-fill-video", "1",
            "--ad-load-seconds", "0.2", "--ad-video-seconds", "1", "--ad-close-seconds", "1",
        }));
        driver = second.Driver;
        driver.WaitSeconds(1.0);
        const string unlock = ui + "/MiniGameUnlockWindow";
        const string video = "AdStage/VideoAds_rewardedVideo";
        const string number = ui + "/NumberGame";
        Click(GameSession.GamesButton);
        driver.WaitSeconds(0.7);
        Click(GameSession.GamesScreen + "/NumberGame");
        Assert.True(driver.WaitUntil(() => driver.Shown(unlock)), "no unlock window");
        driver.WaitSeconds(0.5); // pop-in
        Click(unlock + "/window/CostBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(video + "/SkipBtn")), "the second network's video did not come up");
        // The overlay is read twice because its buttons change: SkipBtn while the video plays,
        // CloseBtn once it has ended.
        Read(video, "video-playing");
        Assert.True(driver.WaitUntil(() => driver.Shown(video + "/CloseBtn"), frames: 300), "the second network's video did not come to its end");
        Read(video, "video-ended");
        Click(video + "/CloseBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(unlock + "/window/UnlockedMoment")), "no unlock moment");
        driver.WaitSeconds(0.3); // the moment pops in; it stays 1.2 s
        // Read is not used here: its own 0.7 s wait would come on top and take up most of the 1.2
        // s the moment lasts. The count and faults are therefore added by hand.
        var moment = Readability.Check(driver, unlock, folder, "unlocked");
        read += moment.Read.Count;
        faults.AddRange(moment.Faults);
        Assert.True(driver.WaitUntil(() => driver.TryNode(number) != null), "Number Order did not start after its unlock");
        // The guide is optional here: if it has not come up within 60 frames, the board is read
        // directly.
        if (driver.WaitUntil(() => driver.Shown(number + "/Guide"), frames: 60))
        {
            Read(number + "/Guide", "NumberGame-guide");
            Click(number + "/Guide/window/OkBtn");
        }
        driver.WaitSeconds(2.0);
        Read(number, "NumberGame-board");
        Click(number + "/PauseBtn");
        Read(number + "/PausePanel", "NumberGame-pause");
        Click(number + "/PausePanel/window/EndRoundBtn");
        Read(number + "/ResultPanel", "NumberGame-result");
        Assert.Equal(0, second.Quit());

        // A floor under the count: if the check found almost no labels, an empty list of faults
        // would mean nothing.
        Assert.True(read > 150, $"only {read} labels were read");
        Assert.True(faults.Count == 0, $"{faults.Count} labels are hard to read ({read} read):\n" + string.Join("\n", faults));
    }
}
