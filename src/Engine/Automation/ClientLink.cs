using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace MindMint.Engine.Automation;

/// <summary>One connected client: a reader task that splits the stream into lines and a writer task that sends
/// response lines in order. Anything may hand it a line to send; only the writer task touches the socket for writing.
/// A client may have at most <see cref="MaxWaitingRequests"/> requests waiting for their answers and
/// <see cref="MaxUnsentBytes"/> of answers it has not read yet; past either it is refused: one error line, and the
/// connection is closed.</summary>
internal sealed class ClientLink
{
    public const int MaxLineBytes = 64 * 1024;
    public const int MaxWaitingRequests = 1000;
    public const long MaxUnsentBytes = 32L << 20;
    /// <summary>How long a refused client's further input is read and thrown away, so the error line reaches it.</summary>
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(5);

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly Channel<string> _outbox = Channel.CreateUnbounded<string>();
    private readonly ConcurrentQueue<AutomationServer.Request> _requests = new();
    private int _outstanding;
    private long _unsent;
    private volatile bool _readDone;
    private volatile bool _gone;
    private int _refused;
    private Task _writer = Task.CompletedTask;

    public ClientLink(TcpClient tcp, int number)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        Number = number;
    }

    public int Number { get; }

    /// <summary>True once the connection is closed or refused; its requests are dropped and answers not sent.</summary>
    public bool IsGone => _gone;

    /// <summary>Set on a refusal, with the error line to send last: past a limit.</summary>
    public Action<ClientLink, string>? Refused { get; set; }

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

    /// <summary>Queues a request to run on the main thread; false (and the client refused) past the limit.</summary>
    public bool Enqueue(AutomationServer.Request request, Func<string> refusal)
    {
        if (_gone) return false;
        if (Interlocked.Increment(ref _outstanding) > MaxWaitingRequests)
        {
            Refuse(refusal());
            return false;
        }
        _requests.Enqueue(request);
        return true;
    }

    /// <summary>The next queued request of this client, if any.</summary>
    public bool TryTake(out AutomationServer.Request request) => _requests.TryDequeue(out request!);

    public bool HasQueued => !_requests.IsEmpty;

    /// <summary>Sends the answer to a queued request.</summary>
    public void Answer(string line)
    {
        Send(line);
        if (Interlocked.Decrement(ref _outstanding) <= 0 && _readDone) _outbox.Writer.TryComplete();
    }

    public void Send(string line)
    {
        if (_gone) return;
        if (Interlocked.Add(ref _unsent, line.Length + 1) > MaxUnsentBytes)
        {
            Refuse(AutomationServer.ErrorLine(null, $"more than {MaxUnsentBytes >> 20} MB of answers are waiting to be read; disconnected"));
            return;
        }
        _outbox.Writer.TryWrite(line);
    }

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

    /// <summary>Past a limit: the answers not yet sent are dropped, the error goes out last, then the sending side closes.</summary>
    private void Refuse(string errorLine)
    {
        if (Interlocked.Exchange(ref _refused, 1) != 0) return;
        _gone = true;
        _requests.Clear();
        while (_outbox.Reader.TryRead(out _)) { }
        _outbox.Writer.TryWrite(errorLine);
        _outbox.Writer.TryComplete();
        Refused?.Invoke(this, errorLine);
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
            if (!overflowing && line.Length > 0 && !_gone)
            {
                var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
                if (text.Trim().Length > 0) onLine(this, text);
            }
            overflowing = false;
            line.SetLength(0);
        }

        while (!stop.IsCancellationRequested && !_gone)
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
                if (_gone) break;
            }
            if (!_gone) Take(buffer.AsSpan(start, n - start));
        }
        if (Volatile.Read(ref _refused) != 0)
        {
            // Input still on its way would reset the connection at the close and lose the error line: read it away.
            using var drain = CancellationTokenSource.CreateLinkedTokenSource(stop);
            drain.CancelAfter(DrainTime);
            try { while (await _stream.ReadAsync(buffer, drain.Token).ConfigureAwait(false) > 0) { } }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
            try { await _writer.WaitAsync(TimeSpan.FromSeconds(1), CancellationToken.None).ConfigureAwait(false); }
            catch (TimeoutException) { }
            Close();
            return;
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
                Interlocked.Add(ref _unsent, -(text.Length + 1));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client left or the server stopped; nothing more can be sent.
            Close();
            return;
        }
        if (Volatile.Read(ref _refused) != 0)
        {
            // The error line is out: no more to send; the reader closes once the client's input is drained.
            try { _tcp.Client.Shutdown(SocketShutdown.Send); } catch (Exception) { }
            return;
        }
        Close();
    }
}
