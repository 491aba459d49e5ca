namespace MindMint.Engine.Core;

/// <summary>The local date and time of day; tests set their own.</summary>
public static class WallClock
{
    public static Func<DateTime> Source
    {
        get => EngineContext.Current.Clock;
        set => EngineContext.Current.Clock = value;
    }

    public static DateTime Now => Source();
}
