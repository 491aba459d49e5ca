namespace MindMint.Engine.Time;

/// <summary>
/// The game world's time. It runs with the frame clock except while something holds it: then no timer, routine or
/// tween of the world runs and <see cref="Now"/> stands, so everything resumes exactly where it stopped. What lies below
/// a component marked <see cref="IKeepsFrameTime"/> (the ads' stage, a notice, whatever holds the world) runs on the
/// frame clock all the same.
/// </summary>
public sealed class WorldTime
{
    private readonly SceneTree _tree;
    private readonly List<Component> _holders = new();

    internal WorldTime(SceneTree tree) => _tree = tree;

    /// <summary>World seconds since the scene started: frame time less the time it stood still.</summary>
    public double Now { get; private set; }

    /// <summary>World seconds of the current frame; 0 while held.</summary>
    public float Delta => IsStill ? 0f : _delta;
    private float _delta;

    /// <summary>Whether something holds the world now. A holder destroyed (or about to be, at the end of this frame) or
    /// taken out of this scene lets go by itself.</summary>
    public bool IsStill
    {
        get
        {
            if (_holders.Count == 0) return false;
            _holders.RemoveAll(Gone);
            return _holders.Count > 0;
        }
    }

    /// <summary>Who holds the world, in the order they took hold.</summary>
    public IReadOnlyList<Component> Holders
    {
        get { _ = IsStill; return _holders; }
    }

    /// <summary>Stops the world for as long as <paramref name="holder"/> holds it; holding twice counts once.</summary>
    public void Hold(Component holder)
    {
        if (Gone(holder)) return;
        if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    public void Release(Component holder) => _holders.Remove(holder);

    internal void Advance(float frameDelta)
    {
        _delta = IsStill ? 0f : frameDelta;
        Now += _delta;
    }

    private bool Gone(Component c) => c.Destroyed || c.Tree != _tree || c.Node.DestroyQueued;
}
