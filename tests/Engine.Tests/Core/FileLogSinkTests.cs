using MindMint.Engine;

namespace MindMint.Engine.Tests.Core;

public class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mindmint-log-").FullName;

    [Fact]
    public void Lines_are_appended_across_runs_and_an_oversized_log_starts_afresh()
    {
        var path = Path.Combine(_dir, "mindmint.log");
        using (var sink = new FileLogSink(path)) sink.Write(new LogLine(LogLevel.Info, "first run", DateTime.Now));
        using (var sink = new FileLogSink(path)) sink.Write(new LogLine(LogLevel.Error, "second run", DateTime.Now));
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("INFO first run", lines[0]);
        Assert.EndsWith("ERROR second run", lines[1]);

        File.AppendAllText(path, new string('x', (int)FileLogSink.MaxBytes));
        using (var sink = new FileLogSink(path)) sink.Write(new LogLine(LogLevel.Warning, "third run", DateTime.Now));
        Assert.EndsWith("WARN third run", File.ReadAllLines(path).Single());
        Assert.True(new FileInfo(path + ".1").Length > FileLogSink.MaxBytes);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
