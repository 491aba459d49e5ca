/*
 * Keeps integers and strings in separate dictionaries, so one key can hold both and setting one
 * leaves the other untouched.
 */
namespace MindMint.Engine.Storage;

/// <summary>A store that lives only as long as the process; used by tests.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => _ints[key] = value;
    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => _strings[key] = value;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    /// <summary>
    /// A key held in both dictionaries is listed once; the array is a snapshot that later writes do
    /// not change.
    /// </summary>
    public IReadOnlyCollection<string> Keys => _ints.Keys.Concat(_strings.Keys).Distinct().ToArray();
}
