using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.IO.Hashing;
using Raylib_cs;

namespace MindMint.Desktop;

/// <summary>
/// Plays the engine's audio sources through raylib. Each source has one music voice, a stream that loops without a gap;
/// one-shot effects play on a small pool of sound aliases per clip, so the same effect can overlap itself.
/// Clips are decoded once per content (name and bytes). Main thread only; call <see cref="Update"/> every frame.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>How many copies of one effect may sound at once; a further one cuts the oldest short.</summary>
    public const int VoicesPerEffect = 6;

    private sealed class ClipData
    {
        public required string Name;
        public byte* Wav;        // native copy: a music stream reads its file from memory as it plays
        public int WavLength;
        public bool EffectTried;
        public Sound Effect;     // the decoded effect; aliases share its samples
        public readonly List<Sound> Aliases = new();
        public readonly List<Music> IdleStreams = new();
        public bool Warned;
    }

    private sealed class Voice
    {
        public required ClipData Clip;
        public Music Stream;
    }

    private readonly ConditionalWeakTable<SoundClip, ClipData> _byClip = new();
    private readonly Dictionary<string, ClipData> _byContent = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly Dictionary<AudioSource, List<Sound>> _shots = new();
    private readonly List<(Sound Alias, long Started)> _started = new();
    private long _playCount;
    private bool _disposed;

    private RaylibAudioOutput() { }

    /// <summary>Opens the audio device. Without one, logs a single warning and returns the silent output.</summary>
    public static IAudioOutput Start()
    {
        RaylibLog.Route();
        QuietAlsa();
        // Without a device raylib and the sound system complain at length; one line of ours says it all.
        RaylibLog.Hold();
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        RaylibLog.Release(passOn: ready);
        if (ready) return new RaylibAudioOutput();
        Log.Warn("no audio device; sound is off");
        return new SilentAudioOutput();
    }

    /// <summary>ALSA prints its own errors straight to stderr, a dozen lines on a machine without a sound card.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    /// <summary>Music voices playing now.</summary>
    public int PlayingVoices => _voices.Values.Count(v => Raylib.IsMusicStreamPlaying(v.Stream));

    // ---- music ----

    public void Start(AudioSource source, SoundClip clip, float volume, bool loop)
    {
        if (_disposed || source == null || clip == null) return;
        Stop(source);
        var data = Data(clip);
        if (data == null) return;
        if (!TakeStream(data, out var stream)) return;
        stream.Looping = loop;
        Raylib.SetMusicVolume(stream, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(stream);
        _voices[source] = new Voice { Clip = data, Stream = stream };
    }

    public void Stop(AudioSource source)
    {
        if (source == null || !_voices.Remove(source, out var voice)) return;
        Raylib.StopMusicStream(voice.Stream);
        voice.Clip.IdleStreams.Add(voice.Stream);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (source != null && _voices.TryGetValue(source, out var voice))
            Raylib.SetMusicVolume(voice.Stream, Math.Clamp(volume, 0f, 1f));
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (source != null && _voices.TryGetValue(source, out var voice)) voice.Stream.Looping = loop;
    }

    /// <summary>Feeds the music streams; a voice that has played to its end is put away.</summary>
    public void Update()
    {
        if (_disposed || _voices.Count == 0) return;
        List<AudioSource>? finished = null;
        foreach (var (source, voice) in _voices)
        {
            Raylib.UpdateMusicStream(voice.Stream);
            if (!Raylib.IsMusicStreamPlaying(voice.Stream)) (finished ??= new()).Add(source);
        }
        if (finished != null) foreach (var source in finished) Stop(source);
    }

    private bool TakeStream(ClipData data, out Music stream)
    {
        if (data.IdleStreams.Count > 0)
        {
            stream = data.IdleStreams[^1];
            data.IdleStreams.RemoveAt(data.IdleStreams.Count - 1);
            return true;
        }
        var type = ".wav\0"u8;
        fixed (byte* ext = type)
            stream = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, data.Wav, data.WavLength);
        if (Raylib.IsMusicValid(stream)) return true;
        Unplayable(data, "as music");
        return false;
    }

    // ---- one-shots ----

    public void PlayOnce(AudioSource source, SoundClip clip, float volume)
    {
        if (_disposed || source == null || clip == null) return;
        var data = Data(clip);
        if (data == null || !Effect(data)) return;
        var alias = FreeAlias(data);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        _started.RemoveAll(s => SameSound(s.Alias, alias));
        _started.Add((alias, ++_playCount));
        if (!_shots.TryGetValue(source, out var list)) _shots[source] = list = new List<Sound>();
        list.RemoveAll(s => !Raylib.IsSoundPlaying(s) || SameSound(s, alias));
        list.Add(alias);
        foreach (var other in _shots.Values)
            if (other != list) other.RemoveAll(s => SameSound(s, alias));
    }

    public void StopOnce(AudioSource source)
    {
        if (source == null || !_shots.Remove(source, out var list)) return;
        foreach (var s in list) Raylib.StopSound(s);
    }

    private Sound FreeAlias(ClipData data)
    {
        foreach (var alias in data.Aliases)
            if (!Raylib.IsSoundPlaying(alias)) return alias;
        if (data.Aliases.Count < VoicesPerEffect)
        {
            var alias = data.Aliases.Count == 0 ? data.Effect : Raylib.LoadSoundAlias(data.Effect);
            data.Aliases.Add(alias);
            return alias;
        }
        // All busy: the copy started longest ago gives way.
        Sound oldest = data.Aliases[0];
        long when = long.MaxValue;
        foreach (var alias in data.Aliases)
        {
            var started = _started.FindIndex(s => SameSound(s.Alias, alias));
            var at = started < 0 ? long.MinValue : _started[started].Started;
            if (at < when) { when = at; oldest = alias; }
        }
        Raylib.StopSound(oldest);
        return oldest;
    }

    private static bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    private bool Effect(ClipData data)
    {
        if (data.EffectTried) return Raylib.IsSoundValid(data.Effect);
        data.EffectTried = true;
        var type = ".wav\0"u8;
        Wave wave;
        fixed (byte* ext = type)
            wave = Raylib.LoadWaveFromMemory((sbyte*)ext, data.Wav, data.WavLength);
        if (!Raylib.IsWaveValid(wave))
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
            Unplayable(data, "as an effect");
            return false;
        }
        data.Effect = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (Raylib.IsSoundValid(data.Effect)) return true;
        Unplayable(data, "as an effect");
        return false;
    }

    // ---- clips ----

    private ClipData? Data(SoundClip clip)
    {
        if (_byClip.TryGetValue(clip, out var known)) return known.WavLength > 0 ? known : null;
        var key = clip.Wav.Length == 0 ? "" : clip.Name + "/" + Convert.ToHexString(XxHash128.Hash(clip.Wav));
        if (!_byContent.TryGetValue(key, out var data))
        {
            data = new ClipData { Name = clip.Name };
            if (clip.Wav.Length > 0)
            {
                data.Wav = (byte*)NativeMemory.Alloc((nuint)clip.Wav.Length);
                clip.Wav.CopyTo(new Span<byte>(data.Wav, clip.Wav.Length));
                data.WavLength = clip.Wav.Length;
            }
            else
            {
                Log.Warn($"sound '{clip.Name}' has no data; it is silent");
                data.Warned = true;
            }
            _byContent[key] = data;
        }
        _byClip.AddOrUpdate(clip, data);
        return data.WavLength > 0 ? data : null;
    }

    private static void Unplayable(ClipData data, string how)
    {
        if (data.Warned) return;
        data.Warned = true;
        Log.Warn($"sound '{data.Name}' could not be decoded {how}; it is silent");
    }

    /// <summary>Stops everything, frees every clip and closes the audio device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var source in _voices.Keys.ToArray()) Stop(source);
        _shots.Clear();
        _started.Clear();
        foreach (var data in _byContent.Values)
        {
            foreach (var stream in data.IdleStreams) Raylib.UnloadMusicStream(stream);
            data.IdleStreams.Clear();
            // The first alias is the effect itself; the rest only borrow its samples.
            for (var i = 1; i < data.Aliases.Count; i++) Raylib.UnloadSoundAlias(data.Aliases[i]);
            if (Raylib.IsSoundValid(data.Effect)) Raylib.UnloadSound(data.Effect);
            data.Aliases.Clear();
            if (data.Wav != null) NativeMemory.Free(data.Wav);
            data.Wav = null;
        }
        _byContent.Clear();
        _byClip.Clear();
        Raylib.CloseAudioDevice();
    }
}
