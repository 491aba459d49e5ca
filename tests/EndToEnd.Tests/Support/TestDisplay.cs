using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MindMint.EndToEnd.Tests.Support;

/// <summary>
/// An X display for tests: the one in DISPLAY if its socket is there, otherwise a private Xvfb that lives as long as
/// this object. Xvfb picks a free display number itself (-displayfd), so parallel runs do not collide.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    private readonly Process? _server;

    public string Name { get; }

    private TestDisplay(string name, Process? server) { Name = name; _server = server; }

    public static TestDisplay Open()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && Reachable(current)) return new TestDisplay(current, null);
        return OpenPrivate();
    }

    /// <summary>Always a fresh Xvfb of its own: for tests that move the pointer or need the screen to themselves.</summary>
    public static TestDisplay OpenPrivate()
    {
        var start = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process server;
        try { server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start"); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed (Debian: apt-get install xvfb); .ci/run installs it", e);
        }
        server.ErrorDataReceived += (_, _) => { }; // drain, Xvfb is chatty about fonts
        server.BeginErrorReadLine();

        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } number || !int.TryParse(number, out _))
        {
            if (!server.HasExited) server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s");
        }
        return new TestDisplay(":" + number.Trim(), server);
    }

    /// <summary>Points this process's native environment at the display, which is what the windowing library reads.</summary>
    public void UseForThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        if (setenv("DISPLAY", Name, 1) != 0) throw new InvalidOperationException("setenv(DISPLAY) failed");
    }

    private static bool Reachable(string display)
    {
        // ":N" or ":N.S" is a local socket; anything else (a forwarded display) is trusted as given.
        if (!display.StartsWith(':')) return true;
        var number = display[1..].Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{number}");
    }

    public void Dispose()
    {
        if (_server is null) return;
        // A polite stop lets Xvfb remove its lock file and socket; a hard kill leaves them behind.
        try
        {
            if (!_server.HasExited && (kill(_server.Id, SigTerm) != 0 || !_server.WaitForExit(5000))) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
