using System.Numerics;

namespace MindMint.Engine.Testing;

/// <summary>
/// A headless scene for tests and bots in a context of its own (see <see cref="EngineContext"/>): a fresh tree on a fake
/// clock, an in-memory settings store, the silent audio output, a seeded random source and a capture of the log lines
/// written in this context. The clock, links and folders are carried over from the context before. The context is this
/// thread's until the harness is disposed, never the process's: harnesses side by side on other threads neither see
/// nor change it. Frames are stepped by hand.
/// </summary>
public sealed class Harness : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public Harness(int seed = 1234, ISettingsStore? store = null)
    {
        Context = EngineContext.Current.Fork();
        _scope = EngineContext.UseOnThisThread(Context);
        GameRandom.Seed(seed);
        Store = store ?? new MemorySettingsStore();
        Settings.Use(Store);
        Context.AudioOutput = new SilentAudioOutput();
        Tree = new SceneTree();
        SceneTree.Current = Tree;
        LogLines = new LogCapture(Context);
    }

    private readonly IDisposable _scope;

    public EngineContext Context { get; }
    public SceneTree Tree { get; }
    public ISettingsStore Store { get; }
    public LogCapture LogLines { get; }
    public double Now => Tree.Clock.Now;

    public Node Add(Node root) => Tree.AddRoot(root);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Tree.Step(FrameSeconds);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var until = Tree.Clock.Now + seconds - 1e-6;
        while (Tree.Clock.Now < until) Tree.Step(FrameSeconds);
    }

    public Node Require(string path) =>
        Tree.FindPath(path) ?? throw new InvalidOperationException($"no node at '{path}'");

    /// <summary>Clicks the centre of a node through the pointer routing, then steps one frame.</summary>
    public PointerHit? Click(string path) => Click(Require(path));

    public PointerHit? Click(Node node)
    {
        var p = node.WorldPosition;
        return ClickAt(new Vector2(p.X, p.Y));
    }

    public PointerHit? ClickAt(Vector2 canvasPoint)
    {
        Tree.QueueClick(canvasPoint);
        Step();
        return Tree.LastHit;
    }

    /// <summary>Presses a focus key, then steps one frame.</summary>
    public void Key(FocusKey key)
    {
        Tree.Focus.Queue(key);
        Step();
    }

    /// <summary>Presses a number key 1–9, then steps one frame.</summary>
    public void Digit(int digit)
    {
        Tree.Focus.QueueDigit(digit);
        Step();
    }

    public void Dispose()
    {
        LogLines.Dispose();
        if (SceneTree.Current == Tree) SceneTree.Current = null;
        _scope.Dispose();
    }
}
