using System.Numerics;

namespace MindMint.Engine.Input;

/// <summary>What a click reached: the topmost element under the pointer, and the button that fired, if any.</summary>
public sealed record PointerHit(Node Element, Button? Button, bool Fired);

/// <summary>Routes a click at a canvas point to the topmost pointer-catching element under it; a button on that element
/// or on one of its ancestors fires if it is interactable. Elements in front block those behind them.</summary>
public static class PointerRouter
{
    public static PointerHit? Click(SceneTree tree, Vector2 point)
    {
        var hit = TopmostAt(tree, point);
        if (hit == null) return null;
        for (var n = hit; n != null; n = n.Parent)
        {
            var button = n.Get<Button>();
            if (button != null && button.Enabled)
                return new PointerHit(hit, button, button.Press());
        }
        return new PointerHit(hit, null, false);
    }

    /// <summary>The element drawn last (frontmost) among those that catch the pointer at <paramref name="point"/>.</summary>
    public static Node? TopmostAt(SceneTree tree, Vector2 point)
    {
        Node? top = null;
        foreach (var root in tree.Roots) Visit(root, point, ref top);
        return top;
    }

    private static void Visit(Node node, Vector2 point, ref Node? top)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        if (Catches(node, point)) top = node;
        foreach (var c in node.Children) Visit(c, point, ref top);
    }

    private static bool Catches(Node node, Vector2 point)
    {
        var catches = false;
        foreach (var c in node.Components)
            if (c is Graphic g && g.Enabled && g.CatchesPointer) { catches = true; break; }
        if (!catches) return false;
        var (min, max) = node.WorldRect;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }
}
