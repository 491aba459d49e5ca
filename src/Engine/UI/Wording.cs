using System.Globalization;

namespace MindMint.Engine.UI;

/// <summary>The languages the game's texts are written in.</summary>
public enum Language { English, Chinese }

/// <summary>The texts a player can see, by key, in every language.</summary>
public interface IWordBook
{
    /// <summary>The text under <paramref name="key"/> in <paramref name="language"/>, or null when the book lacks it.</summary>
    string? Find(string key, Language language);
}

/// <summary>
/// The language texts are shown in (one per services context, see <see cref="EngineContext"/>) and the book they come
/// from (one for the process). <see cref="Version"/> grows with every change, so labels bound to a key
/// (<see cref="WordedText"/>) and code that built a text can tell when to say it again.
/// </summary>
public static class Wording
{
    private static volatile IWordBook? _book;
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    /// <summary>A context's language and the count of its changes.</summary>
    public sealed class State
    {
        public Language Language;
        public int Version;
    }

    private static State Here => EngineContext.Current.Part<State>();

    public static Language Current => Here.Language;
    public static int Version => Volatile.Read(ref Here.Version) + _bookVersion;
    public static IWordBook? Book => _book;
    private static int _bookVersion;

    /// <summary>Takes texts from <paramref name="book"/> from now on.</summary>
    public static void Use(IWordBook? book)
    {
        _book = book;
        Interlocked.Increment(ref _bookVersion);
    }

    /// <summary>Shows every text of the current context in <paramref name="language"/> from now on.</summary>
    public static void Set(Language language)
    {
        var here = Here;
        if (here.Language == language) return;
        here.Language = language;
        Interlocked.Increment(ref here.Version);
        Log.Info($"texts are shown in {language}");
    }

    /// <summary>The text under <paramref name="key"/> in the current language. A key the book lacks shows as itself,
    /// with one warning.</summary>
    public static string Get(string key) => TryGet(key, out var text) ? text : key;

    /// <summary>The text under <paramref name="key"/> in the current language; false, with one warning per key, when
    /// the book lacks it.</summary>
    public static bool TryGet(string key, out string text) => TryGetText(key, out text, warn: true);

    internal static bool TryGetText(string key, out string text, bool warn)
    {
        var language = Current;
        var found = _book?.Find(key, language);
        if (found != null) { text = found; return true; }
        text = key;
        if (!warn) return false;
        bool first;
        lock (Warned) first = Warned.Add(key);
        if (first) Log.Warn($"no text under the key '{key}' in {language}; it shows as it was built");
        return false;
    }

    /// <summary>The text under <paramref name="key"/> with its {0}, {1}… filled in (numbers written the invariant way).</summary>
    public static string Format(string key, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, Get(key), values);

    /// <summary>The short code of a language: "en" or "zh".</summary>
    public static string Code(Language language) => language == Language.Chinese ? "zh" : "en";

    /// <summary>Reads "en" or "zh" (any case); anything else is not a language of the game.</summary>
    public static bool TryParse(string? code, out Language language)
    {
        switch (code?.Trim().ToLowerInvariant())
        {
            case "en": language = Language.English; return true;
            case "zh": language = Language.Chinese; return true;
            default: language = Language.English; return false;
        }
    }
}

/// <summary>Binds the label on its node to a key of the word book: the label says the key's text in the current
/// language when it shows and again within the frame of every language change. A key the book lacks leaves the label
/// as it was built.</summary>
public sealed class WordedText : Component
{
    [SceneData] public string Key = "";
    /// <summary>A key the book may lack without a warning (a game's title beyond the table's): the label then keeps
    /// the text it was built with.</summary>
    [SceneData] public bool MayBeMissing;
    private int _said = -1;

    protected internal override void OnShow() => Say();

    protected internal override void OnFrame()
    {
        if (_said != Wording.Version) Say();
    }

    /// <summary>Binds <paramref name="label"/> to <paramref name="key"/> from now on and says its text at once.</summary>
    public static void Bind(Text label, string key)
    {
        var words = label.Node.Get<WordedText>() ?? label.Node.Add<WordedText>();
        words.Key = key;
        words.Say();
    }

    /// <summary>Says the key's text now.</summary>
    public void Say()
    {
        _said = Wording.Version;
        if (Key.Length == 0) return;
        // A key the book lacks leaves the label as it was built.
        if (Node.Get<Text>() is { } label && Wording.TryGetText(Key, out var text, !MayBeMissing)) label.Content = text;
    }
}
