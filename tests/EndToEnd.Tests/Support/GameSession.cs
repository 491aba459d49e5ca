using System.Numerics;
using System.Text.Json.Nodes;

namespace MindMint.EndToEnd.Tests.Support;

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

    public const string GamesButton = "MainScene/MainPanel/GamesBtn";
    public const string GamesScreen = "MainScene/LevelPanel";
    public const string UiRoot = "MainScene/StaticCanvas";

    /// <summary>Clicks the centre of the node at <paramref name="path"/> with the real X pointer.</summary>
    public void Press(string path)
    {
        var at = Driver.Node(path).ScreenCentre();
        X.Click(Window, at.X, at.Y);
    }

    /// <summary>Presses the main screen's Games button and waits until the games screen has slid into view.</summary>
    public void OpenGamesScreen()
    {
        Press(GamesButton);
        Assert.True(Driver.WaitUntil(() => Driver.Node(GamesScreen) is var n && n["activeInHierarchy"]!.GetValue<bool>()
                                           && Math.Abs(n["rect"]!["x"]!.GetValue<float>()) < 0.5f),
            "the games screen did not slide into view" + Game.Describe());
        Driver.WaitFrames(2);
    }

    /// <summary>Opens the games screen, presses <paramref name="gameName"/>'s button and waits until the game's node
    /// exists under "StaticCanvas"; returns its path.</summary>
    public string StartGameFromPanel(string gameName)
    {
        OpenGamesScreen();
        var path = UiRoot + "/" + gameName;
        Press(GamesScreen + "/" + gameName);
        Assert.True(Driver.WaitUntil(() => Driver.TryNode(path) != null),
            $"'{gameName}' did not start from the games screen" + Game.Describe());
        return path;
    }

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
