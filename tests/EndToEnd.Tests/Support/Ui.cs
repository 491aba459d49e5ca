using System.Numerics;
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>Reading and pressing the game's controls through the driver and real pointer events.</summary>
public static class Ui
{
    public static Vector2 Centre(JsonObject node)
    {
        var r = node["screenRect"]!;
        return new Vector2(r["x"]!.GetValue<float>() + r["w"]!.GetValue<float>() / 2, r["y"]!.GetValue<float>() + r["h"]!.GetValue<float>() / 2);
    }

    public static string Text(this DriverClient driver, string path) => driver.Node(path)["text"]!.GetValue<string>();

    /// <summary>True if a node is at <paramref name="path"/> and active in the scene.</summary>
    public static bool Shown(this DriverClient driver, string path) =>
        driver.TryNode(path) is { } n && n["activeInHierarchy"]!.GetValue<bool>();

    /// <summary>A real pointer click in the window on the centre of the node.</summary>
    public static void Press(this GameSession session, string path)
    {
        var at = Centre(session.Driver.Node(path));
        session.X.Click(session.Window, at.X, at.Y);
    }

    /// <summary>Saves the canvas for the README when MINDMINT_SCREENSHOTS names a folder; otherwise nothing.</summary>
    public static void ShotForDocs(this DriverClient driver, string name)
    {
        var folder = Environment.GetEnvironmentVariable("MINDMINT_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        driver.Ok("screenshot", new JsonObject { ["file"] = Path.Combine(Path.GetFullPath(folder), name + ".png") });
    }

    /// <summary>A fresh data folder, removed when disposed.</summary>
    public sealed class DataDir : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mindmint-e2e-" + Guid.NewGuid().ToString("N"));

        public DataDir() => Directory.CreateDirectory(Path);

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
