/*
 * Splits the text into host and port, matches the host against fixed spellings with no name
 * lookup, then range-checks the port; the first step that fails ends the parse with a reason.
 * Format goes the other way, bracketing IPv6 addresses so the port stays distinct.
 */
using System.Globalization;
using System.Net;

namespace MindMint.Engine.Automation;

/// <summary>Reads the "HOST:PORT" the driver listens on. Only the loopback interface is allowed:
/// "127.0.0.1:PORT", "localhost:PORT" or "[::1]:PORT"; port 0 asks the system for a free port.</summary>
public static class LoopbackAddress
{
    public static bool TryParse(string? hostPort, out IPEndPoint endPoint, out string problem)
    {
        endPoint = new IPEndPoint(IPAddress.Loopback, 0);
        problem = "";
        var text = hostPort?.Trim() ?? "";
        if (text.Length == 0) { problem = "no address given"; return false; }

        string host, port;
        if (text.StartsWith('['))
        {
            // For "[::1]:8080" close is 4, giving host "::1" and port "8080".
            var close = text.IndexOf("]:", StringComparison.Ordinal);
            if (close < 0) { problem = "expected [::1]:PORT"; return false; }
            host = text[1..close];
            port = text[(close + 2)..];
        }
        else
        {
            var colon = text.LastIndexOf(':');
            // A second colon means an unbracketed IPv6 address such as "::1:80", where host and
            // port cannot be told apart.
            if (colon < 0 || text.IndexOf(':') != colon) { problem = "expected HOST:PORT"; return false; }
            host = text[..colon];
            port = text[(colon + 1)..];
        }

        IPAddress address;
        if (host == "127.0.0.1" || host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) address = IPAddress.Loopback;
        else if (host == "::1") address = IPAddress.IPv6Loopback;
        else { problem = $"'{host}' is not the loopback interface (use 127.0.0.1, localhost or [::1])"; return false; }

        // NumberStyles.None accepts digits only, so signs, inner spaces and an empty port fail,
        // and number cannot be negative.
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > IPEndPoint.MaxPort)
        {
            problem = $"'{port}' is not a port number (0-65535)";
            return false;
        }
        endPoint = new IPEndPoint(address, number);
        return true;
    }

    /// <summary>How an end point is written in log lines: "127.0.0.1:PORT" or "[::1]:PORT".</summary>
    public static string Format(IPEndPoint endPoint) =>
        endPoint.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{endPoint.Address}]:{endPoint.Port}"
            : $"{endPoint.Address}:{endPoint.Port}";
}
