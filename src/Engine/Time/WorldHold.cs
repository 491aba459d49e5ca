namespace MindMint.Engine.Time;

/// <summary>Marks a component whose node, with everything below it, keeps running on the frame clock while the world
/// stands still.</summary>
public interface IKeepsFrameTime;

/// <summary>Holds the world still while its node shows; what lies below it keeps running on the frame clock.</summary>
public sealed class WorldHold : Component, IKeepsFrameTime
{
    protected internal override void OnShow() => Tree?.World.Hold(this);
    protected internal override void OnHide() => Tree?.World.Release(this);
    protected internal override void OnDestroy() => Tree?.World.Release(this);
}

/// <summary>A plain marker: its node and everything below it run on the frame clock.</summary>
public sealed class SteadyTime : Component, IKeepsFrameTime;
