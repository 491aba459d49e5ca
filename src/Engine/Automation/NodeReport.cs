using System.Numerics;
using System.Text.Json.Nodes;

namespace MindMint.Engine.Automation;

/// <summary>Describes nodes as JSON objects for the driver's "tree" and "node" commands. Main thread only.</summary>
internal static class NodeReport
{
    /// <summary>The subtree from <paramref name="start"/> in draw order, depth counted from it.</summary>
    public static JsonArray Walk(IEnumerable<Node> starts, bool activeOnly, Func<Vector2, Vector2>? toScreen)
    {
        var list = new JsonArray();
        foreach (var start in starts.ToArray()) Visit(start, 0, activeOnly, toScreen, list);
        return list;
    }

    private static void Visit(Node node, int depth, bool activeOnly, Func<Vector2, Vector2>? toScreen, JsonArray into)
    {
        if (node.IsDestroyed || (activeOnly && !node.ActiveInHierarchy)) return;
        into.Add((JsonNode)Describe(node, depth, toScreen));
        foreach (var child in node.Children.ToArray()) Visit(child, depth + 1, activeOnly, toScreen, into);
    }

    public static JsonObject Describe(Node node, int depth, Func<Vector2, Vector2>? toScreen)
    {
        var (min, max) = node.WorldRect;
        var o = new JsonObject
        {
            ["path"] = node.UniquePath,
            ["name"] = node.Name,
            ["depth"] = depth,
            ["activeSelf"] = node.ActiveSelf,
            ["activeInHierarchy"] = node.ActiveInHierarchy,
            ["rect"] = Rect(min, max),
        };
        if (toScreen != null)
        {
            var a = toScreen(min);
            var b = toScreen(max);
            o["screenRect"] = Rect(Vector2.Min(a, b), Vector2.Max(a, b));
        }
        if (node.Get<Text>() is { } text)
        {
            o["text"] = text.Plain;
            o["markup"] = text.Content;
            // Size in canvas units as drawn (with the node's scale), and each run's colour.
            o["fontSize"] = Number(text.FontSize * MathF.Abs(node.WorldScale.Y));
            var colours = new JsonArray();
            foreach (var run in text.Runs)
                colours.Add((JsonNode)JsonValue.Create((run.Color is { } own ? own with { A = own.A * text.Color.A } : text.Color).ToHex()));
            o["textColors"] = colours;
            o["shadow"] = text.Shadow;
        }
        if (node.Get<Image>() is { } image) o["sprite"] = image.Sprite?.Name;
        if (node.Get<Graphic>() is { } graphic) o["color"] = graphic.Color.ToHex();
        if (node.Get<Button>() is { } button)
        {
            o["interactable"] = button.Interactable;
            if (node.Tree?.Focus.Focused == button) o["focused"] = true;
        }
        var components = new JsonArray();
        foreach (var c in node.Components) components.Add((JsonNode)JsonValue.Create(c.GetType().Name));
        o["components"] = components;
        var disabled = new JsonArray();
        foreach (var c in node.Components)
            if (!c.Enabled) disabled.Add((JsonNode)JsonValue.Create(c.GetType().Name));
        if (disabled.Count > 0) o["disabled"] = disabled;
        return o;
    }

    /// <summary>A rectangle as {x, y, w, h}: the lower-left corner (canvas) or upper-left corner (window) and its size.</summary>
    public static JsonObject Rect(Vector2 min, Vector2 max) => new()
    {
        ["x"] = Number(min.X),
        ["y"] = Number(min.Y),
        ["w"] = Number(max.X - min.X),
        ["h"] = Number(max.Y - min.Y),
    };

    /// <summary>JSON has no NaN or infinity; such a value is written as null.</summary>
    public static JsonNode? Number(float v) => float.IsFinite(v) ? JsonValue.Create(v) : null;
}
