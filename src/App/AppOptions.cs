using System.Globalization;
using MindMint.Engine.Automation;

namespace MindMint.App;

/// <summary>The command line, read. Each option may be given once, as "--name value" or "--name=value".</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public float TimeScale { get; init; } = 1f;
    public string? Screenshot { get; init; }
    public int Frames { get; init; } = 1;
    public string? Automation { get; init; }
    /// <summary>Replaces the StreamingAssets folder; for tests.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Frame cap; 0 runs uncapped. Null keeps the window's default (60, with vsync where the display has it).</summary>
    public int? Fps { get; init; }
    /// <summary>Draw this many frames in the normal window, then exit cleanly.</summary>
    public int? QuitAfter { get; init; }
    public bool Help { get; init; }

    public const string Usage = """
        Usage: MindMint [options]

          --data-dir DIR              where the settings and the log live
                                      (default: $XDG_DATA_HOME/MindMint, else ~/.local/share/MindMint)
          --seed N                    seed every random draw, so a run can be replayed
          --time-scale K              run game time K times faster (or slower); K > 0
          --screenshot FILE           render some frames, save the 1080x1920 canvas as a PNG and exit
          --frames N                  with --screenshot: how many frames to render first (default 1),
                                      each 1/60 s of game time
          --automation 127.0.0.1:PORT serve the automation driver on a loopback port (PORT 0: any free port)
          --fps N                     frame cap; 0 runs uncapped (default 60, with vsync where the display has it)
          --quit-after N              draw N frames in the normal window, then exit (for timing a start)
          --content-dir DIR           read the game content from DIR instead of StreamingAssets (for tests)
          --help                      show this text and exit

        """;

    /// <summary>Reads the arguments; on a mistake returns null and a message that says what is wrong.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return (null, $"unexpected argument '{arg}'");
            string name = arg;
            string? value = null;
            var equals = arg.IndexOf('=');
            if (equals > 0) { name = arg[..equals]; value = arg[(equals + 1)..]; }
            if (!seen.Add(name)) return (null, $"{name} is given more than once");

            if (name == "--help")
            {
                if (value != null) return (null, "--help takes no value");
                options = options with { Help = true };
                continue;
            }
            if (!Known.Contains(name)) return (null, $"unknown option '{name}'");
            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return (null, $"{name} needs a value");
                value = args[++i];
            }

            switch (name)
            {
                case "--data-dir":
                    if (value.Trim().Length == 0) return (null, "--data-dir needs a folder");
                    options = options with { DataDir = value };
                    break;
                case "--content-dir":
                    if (value.Trim().Length == 0) return (null, "--content-dir needs a folder");
                    options = options with { ContentDir = value };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return (null, $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'");
                    options = options with { Seed = seed };
                    break;
                case "--time-scale":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale)
                        || !float.IsFinite(scale) || scale <= 0 || scale > 1000)
                        return (null, $"--time-scale needs a number above 0 and at most 1000, not '{value}'");
                    options = options with { TimeScale = scale };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return (null, $"--screenshot needs a file name ending in .png, not '{value}'");
                    options = options with { Screenshot = value };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return (null, $"--frames needs a whole number of at least 1, not '{value}'");
                    options = options with { Frames = frames };
                    framesGiven = true;
                    break;
                case "--fps":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                        return (null, $"--fps needs a whole number from 0 to 1000, not '{value}'");
                    options = options with { Fps = fps };
                    break;
                case "--quit-after":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var quitAfter) || quitAfter < 1)
                        return (null, $"--quit-after needs a whole number of at least 1, not '{value}'");
                    options = options with { QuitAfter = quitAfter };
                    break;
                case "--automation":
                    if (!LoopbackAddress.TryParse(value, out _, out var problem))
                        return (null, $"--automation '{value}': {problem}");
                    options = options with { Automation = value };
                    break;
            }
        }
        if (framesGiven && options.Screenshot == null) return (null, "--frames is only used with --screenshot");
        if (options.Screenshot != null && options.QuitAfter != null) return (null, "--quit-after cannot be used with --screenshot (use --frames)");
        return (options, null);
    }

    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--data-dir", "--seed", "--time-scale", "--screenshot", "--frames", "--automation", "--content-dir", "--fps", "--quit-after",
    };
}
