/*
 * Checks the log file sink against real files: appending, moving an oversized log aside to ".1",
 * folding repeated lines into a count, and carrying on when writes fail. Each test writes through
 * one or more sinks and then reads the file back, cutting off the time stamp so that only level
 * and text are compared. Disposing a sink matters, since a pending repeat count is written then.
 * One test also covers the Log front end, which must keep serving its other sinks when one throws.
 */
using MindMint.Testing;

namespace MindMint.Engine.Tests.Core;

[Collection(StartsProcesses.Name)]
public class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own directory, which Dispose
    /// deletes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mindmint-log-").FullName;

    private string LogPath => Path.Combine(_dir, "mindmint.log");

    private static LogLine Line(string text, LogLevel level = LogLevel.Info) => new(level, text, DateTime.Now);

    [Fact]
    public void Lines_are_appended_across_runs_and_an_oversized_log_starts_afresh()
    {
        var path = LogPath;
        // Each using block stands for one run of the program: the sink is closed before the next
        // opens the same path.
        using (var sink = new FileLogSink(path)) sink.Write(new LogLine(LogLevel.Info, "first run", DateTime.Now));
        using (var sink = new FileLogSink(path)) sink.Write(new LogLine(LogLevel.Error, "second run", DateTime.Now));
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("INFO first run", lines[0]);
        Assert.EndsWith("ERROR second run", lines[1]);

        // Pushes the file past the limit between runs. The next sink finds it too large on
        // opening, moves it to ".1" and starts an empty one, so "third run" is the only line left.
        File.AppendAllText(path, new string('x', (int)FileLogSink.MaxBytes));
        using (var sink = new FileLogSink(path)) sink.Write(new LogLine(LogLevel.Warning, "third run", DateTime.Now));
        Assert.EndsWith("WARN third run", File.ReadAllLines(path).Single());
        Assert.True(new FileInfo(path + ".1").Length > FileLogSink.MaxBytes);
    }

    [Fact]
    public void Two_writers_on_one_log_each_add_at_the_end_and_overwrite_nothing()
    {
        // As the running copy and a refused second copy do: both open the log, then write in turns.
        using var first = new FileLogSink(LogPath);
        using var second = new FileLogSink(LogPath, startAfreshWhenLarge: false);
        for (var i = 0; i < 3; i++)
        {
            first.Write(Line($"first {i}"));
            second.Write(Line($"second {i}"));
        }
        // Keeps what follows "INFO " (5 characters), dropping the time, which differs on every
        // run.
        var lines = File.ReadAllLines(LogPath).Select(l => l[(l.IndexOf("INFO ") + 5)..]);
        Assert.Equal(new[] { "first 0", "second 0", "first 1", "second 1", "first 2", "second 2" }, lines);
    }

    [Fact]
    public void A_repeated_line_is_written_once_and_counted_and_one_run_keeps_the_log_bounded()
    {
        using (var sink = new FileLogSink(LogPath))
        {
            // The first line is written and the other 24,999 are only counted: reported at 10,000,
            // again at 10,000, and the last 4,999 when a different line arrives.
            for (var i = 0; i < 25_000; i++) sink.Write(Line("malformed request", LogLevel.Warning));
            sink.Write(Line("something else"));
            // One repeat with no different line after it, so closing the sink has to write the
            // count.
            sink.Write(Line("something else"));
        }
        // The time stamp and its space, as in "00:00:00.000 ", take 13 characters.
        var texts = File.ReadAllLines(LogPath).Select(l => l[13..]).ToArray();
        Assert.Equal(new[]
        {
            "WARN malformed request",
            "INFO the line above was repeated 10000 more times",
            "INFO the line above was repeated 10000 more times",
            "INFO the line above was repeated 4999 more times",
            "INFO something else",
            "INFO the line above was repeated 1 more times",
        }, texts);

        // Distinct lines past the limit within one run: the log moves aside once and goes on afresh.
        File.Delete(LogPath);
        // The number makes every line different, so none is folded as a repeat and the file really
        // grows.
        using (var sink = new FileLogSink(LogPath))
            for (var i = 0; i < 60_000; i++) sink.Write(Line($"line {i} " + new string('.', 80)));
        Assert.InRange(new FileInfo(LogPath).Length, 1, FileLogSink.MaxBytes);
        // The move happens once the limit is reached, so the old file may exceed it by part of a
        // line; lines here are about 110 bytes, within the 200 allowed.
        Assert.InRange(new FileInfo(LogPath + ".1").Length, FileLogSink.MaxBytes, FileLogSink.MaxBytes + 200);
        Assert.EndsWith("line 59999 " + new string('.', 80), File.ReadAllLines(LogPath).Last());
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(LogLine line) => throw new IOException("No space left on device");
    }

    [Fact]
    public void Logging_never_throws_whatever_a_sink_does()
    {
        var failing = new FailingSink();
        // Registered before the capture, so the error line must get past a throwing sink to be
        // captured. The finally block takes it out again, or later logging would keep reaching it.
        Log.AddSink(failing);
        try
        {
            using var capture = new LogCapture();
            Log.Error("the frame failed");
            Assert.True(capture.Has(LogLevel.Error, "the frame failed"));
        }
        finally { Log.RemoveSink(failing); }

        // On Linux this device refuses every write as if the disk were full; on systems without it
        // the rest is skipped.
        if (!File.Exists("/dev/full")) return;
        using var full = new FileLogSink("/dev/full", startAfreshWhenLarge: false);
        full.Write(Line("one"));
        full.Write(Line("two"));
        Assert.Equal(2, full.Dropped);
    }

    [SmallDiskFact]
    public void Lines_a_full_disk_drops_are_reported_once_it_takes_writes_again()
    {
        using var disk = SmallDisk.Mount(64);
        var path = Path.Combine(disk.Path, "mindmint.log");
        using (var sink = new FileLogSink(path))
        {
            // Takes 25 bytes: 19 for time, level, spaces and newline, and 6 for the text. The
            // filler is then 4096 - 25 - 19 = 4,052 dashes, which with its own 19 bytes ends the
            // file at exactly 4,096.
            sink.Write(Line("before"));
            // The log ends at a block boundary, so no line fits in its last block.
            sink.Write(Line(new string('-', 4096 - (int)new FileInfo(path).Length - "00:00:00.000 INFO \n".Length)));
            Assert.Equal(4096, new FileInfo(path).Length);
            disk.Fill();
            // The texts differ, so each counts as a dropped line and none as a repeat.
            for (var i = 0; i < 3; i++) sink.Write(Line($"lost {i}"));
            Assert.Equal(3, sink.Dropped);
            disk.Free();
            // The first write that succeeds puts the report of the 3 lost lines ahead of its own
            // line and sets the count back to 0.
            sink.Write(Line("after"));
            Assert.Equal(0, sink.Dropped);
        }
        var texts = File.ReadAllLines(path).Select(l => l[13..]).ToArray();
        Assert.Equal(new[]
        {
            "INFO before",
            "INFO " + new string('-', 4096 - 2 * "00:00:00.000 INFO \n".Length - "before".Length),
            "WARN 3 log line(s) could not be written to this file (no space left on the device) and are missing here",
            "INFO after",
        }, texts);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
