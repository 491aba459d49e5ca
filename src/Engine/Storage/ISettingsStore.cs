namespace MindMint.Engine.Storage;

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
