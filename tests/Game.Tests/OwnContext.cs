
namespace MindMint.Game.Tests;

/// <summary>A services context of the test's own on its thread, for tests without a harness: the bus, the settings and
/// the log lines it captures are its own, so tests side by side do not see each other's.</summary>
public sealed class OwnContext : IDisposable
{
    private readonly IDisposable _scope;

    public OwnContext() => _scope = EngineContext.UseOnThisThread(Context);

    public EngineContext Context { get; } = new();

    /// <summary>Captures the lines written in this context.</summary>
    public LogCapture Capture() => new(Context);

    public void Dispose() => _scope.Dispose();
}
