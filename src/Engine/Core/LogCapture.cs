namespace MindMint.Engine.Core;

/// <summary>
/// Collects log lines in memory; tests attach one to read what was logged. A capture sees only the lines written in
/// the flow of work it was made in (the thread, and the tasks, threads and timers started from it after its flow's
/// captures were opened), so that tests running side by side each see their own. The process's sinks still get every
/// line.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly LogFlow _flow;
    private readonly EngineContext? _context;
    private bool _disposed;

    /// <summary>A capture of the lines written in this flow of work, in the flow's own captures (opened with the first).</summary>
    public LogCapture()
    {
        _flow = LogFlow.Join();
        _flow.Add(this);
    }

    /// <summary>A capture for a run in a context of its own (a harness): it opens a flow of its own inside the current
    /// one, whose lines still reach the plain captures around it. It takes the lines of its flow (the tasks and servers
    /// the run starts too) unless a run nested in it claims them, and those of a thread stepping in
    /// <paramref name="context"/> outside its flow.</summary>
    public LogCapture(EngineContext context)
    {
        _context = context;
        _flow = LogFlow.Open();
        _flow.Add(this);
        LogFlow.AddForContext(this);
    }

    internal EngineContext? Context => _context;

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    internal void Write(LogLine line)
    {
        lock (_lines) if (!_disposed) _lines.Add(line);
    }

    public bool Has(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Text == text);
    public int Count(string text) => Lines.Count(l => l.Text == text);
    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Dispose()
    {
        lock (_lines)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _flow.Remove(this);
        if (_context != null)
        {
            LogFlow.RemoveForContext(this);
            LogFlow.Close(_flow);
        }
    }
}

/// <summary>The captures of one flow of work. Flows started from a flow share its captures, those opened later too, and
/// a flow opened inside another hands its lines on to the one around it.</summary>
internal sealed class LogFlow(LogFlow? outer)
{
    private static readonly AsyncLocal<LogFlow?> Here = new();
    private static readonly List<LogCapture> ByContext = new();
    private LogCapture[] _captures = [];

    public LogFlow? Outer { get; } = outer;

    public static LogFlow Join() => Here.Value ?? (Here.Value = new LogFlow(null));

    public static LogFlow Open() => Here.Value = new LogFlow(Here.Value);

    public static void Close(LogFlow flow)
    {
        if (Here.Value == flow) Here.Value = flow.Outer;
    }

    public void Add(LogCapture capture) { lock (this) _captures = [.. _captures, capture]; }
    public void Remove(LogCapture capture) { lock (this) _captures = _captures.Where(c => c != capture).ToArray(); }

    public static void AddForContext(LogCapture capture) { lock (ByContext) ByContext.Add(capture); }
    public static void RemoveForContext(LogCapture capture) { lock (ByContext) ByContext.Remove(capture); }

    /// <summary>Gives the line, once each, to the plain captures of this flow and the flows around it, and to one run
    /// in a context of its own: of the runs around this flow, the one whose context this thread has as its own (a tree
    /// of an outer run stepping), else the nearest (a task or server the run started, whatever a pool thread was left
    /// holding); outside every run's flow, the runs of this thread's own context.</summary>
    public static void Deliver(LogLine line)
    {
        var flow = Here.Value;
        var context = EngineContext.OnThisThread;
        if (flow == null && context == null) return;

        var given = new List<LogCapture>();
        LogCapture? nearest = null, own = null;
        for (var f = flow; f != null; f = f.Outer)
            foreach (var capture in f._captures)
            {
                if (capture.Context == null)
                {
                    if (!given.Contains(capture)) given.Add(capture);
                    continue;
                }
                nearest ??= capture;
                if (own == null && context != null && capture.Context == context) own = capture;
            }
        var run = own ?? nearest;
        if (run != null) given.Add(run);
        else if (context != null)
            lock (ByContext)
                foreach (var capture in ByContext)
                    if (capture.Context == context) given.Add(capture);
        foreach (var capture in given) capture.Write(line);
    }
}
