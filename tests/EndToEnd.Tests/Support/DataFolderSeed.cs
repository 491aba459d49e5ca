using MindMint.Game;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>
/// A data folder of its own for one test, with settings written through the game's real store before the game starts
/// (pass <see cref="Args"/> to <see cref="GameSession.Start"/>). Disposing deletes it.
/// </summary>
public sealed class DataFolderSeed : IDisposable
{
    public DataFolderSeed(string label = "seed")
    {
        DataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"mindmint-e2e-{label}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }

    /// <summary>The game's options that point it at this folder.</summary>
    public string[] Args => new[] { "--data-dir", DataDir };

    /// <summary>Writes integer settings into the folder's store; the game must not be running on it.</summary>
    public DataFolderSeed SetInt(params (string Key, int Value)[] values)
    {
        using var store = GameStore.Open(DataDir);
        Assert.True(store.IsSaving, $"the settings store in '{DataDir}' could not be opened");
        foreach (var (key, value) in values) store.SetInt(key, value);
        return this;
    }

    /// <summary>Stores the unlock flag (1) of each named game.</summary>
    public DataFolderSeed Unlock(params string[] games) => SetInt(games.Select(g => (g, 1)).ToArray());

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
