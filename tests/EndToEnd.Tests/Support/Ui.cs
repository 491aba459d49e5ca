using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>Reading the game's controls through the driver.</summary>
public static class Ui
{
    public static string Text(this DriverClient driver, string path) => driver.Node(path)["text"]!.GetValue<string>();

    /// <summary>True if a node is at <paramref name="path"/> and active in the scene.</summary>
    public static bool Shown(this DriverClient driver, string path) =>
        driver.TryNode(path) is { } n && n["activeInHierarchy"]!.GetValue<bool>();

    /// <summary>An integer setting as the game's store holds it now.</summary>
    public static int StoredInt(this DriverClient driver, string key) =>
        driver.Ok("settings", new JsonObject { ["keys"] = new JsonArray(key) })["values"]![key]!["int"]!.GetValue<int>();

    /// <summary>Saves the canvas for the README when MINDMINT_SCREENSHOTS names a folder; otherwise nothing.</summary>
    public static void ShotForDocs(this DriverClient driver, string name)
    {
        var folder = Environment.GetEnvironmentVariable("MINDMINT_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        driver.Ok("screenshot", new JsonObject { ["file"] = Path.Combine(Path.GetFullPath(folder), name + ".png") });
    }
}
