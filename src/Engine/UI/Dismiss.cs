namespace MindMint.Engine.UI;

/// <summary>Something on screen the player can send away, as with the Esc key: a pop-up window or a notice.</summary>
public interface IDismissable
{
    /// <summary>Whether it is up and can be closed now.</summary>
    bool CanDismiss { get; }
    void Dismiss();
}

/// <summary>A layer over the whole screen that takes every press while it shows (an ad): nothing behind it can be sent
/// away until it is gone.</summary>
public sealed class DismissBarrier : Component { }

public static class Dismissal
{
    /// <summary>Closes the frontmost shown <see cref="IDismissable"/> (the last one in draw order, unless a
    /// <see cref="DismissBarrier"/> shows in front of it); false if there is none.</summary>
    public static bool CloseFrontmost(SceneTree tree)
    {
        IDismissable? front = null;
        foreach (var root in tree.Roots) Visit(root, ref front);
        if (front == null) return false;
        front.Dismiss();
        return true;
    }

    /// <summary>The frontmost shown <see cref="IDismissable"/>, as <see cref="CloseFrontmost"/> would close it; null if none.</summary>
    public static IDismissable? Frontmost(SceneTree tree)
    {
        IDismissable? front = null;
        foreach (var root in tree.Roots) Visit(root, ref front);
        return front;
    }

    /// <summary>Whether a <see cref="DismissBarrier"/> shows (an ad covers the screen): keys then reach nothing behind it.</summary>
    public static bool Barred(SceneTree tree) => tree.Roots.Any(Barred);

    private static bool Barred(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.DestroyQueued) return false;
        foreach (var c in node.Components)
            if (c is DismissBarrier { Enabled: true }) return true;
        return node.Children.Any(Barred);
    }

    private static void Visit(Node node, ref IDismissable? front)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        foreach (var c in node.Components)
        {
            if (!c.Enabled) continue;
            if (c is DismissBarrier) front = null;
            else if (c is IDismissable { CanDismiss: true } d) front = d;
        }
        foreach (var child in node.Children) Visit(child, ref front);
    }
}
