namespace MindMint.Engine;

/// <summary>A persistent key-value store of integers and strings. A missing key reads as 0 or "".</summary>
public interface ISettingsStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Every key currently stored, for tools and the automation driver.</summary>
    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>The store the running game reads and writes.</summary>
public static class Settings
{
    /// <summary>The current context's store.</summary>
    public static ISettingsStore Store => EngineContext.Current.Store;

    public static void Use(ISettingsStore store) => EngineContext.Current.Store = store;

    public static int GetInt(string key) => Store.GetInt(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key) => Store.GetString(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The round log kept with the store; a store without one gets rounds that last as long as the context.</summary>
    public static IRoundLog Rounds => Store as IRoundLog ?? EngineContext.Current.UnsavedRounds;
}

/// <summary>A store that lives only as long as the process; used by tests.</summary>
public sealed class MemorySettingsStore : ISettingsStore, IRoundLog
{
    private readonly RoundList _rounds = new();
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
}
