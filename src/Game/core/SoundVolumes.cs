
namespace MindMint.Game;

/// <summary>The player's music and effects levels, 0 to 100 (100 when never set), remembered under
/// <see cref="MusicKey"/> and <see cref="EffectsKey"/> and applied to the sound service at once. The mute stands above
/// them: muted, nothing sounds whatever the levels.</summary>
public static class SoundVolumes
{
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";
    public const int Step = 10;

    public static int Music => Read(MusicKey);
    public static int Effects => Read(EffectsKey);

    private static int Read(string key) => Settings.HasKey(key) ? Math.Clamp(Settings.GetInt(key), 0, 100) : 100;

    public static void SetMusic(int level) => Set(MusicKey, level);
    public static void SetEffects(int level) => Set(EffectsKey, level);

    private static void Set(string key, int level)
    {
        level = Math.Clamp(level, 0, 100);
        if (Settings.HasKey(key) && Settings.GetInt(key) == level) return;
        Settings.SetInt(key, level);
        if (SoundManager.instance is { } sound) Apply(sound);
        Log.Info($"{(key == MusicKey ? "music" : "effects")} volume {level}");
    }

    /// <summary>Gives <paramref name="sound"/>'s source the stored levels.</summary>
    public static void Apply(SoundManager sound)
    {
        if (sound.audioSource is not { } source) return;
        source.MusicGain = Music / 100f;
        source.EffectsGain = Effects / 100f;
    }
}
