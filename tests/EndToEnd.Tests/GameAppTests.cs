/*
 * Starts the built game in a window on a private X display and checks it from outside. Most tests
 * use a GameSession, which joins the process, its window and the automation driver, while tests of
 * runs that end by themselves start a GameProcess directly and read its exit code and log. The
 * driver reports where nodes are, and the X helper clicks there or captures the pixels, so the
 * reported layout and the real window check each other. Canvas screenshots are 1080 × 1920,
 * whereas node rectangles and captures are in window pixels.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using MindMint.Desktop;
using MindMint.Game;
using Raylib_cs;

namespace MindMint.EndToEnd.Tests;

/// <summary>The real game binary in a real window on a private X display, driven from outside.</summary>
[Collection(ScreensCollection.Name)]
public sealed class GameAppTests
{
    private const string StartButton = "MainScene/MainPanel/StartBtn";
    private const string AttentionGame = "MainScene/StaticCanvas/AttentionGame";
    /// <summary>
    /// Compared as a whole with the text on the error card, so a change of wording in the game has
    /// to be made here too.
    /// </summary>
    private const string ContentMessage = "The game's content could not be loaded. See mindmint.log.";

    /// <summary>
    /// The rectangle is in window pixels with the bars already counted in, so it can be used for
    /// clicks and captures without conversion.
    /// </summary>
    private static (float X, float Y, float W, float H) ScreenRect(JsonObject node)
    {
        var r = node["screenRect"]!;
        return (r["x"]!.GetValue<float>(), r["y"]!.GetValue<float>(), r["w"]!.GetValue<float>(), r["h"]!.GetValue<float>());
    }

    private static Vector2 ScreenCentre(JsonObject node)
    {
        var (x, y, w, h) = ScreenRect(node);
        return new Vector2(x + w / 2, y + h / 2);
    }

    /// <summary>
    /// Makes only a path. The name goes last so that the file keeps its extension, and callers
    /// delete the file themselves.
    /// </summary>
    private static string TempFile(string name) => Path.Combine(Path.GetTempPath(), $"mindmint-e2e-{Guid.NewGuid():N}-{name}");

    /// <summary>Log lines at a level, without their time stamps.</summary>
    private static string[] Lines(GameProcess game, string level) =>
        game.LogLines().Where(l => l.Split(' ').ElementAtOrDefault(1) == level).Select(l => l[(l.IndexOf(level) + level.Length + 1)..]).ToArray();

    /// <summary>Warnings other than the one line a machine without a sound card gives.</summary>
    private static string[] UnexpectedWarnings(GameProcess game) =>
        Lines(game, "WARN").Where(l => l != "no audio device; sound is off").ToArray();

    [Fact]
    public void The_main_screen_is_drawn_in_the_window_and_served_to_the_driver()
    {
        using var session = GameSession.Start();
        var driver = session.Driver;
        driver.WaitFrames(3);

        var shot = TempFile("main.png");
        try
        {
            // The game writes this file itself, so it shows the canvas as rendered, whatever the
            // size of the window.
            driver.Ok("screenshot", new JsonObject { ["file"] = shot });
            var canvas = PngPixels.Load(shot);
            Assert.Equal((1080, 1920), (canvas.Width, canvas.Height));
            // A blank or half-loaded screen has few colours, so a high count shows that pictures
            // were drawn without comparing against a stored image.
            Assert.True(canvas.DistinctColours() > 2000, $"the screenshot has only {canvas.DistinctColours()} colours");
        }
        finally { File.Delete(shot); }

        var start = driver.Node(StartButton);
        Assert.True(start["interactable"]!.GetValue<bool>());
        Assert.Equal("50000 $", driver.Node("MainScene/MainPanel/Content/CurrentText")["text"]!.GetValue<string>());
        var nodes = driver.Ok("tree", new JsonObject { ["activeOnly"] = true })["nodes"]!.AsArray();
        // The button must be in the list of active nodes too, since looking up a single path does
        // not show that the tree request works.
        Assert.Contains(nodes, n => n!["path"]!.GetValue<string>() == StartButton);

        // What the player sees: the window itself shows the frame, with the green start button where the driver says.
        var window = session.Window;
        var (_, _, width, height) = session.X.Geometry(window);
        Assert.Equal((GameWindow.StartWidth, GameWindow.StartHeight), (width, height));
        // Read from the X server and not from the game, so it catches a frame that was rendered
        // but never shown.
        var screen = session.X.Capture(window);
        var colours = new HashSet<int>();
        // Packs the three 8-bit channels into one integer so that the set counts distinct colours.
        foreach (var (r, g, b) in screen) colours.Add((r << 16) | (g << 8) | b);
        Assert.True(colours.Count > 1000, $"the window shows only {colours.Count} colours");
        var c = ScreenCentre(start);
        // Samples 20 pixels above the centre, to hit the button's face and not its caption.
        var (cr, cg, cb) = screen[(int)c.X, (int)c.Y - 20];
        // A deep green, so that its white caption reads on it.
        Assert.True(cg > 90 && cg > cr + 60 && cg > cb + 20, $"the start button's face is not green on screen: ({cr}, {cg}, {cb})");

        Assert.Empty(Lines(session.Game, "ERROR"));
        Assert.Empty(UnexpectedWarnings(session.Game));
        Assert.Equal(0, session.Quit());
    }

    [Fact]
    public void A_real_click_on_start_opens_the_attention_game()
    {
        using var session = GameSession.Start();
        var driver = session.Driver;
        driver.WaitFrames(3);
        // The game's node must be missing at first, or its presence after the click would prove
        // nothing.
        Assert.Null(driver.TryNode(AttentionGame));

        var at = ScreenCentre(driver.Node(StartButton));
        // A pointer click sent through the X display, so window input and hit testing are part of
        // what is tested, unlike the driver's "click" command.
        session.X.Click(session.Window, at.X, at.Y);

        // Being in the tree is not enough: the node and its parents must be active as well.
        Assert.True(driver.WaitUntil(() => driver.TryNode(AttentionGame) is { } game && game["activeInHierarchy"]!.GetValue<bool>()),
            "a pointer press on the start button did not open the attention game" + session.Game.Describe());
        Assert.Empty(Lines(session.Game, "ERROR"));
    }

    [Fact]
    public void A_wider_window_letterboxes_the_canvas_and_clicks_follow_it()
    {
        using var session = GameSession.Start();
        var driver = session.Driver;
        var window = session.Window;
        // Only the width grows from the starting 540 × 960, so the scale stays at one half and the
        // extra 360 pixels become bars. The start button is centred in the canvas, so its left
        // edge belongs at 180 + (540 - its width) / 2.
        session.X.Resize(window, 900, 960);

        // 900 × 960 holds the canvas at half size, centred: bars of 180 pixels to the left and right.
        Assert.True(driver.WaitUntil(() => ScreenRect(driver.Node(StartButton)) is var r && MathF.Abs(r.X - (180 + (540 - r.W) / 2f)) < 1),
            "the canvas did not move to the middle of the wider window: " + driver.Node(StartButton)["screenRect"]);
        // The layout may be reported before a frame with it is on screen, so a few frames pass
        // before the capture.
        driver.WaitFrames(3);
        var screen = session.X.Capture(window);
        var bar = SceneRenderer.BarColor;
        // The canvas covers x from 180 to 719. The first three points lie left of it and the last
        // two right of it, some of them within a few pixels of the edge.
        foreach (var (x, y) in new[] { (5, 100), (90, 480), (175, 900), (725, 480), (895, 20) })
            Assert.Equal((bar.R, bar.G, bar.B), screen[x, y]);
        // Five pixels inside the canvas, which shows that the bar is no wider than it should be.
        Assert.NotEqual((bar.R, bar.G, bar.B), screen[185, 480]);

        var start = ScreenCentre(driver.Node(StartButton));
        // Same height as the button but in the left bar, so only the horizontal position can
        // decide that the click misses.
        session.X.Click(window, 90, start.Y);
        // Nothing can be polled for when nothing should happen, so the game gets ten frames in
        // which a wrong hit would show.
        driver.WaitFrames(10);
        Assert.Null(driver.TryNode(AttentionGame));

        session.X.Click(window, start.X, start.Y);
        Assert.True(driver.WaitUntil(() => driver.TryNode(AttentionGame) != null),
            "a press on the start button in the letterboxed window did not reach it" + session.Game.Describe());
    }

    [Fact]
    public void Screenshot_mode_saves_the_canvas_and_exits_0()
    {
        // No session is used because the game ends by itself in this mode. The display is declared
        // before the game, so it is disposed after it.
        using var display = TestDisplay.OpenPrivate();
        var shot = TempFile("shot.png");
        using var game = GameProcess.Start(display.Name, new[] { "--screenshot", shot, "--frames", "5", "--seed", "3" });
        try
        {
            // Null means that the game was still running at the timeout, and the failure message
            // tells that apart from a wrong exit code.
            var code = game.WaitForExit(GameSession.StartTimeout);
            Assert.True(code == 0, $"exit code {code?.ToString() ?? "none (still running)"}" + game.Describe());
            var canvas = PngPixels.Load(shot);
            Assert.Equal((1080, 1920), (canvas.Width, canvas.Height));
            Assert.True(canvas.DistinctColours() > 2000, $"the screenshot has only {canvas.DistinctColours()} colours");
            Assert.Contains(Lines(game, "INFO"), l => l == $"screenshot of frame 5 saved to '{shot}'");
        }
        finally { File.Delete(shot); }
    }

    [Fact]
    public void Quit_after_draws_that_many_frames_in_the_window_and_exits_0()
    {
        using var display = TestDisplay.OpenPrivate();
        using var game = GameProcess.Start(display.Name, new[] { "--quit-after", "7", "--fps", "0" });
        // The process must end without a request from outside, since no driver is connected.
        var code = game.WaitForExit(GameSession.StartTimeout);
        Assert.True(code == 0, $"exit code {code?.ToString() ?? "none (still running)"}" + game.Describe());
        var info = Lines(game, "INFO").ToList();
        Assert.Contains(info, l => l.StartsWith("first frame drawn ", StringComparison.Ordinal));
        Assert.Contains("quitting after 7 frames, as asked", info);
        // The main screen itself was drawn: its pictures and its labels.
        var drawn = info.Single(l => l.StartsWith("7 frames drawn; ", StringComparison.Ordinal));
        // The first group is the number of pictures and the second the number of glyph quads. The
        // limits of 5 and 50 are low on purpose: they rule out an empty screen without tying the
        // test to the exact layout.
        var counts = System.Text.RegularExpressions.Regex.Match(drawn, @"drew (\d+) pictures .* and (\d+) glyph quads");
        Assert.True(counts.Success && int.Parse(counts.Groups[1].Value) > 5 && int.Parse(counts.Groups[2].Value) > 50, drawn);
        Assert.Contains(info, l => l == "MindMint closed");
        // Searches whole lines and not only the level column, so an error quoted inside another
        // message fails the test as well.
        Assert.DoesNotContain(game.LogLines(), l => l.Contains("ERROR"));
    }

    /// <summary>
    /// These names select the branch of the switch in the test below. A name without a case there
    /// leaves the content folder without an archive.
    /// </summary>
    public static TheoryData<string> BrokenContent => new() { "garbage", "no main scene", "no archive" };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_shows_a_message_and_logs_one_error(string broken)
    {
        var content = Path.Combine(Path.GetTempPath(), "mindmint-e2e-content-" + Guid.NewGuid().ToString("N"));
        var archive = Path.Combine(content, "AssetBundle", "minigame.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        // "no archive" has no case on purpose: the folder exists and the file does not.
        switch (broken)
        {
            case "garbage":
                // Begins with the signature of a zip file, so a check of the first bytes alone
                // would accept it and the failure comes while reading the archive.
                File.WriteAllBytes(archive, System.Text.Encoding.ASCII.GetBytes("PK\u0003\u0004 this is not an archive at all"));
                break;
            case "no main scene":
                // This archive is well formed but holds only a template named "AttentionGame", so
                // loading fails at the search for the main scene.
                var writer = new AssetArchiveWriter();
                var other = new Node("Other");
                other.Add<CloseControl>();
                writer.AddTemplate("AttentionGame", other);
                writer.Save(archive);
                break;
        }
        try
        {
            using var session = GameSession.Start(new[] { "--content-dir", content });
            var driver = session.Driver;
            // Thirty frames give an error that repeats per frame time to show, which the check for
            // a single error line relies on.
            driver.WaitFrames(30);
            Assert.Equal(ContentMessage, driver.Node("ContentError/Card/Message")["text"]!.GetValue<string>());
            // The card must show the path of the log this very process writes, so that the player
            // can find it.
            Assert.Equal(session.Game.LogPath, driver.Node("ContentError/Card/LogPath")["text"]!.GetValue<string>());

            var shot = TempFile("error.png");
            try
            {
                driver.Ok("screenshot", new JsonObject { ["file"] = shot });
                var canvas = PngPixels.Load(shot);
                // The message is drawn: cream letters on the card.
                Assert.True(canvas.Share(140, 700, 940, 1000, p => p.R > 200 && p.G > 200 && p.B > 180) > 0.02, "no message text on screen");
            }
            finally { File.Delete(shot); }

            var errors = Lines(session.Game, "ERROR");
            Assert.True(errors.Length == 1, "expected one error line, got:\n" + string.Join("\n", errors));
            // The line has to name the archive, whichever of the three ways it is broken.
            Assert.Contains("minigame.ab", errors[0]);
            // Broken content must leave the message on screen until the player quits, not end the
            // game.
            Assert.False(session.Game.HasExited);
            Assert.Equal(0, session.Quit());
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    [AudioFact]
    public void With_a_sound_device_music_and_effects_play_without_complaint()
    {
        // ALSA's null device: a sound card that plays into nothing, on any machine.
        var home = Path.Combine(Path.GetTempPath(), "mindmint-e2e-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        // ALSA reads this file from the home folder. It makes the null device the default output,
        // so opening a sound device works on machines without a card.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        try
        {
            // HOME is changed for the game process only.
            using var session = GameSession.Start(environment: new Dictionary<string, string> { ["HOME"] = home });
            var driver = session.Driver;
            driver.Ok("click", new JsonObject { ["path"] = StartButton }); // the click sound, then the game's music
            // Gives the music time to load and play, so that a failure in either has a chance to
            // reach the log.
            driver.WaitSeconds(1);
            driver.Ok("click", new JsonObject { ["path"] = AttentionGame + "/Guide/window/OkBtn" });
            // Ends the round soon after the guide is closed, which moves the game on to further
            // sounds before the log is read.
            driver.Ok("click", new JsonObject { ["path"] = AttentionGame + "/EndBtn" });
            driver.WaitSeconds(2);

            // This catches the "no audio device" line too, which the next check filters out.
            // Without it the test could pass with the sound off.
            Assert.DoesNotContain(Lines(session.Game, "WARN"), l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));
            Assert.Empty(UnexpectedWarnings(session.Game));
            Assert.Empty(Lines(session.Game, "ERROR"));
            Assert.Equal(0, session.Quit());
        }
        finally { Directory.Delete(home, recursive: true); }
    }
}

/// <summary>A test that needs ALSA to give the game a (null) sound device; skipped where there is no ALSA.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        // Only whether the library loads matters, so the handle is dropped. Setting Skip makes
        // xUnit report the test as skipped with this reason.
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _))
            Skip = "needs ALSA (Debian: libasound2)";
    }
}
