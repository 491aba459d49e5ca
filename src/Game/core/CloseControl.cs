
namespace MindMint.Game;

/// <summary>A close control: pressing the button on this node hides <see cref="target"/> and runs the close hook, if any.</summary>
public sealed class CloseControl : Component, IDismissable
{
    [SceneData] public Node? target;

    public event Action? Closed;

    protected override void OnCreate() => Node.Get<Button>()?.AddClick(Close);

    private void Close()
    {
        target?.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Esc closes the target as the button would, while both are shown.</summary>
    public bool CanDismiss => target is { ActiveInHierarchy: true } && Node.Get<Button>() is { IsShown: true, Interactable: true };

    public void Dismiss() => Close();
}
