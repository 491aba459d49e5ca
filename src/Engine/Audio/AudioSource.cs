namespace MindMint.Engine.Audio;

/// <summary>A voice with one clip (music), its volume and loop flag, plus one-shot clips mixed over it.
/// Switching the component off silences it and ignores play requests until it is on again.</summary>
public sealed class AudioSource : Component
{
    private readonly List<(SoundClip Clip, double Ends)> _once = new();
    private SoundClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private double _clipStarted;
    private double _clipEnds;

    [SceneData] public SoundClip? StartClip;

    public SoundClip? Clip { get => _clip; set => _clip = value; }
    public bool IsPlaying { get; private set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (IsPlaying) Audio.Output.SetVolume(this, _volume * _musicGain); }
    }

    private float _musicGain = 1f;

    /// <summary>The player's music level from 0 to 1: the clip sounds at <see cref="Volume"/> times this, at once.</summary>
    public float MusicGain
    {
        get => _musicGain;
        set { _musicGain = Math.Clamp(value, 0f, 1f); if (IsPlaying) Audio.Output.SetVolume(this, _volume * _musicGain); }
    }

    /// <summary>The player's effects level from 0 to 1: one-shots started from now on sound at their own volume times
    /// this. Neither the music's volume nor its level touches them.</summary>
    public float EffectsGain { get => _effectsGain; set => _effectsGain = Math.Clamp(value, 0f, 1f); }
    private float _effectsGain = 1f;

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (!IsPlaying) return;
            // A looping clip told to stop looping finishes the pass it is in.
            if (!value && _clip is { Seconds: > 0f } clip)
            {
                var passes = Math.Max(1, Math.Ceiling((Now - _clipStarted) / clip.Seconds));
                _clipEnds = _clipStarted + passes * clip.Seconds;
            }
            Audio.Output.SetLoop(this, value);
        }
    }

    /// <summary>One-shot clips still sounding, newest last.</summary>
    public IReadOnlyList<SoundClip> OneShots => _once.Select(o => o.Clip).ToArray();

    private double Now => Tree?.Clock.Now ?? 0;

    protected internal override void OnCreate() { _clip ??= StartClip; }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (!Enabled || _clip == null) return;
        IsPlaying = true;
        _clipStarted = Now;
        _clipEnds = Now + _clip.Seconds;
        Audio.Output.Start(this, _clip, _volume * _musicGain, _loop);
    }

    /// <summary>Stops the clip and every one-shot on this voice.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _once.Clear();
        Audio.Output.Stop(this);
        Audio.Output.StopOnce(this);
    }

    public void PlayOneShot(SoundClip clip, float volumeScale)
    {
        if (clip == null)
        {
            Log.Warn($"one-shot on '{Node?.Name}' has no clip");
            return;
        }
        if (!Enabled) return;
        _once.Add((clip, Now + clip.Seconds));
        // Effects have their own level: the music's volume does not scale them.
        Audio.Output.PlayOnce(this, clip, Math.Max(0f, volumeScale) * _effectsGain);
    }

    protected internal override void OnFrame()
    {
        var now = Now;
        for (var i = _once.Count - 1; i >= 0; i--)
            if (_once[i].Ends <= now) _once.RemoveAt(i);
        if (IsPlaying && !_loop && _clipEnds <= now) IsPlaying = false;
    }

    protected internal override void OnHide()
    {
        if (IsPlaying || _once.Count > 0) Stop();
    }

    protected internal override void OnDestroy() => Stop();
}
