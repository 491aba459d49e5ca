/*
 * Forwards static calls to the store of the current engine context, which is looked up anew each
 * time, so callers need not hold a store themselves.
 */
namespace MindMint.Engine.Storage;

/// <summary>The store the running game reads and writes.</summary>
public static class Settings
{
    /// <summary>The current context's store.</summary>
    public static ISettingsStore Store => EngineContext.Current.Store;

    /// <summary>
    /// Assigns to whichever context is current at the moment of the call.
    /// </summary>
    public static void Use(ISettingsStore store) => EngineContext.Current.Store = store;

    public static int GetInt(string key) => Store.GetInt(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key) => Store.GetString(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
}
