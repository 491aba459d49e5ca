using System.Collections;
using System.Reflection;
using MindMint.Content.Scenes;
using MindMint.Desktop;
using MindMint.Desktop.Glyphs;

namespace MindMint.Content.Tests;

/// <summary>Every text the game can show must be drawable with the bundled font: no empty boxes.</summary>
public class TextCoverageTests
{
    /// <summary>Texts the game's code builds at run time around the numbers it shows.</summary>
    private static readonly string[] Formatted =
    {
        "Best: ", "Current: ", "最高记录: ", "当前记录: ", " $", "{0} $", " BTC", "0123456789", "-.:,", "E+-",
        "The game's content could not be loaded. See mindmint.log.",
    };

    public static IEnumerable<string> GameTexts()
    {
        var kit = ContentKit.Blank();
        foreach (var (_, create) in ContentBuild.Templates)
            foreach (var label in create(kit).GetAllBelow<MindMint.Engine.UI.Text>())
                yield return label.Plain;

        // Tables, message and window names, formats and configuration of the game itself, and the simulated ads' words.
        foreach (var type in typeof(MindMint.Game.Common).Assembly.GetTypes().Concat(typeof(MindMint.Services.Ads.AdTexts).Assembly.GetTypes()))
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (type.IsGenericTypeDefinition) continue;
                var value = field.IsLiteral ? field.GetRawConstantValue() : field.GetValue(null);
                foreach (var text in Texts(value)) yield return RichText.Parse(text).Aggregate("", (s, r) => s + r.Text);
            }
        foreach (var text in Formatted) yield return text;
        // Both languages of the text table, whether or not a scene shows the text yet.
        foreach (var language in new[] { Language.English, Language.Chinese })
            foreach (var (_, text) in MindMint.Game.TextTable.Default.All(language))
                yield return RichText.Parse(text).Aggregate("", (s, r) => s + r.Text);
    }

    private static IEnumerable<string> Texts(object? value) => value switch
    {
        string s => new[] { s },
        IDictionary d => d.Values.OfType<string>(),
        IEnumerable e => e.OfType<string>(),
        _ => Array.Empty<string>(),
    };

    [Fact]
    public void The_font_draws_every_text_of_the_game()
    {
        var texts = GameTexts().Where(t => t.Length > 0).Distinct().ToList();
        Assert.Contains("表现卓越", texts);
        Assert.Contains("文泉驿微米黑（字体）：Apache License 2.0", string.Join("\n", texts));
        Assert.Contains("设置", texts);
        Assert.Contains("Have at least 300000$ to cash out", texts.Select(t => t.Replace("{0}", "300000$"))); // the figure comes coloured
        var missing = texts
            .SelectMany(t => FontCoverage.Missing(t).Select(cp => $"U+{cp:X4} in \"{t}\""))
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_character_the_font_lacks_is_reported()
    {
        Assert.Equal(new[] { 0x1F600 }, FontCoverage.Missing("Best: 😀"));
    }
}
