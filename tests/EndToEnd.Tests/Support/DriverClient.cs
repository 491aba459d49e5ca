using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>A client of the game's automation driver: one JSON request per line, answers matched by id.</summary>
public sealed class DriverClient : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly TcpClient _tcp;
    private readonly StreamReader _reader;
    private readonly StreamWriter _writer;
    private int _nextId;

    private DriverClient(TcpClient tcp)
    {
        _tcp = tcp;
        var stream = tcp.GetStream();
        _reader = new StreamReader(stream, new UTF8Encoding(false));
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public static DriverClient Connect(int port)
    {
        var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", port);
        return new DriverClient(tcp);
    }

    /// <summary>Sends a command and returns its answer, whether it succeeded or not.</summary>
    public JsonObject Send(string command, JsonObject? args = null, TimeSpan? timeout = null)
    {
        var id = ++_nextId;
        var request = args == null ? new JsonObject() : (JsonObject)args.DeepClone();
        request["id"] = id;
        request["cmd"] = command;
        _tcp.ReceiveTimeout = (int)(timeout ?? DefaultTimeout).TotalMilliseconds;
        _writer.WriteLine(request.ToJsonString());
        while (true)
        {
            string? line;
            try { line = _reader.ReadLine(); }
            catch (IOException e) { throw new TimeoutException($"no answer to '{command}' within {(timeout ?? DefaultTimeout).TotalSeconds} s", e); }
            if (line == null) throw new IOException($"the game closed the driver connection before answering '{command}'");
            var answer = JsonNode.Parse(line)!.AsObject();
            if (answer["id"]?.GetValue<int>() == id) return answer;
        }
    }

    /// <summary>Sends several commands at once so that they run in the same frame, and returns their answers in order.
    /// For commands that can be repeated (reads, screenshots): a busy machine may let the game begin a frame between two
    /// of the lines, so a "time" before and after them tells whether they did share one, and they are sent again until
    /// they do.</summary>
    public JsonObject[] SendTogether(params (string Command, JsonObject Args)[] requests)
    {
        const int Tries = 10;
        var frames = new List<string>();
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            var time = ("time", new JsonObject());
            var answers = SendAtOnce([time, .. requests, time]);
            long? before = answers[0]["frame"]?.GetValue<long>(), after = answers[^1]["frame"]?.GetValue<long>();
            if (before != null && before == after) return answers[1..^1];
            frames.Add($"{before}-{after}");
        }
        throw new InvalidOperationException($"{requests.Length} requests never ran in one frame in {Tries} tries (frames {string.Join(", ", frames)})");
    }

    private JsonObject[] SendAtOnce((string Command, JsonObject Args)[] requests)
    {
        var ids = new int[requests.Length];
        var text = new StringBuilder();
        for (var i = 0; i < requests.Length; i++)
        {
            var request = (JsonObject)requests[i].Args.DeepClone();
            request["id"] = ids[i] = ++_nextId;
            request["cmd"] = requests[i].Command;
            text.Append(request.ToJsonString()).Append('\n');
        }
        _tcp.ReceiveTimeout = (int)DefaultTimeout.TotalMilliseconds;
        _writer.Write(text.ToString());
        var answers = new JsonObject?[requests.Length];
        while (answers.Any(a => a == null))
        {
            var line = _reader.ReadLine() ?? throw new IOException("the game closed the driver connection before answering");
            var answer = JsonNode.Parse(line)!.AsObject();
            var at = Array.IndexOf(ids, answer["id"]?.GetValue<int>() ?? -1);
            if (at >= 0) answers[at] = answer;
        }
        return answers!;
    }

    /// <summary>Sends a command that must succeed.</summary>
    public JsonObject Ok(string command, JsonObject? args = null, TimeSpan? timeout = null)
    {
        var answer = Send(command, args, timeout);
        Assert.True(answer["ok"]?.GetValue<bool>() == true, $"'{command}' failed: {answer.ToJsonString()}");
        return answer;
    }

    public JsonObject Node(string path) => Ok("node", new JsonObject { ["path"] = path })["node"]!.AsObject();

    /// <summary>The node at <paramref name="path"/>, or null if the scene has none there.</summary>
    public JsonObject? TryNode(string path)
    {
        var answer = Send("node", new JsonObject { ["path"] = path });
        return answer["ok"]?.GetValue<bool>() == true ? answer["node"]!.AsObject() : null;
    }

    public void WaitFrames(int frames) => Ok("wait", new JsonObject { ["frames"] = frames });

    public void WaitSeconds(double seconds) => Ok("wait", new JsonObject { ["seconds"] = seconds });

    /// <summary>Waits (in game frames) until <paramref name="condition"/> holds, up to <paramref name="frames"/> frames.</summary>
    public bool WaitUntil(Func<bool> condition, int frames = 300)
    {
        for (var i = 0; i < frames; i += 5)
        {
            if (condition()) return true;
            WaitFrames(5);
        }
        return condition();
    }

    public void Dispose()
    {
        _writer.Dispose();
        _reader.Dispose();
        _tcp.Dispose();
    }
}
