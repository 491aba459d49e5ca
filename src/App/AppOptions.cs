/*
 * Reads the command line into an immutable record, or gives one message about the first mistake
 * found; one of the two is null. Parse walks the arguments once, starting from the defaults and
 * replacing the record with a changed copy for each option, then checks the options that depend on
 * one another. A new option that takes a value needs a property, a name in Known, a case in the
 * switch and a line in Usage. The ad options share the range checks in Seconds and Chance.
 */
using System.Globalization;
using MindMint.Engine.Automation;

namespace MindMint.App;

/// <summary>The command line, read. Each option may be given once, as "--name value" or "--name=value".</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Null when not given, which keeps 0 usable as a seed.
    /// </summary>
    public int? Seed { get; init; }
    public float TimeScale { get; init; } = 1f;
    /// <summary>The range of --time-scale: slower stalls the game's timers, faster makes one frame cover many steps.</summary>
    public const float MinTimeScale = 0.05f, MaxTimeScale = 50f;
    public string? Screenshot { get; init; }
    /// <summary>
    /// Stays 1 when not given, which is why Parse tracks separately whether the option was there.
    /// </summary>
    public int Frames { get; init; } = 1;
    /// <summary>
    /// The address as typed: Parse checks it but keeps the text, not the parsed parts.
    /// </summary>
    public string? Automation { get; init; }
    /// <summary>Replaces the StreamingAssets folder; for tests.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Frame cap; 0 runs uncapped. Null keeps the window's default (60, with vsync where the display has it).</summary>
    public int? Fps { get; init; }
    /// <summary>Draw this many frames in the normal window, then exit cleanly.</summary>
    public int? QuitAfter { get; init; }
    /// <summary>
    /// Does not end the reading: a mistake elsewhere in the line still gives the error instead.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Days added to the local date the game goes by; for tests of a clock set back or forward.</summary>
    public int DateOffset { get; init; }
    /// <summary>The language for this run, over the stored choice and the locale; null when not given.</summary>
    public MindMint.Engine.UI.Language? Language { get; init; }
    /// <summary>How the simulated ad networks behave.</summary>
    public MindMint.Services.Ads.AdSimSettings Ads { get; init; } = new();

    /// <summary>
    /// The limits and defaults here are typed by hand and have to follow the constants, the checks
    /// in Parse and the property defaults.
    /// </summary>
    public const string Usage = """
        Usage: MindMint [options]

          --data-dir DIR              where the settings and the log live
                                      (default: $XDG_DATA_HOME/MindMint, else ~/.local/share/MindMint)
          --seed N                    seed every random draw, so a run can be replayed
          --time-scale K              run game time K times faster (or slower); K from 0.05 to 50
          --screenshot FILE           render some frames, save the 1080x1920 canvas as a PNG and exit
          --frames N                  with --screenshot: how many frames to render first (default 1),
                                      each 1/60 s of game time
          --automation 127.0.0.1:PORT serve the automation driver on a loopback port (PORT 0: any free port)
          --fps N                     frame cap; 0 runs uncapped (default 60, with vsync where the display has it)
          --quit-after N              draw N frames in the normal window, then exit (for timing a start)
          --content-dir DIR           read the game content from DIR instead of StreamingAssets (for tests)
          --language en|zh            show the game in English or Chinese for this run (otherwise the choice
                                      made in the settings window; at the first start the system locale:
                                      LC_ALL, LC_MESSAGES, LANG starting with zh is Chinese)
          --date-offset DAYS          go by the local date moved DAYS days (-36500 to 36500), as a clock
                                      set back or forward would (for tests)
          --ad-load-seconds S         simulated ads: seconds a network takes to start and to load an ad (default 1)
          --ad-fill-admob P           simulated ads: chance from 0 to 1 that an AdMob load finds an ad (default 1)
          --ad-fill-video P           simulated ads: chance from 0 to 1 that the video network finds a video (default 1)
          --ad-video-seconds S        simulated ads: length of a video before it can be closed (default 5)
          --ad-close-seconds S        simulated ads: how long an interstitial shows before it can be closed (default 2)
          --ad-retry-seconds S        simulated ads: the video network tries again this long after finding none (default 10)
          --ad-show-fails             simulated ads: every video fails to show
          --help                      show this text and exit

        Keys:
          F11, Alt+Enter              fullscreen and back
          Esc                         close the frontmost pop-up window or notice; else pause a round
          P                           pause a running round, or resume it
          M                           sound off and on (also the sound button on the main screen)
          S                           the settings window, from the main screen (also the gear button)
          Tab, Shift+Tab              move the focus ring to the next or previous button, in screen order
          Arrow keys                  move the focus ring to the nearest button that way
          Enter, Space                press the button in the ring (the first key only shows the ring)
          1-9                         in a game: Rhythm pads 1-6, Logic answers 1/2, Picture Hunt pictures 1-3
          Left mouse button           press buttons and cards

        """;

    /// <summary>Reads the arguments; on a mistake returns null and a message that says what is wrong.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        // Holds the names already met, without their values, so "--seed 1 --seed=2" is caught as a
        // repeat. Names are case-sensitive: "--Seed" is unknown.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A bare "--" is refused as well, not taken as an end of the options.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return (null, $"unexpected argument '{arg}'");
            string name = arg;
            string? value = null;
            var equals = arg.IndexOf('=');
            // Only the first '=' splits, so "--data-dir=/tmp/a=b" keeps "/tmp/a=b". "--seed="
            // gives an empty value, not null; no value is then taken from the next argument, and
            // the number check refuses it.
            if (equals > 0) { name = arg[..equals]; value = arg[(equals + 1)..]; }
            if (!seen.Add(name)) return (null, $"{name} is given more than once");

            // The two options without a value are settled here, before the lookup in Known, which
            // does not list them.
            if (name is "--help" or "--ad-show-fails")
            {
                if (value != null) return (null, $"{name} takes no value");
                options = name == "--help" ? options with { Help = true } : options with { Ads = options.Ads with { ShowFails = true } };
                continue;
            }
            // Asked before a value is looked for, so a misspelt last option is reported as
            // unknown, not as lacking a value.
            if (!Known.Contains(name)) return (null, $"unknown option '{name}'");
            if (value == null)
            {
                // One dash is allowed in a separate value, so "--seed -5" works; a value that
                // itself starts with two dashes has to come after '='.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return (null, $"{name} needs a value");
                // Steps over the value, so the loop does not read it as an option.
                value = args[++i];
            }

            switch (name)
            {
                case "--data-dir":
                    // Blank text is refused, but the value is stored untrimmed.
                    if (value.Trim().Length == 0) return (null, "--data-dir needs a folder");
                    options = options with { DataDir = value };
                    break;
                case "--content-dir":
                    if (value.Trim().Length == 0) return (null, "--content-dir needs a folder");
                    options = options with { ContentDir = value };
                    break;
                case "--seed":
                    // Allows a leading sign but no spaces, point or separators; a number beyond
                    // the range of int fails too.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return (null, $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'");
                    options = options with { Seed = seed };
                    break;
                case "--time-scale":
                    // NaN compares false with both limits, so the range test alone would let it
                    // through; IsFinite stops it. The limits themselves are allowed, and so is
                    // "1e1", read as 10.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale)
                        || !float.IsFinite(scale) || scale < MinTimeScale || scale > MaxTimeScale)
                        return (null, $"--time-scale needs a number from {MinTimeScale.ToString(CultureInfo.InvariantCulture)} to {MaxTimeScale.ToString(CultureInfo.InvariantCulture)}, not '{value}'");
                    options = options with { TimeScale = scale };
                    break;
                case "--date-offset":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var offset) || offset is < -36500 or > 36500)
                        return (null, $"--date-offset needs a whole number of days from -36500 to 36500, not '{value}'");
                    options = options with { DateOffset = offset };
                    break;
                case "--screenshot":
                    // Letter case does not matter, so "A.PNG" passes.
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return (null, $"--screenshot needs a file name ending in .png, not '{value}'");
                    options = options with { Screenshot = value };
                    break;
                case "--frames":
                    // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail before the
                    // lower limit is looked at.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return (null, $"--frames needs a whole number of at least 1, not '{value}'");
                    options = options with { Frames = frames };
                    framesGiven = true;
                    break;
                case "--fps":
                    // No test for below 0 is needed, as a minus sign already fails to parse; 0
                    // passes and means uncapped.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                        return (null, $"--fps needs a whole number from 0 to 1000, not '{value}'");
                    options = options with { Fps = fps };
                    break;
                case "--quit-after":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var quitAfter) || quitAfter < 1)
                        return (null, $"--quit-after needs a whole number of at least 1, not '{value}'");
                    options = options with { QuitAfter = quitAfter };
                    break;
                // Four options share one range check; the name tells WithSeconds which field to
                // set.
                case "--ad-load-seconds" or "--ad-video-seconds" or "--ad-close-seconds" or "--ad-retry-seconds":
                    if (!Seconds(value, out var seconds)) return (null, $"{name} needs a number of seconds from 0 to 600, not '{value}'");
                    options = options with { Ads = WithSeconds(options.Ads, name, seconds) };
                    break;
                case "--ad-fill-admob":
                    if (!Chance(value, out var admob)) return (null, $"--ad-fill-admob needs a number from 0 to 1, not '{value}'");
                    options = options with { Ads = options.Ads with { AdMobFill = admob } };
                    break;
                case "--ad-fill-video":
                    if (!Chance(value, out var fill)) return (null, $"--ad-fill-video needs a number from 0 to 1, not '{value}'");
                    options = options with { Ads = options.Ads with { VideoFill = fill } };
                    break;
                case "--language":
                    if (!MindMint.Engine.UI.Wording.TryParse(value, out var language))
                        return (null, $"--language '{value}': give en or zh");
                    options = options with { Language = language };
                    break;
                case "--automation":
                    if (!LoopbackAddress.TryParse(value, out _, out var problem))
                        return (null, $"--automation '{value}': {problem}");
                    options = options with { Automation = value };
                    break;
            }
        }
        // Checked after the loop, so "--frames 10 --screenshot a.png" works in either order.
        if (framesGiven && options.Screenshot == null) return (null, "--frames is only used with --screenshot");
        // Both would decide when the run ends: a screenshot run exits after its own count of
        // frames.
        if (options.Screenshot != null && options.QuitAfter != null) return (null, "--quit-after cannot be used with --screenshot (use --frames)");
        return (options, null);
    }

    /// <summary>
    /// Returns a copy with one field changed. The last arm stands for --ad-retry-seconds, the only
    /// name left of the four Parse passes; a fifth option without its own arm would land there too.
    /// </summary>
    private static MindMint.Services.Ads.AdSimSettings WithSeconds(MindMint.Services.Ads.AdSimSettings ads, string option, float seconds) => option switch
    {
        "--ad-load-seconds" => ads with { LoadSeconds = seconds },
        "--ad-video-seconds" => ads with { VideoSeconds = seconds },
        "--ad-close-seconds" => ads with { InterstitialSeconds = seconds },
        _ => ads with { RetrySeconds = seconds },
    };

    /// <summary>
    /// Both ends count as in range: 0 and 600 pass, 600.5 does not. On false the out value may
    /// still hold the number read, so callers must go by the result.
    /// </summary>
    private static bool Seconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
        && float.IsFinite(seconds) && seconds >= 0 && seconds <= 600;

    /// <summary>
    /// Works like Seconds, for a probability: 0 and 1 pass, "50%" and 1.01 do not.
    /// </summary>
    private static bool Chance(string text, out double chance) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out chance)
        && double.IsFinite(chance) && chance >= 0 && chance <= 1;

    /// <summary>
    /// Lists the options that take a value. A name added here without a case in the switch would be
    /// accepted and its value dropped without a message.
    /// </summary>
    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--data-dir", "--seed", "--time-scale", "--screenshot", "--frames", "--automation", "--content-dir", "--fps", "--quit-after", "--date-offset", "--language",
        "--ad-load-seconds", "--ad-fill-admob", "--ad-fill-video", "--ad-video-seconds", "--ad-close-seconds", "--ad-retry-seconds",
    };
}
