namespace Stampwell.Engine.Services;

/// <summary>
/// The desktop's language: the locale of messages as POSIX defines it (LC_ALL, else LC_MESSAGES,
/// else LANG; an empty variable counts as unset), read as "language_TERRITORY.charset@modifier".
/// </summary>
public static class SystemLocale
{
    /// <summary>The locale in force for messages, or none when no variable names one.</summary>
    public static string? MessagesLocale(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (env(name) is { Length: > 0 } v) return v;
        return null;
    }

    /// <summary>The language of the desktop's messages; without any locale, or with "C" or "POSIX", English.</summary>
    public static SystemLanguage Language(Func<string, string?> env) => FromLocale(MessagesLocale(env));

    /// <summary>
    /// The language of a locale name ("de_DE.UTF-8", "zh_TW", "pt_BR", "sr@latin", "ja"); "C", "POSIX"
    /// and none are English, a language the list does not have is <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.English;
        var s = locale.Trim();
        int at = s.IndexOf('@');
        string modifier = at >= 0 ? s[(at + 1)..].ToLowerInvariant() : "";
        if (at >= 0) s = s[..at];
        int dot = s.IndexOf('.');
        if (dot >= 0) s = s[..dot];
        if (s is "C" or "POSIX" || s.Length == 0) return SystemLanguage.English;
        var parts = s.Split('_', '-');
        string lang = parts[0].ToLowerInvariant();
        string territory = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "zh" => territory is "TW" or "HK" or "MO" || modifier == "hant" || territory == "HANT" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hi" => SystemLanguage.Hindi,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
