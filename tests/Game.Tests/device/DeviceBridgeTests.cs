/*
 * Checks the way from the game's static device calls to the host: AppToSystem and AndroidSDKCore
 * look up the object last given to DesktopActivity.Publish and call a method on it by name. The
 * first tests publish a recorder to see names and arguments; the later ones run the real
 * DesktopActivity over a HeadlessDesktop to see what those names do. The published object, AppInfo
 * and Links.Opener are static, so each test that replaces one must leave it restored or cleared.
 */
using MindMint.Engine.Testing;
using MindMint.Services.Host;

namespace MindMint.Game.Tests.device;

public sealed class DeviceBridgeTests : IDisposable
{
    private sealed class RecordingActivity : IHostObject
    {
        /// <summary>
        /// Calls are kept in the order they arrive, so Calls[0] is the first request made.
        /// </summary>
        public readonly List<(string Method, object[] Args)> Calls = new();
        public void Call(string method, params object[] args) => Calls.Add((method, args));
    }

    private readonly Harness _h = new();
    private readonly RecordingActivity _activity = new();

    public DeviceBridgeTests() => DesktopActivity.Publish(_activity);

    public void Dispose()
    {
        DesktopActivity.Publish(null);
        _h.Dispose();
    }

    [Fact]
    public void Each_request_names_its_host_method_and_passes_exactly_its_arguments()
    {
        AppToSystem.ShareGame();
        AndroidSDKCore.Vibrator(250);
        AppToSystem.ComposeEmail();
        AndroidSDKCore.JudgePad();

        Assert.Equal(new[] { "shareGame", "startVibrator", "composeEmail", "isPad" }, _activity.Calls.Select(c => c.Method));
        Assert.Equal(new object[] { "https://play.google.com/store/apps/details?id=com.mindmint.braingame" }, _activity.Calls[0].Args);
        Assert.Equal(new object[] { 250 }, _activity.Calls[1].Args);
        Assert.Equal(new object[] { "support@mindmint.app", "Email from the MindMint" }, _activity.Calls[2].Args);
        // A request without arguments arrives as an empty array, not as null.
        Assert.Empty(_activity.Calls[3].Args);
    }

    [Fact]
    public void The_activity_and_the_names_are_read_at_each_request()
    {
        var (name, id) = (AppInfo.ProductName, AppInfo.Identifier);
        try
        {
            AppInfo.ProductName = "Brain Lab";
            AppInfo.Identifier = "org.example.lab";
            var later = new RecordingActivity();
            // Publishing replaces the recorder from the constructor, so _activity staying empty
            // shows that the requests did not hold on to the earlier object.
            DesktopActivity.Publish(later);
            AppToSystem.ShareGame();
            AppToSystem.ComposeEmail();
            Assert.Empty(_activity.Calls);
            Assert.Equal("https://play.google.com/store/apps/details?id=org.example.lab", later.Calls[0].Args[0]);
            Assert.Equal("Email from the Brain Lab", later.Calls[1].Args[1]);
        }
        finally { (AppInfo.ProductName, AppInfo.Identifier) = (name, id); }
    }

    [Fact]
    public void The_empty_entry_points_call_nothing()
    {
        // An activity is published here, so the silence comes from these methods themselves; with
        // none published, a real request would log a warning, as the next test shows.
        AppToSystem.Vibrator(500);
        IOSSDKCore.Vibrator();
        AppToSystem.OnCopy("x");
        AppToSystem.ShowMessage("t", "m", "ok");
        Assert.Empty(_activity.Calls);
        Assert.Empty(_h.LogLines.Lines);
    }

    [Fact]
    public void Without_an_activity_a_request_is_one_warning()
    {
        DesktopActivity.Publish(null);
        AppToSystem.ShareGame();
        // The request neither throws nor stays silent: its single log line names the host method
        // that could not be called.
        var line = Assert.Single(_h.LogLines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("shareGame", line.Text);
    }

    [Fact]
    public void The_share_button_shares_through_the_desktop_activity()
    {
        var desktop = new HeadlessDesktop();
        DesktopActivity.Publish(new DesktopActivity(desktop));
        // This world has a harness of its own, so clicks and steps go through w.H and not _h. It
        // is disposed when the test returns, before Dispose releases _h.
        using var w = new GameWorld();
        w.H.Click("MainScene/MainPanel/ShareBtn");
        Assert.Equal("https://play.google.com/store/apps/details?id=com.mindmint.braingame", desktop.Clipboard);
        var notice = w.H.Tree.Find(HostNotice.NodeName)!;
        Assert.Equal("Link copied", notice.Find("Text")!.Get<MindMint.Engine.UI.Text>()!.Content);
        Assert.Same(w.Canvas, notice.Parent);
        Assert.Same(notice, w.Canvas.Children[^1]);
        // The extra 0.1 s carries the time past the end of the fade, so the notice has had a frame
        // in which to go.
        w.H.StepSeconds(HostNotice.ShownSeconds + HostNotice.FadeSeconds + 0.1f);
        Assert.Null(w.H.Tree.Find(HostNotice.NodeName));
    }

    /// <summary>
    /// The longer side is about 1.78 times the shorter in the first row, 1.33 in the second and
    /// 1.25 in the third. The squarer windows count as tablets, whether upright or wide.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "no")]
    [InlineData(768, 1024, "yes")]
    [InlineData(1280, 1024, "yes")]
    public void The_desktop_answers_the_tablet_question_from_the_window_shape(int width, int height, string answer)
    {
        var desktop = new HeadlessDesktop { WindowSize = (width, height) };
        new DesktopActivity(desktop).Call("isPad");
        // Call returns nothing, so the answer can only be read from the log.
        Assert.Contains(_h.LogLines.Lines, l => l.Level == LogLevel.Info && l.Text.StartsWith($"host: isPad → {answer}"));
    }

    [Fact]
    public void The_desktop_shakes_opens_a_mailto_link_and_warns_once_about_anything_else()
    {
        var desktop = new HeadlessDesktop();
        var links = new Links.LoggedLinks();
        var before = Links.Opener;
        // LoggedLinks collects links in Opened, where the test can compare them.
        Links.Opener = links;
        try
        {
            var activity = new DesktopActivity(desktop);
            activity.Call("startVibrator", 300);
            activity.Call("composeEmail", "support@mindmint.app", "Email from the MindMint");
            // This address brings a query of its own, which would add a recipient to the mail. It
            // must not be opened, so Opened holds just the first link.
            activity.Call("composeEmail", "x@y.z?cc=evil@example.com", "hi");
            Assert.Equal(new[] { 300 }, desktop.Shakes);
            Assert.Equal(new[] { "mailto:support@mindmint.app?subject=Email%20from%20the%20MindMint" }, links.Opened);

            _h.LogLines.Clear();
            activity.Call("takePhoto");
            // The method name is known but 42 is no text to share. It gets one warning, as the
            // unknown takePhoto does, and the clipboard stays as it was.
            activity.Call("shareGame", 42);
            Assert.Equal(2, _h.LogLines.Lines.Count(l => l.Level == LogLevel.Warning));
            Assert.Equal("", desktop.Clipboard);
        }
        finally { Links.Opener = before; }
    }
}
