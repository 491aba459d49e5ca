
namespace MindMint.Game;

/// <summary>
/// Which language the game speaks. The command line's choice wins for its run and is not remembered; otherwise the
/// stored choice; at the very first start the system locale (LC_ALL, then LC_MESSAGES, then LANG: one starting with
/// "zh" is Chinese, anything else English), which is then remembered. A choice made in the settings window is stored.
/// </summary>
public static class LanguageChoice
{
    public const string Key = "Language";
    public static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>Decides the language for this run from <paramref name="option"/> (null when not given), the store and
    /// the environment, and applies it.</summary>
    public static Language Start(Language? option, Func<string, string?> environment)
    {
        Language language;
        if (option is { } given)
        {
            language = given;
            Log.Info($"language {Wording.Code(given)} from the command line, for this run");
        }
        else if (Stored() is { } stored) language = stored;
        else
        {
            language = FromLocale(environment);
            Settings.SetString(Key, Wording.Code(language));
            Log.Info($"language {Wording.Code(language)} from the system locale, remembered");
        }
        Wording.Set(language);
        return language;
    }

    /// <summary>The remembered choice; an unknown stored value warns and counts as none.</summary>
    public static Language? Stored()
    {
        if (!Settings.HasKey(Key)) return null;
        var value = Settings.GetString(Key);
        if (Wording.TryParse(value, out var language)) return language;
        Log.Warn($"the stored language '{value}' is not one of the game's (en, zh); the system locale is used");
        return null;
    }

    /// <summary>The first locale variable that is set and not empty decides; Chinese when it starts with "zh".</summary>
    public static Language FromLocale(Func<string, string?> environment)
    {
        foreach (var name in LocaleVariables)
        {
            var value = environment(name);
            if (string.IsNullOrEmpty(value)) continue;
            return value.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Language.Chinese : Language.English;
        }
        return Language.English;
    }

    /// <summary>The player's choice in the settings window: shown at once and remembered.</summary>
    public static void Choose(Language language)
    {
        Settings.SetString(Key, Wording.Code(language));
        Wording.Set(language);
    }
}
