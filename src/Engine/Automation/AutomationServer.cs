using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MindMint.Engine.Automation;

/// <summary>
/// The automation driver: newline-delimited JSON over a loopback TCP socket, for end-to-end tests, bots and
/// accessibility tools. It is off until <see cref="Start"/>. The network side only reads, parses and queues requests
/// and writes answers; every command runs on the game's main thread inside <see cref="Pump"/>, which the game loop
/// calls once per frame before stepping the tree, and screenshots run in <see cref="AfterRender"/>.
/// </summary>
public sealed partial class AutomationServer : IDisposable
{
    private readonly ConcurrentDictionary<ClientLink, byte> _clients = new();
    private volatile bool _stopping;

    /// <summary>Takes the next connection; a seam, so a test can make it fail as the system may (out of descriptors).</summary>
    internal Func<TcpListener, CancellationToken, ValueTask<TcpClient>> AcceptOne { get; set; } = (l, stop) => l.AcceptTcpClientAsync(stop);
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private Task? _acceptLoop;
    private int _clientCount;

    /// <summary>Maps a canvas point (bottom-left origin) to window pixels; when set, nodes also report "screenRect".</summary>
    public Func<Vector2, Vector2>? CanvasToScreen { get; set; }

    /// <summary>Saves the drawn frame as a PNG at the given absolute path; returns whether it worked. Called on the main thread.</summary>
    public Func<string, bool>? Screenshot { get; set; }

    /// <summary>Like <see cref="Screenshot"/>, but drawing also what the renderer leaves out as covered, so a client can
    /// check that leaving it out changes nothing. Used by "screenshot" with "drawCovered": true.</summary>
    public Func<string, bool>? FullScreenshot { get; set; }
    /// <summary>The same frame with every label's letters left out (their shadows stay): what the text is read against.</summary>
    public Func<string, bool>? TextlessScreenshot { get; set; }

    /// <summary>The store "settings" reads; null means the game's current store (<see cref="Settings.Store"/>).</summary>
    public ISettingsStore? Store { get; set; }

    public bool IsRunning => _listener != null;

    /// <summary>The port bound by <see cref="Start"/> (the one picked by the system for port 0); 0 while stopped.</summary>
    public int Port { get; private set; }

    /// <summary>Set once a client sent "quit"; the app polls it (or listens to <see cref="QuitAsked"/>) and exits.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised on the main thread, during <see cref="Pump"/>, when a client asks the app to exit.</summary>
    public event Action? QuitAsked;

    /// <summary>Starts listening on "127.0.0.1:PORT", "localhost:PORT" or "[::1]:PORT". Any other address is refused
    /// with one error line and the driver stays off. On success prints "automation listening on HOST:PORT" to stdout.</summary>
    public bool Start(string hostPort)
    {
        if (IsRunning)
        {
            Log.Warn($"automation: already listening on port {Port}; '{hostPort}' ignored");
            return false;
        }
        if (!LoopbackAddress.TryParse(hostPort, out var endPoint, out var problem))
        {
            Log.Error($"automation: refused to listen on '{hostPort}': {problem}");
            return false;
        }
        var listener = new TcpListener(endPoint);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            Log.Error($"automation: cannot listen on {LoopbackAddress.Format(endPoint)}: {e.Message}");
            return false;
        }
        _listener = listener;
        _stopping = false;
        var bound = (IPEndPoint)listener.LocalEndpoint;
        Port = bound.Port;
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        _acceptLoop = Task.Run(() => AcceptLoop(listener, token), CancellationToken.None);

