namespace MindMint.EndToEnd.Tests;

/// <summary>The game on an X display of its own, with its automation driver connected.</summary>
public sealed class GameSession : IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    private XSession? _x;

    private GameSession(TestDisplay display, GameProcess game, DriverClient driver)
    {
        Display = display;
        Game = game;
        Driver = driver;
    }

    public TestDisplay Display { get; }
    public GameProcess Game { get; }
    public DriverClient Driver { get; }
    public XSession X => _x ??= new XSession(Display.Name);

    public static GameSession Start(IEnumerable<string>? args = null, IReadOnlyDictionary<string, string>? environment = null,
        IReadOnlyList<string>? launcher = null)
    {
        var display = TestDisplay.OpenPrivate();
        GameProcess? game = null;
        try
        {
            game = GameProcess.Start(display.Name, new[] { "--automation", "127.0.0.1:0" }.Concat(args ?? Array.Empty<string>()), environment, launcher);
            var port = game.WaitForAutomationPort(StartTimeout);
            return new GameSession(display, game, DriverClient.Connect(port));
        }
        catch
        {
            game?.Dispose();
            display.Dispose();
            throw;
        }
    }

    /// <summary>The game's window on the display.</summary>
    public IntPtr Window => X.FindWindow("MindMint", TimeSpan.FromSeconds(20));

    /// <summary>Asks the game to exit through the driver; returns its exit code.</summary>
    public int Quit()
    {
        Driver.Ok("quit");
        var code = Game.WaitForExit(ExitTimeout);
        Assert.True(code != null, "the game did not exit after 'quit'" + Game.Describe());
        return code.Value;
    }

    public void Dispose()
    {
        Driver.Dispose();
        Game.Dispose();
        _x?.Dispose();
        Display.Dispose();
    }
}
