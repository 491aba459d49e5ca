using System.Numerics;

namespace MindMint.Services.Ads;

/// <summary>
/// The simulated networks' own corner of the scene: a root node "AdStage", kept across scenes and kept in front of
/// every other root, under which ad overlays are drawn. Its timers deliver the networks' answers on the main thread.
/// It keeps to the frame clock, so the networks and the banner run on while a full-screen ad holds the game world.
/// </summary>
public sealed class AdStage : Component, IKeepsFrameTime
{
    public const string NodeName = "AdStage";

    /// <summary>The stage of <paramref name="tree"/> (the current scene when null), made on first use.</summary>
    public static AdStage? For(SceneTree? tree = null)
    {
        tree ??= SceneTree.Current;
        if (tree == null) { Log.Error("simulated ads: there is no scene to show ads in"); return null; }
        foreach (var root in tree.Roots)
            if (root.Name == NodeName && !root.IsDestroyed && root.Get<AdStage>() is { } found) return found;
        var node = new Node(NodeName) { LocalPosition = new Vector3(Screen.Center, 0), Size = Screen.Size, KeepAcrossScenes = true };
        var stage = node.Add<AdStage>();
        tree.AddRoot(node);
        return stage;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of game time.</summary>
    public void Later(float seconds, Action action) => After(Math.Max(0f, seconds), action);

    protected override void OnFrame()
    {
        // A scene loaded after the stage was made is added behind it; ads stay in front.
        var roots = Tree?.Roots;
        if (roots != null && roots.Count > 0 && roots[^1] != Node) Node.MakeLastSibling();
    }
}
