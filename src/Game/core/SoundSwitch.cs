
namespace MindMint.Game;

/// <summary>
/// The sound button: mutes and unmutes music and effects together, and remembers the choice under
/// <see cref="MutedKey"/>. <see cref="Toggle"/> does the same from the keyboard.
/// </summary>
public sealed class SoundSwitch : Component
{
    public const string MutedKey = "SoundMuted";

    [SceneData] public Image? _icon;
    [SceneData] public Sprite? _onSprite;
    [SceneData] public Sprite? _offSprite;

    private bool? _showing;

    public static bool Muted => Settings.GetInt(MutedKey) != 0;

    /// <summary>Flips the stored choice and applies it to the sound service.</summary>
    public static void Toggle()
    {
        var muted = !Muted;
        Settings.SetInt(MutedKey, muted ? 1 : 0);
        Apply(muted);
        Log.Info(muted ? "sound muted" : "sound on");
    }

    /// <summary>Makes the sound service silent (or not): no music, no effects, also none played by clip.</summary>
    public static void Apply(bool muted)
    {
        var sound = SoundManager.instance;
        if (sound == null) return;
        var source = sound.audioSource;
        if (!muted && source != null) source.Enabled = true;
        sound.isSoundMute = muted;
        if (sound.isBGMMute != muted) sound.isBGMMute = muted;
        if (muted && source != null) source.Enabled = false;
    }

    protected override void OnFirstFrame()
    {
        Apply(Muted);
        Node.Get<Button>()?.AddClick(Toggle);
        ShowIcon();
    }

    protected override void OnFrame()
    {
        // Whatever switched the shared source back on (the end of a rewarded video) does not unmute it.
        if (Muted && SoundManager.instance?.audioSource is { Enabled: true } source) source.Enabled = false;
        ShowIcon();
    }

    private void ShowIcon()
    {
        var muted = Muted;
        if (_showing == muted || _icon == null) return;
        _showing = muted;
        _icon.Sprite = muted ? _offSprite : _onSprite;
    }
}
