
/*
 * Stands in for an audio device in tests: constructing it installs it as Audio.Output, and from
 * then on each request becomes one line of text in an ordered list.
 */
namespace MindMint.Game.Tests;

/// <summary>An audio output that remembers what it was asked to play.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public List<string> Calls { get; } = new();

    public RecordingAudio() => Audio.Output = this;

    public void Start(AudioSource source, SoundClip clip, float volume, bool loop) => Calls.Add($"start {clip.Name}");
    public void Stop(AudioSource source) => Calls.Add("stop");
    public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {volume}");
    public void SetLoop(AudioSource source, bool loop) => Calls.Add($"loop {loop}");
    public void PlayOnce(AudioSource source, SoundClip clip, float volume) => Calls.Add($"once {clip.Name} {volume}");
    public void StopOnce(AudioSource source) => Calls.Add("stop once");

    /// <summary>
    /// The match is exact, volume included: a one-shot of sfx_gift at volume 1 is counted by "once
    /// sfx_gift 1".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}
