/*
 * Checks how links are handed to the desktop by putting a small shell script named "xdg-open"
 * ahead of the real one. The constructor creates a folder for the script and puts it first on this
 * process's PATH, and Dispose restores the old value. Each test writes its own script, which
 * records its calls in a text file, then opens links and polls for the outcome because the opener
 * runs as a separate process. PATH belongs to the whole process, so tests that change it share one
 * collection and do not run side by side.
 */
using MindMint.Desktop;

namespace MindMint.EndToEnd.Tests;

/// <summary>Links go to the system's opener as one argument, with a stand-in "xdg-open" first on PATH.</summary>
[Collection(PathCollection.Name)]
public sealed class DesktopLinksTests : IDisposable
{
    private readonly string _bin = Path.Combine(Path.GetTempPath(), "mindmint-links-" + Guid.NewGuid().ToString("N"));
    private readonly string _calls;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// change.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public DesktopLinksTests()
    {
        Directory.CreateDirectory(_bin);
        _calls = Path.Combine(_bin, "calls.txt");
        // The old entries stay behind the new one, so other programs are still found.
        Environment.SetEnvironmentVariable("PATH", _bin + Path.PathSeparator + _path);
    }

    private void Opener(string script)
    {
        var file = Path.Combine(_bin, "xdg-open");
        File.WriteAllText(file, "#!/bin/sh\n" + script + "\n");
        // Without the execute bit the script could not be started as a program.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Eventually(Func<bool> condition)
    {
        // Polls for up to about five seconds, 200 rounds of 25 ms, and stops as soon as the
        // condition holds.
        for (var i = 0; i < 200 && !condition(); i++) Thread.Sleep(25);
        return condition();
    }

    [Theory]
    [InlineData("https://play.example.com/store?id=com.mindmint&x=1;echo oops", "https://play.example.com/store?id=com.mindmint&x=1;echo%20oops")]
    [InlineData("mailto:help@mindmint.example?subject=Hi $(id)", "mailto:help@mindmint.example?subject=Hi%20$(id)")]
    public void A_link_reaches_the_opener_as_a_single_untouched_argument(string url, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The script writes its argument count and then each argument on a line of its own. A link
        // split at a space or a semicolon would give a count other than 1 or extra lines.
        Opener($"printf '%s\\n' \"$#\" \"$@\" > '{_calls}'");
        new DesktopLinks().Open(url);
        // Waiting for both lines avoids reading the file between its creation and the end of the
        // write.
        Assert.True(Eventually(() => File.Exists(_calls) && File.ReadAllLines(_calls).Length == 2), "the opener was not run");
        Assert.Equal(new[] { "1", expected }, File.ReadAllLines(_calls));
    }

    [Fact]
    public void Other_schemes_are_refused_and_a_failing_opener_is_logged()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var log = new LogCapture();
        // Appends, so each call leaves a line and the calls can be counted afterwards.
        Opener($"echo called >> '{_calls}'; exit 3");
        new DesktopLinks().Open("file:///etc/passwd");
        new DesktopLinks().Open("javascript:alert(1)");
        // Checked without polling, so a refusal has to be logged before Open returns.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("refused to open link")));

        new DesktopLinks().Open("https://example.com/");
        Assert.True(Eventually(() => log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("exited with code 3"))),
            "a failing opener was not logged");
        // One line means that only the https link reached the script. The file is complete by now,
        // since the exit code has already been logged.
        Assert.Single(File.ReadAllLines(_calls));
    }

    public void Dispose()
    {
        // PATH is restored first, so a failing delete cannot leave later tests with the changed
        // value.
        Environment.SetEnvironmentVariable("PATH", _path);
        Directory.Delete(_bin, recursive: true);
    }
}

/// <summary>Tests that change this process's PATH.</summary>
[CollectionDefinition(Name)]
public sealed class PathCollection
{
    /// <summary>
    /// Test classes that name this collection run one after another.
    /// </summary>
    public const string Name = "Process PATH";
}
