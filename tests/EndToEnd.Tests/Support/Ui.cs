using System.Numerics;
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests;

/// <summary>Reading the game's screen through the driver and pressing on it with the real pointer.</summary>
public static class Ui
{
    /// <summary>The centre of a node's rectangle in window pixels.</summary>
    public static Vector2 Centre(JsonObject node)
    {
        var r = node["screenRect"]!;
        return new Vector2(r["x"]!.GetValue<float>() + r["w"]!.GetValue<float>() / 2, r["y"]!.GetValue<float>() + r["h"]!.GetValue<float>() / 2);
    }

    /// <summary>Clicks the middle of the node at <paramref name="path"/> with the real pointer.</summary>
    public static void Press(GameSession session, string path)
    {
        var at = Centre(session.Driver.Node(path));
        session.X.Click(session.Window, at.X, at.Y);
    }

    public static string Text(DriverClient driver, string path) => driver.Node(path)["text"]!.GetValue<string>();

    /// <summary>Whether the node exists and is shown.</summary>
    public static bool Shown(DriverClient driver, string path) =>
        driver.TryNode(path) is { } n && n["activeInHierarchy"]!.GetValue<bool>();
}
