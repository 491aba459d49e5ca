using System.Numerics;

namespace MiniGame;

/// <summary>
/// The main screen's Games button: slides the games screen into view (local (0, 0)) each time it is pressed. While the
/// screen is out of view to the left it is switched off, so no edge of it shows or catches clicks.
/// </summary>
public sealed class GamesScreenButton : Component
{
    /// <summary>How far left the screen must be to count as out of view.</summary>
    public const float OutOfViewX = -1000f;

    [SceneData] public Node? levelPanel;
    [SceneData] public float slideSeconds = 0.3f;

    private Tween? _slide;
    private float _slideX;

    public bool IsSliding => _slide is { IsFinished: false, IsKilled: false };

    protected override void OnCreate() => Node.Get<Button>()?.AddClick(Open);

    public void Open()
    {
        var panel = levelPanel;
        if (panel == null) { Log.Error("the Games button has no games screen to show"); return; }
        _slide?.Kill();
        panel.SetActive(true);
        var from = panel.LocalPosition;
        _slideX = from.X;
        _slide = Tween.Value(panel, () => 0f, t =>
        {
            _slideX = from.X * (1 - t);
            panel.LocalPosition = new Vector3(_slideX, from.Y * (1 - t), 0f);
        }, 1f, slideSeconds);
        _slide.Play();
    }

    protected override void OnFrame()
    {
        var panel = levelPanel;
        if (panel == null) return;
        // A move made by the screen itself (its back button) ends the slide there.
        if (IsSliding && panel.LocalPosition.X < _slideX - 1f) _slide!.Kill();
        if (!IsSliding && panel.ActiveSelf && panel.LocalPosition.X <= OutOfViewX) panel.SetActive(false);
    }
}

/// <summary>The games screen's back button: hands each press to <see cref="MiniGamePanel.BackBtnEvent"/>.</summary>
public sealed class GamesScreenBack : Component
{
    [SceneData] public MiniGamePanel? panel;

    protected override void OnCreate() => Node.Get<Button>()?.AddClick(() => panel?.BackBtnEvent());
}
