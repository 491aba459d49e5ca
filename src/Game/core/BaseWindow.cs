
namespace MindMint.Game;

/// <summary>
/// The base of every pop-up window: its child "window" pops in (scale 0 → 1.1 → 1.0) and pops out (→ 1.1 → 0), show and
/// hide requests during an animation are dropped, and the end of the pop-out destroys the window and fires its close event.
/// </summary>
public class BaseWindow : Component, IDismissable
{
    private const float StepSeconds = 0.2f;

    private Action? _action;
    private bool _isAniming;

    public bool IsAnimating => _isAniming;

    private Node? Panel => Node.Find("window");

    public virtual void Show()
    {
        if (_isAniming) return;
        var panel = Panel;
        if (panel == null) { Log.Error($"window '{Node.Name}' has no \"window\" child to animate"); return; }
        _isAniming = true;
        panel.LocalScale = System.Numerics.Vector3.Zero;
        new Sequence(Node)
            .Append(Tween.Scale(panel, 1.1f, StepSeconds))
            .Append(Tween.Scale(panel, 1.0f, StepSeconds))
            .OnDone(() => _isAniming = false)
            .Play();
    }

    public virtual void Hide()
    {
        if (_isAniming) return;
        var panel = Panel;
        if (panel == null) { Log.Error($"window '{Node.Name}' has no \"window\" child to animate"); return; }
        _isAniming = true;
        new Sequence(Node)
            .Append(Tween.Scale(panel, 1.1f, StepSeconds))
            .Append(Tween.Scale(panel, 0f, StepSeconds))
            .OnDone(() =>
            {
                _isAniming = false;
                Node.Destroy();
                _action?.Invoke();
            })
            .Play();
    }

    /// <summary>Esc pops the window out, unless it is still popping in or out.</summary>
    public virtual bool CanDismiss => !_isAniming && Node.ActiveInHierarchy;

    public virtual void Dismiss() => Hide();

    /// <summary>Sets the close event, replacing any earlier one.</summary>
    public void AddCloseEvent(Action action) => _action = action;

    public void PlayCloseEvent() => _action?.Invoke();

    internal void SetCloseEvent(Action action) => _action = action;
}
