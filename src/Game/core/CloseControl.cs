using MindMint.Engine;

namespace MindMint.Game;

/// <summary>A close control: pressing the button on this node hides <see cref="target"/> and runs the close hook, if any.</summary>
public sealed class CloseControl : Component
{
    [SceneData] public Node? target;

    public event Action? Closed;

    protected override void OnCreate() => Node.Get<Button>()?.AddClick(() =>
    {
        target?.SetActive(false);
        Closed?.Invoke();
    });
}