        var line = $"automation listening on {LoopbackAddress.Format(bound)}";
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        Log.Info(line);
        return true;
    }

    /// <summary>Stops listening and closes every connection once its queued answers are sent (within a second);
    /// requests not yet answered are dropped. Call on the main thread.</summary>
    public void Stop()
    {
        if (_listener == null) return;
        _stopping = true;
        _listener.Stop();
        // Let answers already given (a "quit" reply, say) reach their clients before the sockets close.
        var flushes = _clients.Keys.Select(c => c.FinishSending()).ToArray();
        try { Task.WaitAll(flushes, TimeSpan.FromSeconds(1)); } catch (AggregateException) { /* a client left meanwhile */ }
        _stop!.Cancel();
        foreach (var client in _clients.Keys) client.Close();
        try { _acceptLoop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { /* loop ended with the listener */ }
        _listener = null;
        _stop.Dispose();
        _stop = null;
        Port = 0;
        _clients.Clear();
        lock (_waiting) _waiting.Clear();
        _afterRender.Clear();
        _clickSentFrame = null;
    }

    public void Dispose() => Stop();

    // ---- network side: no scene access here ----

    private async Task AcceptLoop(TcpListener listener, CancellationToken stop)
    {
        var backOff = TimeSpan.Zero;
        string? lastProblem = null;
        while (!stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await AcceptOne(listener, stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || (e is SocketException && (_stopping || stop.IsCancellationRequested)))
            {
                return;
            }
            catch (Exception e) when (e is SocketException or IOException or InvalidOperationException)
            {
                // A failed accept (out of file descriptors, say) is passing weather: say so, wait a little, go on.
                backOff = backOff == TimeSpan.Zero ? TimeSpan.FromMilliseconds(50) : TimeSpan.FromMilliseconds(Math.Min(1000, backOff.TotalMilliseconds * 2));
                if (e.Message != lastProblem) Log.Warn($"automation: accepting a connection failed ({e.Message}); trying again in {backOff.TotalMilliseconds:F0} ms");
                lastProblem = e.Message;
                try { await Task.Delay(backOff, stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            backOff = TimeSpan.Zero;
            lastProblem = null;
            tcp.NoDelay = true;
            var client = new ClientLink(tcp, Interlocked.Increment(ref _clientCount))
            {
                Refused = (c, error) => Log.Warn($"automation: client {c.Number} was disconnected: {System.Text.Json.JsonDocument.Parse(error).RootElement.GetProperty("error").GetString()}"),
            };
            _clients[client] = 0;
            _ = Task.Run(async () =>
            {
                try { await client.Run(OnLine, OnTooLong, stop).ConfigureAwait(false); }
                catch (Exception e) { Log.Warn($"automation: client {client.Number} failed: {e.Message}"); client.Close(); }
                finally { _clients.TryRemove(client, out _); }
            }, CancellationToken.None);
        }
    }

    private void OnTooLong(ClientLink client)
    {
        Log.Warn($"automation: client {client.Number} sent a line longer than {ClientLink.MaxLineBytes} bytes; ignored");
        client.Send(ErrorLine(null, $"line longer than {ClientLink.MaxLineBytes} bytes"));
    }

    private void OnLine(ClientLink client, string line)
    {
        if (!TryParse(line, out var request, out var problem, client))
        {
            Log.Warn($"automation: client {client.Number}: {problem}");
            client.Send(ErrorLine(request?.IdJson, problem));
            return;
        }
        client.Enqueue(request!, () => ErrorLine(null, $"more than {ClientLink.MaxWaitingRequests} requests are waiting for their answers; disconnected"));
    }

    private static bool TryParse(string line, out Request? request, out string problem, ClientLink client)
    {
        request = null;
        problem = "";
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(line);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            problem = $"malformed JSON: {e.Message}";
            return false;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "a request must be a JSON object";
            return false;
        }
        string? id = root.TryGetProperty("id", out var idValue) ? idValue.GetRawText() : null;
        request = new Request(client, id, "", root);
        if (!root.TryGetProperty("cmd", out var cmd) || cmd.ValueKind != JsonValueKind.String)
        {
            problem = "missing \"cmd\"";
            return false;
        }
        request = request with { Cmd = cmd.GetString()! };
        return true;
    }

    // ---- answers ----

    internal sealed record Request(ClientLink Client, string? IdJson, string Cmd, JsonElement Args);

    // Answers go to programs, never into a web page: keep markup and non-ASCII text readable.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static string ErrorLine(string? idJson, string error)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            WriteId(w, idJson);
            w.WriteBoolean("ok", false);
            w.WriteString("error", error);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string OkLine(string? idJson, System.Text.Json.Nodes.JsonObject body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            WriteId(w, idJson);
            w.WriteBoolean("ok", true);
            foreach (var (key, value) in body)
            {
                w.WritePropertyName(key);
                if (value == null) w.WriteNullValue(); else value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteId(Utf8JsonWriter w, string? idJson)
    {
        w.WritePropertyName("id");
        if (idJson == null) w.WriteNullValue(); else w.WriteRawValue(idJson, skipInputValidation: true);
    }
}
