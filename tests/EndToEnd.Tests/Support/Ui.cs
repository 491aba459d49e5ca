using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>Reading the game's screen through the driver.</summary>
public static class Ui
{
    public static string Text(DriverClient driver, string path) => driver.Node(path)["text"]!.GetValue<string>();

    /// <summary>Whether the node exists and is shown.</summary>
    public static bool Shown(DriverClient driver, string path) =>
        driver.TryNode(path) is { } n && n["activeInHierarchy"]!.GetValue<bool>();
}
