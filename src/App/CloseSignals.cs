using System.Runtime.InteropServices;

namespace MindMint.App;

/// <summary>
/// SIGTERM and SIGINT ask the game to close as its window's close button does, instead of ending the process where it
/// stands: the frame loop sees <see cref="Received"/> and takes the orderly way out.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;

    public CloseSignals()
    {
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT") })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true; // the process goes on until the loop has closed everything
                    _received ??= name;
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warn($"{name} cannot be caught here ({e.Message}); it ends the game without its orderly close");
            }
        }
    }

    /// <summary>The name of the first close signal received, or null.</summary>
    public string? Received => _received;

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
