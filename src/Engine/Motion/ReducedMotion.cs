namespace MindMint.Engine.Motion;

/// <summary>
/// The player's choice to see less motion, stored under <see cref="Key"/>: no shaking of the window, and flights and
/// pop-ins that take <see cref="Share"/> of their time.
/// </summary>
public static class ReducedMotion
{
    public const string Key = "ReduceMotion";
    /// <summary>The share of its time a flight or pop-in takes with less motion.</summary>
    public const float Share = 0.4f;

    public static bool On => Settings.GetInt(Key) != 0;

    public static void Set(bool on)
    {
        if (On == on) return;
        Settings.SetInt(Key, on ? 1 : 0);
        Log.Info(on ? "less motion: no shaking, shorter flights" : "full motion again");
    }

    public static void Toggle() => Set(!On);

    /// <summary><paramref name="seconds"/> of motion as the player wants to see it.</summary>
    public static float Seconds(float seconds) => On ? seconds * Share : seconds;
}
