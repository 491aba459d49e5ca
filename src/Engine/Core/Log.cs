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
        foreach (var sink in sinks)
        {
            // A sink that fails (a full disk, a closed console) loses the line; logging never takes the game down.
            try { sink.Write(line); }
            catch (Exception) { }
        }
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

/// <summary>Writes log lines to the console; a console that cannot take them loses them quietly.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLine line)
    {
        try { Console.Error.WriteLine(line.ToString()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Adds log lines to a file. Every line goes straight to the end of the file (another process may write to it too);
/// one line sent many times in a row is written once and then counted. A line the file cannot take (a full disk) is
/// dropped and counted, and the next line that goes through says how many are missing. Past <see cref="MaxBytes"/> the
/// log moves to "&lt;name&gt;.1" and starts afresh, so one run never fills the disk with it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Above this size the log starts afresh; the previous one is kept as "&lt;name&gt;.1".</summary>
    public const long MaxBytes = 4 * 1024 * 1024;
    /// <summary>A long run of one line is reported at least this often.</summary>
    public const int RepeatReport = 10_000;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly bool _mayMove;
    private AppendOnlyFile? _file;
    private long _size;
    private string? _last;
    private long _repeats;
    private long _dropped;
    private string? _dropReason;
    private bool _lineOpen;

    /// <param name="startAfreshWhenLarge">false for a process that only adds a line to a log another process writes</param>
    public FileLogSink(string path, bool startAfreshWhenLarge = true)
    {
        _path = path;
        _mayMove = startAfreshWhenLarge;
        if (startAfreshWhenLarge) KeepSmall(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new AppendOnlyFile(path);
        _size = Math.Max(0, _file.Length);
    }

    /// <summary>Lines dropped since the last one that was written.</summary>
    public long Dropped { get { lock (_gate) return _dropped; } }

    public void Write(LogLine line)
    {
        var key = $"{line.Level} {line.Text}";
        lock (_gate)
        {
            if (_file == null) return;
            if (key == _last)
            {
                _repeats++;
                if (_repeats % RepeatReport == 0) Put(RepeatedLine(line.Time), countsAsDrop: false);
                return;
            }
            if (_repeats % RepeatReport != 0) Put(RepeatedLine(line.Time), countsAsDrop: false);
            _repeats = 0;
            _last = key;
            Put(line.ToString(), countsAsDrop: true);
        }
    }

    private string RepeatedLine(DateTime time) =>
        new LogLine(LogLevel.Info, $"the line above was repeated {(_repeats % RepeatReport) switch { 0 => RepeatReport, var n => n }} more times", time).ToString();

    private void Put(string text, bool countsAsDrop)
    {
        if (_mayMove && _size > MaxBytes) MoveOn();
        var prefix = "";
        if (_lineOpen) prefix = "\n";
        if (_dropped > 0)
            prefix += new LogLine(LogLevel.Warning, $"{_dropped} log line(s) could not be written to this file ({_dropReason}) and are missing here", DateTime.Now) + "\n";
        var bytes = System.Text.Encoding.UTF8.GetBytes(prefix + text + "\n");
        var (written, problem) = _file!.Append(bytes);
        _size += written;
        if (problem == null)
        {
            _dropped = 0;
            _lineOpen = false;
            return;
        }
        // What went out in part ends with no newline: the next write starts on a line of its own.
        if (written > 0) _lineOpen = bytes[written - 1] != (byte)'\n';
        if (countsAsDrop) _dropped++;
        _dropReason = problem;
    }

    /// <summary>Moves the full log aside and goes on in a fresh one; where that cannot be done, goes on where it is.</summary>
    private void MoveOn()
    {
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
            var fresh = new AppendOnlyFile(_path);
            _file!.Dispose();
            _file = fresh;
            _lineOpen = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _size = Math.Max(0, _file!.Length);
    }

    private static void KeepSmall(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length <= MaxBytes) return;
        File.Move(path, path + ".1", overwrite: true);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_file == null) return;
            if (_repeats % RepeatReport != 0) Put(RepeatedLine(DateTime.Now), countsAsDrop: false);
            _file.Dispose();
            _file = null;
        }
    }
}
