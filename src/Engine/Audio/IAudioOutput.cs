namespace MindMint.Engine.Audio;

/// <summary>What actually makes sound. The desktop plays through its audio device; without one the silent output is used.</summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> on the source's voice from its beginning.</summary>
    void Start(AudioSource source, SoundClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void SetLoop(AudioSource source, bool loop);
    /// <summary>Plays <paramref name="clip"/> once over whatever the source is playing.</summary>
    void PlayOnce(AudioSource source, SoundClip clip, float volume);
    /// <summary>Stops the one-shot sounds started on the source.</summary>
    void StopOnce(AudioSource source);
}

/// <summary>An output that plays nothing; the sources keep their state as if it did.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void Start(AudioSource source, SoundClip clip, float volume, bool loop) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetLoop(AudioSource source, bool loop) { }
    public void PlayOnce(AudioSource source, SoundClip clip, float volume) { }
    public void StopOnce(AudioSource source) { }
}

public static class Audio
{
    public static IAudioOutput Output
    {
        get => EngineContext.Current.AudioOutput;
        set => EngineContext.Current.AudioOutput = value;
    }
}
