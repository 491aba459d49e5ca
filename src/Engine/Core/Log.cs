namespace MindMint.Engine.Core;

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
        LogFlow.Deliver(line);
    }

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>The newest lines, oldest first.</summary>
    public static IReadOnlyList<LogLine> Recent(int count)
    {
        lock (Gate) return RecentLines.Skip(Math.Max(0, RecentLines.Count - count)).ToArray();
    }
}
