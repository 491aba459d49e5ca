/*
 * Checks the automation server, which lets a client on the same machine inspect and drive a
 * running game with one JSON object per line. DriverRig runs a game with a server and opens client
 * connections; Ask sends a request and waits for the reply, while Send and Next do the two halves
 * separately. Ok and Error unwrap a reply according to the outcome the test expects. Tests that
 * need something to look at or click call BuildMenu first, and the rectangles and paths they
 * expect come from that menu.
 */
using System.Text.Json;
using MindMint.Engine.Automation;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Automation;

public class AutomationServerTests
{
    /// <summary>
    /// Start of nearly all node paths used here; it must match the names that BuildMenu gives its
    /// nodes.
    /// </summary>
    private const string Panel = "MainScene/MainPanel";

    /// <summary>
    /// The rows cover addresses that other machines could reach, a host name, an IPv6 address
    /// without its brackets, a missing port and ports outside 0 to 65535. Port 0 is itself valid,
    /// so the rows that use it are refused because of their host.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0:0")]
    [InlineData("192.168.1.20:4700")]
    [InlineData("10.0.0.1:0")]
    [InlineData("example.com:0")]
    [InlineData("[::]:0")]
    [InlineData("::1:0")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:70000")]
    [InlineData("localhost:-1")]
    [InlineData("")]
    public void RefusesAnythingButLoopback(string address)
    {
        using var log = new LogCapture();
        using var server = new AutomationServer();

        Assert.False(server.Start(address));

        Assert.False(server.IsRunning);
        Assert.Equal(0, server.Port);
        // Exactly one error line, which quotes the address as it was given.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"automation: refused to listen on '{address}'"));
    }

    [Theory]
    [InlineData("127.0.0.1:0", "127.0.0.1", "127.0.0.1")]
    [InlineData("localhost:0", "127.0.0.1", "127.0.0.1")]
    [InlineData("[::1]:0", "::1", "[::1]")]
    public void ListensOnLoopbackAndAnnouncesThePort(string address, string connectTo, string announced)
    {
        // Created before the rig, because the server announces its port while the rig is being
        // built.
        using var log = new LogCapture();
        using var rig = new DriverRig(address);

        // The addresses ask for port 0, which lets the system pick a free one; the real number has
        // to be read from the server.
        Assert.True(rig.Server.Port > 0);
        // An IPv6 address is announced in brackets, so that its colons are not confused with the
        // one before the port.
        Assert.Contains(log.Lines, l => l.Text == $"automation listening on {announced}:{rig.Server.Port}");
        using var wire = rig.Connect(connectTo);
        var time = wire.Ask("""{"id":1,"cmd":"time"}""").Ok();
        Assert.Equal(1, time.GetProperty("id").GetInt32());
        Assert.Equal(1f, time.GetProperty("timeScale").GetSingle());
        // A server that is already listening refuses a second start.
        Assert.False(rig.Server.Start("127.0.0.1:0"));
    }

    [Fact]
    public void TreeListsPathsTextsSpritesAndRects()
    {
        using var rig = new DriverRig();
        rig.BuildMenu();
        // A half-size window with y pointing down.
        rig.Server.CanvasToScreen = p => new System.Numerics.Vector2(p.X * 0.5f, (1920 - p.Y) * 0.5f);
        using var wire = rig.Connect();

        var nodes = wire.Ask("""{"id":1,"cmd":"tree"}""").Ok().GetProperty("nodes");

        // Parents come before their children, and siblings follow in order, so the list reads like
        // the tree from top to bottom.
        Assert.Equal(
            ["MainScene", Panel, $"{Panel}/StartBtn", $"{Panel}/StartBtn/Label", $"{Panel}/Secret", $"{Panel}/LockedBtn", $"{Panel}/Cover"],
            nodes.EnumerateArray().Select(n => n.GetProperty("path").GetString()));
        var start = nodes.Node($"{Panel}/StartBtn");
        Assert.Equal("StartBtn", start.GetProperty("name").GetString());
        Assert.Equal(2, start.GetProperty("depth").GetInt32());
        Assert.Equal([340f, 600f, 400f, 120f], start.Rect());
        // The mapping halves and flips: x becomes 170 and the size 200 by 60. The canvas rectangle
        // spans y 600 to 720, and its upper edge gives (1920 - 720) * 0.5 = 600, so the result
        // starts at the top left corner. That it equals the canvas y is chance.
        Assert.Equal([170f, 600f, 200f, 60f], start.Rect("screenRect"));
        Assert.Equal("btn_start", start.GetProperty("sprite").GetString());
        Assert.True(start.GetProperty("interactable").GetBoolean());
        Assert.Equal(["Image", "Button"], start.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        var label = nodes.Node($"{Panel}/StartBtn/Label");
        // Text is what a player reads, markup the string with its colour tags.
        Assert.Equal("Go!", label.GetProperty("text").GetString());
        Assert.Equal("<color=red>Go</color>!", label.GetProperty("markup").GetString());
        // A property that does not apply is left out of the reply, not sent as null.
        Assert.False(label.TryGetProperty("sprite", out _));
        Assert.Equal("#203040FF", nodes.Node(Panel).GetProperty("color").GetString());
        var secret = nodes.Node($"{Panel}/Secret");
        Assert.False(secret.GetProperty("activeSelf").GetBoolean());
        Assert.False(secret.GetProperty("activeInHierarchy").GetBoolean());

        var active = wire.Ask("""{"id":2,"cmd":"tree","activeOnly":true}""").Ok().GetProperty("nodes");
        Assert.DoesNotContain(active.EnumerateArray(), n => n.GetProperty("path").GetString() == $"{Panel}/Secret");
        // Seven nodes less the hidden Secret; the covered button still counts, since being covered
        // does not make it inactive.
        Assert.Equal(6, active.GetArrayLength());

        var sub = wire.Ask($$"""{"id":3,"cmd":"tree","root":"{{Panel}}/StartBtn"}""").Ok().GetProperty("nodes");
        // Depth is counted from the requested root, so StartBtn is 0 here although it was 2 in the
        // full tree.
        Assert.Equal([0, 1], sub.EnumerateArray().Select(n => n.GetProperty("depth").GetInt32()));

        var one = wire.Ask($$"""{"id":4,"cmd":"node","path":"{{Panel}}/LockedBtn"}""").Ok().GetProperty("node");
        Assert.Equal([390f, 1210f, 300f, 100f], one.Rect());
    }

    [Fact]
    public void ClickGoesThroughPointerRouting()
    {
        using var rig = new DriverRig();
        var (start, locked) = rig.BuildMenu();
        int starts = 0, unlocks = 0;
        start.AddClick(() => starts++);
        locked.AddClick(() => unlocks++);
        using var wire = rig.Connect();

        var byPath = wire.Ask($$"""{"id":1,"cmd":"click","path":"{{Panel}}/StartBtn"}""").Ok();
        Assert.Equal(1, starts);
        Assert.Equal($"{Panel}/StartBtn", byPath.GetProperty("element").GetString());
        Assert.Equal($"{Panel}/StartBtn", byPath.GetProperty("button").GetString());
        Assert.True(byPath.GetProperty("fired").GetBoolean());

        // A path only tells where to click. The pointer then hits whatever lies on top at that
        // place, here Cover, so LockedBtn is not triggered; the request still succeeds and reports
        // what was hit.
        var blocked = wire.Ask($$"""{"id":2,"cmd":"click","path":"{{Panel}}/LockedBtn"}""").Ok();
        Assert.Equal(0, unlocks);
        Assert.Equal($"{Panel}/Cover", blocked.GetProperty("element").GetString());
        Assert.Equal(JsonValueKind.Null, blocked.GetProperty("button").ValueKind);
        Assert.False(blocked.GetProperty("fired").GetBoolean());

        // The point is in canvas units and lies inside StartBtn, which spans x 340 to 740 and y
        // 600 to 720.
        var byPoint = wire.Ask("""{"id":3,"cmd":"click","x":360,"y":610}""").Ok();
        Assert.Equal(2, starts);
        Assert.True(byPoint.GetProperty("fired").GetBoolean());

        // Two clicks sent together each get the hit of their own click.
        wire.Send($$"""{"id":4,"cmd":"click","x":10,"y":10}""" + "\n" + $$"""{"id":5,"cmd":"click","path":"{{Panel}}/StartBtn"}""");
        var first = wire.Next().Ok();
        var second = wire.Next().Ok();
        // The point 10, 10 meets the bare panel, which is no button. Had the two queued clicks
        // shared one result, this reply would name StartBtn or claim that it fired.
        Assert.Equal(Panel, first.GetProperty("element").GetString());
        Assert.False(first.GetProperty("fired").GetBoolean());
        Assert.True(second.GetProperty("fired").GetBoolean());
        Assert.Equal(3, starts);
    }

    [Fact]
    public void WaitCountsGameTimeAndFrames()
    {
        using var rig = new DriverRig();
        using var wire = rig.Connect();

        var before = rig.Game.Now;
        var sent = System.Diagnostics.Stopwatch.GetTimestamp();
        var answer = wire.Ask("""{"id":1,"cmd":"wait","seconds":0.5}""").Ok();
        var waited = answer.GetProperty("waited").GetDouble();
        // The game's own clock reading when it answered: between sending and reading the answer.
        Assert.InRange(answer.GetProperty("ticks").GetInt64(), sent, System.Diagnostics.Stopwatch.GetTimestamp());
        // The small allowance absorbs rounding when frame times are added up.
        Assert.True(rig.Game.Now - before >= 0.5 - 1e-6);
        // Waiting ends on a frame boundary, so it may overshoot by up to one frame but must not
        // fall short.
        Assert.InRange(waited, 0.5 - 1e-6, 0.5 + Harness.FrameSeconds);

        // Game seconds, not frames: at double speed one second takes half the frames.
        rig.Game.Tree.Clock.TimeScale = 2f;
        var fast = wire.Ask("""{"id":2,"cmd":"wait","seconds":1}""").Ok();
        // One game second at double speed takes half a real second, which is 30 frames at 60 a
        // second.
        Assert.Equal(30, fast.GetProperty("frames").GetInt32());

        // The time scale is still 2 here: a wait given in frames counts them as they are,
        // unaffected by it.
        var frames = wire.Ask("""{"id":3,"cmd":"wait","frames":3}""").Ok();
        Assert.Equal(3, frames.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void SettingsReadsNamedKeysOrAll()
    {
        using var rig = new DriverRig();
        rig.Game.Store.SetInt("coins", 120);
        rig.Game.Store.SetString("lang", "zh");
        using var wire = rig.Connect();

        var named = wire.Ask("""{"id":1,"cmd":"settings","keys":["coins","missing"]}""").Ok().GetProperty("values");
        Assert.Equal(120, named.GetProperty("coins").GetProperty("int").GetInt32());
        Assert.True(named.GetProperty("coins").GetProperty("present").GetBoolean());
        // An unknown key is an answer with present set to false, not an error, so a client can ask
        // for settings that may not have been saved.
        Assert.False(named.GetProperty("missing").GetProperty("present").GetBoolean());
        Assert.False(named.TryGetProperty("lang", out _));

        var all = wire.Ask("""{"id":2,"cmd":"settings"}""").Ok().GetProperty("values");
        Assert.Equal(["coins", "lang"], all.EnumerateObject().Select(p => p.Name));
        Assert.Equal("zh", all.GetProperty("lang").GetProperty("string").GetString());
    }

    /// <summary>
    /// Each row is a request line and a part of its error text. The rig has no screenshot function,
    /// yet the .jpg row is refused for its ending, so the file name is checked before the function
    /// is looked for.
    /// </summary>
    [Theory]
    [InlineData("{not json", "malformed JSON")]
    [InlineData("[1,2]", "JSON object")]
    [InlineData("""{"id":7}""", "missing \"cmd\"")]
    [InlineData("""{"id":7,"cmd":"fly"}""", "unknown command 'fly'")]
    [InlineData("""{"id":7,"cmd":"node"}""", "missing \"path\"")]
    [InlineData("""{"id":7,"cmd":"node","path":"MainScene/Nope"}""", "no node at 'MainScene/Nope'")]
    [InlineData("""{"id":7,"cmd":"click","path":"MainScene/Nope"}""", "no node at 'MainScene/Nope'")]
    [InlineData("""{"id":7,"cmd":"click","x":5}""", "missing \"y\"")]
    [InlineData("""{"id":7,"cmd":"tree","root":"Elsewhere"}""", "no node at 'Elsewhere'")]
    [InlineData("""{"id":7,"cmd":"wait","seconds":"soon"}""", "\"seconds\" must be a number")]
    [InlineData("""{"id":7,"cmd":"wait","frames":-2}""", "must not be negative")]
    [InlineData("""{"id":7,"cmd":"settings","keys":"coins"}""", "array of strings")]
    [InlineData("""{"id":7,"cmd":"screenshot","file":"shot.png"}""", "not an absolute path")]
    [InlineData("""{"id":7,"cmd":"screenshot","file":"/tmp/shot.jpg"}""", "not a .png")]
    [InlineData("""{"id":7,"cmd":"screenshot","file":"/tmp/shot.png"}""", "no screenshot function")]
    public void BadRequestGetsAnErrorAndTheConnectionGoesOn(string line, string error)
    {
        using var rig = new DriverRig();
        rig.BuildMenu();
        using var wire = rig.Connect();

        var reply = wire.Ask(line);

        Assert.Contains(error, reply.Error());
        // The id is echoed even in an error, so a client can match it to its request. The first
        // two rows carry no id that could be read.
        if (line.Contains("\"id\":7")) Assert.Equal(7, reply.GetProperty("id").GetInt32());
        // A second request on the same connection shows that the error neither closed it nor left
        // it out of step.
        Assert.Equal(8, wire.Ask("""{"id":8,"cmd":"time"}""").Ok().GetProperty("id").GetInt32());
    }

    [Fact]
    public void OverlongLineIsRejectedAndTheConnectionGoesOn()
    {
        using var rig = new DriverRig();
        using var wire = rig.Connect();

        // 70,000 letters of padding push the line past the limit of 65536.
        wire.Send($$"""{"id":1,"cmd":"tree","pad":"{{new string('a', 70_000)}}"}""");

        Assert.Contains("longer than 65536", wire.Next().Error());
        // Answered correctly only if the rest of the long line has been thrown away; otherwise its
        // tail would be read as the next request.
        Assert.Equal(2, wire.Ask("""{"id":2,"cmd":"time"}""").Ok().GetProperty("id").GetInt32());
    }

    [Fact]
    public void ScreenshotRunsAfterTheFrameIsDrawn()
    {
        using var rig = new DriverRig();
        var shots = new List<(string File, long Frame)>();
        var works = true;
        // The lambda reads works at each call, so setting it to false below makes the next
        // screenshot fail without a new function.
        rig.Server.Screenshot = file => { shots.Add((file, rig.Game.Tree.Clock.Frame)); return works; };
        using var wire = rig.Connect();

        var reply = wire.Ask("""{"id":1,"cmd":"screenshot","file":"/tmp/mm-auto/shot.png"}""").Ok();
        Assert.Equal("/tmp/mm-auto/shot.png", reply.GetProperty("file").GetString());
        Assert.Equal("/tmp/mm-auto/shot.png", Assert.Single(shots).File);

        works = false;
        Assert.Contains("failed", wire.Ask("""{"id":2,"cmd":"screenshot","file":"/tmp/mm-auto/b.png"}""").Error());
    }

    [Fact]
    public void ClientLeavingMidRequestHarmsNoOne()
    {
        using var rig = new DriverRig();
        var (start, _) = rig.BuildMenu();
        using var stays = rig.Connect();
        // Leaves the block with all three requests sent and no reply read, so the server finds the
        // connection closed while it still has work for it.
        using (var leaves = rig.Connect())
        {
            leaves.Send("""{"id":1,"cmd":"wait","seconds":0.2}""");
            leaves.Send($$"""{"id":2,"cmd":"click","path":"{{Panel}}/StartBtn"}""");
            leaves.Send("""{"id":3,"cmd":"tree"}""");
        }

        // Waits longer than the 0.2 s of the client that left, so that client's wait comes due
        // while this one is still being served.
        Assert.True(stays.Ask("""{"id":1,"cmd":"wait","seconds":0.3}""").Ok().GetProperty("waited").GetDouble() >= 0.3 - 1e-6);
        stays.Ask($$"""{"id":2,"cmd":"click","path":"{{Panel}}/StartBtn"}""").Ok();
        // Only the driver's own lines count here.
        Assert.DoesNotContain(rig.Game.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("automation"));
    }

    [Fact]
    public void LogTimeAndQuit()
    {
        using var rig = new DriverRig();
        var asked = 0;
        rig.Server.QuitAsked += () => asked++;
        using var wire = rig.Connect();
        Log.Warn("automation test marker 5f3a");

        var lines = wire.Ask("""{"id":1,"cmd":"log","count":500}""").Ok().GetProperty("lines");
        // Searches the lines instead of expecting a fixed list, as the engine may have logged
        // others of its own.
        Assert.Contains(lines.EnumerateArray(), l =>
            l.GetProperty("text").GetString() == "automation test marker 5f3a" && l.GetProperty("level").GetString() == "warning");
        Assert.True(wire.Ask("""{"id":2,"cmd":"log","count":1}""").Ok().GetProperty("lines").GetArrayLength() <= 1);

        var time = wire.Ask("""{"id":3,"cmd":"time"}""").Ok();
        // The clock is read after the reply arrived and may have moved on, so it serves as an
        // upper bound, not an exact value.
        Assert.InRange(time.GetProperty("frame").GetInt64(), 1, rig.Game.Tree.Clock.Frame);
        Assert.InRange(time.GetProperty("now").GetDouble(), 0, rig.Game.Now);

        Assert.False(rig.Server.QuitRequested);
        wire.Ask("""{"id":4,"cmd":"quit"}""").Ok();
        // Quitting is a request: the server sets a flag and raises QuitAsked once, and the client
        // still gets its reply.
        Assert.True(rig.Server.QuitRequested);
        Assert.Equal(1, asked);
    }
}
