/*
 * Drives the game with real key presses and clicks on an X display and checks the habits a desktop
 * player relies on. Input goes through the session's X helper or its Press method, and results are
 * read back through the driver, the window geometry or the clipboard. Since input and drawing
 * happen in another process, checks that follow an action mostly poll with WaitUntil. Tests about
 * remembered state start several sessions in turn on one data folder, and each session must quit
 * before the next starts because its settings are read back from that folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using MindMint.Game;

namespace MindMint.EndToEnd.Tests;

/// <summary>What a desktop player expects: share to the clipboard, fullscreen, the sound switch, Esc, window memory.</summary>
[Collection(ScreensCollection.Name)]
public sealed class DesktopHabitsTests
{
    private const string Panel = "MainScene/MainPanel";
    private const string Notice = "MainScene/StaticCanvas/HostNotice";
    private const string Progress = "MainScene/StaticCanvas/ProgressWindow";
    private const string Unlock = "MainScene/StaticCanvas/MiniGameUnlockWindow";

    /// <summary>
    /// Returns a new name on each call, so a test keeps the result in a variable to reuse the
    /// folder across its sessions.
    /// </summary>
    private static string DataDir() => Path.Combine(Path.GetTempPath(), "mindmint-e2e-habits-" + Guid.NewGuid().ToString("N"));

    private static void Delete(string dir)
    {
        // Clean-up is best effort: a folder that is missing or still busy raises an IOException,
        // and that must not replace the test's own result from inside a finally block.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// An X selection is served by the program that owns it, so this has to be called while the
    /// game is still running.
    /// </summary>
    private static string ReadClipboard(string display)
    {
        var start = new ProcessStartInfo("xclip", "-o -selection clipboard") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Set for the child process only, so xclip asks the display the game runs on and not the
        // desktop of whoever runs the tests.
        start.Environment["DISPLAY"] = display;
        using var xclip = Process.Start(start) ?? throw new InvalidOperationException("xclip did not start");
        // Reading starts before the wait, so xclip cannot block on a full pipe while the test
        // waits for it to exit.
        var text = xclip.StandardOutput.ReadToEndAsync();
        Assert.True(xclip.WaitForExit(10_000), "xclip did not answer");
        // The process has exited by now, so this only waits for the rest of its output.
        return text.Result;
    }

    [Fact]
    public void Share_puts_the_store_link_on_the_clipboard_and_says_so()
    {
        using var session = GameSession.Start();
        var driver = session.Driver;
        driver.WaitFrames(3);
        session.Press(Panel + "/ShareBtn");
        Assert.True(driver.WaitUntil(() => driver.Shown(Notice)), "no notice after share" + session.Game.Describe());
        Assert.Equal("Link copied", driver.Node(Notice + "/Text")["text"]!.GetValue<string>());
        // Compared whole, so a stray line break or space around the link would fail the test.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.mindmint.braingame", ReadClipboard(session.Display.Name));

        // Esc takes the notice away; a second Esc finds nothing to close and changes nothing.
        session.X.Key(session.Window, "Escape");
        Assert.True(driver.WaitUntil(() => driver.TryNode(Notice) == null), "Esc did not close the notice");
        session.X.Key(session.Window, "Escape");
        driver.WaitFrames(3);
        // The main screen is what remains behind the notice, so the second Esc must have neither
        // closed it nor ended the game.
        Assert.True(driver.Shown(Panel));
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void Esc_closes_the_frontmost_window_or_notice_and_otherwise_nothing()
    {
        var dir = DataDir();
        try
        {
            // The fifth showing of the main screen asks for a rating.
            using (var store = GameStore.Open(dir)) store.SetInt("MainPanel", 4);
            // The stored count of 4 is on disk and the store is closed by now, so this start makes
            // the fifth showing.
            using var session = GameSession.Start(new[] { "--data-dir", dir });
            var driver = session.Driver;
            driver.WaitFrames(3);
            Assert.True(driver.Shown(Panel + "/RatePrompt"));

            session.Press(Panel + "/RatePrompt/window/CloseBtn");
            // The prompt has to be out of the way before the progress button beneath it is
            // pressed.
            Assert.True(driver.WaitUntil(() => !driver.Shown(Panel + "/RatePrompt")));
            session.Press(Panel + "/ProgressBtn");
            Assert.True(driver.WaitUntil(() => driver.Shown(Progress)), "the progress window did not open");
            driver.WaitSeconds(0.5); // pop-in
            session.X.Key(session.Window, "Escape");
            // Waits for the node to be gone from the tree, which is stricter than being hidden.
            Assert.True(driver.WaitUntil(() => driver.TryNode(Progress) == null), "Esc did not close the progress window");
            session.X.Key(session.Window, "Escape");
            driver.WaitFrames(3);
            Assert.True(driver.Shown(Panel));

            // A locked game's unlock window over the games screen: Esc closes the window and leaves the screen.
            session.OpenGamesScreen();
            // This game is still locked in a fresh data folder, so pressing it brings up the
            // unlock window and not the game.
            session.Press(GameSession.GamesScreen + "/NumberGame");
            Assert.True(driver.WaitUntil(() => driver.Shown(Unlock)), "no unlock window" + session.Game.Describe());
            driver.WaitSeconds(0.5);
            session.X.Key(session.Window, "Escape");
            Assert.True(driver.WaitUntil(() => driver.TryNode(Unlock) == null), "Esc did not close the unlock window");
            // Esc must close one layer at a time, so the screen under the unlock window has to
            // survive the same key press.
            Assert.True(driver.Shown(GameSession.GamesScreen));
            Assert.Equal(0, session.Quit());
        }
        finally { Delete(dir); }
    }

    [Fact]
    public void Fullscreen_keeps_the_canvas_letterboxed_and_clickable_and_the_window_is_remembered()
    {
        var dir = DataDir();
        try
        {
            // The first of three sessions on one folder. It quits while in fullscreen, so both
            // that state and the window size from before it have to be saved.
            using (var session = GameSession.Start(new[] { "--data-dir", dir }))
            {
                var driver = session.Driver;
                driver.WaitFrames(3);
                session.X.Key(session.Window, "F11");
                // The pattern ignores the position and waits only for the size of the whole
                // screen.
                Assert.True(driver.WaitUntil(() => session.X.Geometry(session.Window) is (_, _, 1280, 1024)),
                    $"F11 did not cover the 1280 × 1024 screen: {session.X.Geometry(session.Window)}" + session.Game.Describe());
                driver.WaitFrames(3);
                AssertLetterboxed(driver, 1280, 1024);

                // A press that lands proves that pointer positions are converted with the
                // fullscreen scale and bars, and not with those of the old window.
                session.Press(Panel + "/ProgressBtn");
                Assert.True(driver.WaitUntil(() => driver.Shown(Progress)), "the canvas did not take a click in fullscreen");
                Assert.Equal(0, session.Quit());
            }

            using (var session = GameSession.Start(new[] { "--data-dir", dir }))
            {
                var driver = session.Driver;
                // Polled because the window may reach its full size only some time after the first
                // frames.
                Assert.True(driver.WaitUntil(() => session.X.Geometry(session.Window) is (_, _, 1280, 1024)), "fullscreen was not remembered");
                // The key comes first and the modifier held with it second, so this is Alt+Enter.
                session.X.Key(session.Window, "Return", "Alt_L");
                // 540 × 960 is the size from before fullscreen in the previous session. Had the
                // fullscreen size been saved over it, the window would come back as 1280 × 1024.
                Assert.True(driver.WaitUntil(() => session.X.Geometry(session.Window) is (_, _, 540, 960)),
                    $"Alt+Enter did not bring the window back: {session.X.Geometry(session.Window)}" + session.Game.Describe());
                driver.WaitFrames(3);
                AssertLetterboxed(driver, 540, 960);
                session.Press(Panel + "/ProgressBtn");
                Assert.True(driver.WaitUntil(() => driver.Shown(Progress)), "the canvas did not take a click after fullscreen");

                // Size and place both differ from the starting values, so the third session cannot
                // pass by falling back to the defaults.
                session.X.Resize(session.Window, 450, 800);
                session.X.Move(session.Window, 200, 100);
                Assert.True(driver.WaitUntil(() => session.X.Geometry(session.Window) is (200, 100, 450, 800)));
                // Gives the game a few frames to take note of the new geometry before it quits and
                // the values are needed from disk.
                driver.WaitFrames(3);
                Assert.Equal(0, session.Quit());
            }

            using (var session = GameSession.Start(new[] { "--data-dir", dir }))
            {
                // Here the position counts as well as the size: x 200, y 100, width 450, height
                // 800.
                Assert.True(session.Driver.WaitUntil(() => session.X.Geometry(session.Window) is (200, 100, 450, 800)),
                    $"the window's size and place were not remembered: {session.X.Geometry(session.Window)}");
                Assert.Equal(0, session.Quit());
            }
        }
        finally { Delete(dir); }
    }

    /// <summary>The 9:16 canvas as large as fits, centred, bars on the other sides.</summary>
    private static void AssertLetterboxed(DriverClient driver, int width, int height)
    {
        // The main panel fills the canvas, so its rectangle on screen stands for the canvas
        // itself.
        var r = driver.Node(Panel)["screenRect"]!;
        // The tighter side decides the scale. At 1280 × 1024 the ratios are 1.185 and 0.533, so
        // the canvas is 576 × 1024 with bars of 352 pixels left and right. At 540 × 960 both are
        // 0.5 and there are no bars.
        var scale = MathF.Min(width / 1080f, height / 1920f);
        // The last argument is a tolerance of one pixel, which leaves room for rounding.
        Assert.Equal(1080 * scale, r["w"]!.GetValue<float>(), 1f);
        Assert.Equal(1920 * scale, r["h"]!.GetValue<float>(), 1f);
        Assert.Equal((width - 1080 * scale) / 2, r["x"]!.GetValue<float>(), 1f);
        Assert.Equal((height - 1920 * scale) / 2, r["y"]!.GetValue<float>(), 1f);
    }

    /// <summary>
    /// A node without a "disabled" entry gives an empty array, so callers can test for a
    /// component's absence without a null check.
    /// </summary>
    private static string[] Disabled(DriverClient driver, string path) =>
        driver.Node(path)["disabled"]?.AsArray().Select(n => n!.GetValue<string>()).ToArray() ?? Array.Empty<string>();

    [Fact]
    public void Muting_is_remembered_and_M_unmutes()
    {
        var dir = DataDir();
        try
        {
            using (var session = GameSession.Start(new[] { "--data-dir", dir }))
            {
                var driver = session.Driver;
                driver.WaitFrames(3);
                Assert.Equal("icon_sound_on", driver.Node(Panel + "/SoundBtn")["sprite"]!.GetValue<string>());
                session.Press(Panel + "/SoundBtn");
                // The button's picture is the visible sign of the mute state, so the test waits
                // for it to change before it quits.
                Assert.True(driver.WaitUntil(() => driver.Node(Panel + "/SoundBtn")["sprite"]!.GetValue<string>() == "icon_sound_off"));
                Assert.Equal(0, session.Quit());
            }
            using (var session = GameSession.Start(new[] { "--data-dir", dir }))
            {
                var driver = session.Driver;
                driver.WaitFrames(3);
                Assert.Equal("icon_sound_off", driver.Node(Panel + "/SoundBtn")["sprite"]!.GetValue<string>());
                // The picture alone could be right while sound still plays, so the audio component
                // itself must be disabled after the restart.
                Assert.Contains("AudioSource", Disabled(driver, "MainScene/SoundManager"));
                session.X.Key(session.Window, "m");
                Assert.True(driver.WaitUntil(() => driver.Node(Panel + "/SoundBtn")["sprite"]!.GetValue<string>() == "icon_sound_on"),
                    "M did not turn the sound back on");
                Assert.DoesNotContain("AudioSource", Disabled(driver, "MainScene/SoundManager"));
                // Asks the running game for the setting, where 0 means not muted, to show that the
                // key changes the stored value as well as the picture.
                Assert.Equal(0, driver.Ok("settings", new JsonObject { ["keys"] = new JsonArray("SoundMuted") })["values"]!["SoundMuted"]!["int"]!.GetValue<int>());
                Assert.Equal(0, session.Quit());
            }
        }
        finally { Delete(dir); }
    }
}
