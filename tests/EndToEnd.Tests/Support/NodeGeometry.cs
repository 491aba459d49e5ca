using System.Numerics;
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>Where a node the driver described sits in the window.</summary>
public static class NodeGeometry
{
    /// <summary>The centre of the node's <c>screenRect</c>, in window pixels.</summary>
    public static Vector2 ScreenCentre(this JsonObject node)
    {
        var r = node["screenRect"]!;
        return new Vector2(r["x"]!.GetValue<float>() + r["w"]!.GetValue<float>() / 2, r["y"]!.GetValue<float>() + r["h"]!.GetValue<float>() / 2);
    }
}
