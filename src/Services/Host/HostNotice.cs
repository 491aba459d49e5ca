using System.Numerics;

namespace MindMint.Services.Host;

/// <summary>A short notice over everything, near the top of the screen; it fades away after a moment or on Esc, on the
/// frame clock, so it goes on time while the game world is held.</summary>
public sealed class HostNotice : Component, IDismissable, IKeepsFrameTime
{
    public const string NodeName = "HostNotice";
    public const float ShownSeconds = 1.8f;
    public const float FadeSeconds = 0.3f;

    private static readonly Rgba Backing = new(0.08f, 0.05f, 0.2f, 0.86f);

    private float _shownSeconds = ShownSeconds;

    /// <summary>Shows <paramref name="text"/> in the current scene for <paramref name="seconds"/> (then it fades),
    /// replacing a notice still up.</summary>
    public static Node? Show(string text, float seconds = ShownSeconds)
    {
        var tree = SceneTree.Current;
        if (tree == null) { Log.Warn($"host: no scene to show the notice \"{text}\" in"); return null; }
        var old = tree.Find(NodeName);
        if (old != null && !old.DestroyQueued) old.Destroy();

        // A longer text gets a wider box, two lines high; a text of several lines as high as they need.
        var lines = text.Count(c => c == '\n') + 1;
        var size = text.Length > 24 ? new Vector2(840, 170) : new Vector2(640, 110);
        var node = new Node(NodeName) { Size = size with { Y = Math.Max(size.Y, 62 * lines + 50) } };
        var backing = node.Add<Image>();
        backing.Color = Backing;
        backing.CatchesPointer = false;
        var label = new Node("Text") { Size = node.Size };
        var t = label.Add<Text>();
        t.Content = text;
        t.FontSize = 46;
        t.Color = Rgba.White;
        node.AddChild(label);
        node.Add<HostNotice>()._shownSeconds = seconds;
        var parent = tree.Find("StaticCanvas");
        if (parent != null) node.SetParent(parent);
        else tree.AddRoot(node);
        node.WorldPosition = new Vector3(Screen.Width / 2f, Screen.Height - 260, 0);
        node.MakeLastSibling();
        return node;
    }

    public bool CanDismiss => !Node.DestroyQueued;

    public void Dismiss() => Node.Destroy();

    protected override void OnFirstFrame()
    {
        After(_shownSeconds, () =>
        {
            foreach (var g in Node.GetAllBelow<Graphic>()) Tween.Fade(g, 0f, FadeSeconds).Play();
            After(FadeSeconds, Node.Destroy);
        });
    }
}
