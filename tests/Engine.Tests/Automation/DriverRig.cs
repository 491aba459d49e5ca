/*
 * Supplies the driver tests with a headless game, a listening driver and a blocking TCP client,
 * all worked from the test's own thread. DriverRig owns the game and the server, which share one
 * settings store, and hands out Wire clients. A Wire waiting for an answer runs the rig's frames
 * itself, because requests are handled in Pump and nothing else would call it. The Reply helpers
 * check a parsed answer's "ok" flag and pick values from it, so calls can be chained.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using MindMint.Engine.Automation;
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.Automation;

/// <summary>A headless game with the driver listening on loopback; <see cref="Frame"/> is one turn of the game loop.</summary>
internal sealed class DriverRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Port 0 lets the system choose a free port, so rigs running side by side do not collide;
    /// clients read the real one from Server.Port.
    /// </summary>
    public DriverRig(string address = "127.0.0.1:0")
    {
        Game = new Harness();
        Server = new AutomationServer { Store = Game.Store };
        Assert.True(Server.Start(address), $"driver did not start on {address}");
    }

    public Harness Game { get; }
    public AutomationServer Server { get; }

    /// <summary>
    /// Requests are pumped before the step, so changes they make are seen by that same step, and
    /// AfterRender closes the turn.
    /// </summary>
    public void Frame()
    {
        Server.Pump(Game.Tree);
        Game.Step();
        Server.AfterRender();
    }

    public Wire Connect(string host = "127.0.0.1") => new(this, host);

    public void Dispose()
    {
        // The server goes first because it works on the game's tree and store.
        Server.Dispose();
        Game.Dispose();
    }

    /// <summary>MainScene/MainPanel with a start button (labelled with markup), an inactive node, and a button covered
    /// by a panel drawn in front of it.</summary>
    public (Button Start, Button Locked) BuildMenu()
    {
        var scene = Game.Add(new Node("MainScene"));
        var panel = Fixture.Panel(scene, "MainPanel", 540, 960, 1080, 1920);
        panel.Get<Image>()!.Color = Rgba.FromBytes(0x20, 0x30, 0x40);
        var start = Fixture.Panel(panel, "StartBtn", 0, -300, 400, 120);
        start.Get<Image>()!.Sprite = new Sprite("btn_start", 400, 120);
        var startButton = start.Add<Button>();
        var label = start.Child("Label");
        label.Size = new Vector2(400, 120);
        label.Add<Text>().Content = "<color=red>Go</color>!";
        panel.Child("Secret").SetActive(false);
        var locked = Fixture.Panel(panel, "LockedBtn", 0, 300, 300, 100);
        var lockedButton = locked.Add<Button>();
        // Has the same position as LockedBtn (0, 300) but is 500 by 200 against 300 by 100, and is
        // added after it, so it covers the button completely.
        Fixture.Panel(panel, "Cover", 0, 300, 500, 200);
        return (startButton, lockedButton);
    }
}

/// <summary>A real TCP client of the driver. Every read gives up after <see cref="DriverRig.Patience"/>, running game
/// frames while it waits.</summary>
internal sealed class Wire : IDisposable
{
    private readonly DriverRig _rig;
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly StreamReader _reader;
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// The read in progress, or null when none is. A StreamReader allows one asynchronous read at a
    /// time, so Next starts another only after the last line was taken.
    /// </summary>
    private Task<string?>? _read;

    public Wire(DriverRig rig, string host)
    {
        _rig = rig;
        // A colon occurs in IPv6 literals such as "::1" but not in IPv4 ones, and the socket's
        // family must match the address.
        _tcp = new TcpClient(host.Contains(':') ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
        _tcp.Connect(host, rig.Server.Port);
        _stream = _tcp.GetStream();
        _reader = new StreamReader(_stream, Encoding.UTF8);
    }

    public void Send(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        _stream.Write(bytes);
    }

    /// <summary>
    /// Returns the next unread line, which is this request's answer only if no earlier answer is
    /// still outstanding.
    /// </summary>
    public JsonElement Ask(string request)
    {
        Send(request);
        return Next();
    }

    /// <summary>The next response line, parsed.</summary>
    public JsonElement Next()
    {
        _read ??= _reader.ReadLineAsync(_cancel.Token).AsTask();
        var clock = Stopwatch.StartNew();
        while (!_read.IsCompleted)
        {
            if (clock.Elapsed > DriverRig.Patience)
            {
                _cancel.Cancel();
                Assert.Fail("no response within 10 s");
            }
            _rig.Frame();
            Thread.Sleep(1);
        }
        var line = _read.Result;
        _read = null;
        // A null line means the driver closed the connection, which fails here and not as a
        // parsing error.
        Assert.NotNull(line);
        using var doc = JsonDocument.Parse(line);
        // The clone outlives the document, whose memory is released when this method returns.
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _tcp.Dispose();
        _cancel.Dispose();
    }
}

internal static class Reply
{
    public static JsonElement Ok(this JsonElement reply)
    {
        Assert.True(reply.GetProperty("ok").GetBoolean(), $"expected success, got {reply}");
        return reply;
    }

    public static string Error(this JsonElement reply)
    {
        Assert.False(reply.GetProperty("ok").GetBoolean(), $"expected an error, got {reply}");
        return reply.GetProperty("error").GetString()!;
    }

    /// <summary>
    /// Throws unless exactly one node has the path, so a missing or duplicated node fails the test.
    /// </summary>
    public static JsonElement Node(this JsonElement nodes, string path) =>
        nodes.EnumerateArray().Single(n => n.GetProperty("path").GetString() == path);

    /// <summary>
    /// Gives x, y, width and height in that order, from "rect" or another field of the same shape.
    /// </summary>
    public static float[] Rect(this JsonElement node, string field = "rect")
    {
        var r = node.GetProperty(field);
        return [r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle()];
    }
}
