/*
 * Checks that analytics events are appended to a file as one JSON object a line, and that neither
 * a torn line nor an unwritable path stops the game. Each test has a temporary folder of its own
 * and passes in its own clock where times are compared.
 */
using System.Text;
using MindMint.Services;
using MindMint.Services.Ads;

namespace MindMint.Game.Tests.ads;

public class JsonLinesAnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mindmint-analytics-").FullName;
    private string PathOf => Path.Combine(_dir, JsonLinesAnalytics.FileName);

    [Fact]
    public void Events_are_whole_lines_and_a_torn_line_from_a_crash_is_skipped_not_joined()
    {
        var t = new DateTime(2026, 3, 5, 8, 30, 0, DateTimeKind.Utc);
        new JsonLinesAnalytics(PathOf, () => t).LogEvent(AdmobManager.InterstitialDone);
        // Has no closing quote, brace or line break, so the next writer finds a file that ends in
        // the middle of a line.
        File.AppendAllText(PathOf, "{\"event\":\"激励视", Encoding.UTF8); // a crash in mid-write

        using var log = _own.Capture();
        var after = new JsonLinesAnalytics(PathOf, () => t.AddMinutes(1));
        after.LogEvent(AdmobManager.RewardedDone);
        after.LogEvent(AdmobManager.InterstitialDone);

        var lines = File.ReadAllLines(PathOf, Encoding.UTF8);
        // One good event, the torn piece and two later events. Joined to the torn piece, the first
        // event after the crash would be lost with it.
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"event\":\"插屏完成\",\"time\":\"2026-03-05T08:30:00.0000000Z\"}", lines[0]);
        Assert.EndsWith("\n", File.ReadAllText(PathOf));
        Assert.Equal(new[] { (AdmobManager.InterstitialDone, t), (AdmobManager.RewardedDone, t.AddMinutes(1)), (AdmobManager.InterstitialDone, t.AddMinutes(1)) },
            JsonLinesAnalytics.Read(PathOf));
        Assert.True(log.Has(LogLevel.Warning, $"analytics: line 2 of '{PathOf}' is not an event; skipped"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_costs_a_warning_not_the_game()
    {
        using var log = _own.Capture();
        var blocked = new JsonLinesAnalytics(Path.Combine(_dir, "missing", "analytics.jsonl"));
        blocked.LogEvent("x");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("analytics: event 'x' could not be written", StringComparison.Ordinal));
        // The folder was never created, so there is no file; reading then gives no events instead
        // of throwing.
        Assert.Empty(JsonLinesAnalytics.Read(Path.Combine(_dir, "missing", "analytics.jsonl")));
    }

    private readonly OwnContext _own = new();

    public void Dispose()
    {
        _own.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
