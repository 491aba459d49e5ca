
namespace MindMint.Game;

public enum SoundType
{
    Win = 0, Btn = 1, Error = 2, Bgm = 3, WinEffect = 4, MiniBGM = 5, MiniRight = 6, MiniError = 7,
    MiniResult = 8, RedBagComming = 9, Coins = 10, Gift = 11,
}

/// <summary>The one sound player: looping music (Bgm, MiniBGM) and one-shot effects on a single shared source.</summary>
public sealed class SoundManager : Component
{
    public struct ClipType
    {
        public SoundType soundType;
        public SoundClip? audioClip;
    }

    public static SoundManager? instance
    {
        get => GameServices.Current.Sound;
        set => GameServices.Current.Sound = value;
    }

    [SceneData] public ClipType[] clipTypes = Array.Empty<ClipType>();
    [SceneData] public AudioSource? audioSource;
    [SceneData] public bool isSoundMute;
    /// <summary>Whether the main music starts with the scene (quietly prepared when the sound is muted, so that
    /// unmuting plays it).</summary>
    [SceneData] public bool playBgmAtStart;
    public const float MusicLevel = 0.3f;

    private Dictionary<SoundType, SoundClip?> _clipDict = new();
    private bool _isBGMMute;
    private bool _resumeMusic;

    public bool isBGMMute
    {
        get => _isBGMMute;
        set
        {
            _isBGMMute = value;
            if (audioSource == null) return;
            if (value) audioSource.Stop(); else audioSource.Play();
        }
    }

    protected override void OnCreate()
    {
        Settings.SetInt("soundKey", 0);
        instance = this;
        _clipDict = new Dictionary<SoundType, SoundClip?>();
        foreach (var record in clipTypes)
            if (!_clipDict.TryAdd(record.soundType, record.audioClip))
                Log.Error($"sound id {record.soundType} has more than one clip; the first one is kept");
        Node.KeepAcrossScenes = true;
        audioSource ??= Node.Get<AudioSource>();
        SoundVolumes.Apply(this);
        if (playBgmAtStart) StartMainMusic(SoundSwitch.Muted);
    }

    private void StartMainMusic(bool muted)
    {
        if (audioSource == null || !_clipDict.TryGetValue(SoundType.Bgm, out var clip) || clip == null) return;
        // Muted from the start: the music is made ready but not played, so the mute never lets a blip through.
        _isBGMMute = muted;
        isSoundMute = muted;
        if (muted)
        {
            audioSource.Clip = clip;
            audioSource.Volume = MusicLevel;
            audioSource.Loop = true;
            return;
        }
        Play(SoundType.Bgm, MusicLevel);
    }

    public void Play(SoundType type, float value)
    {
        audioSource ??= Node.Get<AudioSource>();
        if (!_clipDict.TryGetValue(type, out var clip) || clip == null || audioSource == null) return;
        if (type is SoundType.MiniBGM or SoundType.Bgm)
        {
            if (_isBGMMute) return;
            if (!audioSource.Enabled) _resumeMusic = true;
            if (audioSource.IsPlaying) audioSource.Stop();
            audioSource.Clip = clip;
            audioSource.Play();
            audioSource.Volume = value;
            audioSource.Loop = true;
        }
        else if (!isSoundMute)
        {
            audioSource.PlayOneShot(clip, value);
        }
    }

    /// <summary>The main screen's music, two frames from now: after a closing game's last word (the attention game
    /// stops every sound as it goes).</summary>
    public void PlayMainMusicSoon() => _mainMusicInFrames = 2;

    // Counted down by frames rather than by a timer: nothing is left waiting in the tree once the main screen shows.
    private int _mainMusicInFrames;

    protected override void OnFrame()
    {
        if (_mainMusicInFrames > 0 && --_mainMusicInFrames == 0) Play(SoundType.Bgm, MusicLevel);
    }

    /// <summary>Plays <paramref name="clip"/> once over the shared source, whatever the mute flags say.</summary>
    public void Play(SoundClip clip, float value) => audioSource?.PlayOneShot(clip, value);

    /// <summary>Stops the music and any effect still sounding.</summary>
    public void StopPlay()
    {
        _resumeMusic = false;
        audioSource?.Stop();
    }

    /// <summary>Switches the shared source off (every sound stops and none starts) or on again; music that was playing
    /// when it went off, or was asked for meanwhile, starts again.</summary>
    public void SetSourceEnabled(bool on)
    {
        audioSource ??= Node.Get<AudioSource>();
        if (audioSource == null || audioSource.Enabled == on) return;
        if (!on)
        {
            _resumeMusic = audioSource.IsPlaying && audioSource.Loop;
            audioSource.Enabled = false;
            return;
        }
        audioSource.Enabled = true;
        if (_resumeMusic && !_isBGMMute) audioSource.Play();
        _resumeMusic = false;
    }
}

/// <summary>Makes the button on its own node play the button sound when pressed.</summary>
public sealed class BtnClickSound : Component
{
    protected override void OnFirstFrame() =>
        Node.Get<Button>()?.AddClick(() => SoundManager.instance?.Play(SoundType.Btn, 1.0f));
}
