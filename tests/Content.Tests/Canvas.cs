
namespace MindMint.Content.Tests;

/// <summary>Checks against the 1080 × 1920 canvas.</summary>
internal static class Canvas
{
    /// <summary>Every drawn element under <paramref name="root"/> that would stick out of the 1080 × 1920 canvas.</summary>
    public static List<string> OffCanvas(Node root) => root.Subtree()
        .Where(n => n.ActiveSelf && (n.Get<Image>() != null || n.Get<MindMint.Engine.UI.Text>() != null))
        .Where(n =>
        {
            var (min, max) = n.WorldRect;
            return min.X < -0.5f || min.Y < -0.5f || max.X > Engine.Core.Screen.Width + 0.5f || max.Y > Engine.Core.Screen.Height + 0.5f;
        })
        .Select(n => $"{n.Path} {n.WorldRect}")
        .ToList();
}
