namespace MindMint.Engine;

/// <summary>The local date and time of day; tests set their own.</summary>
public static class WallClock
{
    public static Func<DateTime> Source { get; set; } = () => DateTime.Now;

    public static DateTime Now => Source();
}
