using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace MindMint.Engine.Automation;

/// <summary>One connected client: a reader task that splits the stream into lines and a writer task that sends
/// response lines in order. Anything may hand it a line to send; only the writer task touches the socket for writing.</summary>
internal sealed class ClientLink
{
    public const int MaxLineBytes = 64 * 1024;

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly Channel<string> _outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private int _outstanding;
    private volatile bool _readDone;
    private volatile bool _gone;
    private Task _writer = Task.CompletedTask;

    public ClientLink(TcpClient tcp, int number)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        Number = number;
    }

    public int Number { get; }

    /// <summary>True once the connection is closed; responses for it are dropped.</summary>
    public bool IsGone => _gone;

    /// <summary>Runs both directions until the client leaves or <paramref name="stop"/> fires.</summary>
    public async Task Run(Action<ClientLink, string> onLine, Action<ClientLink> onTooLong, CancellationToken stop)
    {
        var writer = _writer = Task.Run(() => WriteLoop(stop), CancellationToken.None);
        try
        {
            await ReadLoop(onLine, onTooLong, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close();
        }
        await writer.ConfigureAwait(false);
    }

    /// <summary>Notes a request in progress: the connection stays open for its answer even if the client stops sending.</summary>
    public void BeginRequest() => Interlocked.Increment(ref _outstanding);

    /// <summary>Sends the answer to a request counted by <see cref="BeginRequest"/>.</summary>
    public void Answer(string line)
    {
        Send(line);
        if (Interlocked.Decrement(ref _outstanding) <= 0 && _readDone) _outbox.Writer.TryComplete();
    }

    public void Send(string line) => _outbox.Writer.TryWrite(line);

    /// <summary>Sends what is queued, then closes; the task ends when the last line is out.</summary>
    public Task FinishSending()
    {
        _outbox.Writer.TryComplete();
        return _writer;
    }

    public void Close()
    {
        _gone = true;
        _outbox.Writer.TryComplete();
        try { _tcp.Close(); } catch (Exception) { /* already closed */ }
    }

    private async Task ReadLoop(Action<ClientLink, string> onLine, Action<ClientLink> onTooLong, CancellationToken stop)
    {
        var buffer = new byte[8192];
        var line = new MemoryStream();
        var overflowing = false;

        void Take(ReadOnlySpan<byte> part)
        {
            if (overflowing) return;
            if (line.Length + part.Length > MaxLineBytes)
            {
                overflowing = true;
                line.SetLength(0);
                onTooLong(this);
                return;
            }
            line.Write(part);
        }

        void Finish()
        {
            if (!overflowing && line.Length > 0)
            {
                var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
                if (text.Trim().Length > 0) onLine(this, text);
            }
            overflowing = false;
            line.SetLength(0);
        }

        while (!stop.IsCancellationRequested)
        {
            var n = await _stream.ReadAsync(buffer, stop).ConfigureAwait(false);
            if (n == 0) break;
            var start = 0;
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                Take(buffer.AsSpan(start, i - start));
                Finish();
                start = i + 1;
            }
            Take(buffer.AsSpan(start, n - start));
        }
        Finish();

        // The client has stopped sending: close once the answers still owed to it are out.
        _readDone = true;
        if (Volatile.Read(ref _outstanding) <= 0) _outbox.Writer.TryComplete();
    }

    private async Task WriteLoop(CancellationToken stop)
    {
        try
        {
            await foreach (var text in _outbox.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                var bytes = Encoding.UTF8.GetBytes(text + "\n");
                await _stream.WriteAsync(bytes, stop).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client left or the server stopped; nothing more can be sent.
        }
        Close();
    }
}
