namespace MindMint.Engine.Time;

/// <summary>Game time: the duration of the current frame, scaled by <see cref="TimeScale"/>, and the time since start.</summary>
public sealed class Clock
{
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds of the current frame.</summary>
    public float Delta { get; private set; }
    /// <summary>Scaled seconds since the clock started.</summary>
    public double Now { get; private set; }
    public long Frame { get; private set; }

    public void Advance(float realSeconds)
    {
        // A bad frame length or time scale (negative, NaN) counts as a paused frame: time never runs backwards.
        var real = float.IsFinite(realSeconds) ? Math.Max(0f, realSeconds) : 0f;
        var scale = float.IsFinite(TimeScale) ? Math.Max(0f, TimeScale) : 0f;
        Delta = real * scale;
        Now += Delta;
        Frame++;
    }
}
