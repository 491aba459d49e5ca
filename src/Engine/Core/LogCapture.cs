namespace MindMint.Engine;

/// <summary>Collects log lines in memory; tests attach one to read what was logged.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly EngineContext? _only;

    public LogCapture() => Log.AddSink(this);

    /// <summary>A capture of the lines written while <paramref name="only"/> is the current context, so that runs side
    /// by side in contexts of their own each see their own lines.</summary>
    public LogCapture(EngineContext only)
    {
        _only = only;
        Log.AddSink(this);
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Write(LogLine line)
    {
        if (_only != null && EngineContext.Current != _only) return;
        lock (_lines) _lines.Add(line);
    }

    public bool Has(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Text == text);
    public int Count(string text) => Lines.Count(l => l.Text == text);
    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Dispose() => Log.RemoveSink(this);
}
