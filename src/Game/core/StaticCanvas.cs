using System.Numerics;

namespace MindMint.Game;

/// <summary>The persistent UI root "StaticCanvas": windows and loaded games live under it. It owns the "RedRainBtn" button.</summary>
public sealed class StaticCanvas : Component
{
    public static StaticCanvas? insatnce
    {
        get => GameServices.Current.Canvas;
        set => GameServices.Current.Canvas = value;
    }

    private Node? RedRainBtn => Node.Find("RedRainBtn");

    protected override void OnCreate() => insatnce = this;

    protected override void OnFirstFrame() => Node.KeepAcrossScenes = true;

    public void SetLimitRedBagPos(Vector3 position)
    {
        var btn = RedRainBtn;
        if (btn != null) btn.WorldPosition = position;
    }

    public void LimitRedBagVisible(bool visible) => RedRainBtn?.SetActive(visible);

    public void LimitRedBagInit() { }
}
