/*
 * Walks the running game through its driver and checks the language of the texts on screen. The
 * first test opens the windows and plays the games in one language, gathers stray texts in a list
 * and judges that list only at the end. The second starts the game twice on one data folder under
 * a Chinese locale, so the second start shows what the first one stored. Windows must be opened,
 * read and closed in order, because a look sees only the nodes active at that moment.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MindMint.Game;
using static MindMint.EndToEnd.Tests.Support.RoundPlay;

namespace MindMint.EndToEnd.Tests;

/// <summary>The game speaks one language on every screen: walked in English and in Chinese, started from the locale,
/// switched in the settings window.</summary>
[Collection(VisitsCollection.Name)]
public sealed partial class LanguageTests
{
    /// <summary>
    /// Root of the main screen's node paths; buttons and captions are addressed by appending their
    /// names.
    /// </summary>
    private const string Main = "MainScene/MainPanel";
    private const string Settings = GameSession.UiRoot + "/" + WindowName.Set;

    /// <summary>
    /// Matches one Chinese character, and also Chinese punctuation and full-width forms, so a lone
    /// "。" left on an English screen counts as a stray.
    /// </summary>
    [GeneratedRegex(@"[\p{IsCJKUnifiedIdeographs}\u3000-\u303F\uFF00-\uFFEF]")]
    private static partial Regex Chinese();

    // What a Chinese screen may still write in Latin letters: names, keys and the licensed parts and their licences.
    [GeneratedRegex(@"Microsoft\.Data\.Sqlite|System\.IO\.Hashing|SQLitePCLRaw|SQLite|Raylib-cs|raylib|MindMint|BTC|AdMob|Esc|\bP\b|\bS\b|Apache License|zlib|MIT|\.NET|licenses|mindmint\.log")]
    private static partial Regex Names();

    /// <summary>
    /// Applied to a Chinese screen's text after the allowed names are cut out. It takes two letters
    /// in a row to match: "70 $" or a single key letter passes, while "Start" is reported.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z]{2,}")]
    private static partial Regex Word();

    /// <summary>Every text shown now that is not in <paramref name="language"/>, with where it was seen.</summary>
    private static IEnumerable<string> Strays(DriverClient driver, string language, string where) =>
        driver.Ok("tree", new JsonObject { ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject())
            .Where(n => n["text"] is not null)
            .Select(n => (Path: n["path"]!.GetValue<string>(), Text: n["text"]!.GetValue<string>()))
            .Where(t => language == "en" ? Chinese().IsMatch(t.Text) : Word().IsMatch(Names().Replace(t.Text, "")))
            .Select(t => $"{where}: {t.Path} \"{t.Text}\"");

    /// <summary>
    /// Runs the whole walk once for each language, with the language given on the command line, so
    /// the machine's locale does not decide the result.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Every_screen_and_game_speaks_only_its_language(string language)
    {
        var games = GameCatalogue.Default.Ids;
        // Kept out of the unlocked games so that pressing it opens the unlock window. The loop
        // over the rounds has to skip it for the same reason.
        const string locked = "NumberGame";
        using var data = new DataFolderSeed("language-" + language).Unlock(games.Where(g => g != locked).ToArray());
        using var session = GameSession.Start(data.Args.Concat(["--language", language, "--ad-video-seconds", "1", "--ad-close-seconds", "0.5"]));
        var driver = session.Driver;
        // Filled by each look and asserted empty after the walk, so one failing run lists the
        // strays of all the screens instead of stopping at the first.
        var strays = new List<string>();
        // The README's pictures in both languages, when MINDMINT_SCREENSHOTS asks for them.
        var shots = new Dictionary<string, string>
        {
            ["main screen"] = "main_" + language, ["settings"] = "settings_" + language, ["MemoryGame board"] = "memory_" + language,
        };
        // Call it while the wanted screen is open. The name given is used in the failure text and
        // must equal a key of the dictionary exactly for a picture to be taken, as "MemoryGame" +
        // " board" does.
        void Look(string where)
        {
            strays.AddRange(Strays(driver, language, where));
            if (shots.TryGetValue(where, out var shot)) driver.ShotForDocs(shot);
        }
        // Presses a button and waits for the path to be shown; the extra half second lets the
        // window settle before its texts are read.
        void Open(string button, string shown)
        {
            session.Press(button);
            Assert.True(driver.WaitUntil(() => driver.Shown(shown)), $"{shown} did not open" + session.Game.Describe());
            driver.WaitSeconds(0.5); // pop-in
        }
        // Waits until the window is gone, so its texts are not counted again under the next
        // screen's name.
        void Close(string button, string shown)
        {
            session.Press(button);
            Assert.True(driver.WaitUntil(() => !driver.Shown(shown)), $"{shown} did not close" + session.Game.Describe());
        }

        driver.WaitFrames(5);
        Look("main screen");
        Open(Main + "/SettingsBtn", Settings);
        Look("settings");
        // The licences and the reset question are nodes below the settings window, so each is
        // closed before the settings window itself.
        Open(Settings + "/window/LicencesBtn", Settings + "/Licences");
        Look("licences");
        Close(Settings + "/Licences/window/CloseBtn", Settings + "/Licences");
        Open(Settings + "/window/ResetBtn", Settings + "/ResetConfirm");
        Look("reset question");
        // Answered with No, which leaves the unlocked games in place for the rounds that follow.
        Close(Settings + "/ResetConfirm/window/NoBtn", Settings + "/ResetConfirm");
        Close(Settings + "/window/CloseBtn", Settings);
        Open(Main + "/ProgressBtn", GameSession.UiRoot + "/ProgressWindow");
        Look("progress");
        Close(GameSession.UiRoot + "/ProgressWindow/window/CloseBtn", GameSession.UiRoot + "/ProgressWindow");
        Open(Main + "/WheelBtn", GameSession.UiRoot + "/PrizePanel");
        Look("wheel");
        Close(GameSession.UiRoot + "/PrizePanel/window/CloseBtn", GameSession.UiRoot + "/PrizePanel");

        session.OpenGamesScreen();
        Look("games screen");
        Open(GameSession.GamesScreen + "/" + locked, GameSession.UiRoot + "/" + WindowName.MiniGameUnlock);
        Look("unlock window");
        Close(GameSession.UiRoot + "/" + WindowName.MiniGameUnlock + "/window/CloseBtn", GameSession.UiRoot + "/" + WindowName.MiniGameUnlock);

        foreach (var id in games.Where(g => g != locked))
        {
            var game = session.StartGameFromPanel(id);
            // The result of the wait is a branch and not an assertion: a game that shows no guide
            // within 30 frames goes straight on to its board.
            if (driver.WaitUntil(() => driver.Shown(game + "/Guide"), frames: 30))
            {
                driver.WaitSeconds(0.5);
                Look(id + " guide");
                session.CloseGuide(game);
            }
            driver.WaitSeconds(1);
            Look(id + " board");
            Open(game + "/PauseBtn", game + "/PausePanel");
            Look(id + " pause");
            session.Press(game + "/PausePanel/window/ResumeBtn");
            Assert.True(driver.WaitUntil(() => !driver.Shown(game + "/PausePanel")), "the pause did not end");
            session.Press(game + "/EndBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(game + "/ResultPanel")), id + ": the result panel did not show");
            driver.WaitSeconds(0.8);
            Look(id + " result");
            session.Press(game + "/ResultPanel/window/HomeBtn");
            // Stricter than the other closings: the game's node must no longer exist, not merely
            // be hidden.
            Assert.True(driver.WaitUntil(() => driver.TryNode(game) == null), id + ": home did not close the game");
            driver.WaitFrames(10);
            // Read before the ads are sat out, so whatever the end of the round has put on screen
            // is checked too.
            Look(id + " after the round");
            session.SitOutAds();
        }
        Assert.Empty(strays);
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void A_Chinese_locale_starts_in_Chinese_and_a_switch_relabels_at_once_is_remembered_and_survives_a_reset()
    {
        // Outlives both sessions below; the second start must find the store that the first one
        // wrote.
        using var data = new DataFolderSeed("language-switch").Unlock("MemoryGame");
        // No language argument is passed with it, so on the first start only the locale can bring
        // up Chinese.
        var chineseLocale = new Dictionary<string, string> { ["LANG"] = "zh_CN.UTF-8" };
        using (var session = GameSession.Start(data.Args, chineseLocale))
        {
            var driver = session.Driver;
            driver.WaitFrames(5);
            Assert.Equal("开始", driver.Text(Main + "/StartBtn/Caption"));
            session.Press(Main + "/SettingsBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(Settings)), "the gear did not open the settings window");
            driver.WaitSeconds(0.5);
            Assert.Equal("设置", driver.Text(Settings + "/window/Title"));

            // Both the open settings window and the main panel behind it must change within two
            // frames, without being reopened.
            session.Press(Settings + "/window/EnglishBtn");
            driver.WaitFrames(2);
            Assert.Equal("Settings", driver.Text(Settings + "/window/Title"));
            Assert.Equal("Start", driver.Text(Main + "/StartBtn/Caption"));
            Assert.StartsWith("Have at least", driver.Text(Main + "/CashOutText"));
            Assert.Empty(Strays(driver, "en", "after the switch"));
            // One press for music and two for effects leave 90 and 80. The differing numbers would
            // expose a mix-up of the two volumes.
            session.Press(Settings + "/window/MusicDown");
            session.Press(Settings + "/window/EffectsDown");
            session.Press(Settings + "/window/EffectsDown");
            driver.WaitFrames(2);
            Assert.Equal("90", driver.Text(Settings + "/window/MusicValue"));
            // Read from the store rather than from a label, so this also proves that the volume is
            // saved while the game runs.
            Assert.Equal(80, driver.StoredInt(SoundVolumes.EffectsKey));
            Assert.Equal(0, session.Quit());
        }

        // The choice made in the window wins over the locale from now on, and a reset keeps it and the levels.
        using (var session = GameSession.Start(data.Args, chineseLocale))
        {
            var driver = session.Driver;
            driver.WaitFrames(5);
            Assert.Equal("Start", driver.Text(Main + "/StartBtn/Caption"));
            Assert.Equal(90, driver.StoredInt(SoundVolumes.MusicKey));
            session.X.Key(session.Window, "s"); // the settings key, on the main screen
            Assert.True(driver.WaitUntil(() => driver.Shown(Settings)), "S did not open the settings window");
            driver.WaitSeconds(0.6);
            Assert.Equal("90", driver.Text(Settings + "/window/MusicValue"));

            // Establishes that the unlock is stored before the reset; without it the 0 expected
            // afterwards would prove nothing.
            Assert.Equal(1, driver.StoredInt("MemoryGame"));
            session.Press(Settings + "/window/ResetBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(Settings + "/ResetConfirm")), "no question before the reset");
            session.Press(Settings + "/ResetConfirm/window/YesBtn");
            // The reset keeps the old store under a new name, so exactly one renamed file must
            // appear in the data folder.
            Assert.True(driver.WaitUntil(() => Directory.GetFiles(data.DataDir, "settings.db.reset-*").Length == 1, frames: 120),
                "the store was not moved aside" + session.Game.Describe());
            driver.WaitFrames(5);
            Assert.False(driver.Shown(Settings), "the reset left the settings window open");
            // English and the music volume of 90 must come through the reset, although the store
            // that held them was moved aside.
            Assert.Equal("Start", driver.Text(Main + "/StartBtn/Caption"));
            Assert.Equal(90, driver.StoredInt(SoundVolumes.MusicKey));
            Assert.Equal(0, driver.StoredInt("MemoryGame")); // the progress starts afresh
            Assert.Contains(session.Game.LogLines(), l => l.Contains("progress reset: the store was moved to"));
            Assert.Equal(0, session.Quit());
        }
    }
}
