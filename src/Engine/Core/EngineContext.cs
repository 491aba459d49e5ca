using System.Collections.Concurrent;

namespace MindMint.Engine.Core;

/// <summary>
/// The services a running game uses, in one place: the settings store, the audio output, the random source, the wall
/// clock, the link opener, the content and resource folders, the current scene tree, and parts the layers above add
/// (<see cref="Part{T}"/>). The app builds one for the process; a test or a bot run builds its own. The engine's static
/// entry points (<see cref="Settings"/>, <see cref="Audio"/>, <see cref="GameRandom"/>, <see cref="WallClock"/>,
/// <see cref="Links"/>, <see cref="ContentPaths"/>, <see cref="TextResources"/>, <see cref="SceneTree.Current"/>) read
/// the current one: this thread's, or else the one last put in use for the process. A tree keeps the context it was made
/// in and makes it this thread's current one while it steps.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? _thread;
    private static EngineContext _process = new();

    private readonly ConcurrentDictionary<Type, object> _parts = new();

    /// <summary>This thread's context, or else the process's.</summary>
    public static EngineContext Current => _thread ?? _process;

    /// <summary>The context made this thread's own, if any (not the process's).</summary>
    internal static EngineContext? OnThisThread => _thread;

    /// <summary>Puts <paramref name="context"/> in use for the whole process, and for this thread.</summary>
    public static void UseForProcess(EngineContext context)
    {
        _process = context;
        _thread = context;
    }

    /// <summary>Makes <paramref name="context"/> this thread's until the result is disposed, then puts back the one before.</summary>
    public static IDisposable UseOnThisThread(EngineContext context)
    {
        var before = _thread;
        _thread = context;
        return new Restore(before);
    }

    // Without an allocation, for the tree's step: makes the context this thread's and returns the one before.
    internal static EngineContext? Enter(EngineContext context)
    {
        var before = _thread;
        _thread = context;
        return before;
    }

    internal static void Leave(EngineContext? before) => _thread = before;

    private sealed class Restore(EngineContext? before) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _thread = before;
        }
    }

    public ISettingsStore Store { get; set; } = new MemorySettingsStore();
    public IAudioOutput AudioOutput { get; set; } = new SilentAudioOutput();
    public Random Random { get; set; } = new();
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;
    public ILinkOpener Links { get; set; } = new Links.LoggedLinks();
    public string StreamingAssets { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public string ResourceFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");
    public SceneTree? Tree { get; set; }

    /// <summary>A fresh context with this one's clock, link opener, folders and a copy of its host classes: its own
    /// store, audio, random source, tree and parts.</summary>
    public EngineContext Fork()
    {
        var fork = new EngineContext
        {
            Clock = Clock,
            Links = Links,
            StreamingAssets = StreamingAssets,
            ResourceFolder = ResourceFolder,
        };
        lock (HostClasses)
            foreach (var (name, c) in HostClasses) fork.HostClasses[name] = c.Copy();
        return fork;
    }

    /// <summary>The host platform's classes published in this context (see <see cref="HostClasses"/>).</summary>
    internal Dictionary<string, HostClass> HostClasses { get; } = new(StringComparer.Ordinal);

    /// <summary>This context's part of type <typeparamref name="T"/>, made on first use: how the layers above keep their
    /// own services here.</summary>
    public T Part<T>() where T : class, new() => (T)_parts.GetOrAdd(typeof(T), static _ => new T());
}
