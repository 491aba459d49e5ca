using System.Numerics;

namespace MindMint.Engine.Motion;

/// <summary>Advances the playing tweens once a frame.</summary>
public sealed class TweenRunner
{
    private readonly SceneTree _tree;
    private readonly List<Tween> _playing = new();

    internal TweenRunner(SceneTree tree) => _tree = tree;

    public int Count => _playing.Count;

    internal void Add(Tween tween) => _playing.Add(tween);

    /// <summary>Advances the world's tweens by the world's time and the others by <paramref name="dt"/>, the frame's.</summary>
    public void Advance(float dt, WorldTime world)
    {
        // Tweens started by a callback in this step begin with the next frame.
        var count = _playing.Count;
        var removed = 0;
        for (var i = 0; i < count; i++)
        {
            var t = _playing[i];
            if (t == null) continue;
            if (t.Target.IsDestroyed) t.Kill();
            // A hold taken by a callback earlier in this step stops the rest of the world's tweens at once.
            if (!t.Steady && !t.IsKilled && world.IsStill) continue;
            bool over;
            try { over = t.Advance(t.Steady ? dt : world.Delta); }
            catch (Exception e)
            {
                Log.Error($"tween on '{t.Target.Name}' failed and was stopped: {e}");
                t.Kill();
                over = true;
            }
            if (over) { _playing[i] = null!; removed++; }
        }
        if (removed > 0) _playing.RemoveAll(t => t == null);
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillFor(Node target)
    {
        var n = 0;
        foreach (var t in _playing)
            if (t != null && t.Target == target && !t.IsKilled) { t.Kill(); n++; }
        return n;
    }

    public bool IsTweening(Node target) => _playing.Any(t => t != null && t.Target == target && !t.IsKilled && !t.IsFinished);
}
