using Raylib_cs;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>One real window (and GL context) for the tests that draw inside this process; the library allows only one.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly TestDisplay _display;

    public WindowFixture()
    {
        _display = TestDisplay.Open();
        _display.UseForThisProcess();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 480, "MindMint tests");
        if (!Raylib.IsWindowReady())
        {
            _display.Dispose();
            throw new InvalidOperationException($"could not open a window on display {_display.Name}");
        }
    }

    public void Dispose()
    {
        Raylib.CloseWindow();
        _display.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "In-process window";
}
