/*
 * Checks how labels bound to a word key follow the current language, and how language codes are
 * parsed. The word book is shared through `Wording`, so the constructor installs a small test book
 * and `Dispose` puts the earlier one back. Labels are built with a placeholder text, added to the
 * harness and stepped a frame before their content is read.
 */
using MindMint.Engine.Testing;

namespace MindMint.Engine.Tests.UI;

public sealed class WordingTests : IDisposable
{
    private sealed class Book : IWordBook
    {
        /// <summary>
        /// Null means the key is unknown, which leads to the fallbacks tested below.
        /// </summary>
        public string? Find(string key, Language language) => (key, language) switch
        {
            ("hello", Language.English) => "Hello",
            ("hello", Language.Chinese) => "你好",
            ("bye", Language.English) => "Bye",
            ("bye", Language.Chinese) => "再见",
            _ => null,
        };
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the earlier book before
    /// the test one replaces it.
    /// </summary>
    private readonly IWordBook? _before = Wording.Book;
    private readonly Harness _h = new();

    public WordingTests() => Wording.Use(new Book());

    public void Dispose()
    {
        _h.Dispose();
        Wording.Use(_before);
    }

    private Text Label(string key, string built, bool mayBeMissing = false, bool active = true)
    {
        var node = new Node("Label" + key);
        var label = node.Add<Text>();
        label.Content = built;
        var words = node.Add<WordedText>();
        words.Key = key;
        words.MayBeMissing = mayBeMissing;
        if (!active) node.SetActive(false);
        // Added last, so the key, the missing flag and the activity are set before the node joins
        // the scene.
        _h.Add(node);
        return label;
    }

    [Fact]
    public void Bound_labels_say_their_key_on_show_and_again_within_the_frame_of_a_change()
    {
        var shown = Label("hello", "built");
        var hidden = Label("bye", "built", active: false);
        var missing = Label("nope", "as built");
        var quiet = Label("title.extra", "Extra game", mayBeMissing: true);
        _h.Step();
        Assert.Equal(("Hello", "built", "as built", "Extra game"), (shown.Content, hidden.Content, missing.Content, quiet.Content));
        // A missing key keeps the built text and warns once; `mayBeMissing` keeps the text without
        // the warning.
        Assert.Single(_h.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'nope'"));
        Assert.DoesNotContain(_h.LogLines.Lines, l => l.Text.Contains("title.extra"));

        var version = Wording.Version;
        Wording.Set(Language.Chinese);
        Assert.True(Wording.Version > version);
        _h.Step();
        Assert.Equal("你好", shown.Content);
        // A hidden label is not reworded until it is shown, and then it takes the current
        // language.
        Assert.Equal("built", hidden.Content);
        hidden.Node.SetActive(true);
        _h.Step();
        Assert.Equal("再见", hidden.Content);

        // Binding sets the text at once, with no frame in between.
        WordedText.Bind(shown, "bye");
        Assert.Equal("再见", shown.Content);
        // An unknown key comes back as itself.
        Assert.Equal("key.only", Wording.Get("key.only"));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored; an unknown or null code returns false and reads as
    /// English.
    /// </summary>
    [Theory]
    [InlineData("en", true, Language.English)]
    [InlineData("ZH", true, Language.Chinese)]
    [InlineData(" zh ", true, Language.Chinese)]
    [InlineData("fr", false, Language.English)]
    [InlineData(null, false, Language.English)]
    public void Language_codes_are_read(string? code, bool known, Language language)
    {
        Assert.Equal(known, Wording.TryParse(code, out var read));
        Assert.Equal(language, read);
        if (known) Assert.Equal(code!.Trim().ToLowerInvariant(), Wording.Code(read));
    }
}
