using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>What a round test reads of a board from the driver's answers: its nodes, their colours, the game's clock.</summary>
public static class RoundReading
{
    /// <summary>The active children of the node at <paramref name="path"/>, in draw order.</summary>
    public static List<JsonObject> Children(this DriverClient driver, string path) =>
        driver.Ok("tree", new JsonObject { ["root"] = path, ["activeOnly"] = true })["nodes"]!.AsArray()
            .Select(n => n!.AsObject()).Where(n => n["depth"]!.GetValue<int>() == 1).ToList();

    /// <summary>How far a node's colour is from white, leaving alpha aside: 0 for white, up to 765.</summary>
    public static int Tint(JsonObject node)
    {
        var hex = node["color"]!.GetValue<string>();
        return Enumerable.Range(0, 3).Sum(i => 255 - Convert.ToInt32(hex.Substring(1 + 2 * i, 2), 16));
    }

    public static double Now(this DriverClient driver) => driver.Ok("time")["now"]!.GetValue<double>();
}
