namespace MindMint.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time)
{
    public override string ToString() => $"{Time:HH:mm:ss.fff} {Level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" }} {Text}";
}

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>The engine's log. Lines go to every attached sink and to a small ring of recent lines.</summary>
public static class Log
{
    private const int RecentCapacity = 500;
    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new();
    private static readonly Queue<LogLine> RecentLines = new();

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    [ThreadStatic] private static int _quiet;

    /// <summary>Drops this thread's lines until disposed: for work that repeats what is logged elsewhere (reading
    /// content ahead that the game reads, and reports on, again).</summary>
    public static IDisposable Muted()
    {
        _quiet++;
        return new Unmute();
    }

    private sealed class Unmute : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _quiet--;
        }
    }

    public static void Write(LogLevel level, string text)
    {
        if (_quiet > 0) return;
        var line = new LogLine(level, text, DateTime.Now);
        ILogSink[] sinks;
        lock (Gate)
        {
            RecentLines.Enqueue(line);
            while (RecentLines.Count > RecentCapacity) RecentLines.Dequeue();
            sinks = Sinks.ToArray();
        }
        foreach (var sink in sinks) sink.Write(line);
    }

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>The newest lines, oldest first.</summary>
    public static IReadOnlyList<LogLine> Recent(int count)
    {
        lock (Gate) return RecentLines.Skip(Math.Max(0, RecentLines.Count - count)).ToArray();
    }
}

/// <summary>Collects log lines in memory; tests attach one to read what was logged.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogLine> _lines = new();

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Write(LogLine line) { lock (_lines) _lines.Add(line); }

    public bool Has(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Text == text);
    public int Count(string text) => Lines.Count(l => l.Text == text);
    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Writes log lines to the console.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLine line) => Console.Error.WriteLine(line.ToString());
}

/// <summary>Appends log lines to a file, flushing each line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Above this size the log starts afresh; the previous one is kept as "<name>.1".</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <param name="startAfreshWhenLarge">false for a process that only adds a line to a log another process writes</param>
    public FileLogSink(string path, bool startAfreshWhenLarge = true)
    {
        if (startAfreshWhenLarge) KeepSmall(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLine line)
    {
        lock (_writer) _writer.WriteLine(line.ToString());
    }

    private static void KeepSmall(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length <= MaxBytes) return;
        File.Move(path, path + ".1", overwrite: true);
    }

    public void Dispose() { lock (_writer) _writer.Dispose(); }
}
