using System.Numerics;
using System.Text;

namespace MindMint.Engine.UI;

public sealed class Button : Component
{
    private readonly List<Action> _handlers = new();

    [SceneData] public bool Interactable = true;

    /// <summary>Adds a click handler; handlers run in the order added.</summary>
    public void AddClick(Action handler) => _handlers.Add(handler);

    public void RemoveAllClicks() => _handlers.Clear();

    /// <summary>Fires the click handlers if the button is interactable and shown. Returns whether it fired.</summary>
    public bool Press()
    {
        if (!Interactable || !IsShown) return false;
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"click handler of '{Node.Name}' failed: {e}"); }
        }
        return true;
    }
}
