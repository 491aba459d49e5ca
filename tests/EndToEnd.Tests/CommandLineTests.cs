/*
 * Starts the game with different arguments and judges it from outside, by exit code, output
 * streams and data folder. The codes tell three outcomes apart: 0 for help, 1 when the window
 * cannot be opened and 2 for a bad command line. No display is passed in any of these runs, so a
 * bad option that slipped through would end in a different code from the expected 2.
 */
namespace MindMint.EndToEnd.Tests;

/// <summary>The game's command line, through the real binary. A mistake is caught before any window opens, so these
/// run without a display.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// An upper limit for a game that fails to exit; a normal run ends as soon as the process does.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The first value of a row is a piece of the expected message and the rest are the arguments.
    /// For example, "--data-dir", "--seed", "1" expects a missing value, because a following option
    /// must not be swallowed as the folder's name.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--seed needs a whole number", "--seed", "seven")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed is given more than once", "--seed", "1", "--seed=2")]
    [InlineData("--time-scale needs a number from 0.05 to 50, not '0'", "--time-scale", "0")]
    [InlineData("--time-scale needs a number from 0.05 to 50, not 'NaN'", "--time-scale", "NaN")]
    [InlineData("--time-scale needs a number from 0.05 to 50, not '1e-45'", "--time-scale", "1e-45")]
    [InlineData("--time-scale needs a number from 0.05 to 50, not '0.04'", "--time-scale", "0.04")]
    [InlineData("--time-scale needs a number from 0.05 to 50, not '50.5'", "--time-scale", "50.5")]
    [InlineData("--date-offset needs a whole number of days from -36500 to 36500, not '1.5'", "--date-offset", "1.5")]
    [InlineData("--date-offset needs a whole number of days from -36500 to 36500, not '40000'", "--date-offset", "40000")]
    [InlineData("--frames is only used with --screenshot", "--frames", "10")]
    [InlineData("--frames needs a whole number of at least 1", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--screenshot needs a file name ending in .png", "--screenshot", "shot.jpg")]
    [InlineData("is not the loopback interface", "--automation", "0.0.0.0:4000")]
    [InlineData("is not a port number", "--automation", "127.0.0.1:99999")]
    [InlineData("--data-dir needs a value", "--data-dir", "--seed", "1")]
    [InlineData("--fps needs a whole number from 0 to 1000", "--fps", "-1")]
    [InlineData("--fps needs a whole number from 0 to 1000", "--fps", "fast")]
    [InlineData("--quit-after needs a whole number of at least 1", "--quit-after", "0")]
    [InlineData("--quit-after cannot be used with --screenshot", "--screenshot", "a.png", "--quit-after", "3")]
    [InlineData("--ad-fill-admob needs a number from 0 to 1", "--ad-fill-admob", "1.5")]
    [InlineData("--ad-fill-video needs a number from 0 to 1", "--ad-fill-video", "half")]
    [InlineData("--ad-video-seconds needs a number of seconds from 0 to 600", "--ad-video-seconds", "-1")]
    [InlineData("--ad-load-seconds needs a number of seconds from 0 to 600", "--ad-load-seconds", "Infinity")]
    [InlineData("--ad-close-seconds needs a number of seconds from 0 to 600", "--ad-close-seconds", "601")]
    [InlineData("--ad-retry-seconds needs a number of seconds from 0 to 600", "--ad-retry-seconds", "soon")]
    [InlineData("--ad-show-fails takes no value", "--ad-show-fails=yes")]
    public void A_bad_option_is_explained_on_stderr_and_exits_2(string message, params string[] args)
    {
        using var game = GameProcess.Start(display: null, args);
        // Null means the game was still running at the timeout, which the failure text reports
        // separately from a wrong code.
        var code = game.WaitForExit(Timeout);
        Assert.True(code == 2, $"exit code {code?.ToString() ?? "none (still running)"}" + game.Describe());
        // Only a part of the message is compared, so the wording around it may change freely.
        Assert.Contains(message, game.Stderr);
        Assert.Contains("--help", game.Stderr);
        // Errors belong on stderr alone, so a script reading stdout gets nothing it could mistake
        // for a result.
        Assert.Empty(game.Stdout);
        Assert.False(Directory.Exists(game.DataDir), "a bad command line must not touch the data folder");
    }

    /// <summary>
    /// Complements the rejected values above: 0.04 and 50.5 fail there, while 0.05 and 50 pass
    /// here, so the limits are inclusive.
    /// </summary>
    [Theory]
    [InlineData("--time-scale", "0.05")]
    [InlineData("--time-scale", "50")]
    [InlineData("--date-offset", "-36500")]
    public void The_ends_of_a_range_are_accepted(string option, string value)
    {
        // Adding --help lets a valid option end in exit code 0 without a window. The value is
        // still checked, and an empty stderr shows that it was accepted.
        using var game = GameProcess.Start(display: null, new[] { option, value, "--help" });
        Assert.Equal(0, game.WaitForExit(Timeout));
        Assert.Empty(game.Stderr);
    }

    [Fact]
    public void Help_lists_every_option_and_key_and_exits_0()
    {
        using var game = GameProcess.Start(display: null, new[] { "--help" });
        Assert.Equal(0, game.WaitForExit(Timeout));
        // A new option has to be added to this list by hand, otherwise its absence from the help
        // text goes unnoticed.
        foreach (var option in new[] { "--data-dir", "--seed", "--time-scale", "--screenshot", "--frames", "--automation", "--content-dir",
                     "--fps", "--quit-after", "--date-offset", "--ad-load-seconds", "--ad-fill-admob", "--ad-fill-video", "--ad-video-seconds", "--ad-close-seconds",
                     "--ad-retry-seconds", "--ad-show-fails" })
            Assert.Contains(option, game.Stdout);
        // The space after M makes the search look for the key by itself, since a bare M could
        // match the start of a longer word.
        foreach (var key in new[] { "F11", "Alt+Enter", "Esc", "M " })
            Assert.Contains(key, game.Stdout);
        Assert.Empty(game.Stderr);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_1()
    {
        using var game = GameProcess.Start(display: null, Array.Empty<string>());
        Assert.Equal(1, game.WaitForExit(Timeout));
        // This failure is looked for in the game's log, unlike a bad option, which is explained on
        // stderr.
        Assert.Contains(game.LogLines(), l => l.Contains("ERROR the window could not be opened"));
    }
}
