/*
 * Guards the bilingual text table. Its main test walks the whole default table, so a new entry is
 * checked without a new test: same keys, own script, same numbered places. The others fix chosen
 * spellings and the answer to an unknown key, which is the key itself.
 */
using System.Text.RegularExpressions;

namespace MindMint.Game.Tests.core;

public class TextTableTests : IDisposable
{
    private static readonly TextTable Table = TextTable.Default;
    /// <summary>
    /// Takes in CJK punctuation and full-width forms besides the ideographs, so a full-width comma
    /// in an English text fails as well.
    /// </summary>
    private static readonly Regex Han = new(@"\p{IsCJKUnifiedIdeographs}|[\u3000-\u303F\uFF00-\uFFEF]");
    // Words Chinese texts may keep in Latin letters: names, keys and file names.
    private static readonly Regex Allowed = new(@"Microsoft\.Data\.Sqlite|MindMint|BTC|AdMob|Esc|\bP\b|\bS\b|WenQuanYi|Micro|Hei|Apache|License|raylib|Raylib-cs|SQLitePCLRaw|SQLite|System\.IO\.Hashing|\.NET|MIT|zlib|licenses|mindmint\.log|color=red|/color");

    // The words come from this test's own context: a language set here never reaches the games running beside it.
    private readonly OwnContext _own = new();

    public void Dispose()
    {
        // Done before the context is disposed, while the words still come from it.
        Wording.Set(Language.English);
        _own.Dispose();
    }

    [Fact]
    public void Both_languages_are_complete_and_never_mixed()
    {
        // ToDictionary throws on a repeated key, so a duplicate within one language fails here.
        var english = Table.All(Language.English).ToDictionary(r => r.Key, r => r.Text);
        var chinese = Table.All(Language.Chinese).ToDictionary(r => r.Key, r => r.Text);
        // Both key lists are sorted, so the languages may list their entries in different orders.
        Assert.Equal(english.Keys.Order(), chinese.Keys.Order());
        foreach (var (key, en) in english)
        {
            var zh = chinese[key];
            Assert.False(string.IsNullOrWhiteSpace(en), $"{key}: no English");
            Assert.False(string.IsNullOrWhiteSpace(zh), $"{key}: no Chinese");
            Assert.False(Han.IsMatch(en), $"{key}: Chinese in the English text \"{en}\"");
            // Allowed words are cut out first, then two Latin letters in a row count as English.
            // "Esc" passes, "Start" fails, and a single letter is let through.
            Assert.False(Regex.IsMatch(Allowed.Replace(zh, ""), "[A-Za-z]{2,}"), $"{key}: English in the Chinese text \"{zh}\"");
            // The same places to fill in, so a number is never lost in one language.
            Assert.Equal(Regex.Matches(en, @"\{\d\}").Select(m => m.Value).Order(), Regex.Matches(zh, @"\{\d\}").Select(m => m.Value).Order());
        }
        foreach (var game in GameCatalogue.Default.Rows)
        {
            Assert.Equal(game.Title, english[game.TitleKey]);
            Assert.True(Han.IsMatch(chinese[game.TitleKey]), $"{game.Id} has no Chinese title");
        }
    }

    [Theory]
    [InlineData("round.best", "Best: ", "最高记录: ")]
    [InlineData("round.current", "Current: ", "当前记录: ")]
    [InlineData("unlock.condition", "Watch a video to unlock", "观看广告解锁")]
    [InlineData("unlock.startnow", "Start now", "立即开始")]
    [InlineData("guide.RhythmGame", "The pads play a tune. Tap the same pads in the same order. Each length comes twice, then one pad more!", null)]
    public void The_designed_texts_are_the_entries_as_spelled(string key, string english, string? chinese)
    {
        Assert.Equal(english, Table.Find(key, Language.English));
        // A null in the row means that the Chinese text is not pinned by this test.
        if (chinese != null) Assert.Equal(chinese, Table.Find(key, Language.Chinese));
    }

    [Fact]
    public void An_unknown_key_shows_as_itself_with_one_warning()
    {
        using var log = new LogCapture();
        Assert.Equal("no.such.key", Wording.Get("no.such.key"));
        Assert.Equal("no.such.key", Wording.Get("no.such.key"));
        // Two lookups and exactly one warning: the second miss must stay quiet, so a label that
        // asks repeatedly does not flood the log.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no.such.key"));
    }
}
