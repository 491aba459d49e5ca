using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using MindMint.Services.Ads;

namespace MindMint.Services;

/// <summary>
/// Analytics events appended to a file, one JSON object a line: {"event":"…","time":"…"} (UTC, ISO 8601).
/// Each line goes out in one append and is flushed to disk, so a crash leaves at most one torn last line; the next
/// line then starts on a line of its own, and <see cref="Read"/> skips what it cannot parse.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Func<DateTime> _now;
    private bool? _endsClean;

    public JsonLinesAnalytics(string path, Func<DateTime>? utcNow = null)
    {
        FilePath = path;
        _now = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }

    public void LogEvent(string name)
    {
        var line = new MemoryStream();
        using (var json = new Utf8JsonWriter(line, Writer))
        {
            json.WriteStartObject();
            json.WriteString("event", name);
            json.WriteString("time", _now().ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        line.WriteByte((byte)'\n');
        try
        {
            using var file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            _endsClean ??= EndsClean(file);
            file.Seek(0, SeekOrigin.End);
            var bytes = line.ToArray();
            if (_endsClean == false) bytes = [(byte)'\n', .. bytes];
            file.Write(bytes);
            file.Flush(flushToDisk: true);
            _endsClean = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"analytics: event '{name}' could not be written to '{FilePath}': {e.Message}");
        }
    }

    private static bool EndsClean(FileStream file)
    {
        if (file.Length == 0) return true;
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() == '\n';
    }

    /// <summary>The events in the file, oldest first; lines that are not a whole event are skipped with a warning.</summary>
    public static IReadOnlyList<(string Event, DateTime Time)> Read(string path)
    {
        var events = new List<(string, DateTime)>();
        if (!File.Exists(path)) return events;
        var number = 0;
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            number++;
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var name = doc.RootElement.GetProperty("event").GetString();
                var time = doc.RootElement.GetProperty("time").GetDateTime();
                if (name != null) { events.Add((name, time.ToUniversalTime())); continue; }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { }
            Log.Warn($"analytics: line {number} of '{path}' is not an event; skipped");
        }
        return events;
    }
}
