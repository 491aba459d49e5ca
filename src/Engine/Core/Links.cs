namespace MindMint.Engine.Core;

/// <summary>Opens web and mail links in the player's browser or mail program.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

public static class Links
{
    public static ILinkOpener Opener
    {
        get => EngineContext.Current.Links;
        set => EngineContext.Current.Links = value;
    }

    /// <summary>Only http, https and mailto links are opened; anything else is refused with a log line.</summary>
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warn($"refused to open link '{url}': only http, https and mailto links are opened");
            return;
        }
        Opener.Open(uri.AbsoluteUri);
    }

    /// <summary>Records each link instead of opening it; headless runs and tests use it.</summary>
    public sealed class LoggedLinks : ILinkOpener
    {
        private readonly List<string> _opened = new();
        public IReadOnlyList<string> Opened => _opened;
        public void Open(string url) { _opened.Add(url); Log.Info($"open link {url}"); }
    }
}
