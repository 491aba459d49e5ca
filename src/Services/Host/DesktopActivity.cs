using System.Globalization;
using System.Net.Mail;

namespace MindMint.Services.Host;

/// <summary>What the desktop lets the host activity do: copy text, shake the view, tell the window's size.</summary>
public interface IDesktopHost
{
    void CopyText(string text);
    void Shake(int milliseconds);
    (int Width, int Height) WindowSize { get; }
}

/// <summary>
/// The host activity on the desktop: answers the game's bridge calls by name as the phone would. Share copies the store
/// link and shows a notice, e-mail opens a mailto link, vibration shakes the view, the tablet question is answered from the
/// window's shape. An unknown method (or arguments it does not take) is one warning and nothing else.
/// </summary>
public sealed class DesktopActivity : IHostObject
{
    public static string CopiedNotice => Wording.Get("notice.copied");
    /// <summary>A window at least this wide for its height counts as a tablet (3:4 and squarer).</summary>
    public const float PadShape = 0.7f;

    private readonly IDesktopHost _host;

    public DesktopActivity(IDesktopHost host) => _host = host;

    /// <summary>Publishes an activity as the host player's current one, where the bridge looks for it.</summary>
    public static void Publish(IHostObject? activity) =>
        HostClasses.Open(HostClasses.PlayerClassName).SetStatic(HostClasses.ActivityField, activity);

    public void Call(string method, params object[] args)
    {
        args ??= Array.Empty<object>();
        switch (method)
        {
            case "shareGame" when args is [string link]:
                _host.CopyText(link);
                HostNotice.Show(CopiedNotice);
                Log.Info($"host: shared {link} (copied to the clipboard)");
                break;
            case "composeEmail" when args is [string address, string subject]:
                ComposeEmail(address, subject);
                break;
            case "startVibrator" when args is [int milliseconds]:
                if (ReducedMotion.On) Log.Info("host: no shake, the player asked for less motion");
                else _host.Shake(Math.Clamp(milliseconds, 0, 5000));
                break;
            case "isPad" when args.Length == 0:
                var (w, h) = _host.WindowSize;
                var pad = h > 0 && (float)w / h >= PadShape;
                Log.Info($"host: isPad → {(pad ? "yes" : "no")} (window {w} × {h})");
                break;
            default:
                Log.Warn($"host: no method \"{method}\" taking ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}); nothing done");
                break;
        }
    }

    private static void ComposeEmail(string address, string subject)
    {
        if (!MailAddress.TryCreate(address, out var mail) || mail.Address != address)
        {
            Log.Warn($"host: \"{address}\" is not an e-mail address; no mail composed");
            return;
        }
        Links.Open(string.Create(CultureInfo.InvariantCulture, $"mailto:{mail.Address}?subject={Uri.EscapeDataString(subject)}"));
    }
}
