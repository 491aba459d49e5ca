using System.ComponentModel;
using System.Diagnostics;

namespace MindMint.Desktop;

/// <summary>Opens web and mail links with the system's own handler: xdg-open on Linux, open on macOS, the shell on Windows.
/// The link is passed as a single argument, never through a shell command line.</summary>
public sealed class DesktopLinks : ILinkOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warn($"refused to open link '{url}': only http, https and mailto links are opened");
            return;
        }
        var link = uri.AbsoluteUri;
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(link) { UseShellExecute = true };
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(link);
        }
        try
        {
            var process = Process.Start(start);
            Log.Info($"opening link {link}");
            if (process == null) return;
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                try
                {
                    if (process.ExitCode != 0) Log.Warn($"could not open link {link}: {start.FileName} exited with code {process.ExitCode}");
                }
                catch (InvalidOperationException) { }
                process.Dispose();
            };
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"could not open link {link}: {e.Message}");
        }
    }
}
