
namespace MindMint.Game;

/// <summary>Opens the window <see cref="windowName"/> through the window manager when the button on this node is pressed.</summary>
public sealed class WindowOpener : Component
{
    [SceneData] public string windowName = "";

    protected override void OnFirstFrame() => Node.Get<Button>()?.AddClick(Open);

    public void Open()
    {
        var manager = WindowManager.Instance;
        if (manager == null) { Log.Error($"no window manager to open '{windowName}'"); return; }
        manager.GetWindow(windowName, true);
    }
}
