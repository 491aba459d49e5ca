namespace MindMint.Engine.Storage;

/// <summary>A store that lives only as long as the process; used by tests.</summary>
public sealed class MemorySettingsStore : ISettingsStore, IRoundLog, IWorkoutLog
{
    private readonly RoundList _rounds = new();
    private readonly WorkoutDayList _days = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => _ints[key] = value;
    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => _strings[key] = value;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public IReadOnlyCollection<string> Keys => _ints.Keys.Concat(_strings.Keys).Distinct().ToArray();
    public void Add(RoundEntry entry) => _rounds.Add(entry);
    public IReadOnlyList<RoundEntry> Recent(string game, int count) => _rounds.Recent(game, count);
    public RoundTotals Totals(string game) => _rounds.Totals(game);
    public IReadOnlyList<WorkoutDayRow> Days => _days.Days;

    public void Put(WorkoutDayRow row, string? key = null, int value = 0)
    {
        _days.Put(row);
        if (key != null) _ints[key] = value;
    }
}
