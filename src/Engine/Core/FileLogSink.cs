namespace MindMint.Engine.Core;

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
