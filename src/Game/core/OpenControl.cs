
namespace MindMint.Game;

/// <summary>An open control: pressing the button on this node shows <see cref="target"/> in front of its siblings.</summary>
public sealed class OpenControl : Component
{
    [SceneData] public Node? target;

    protected override void OnCreate() => Node.Get<Button>()?.AddClick(() =>
    {
        if (target == null) { Log.Warn($"'{Node.Name}' has nothing to open"); return; }
        target.MakeLastSibling();
        target.SetActive(true);
    });
}
