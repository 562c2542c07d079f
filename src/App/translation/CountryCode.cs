using Stampwell.Engine;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The language the interface is shown in and its short code for the translation service. The
/// language is chosen once, at first use: the variable STAMPWELL_LANGUAGE when it is set (a language
/// name such as "German" or a locale such as "de_DE.UTF-8"), else in development mode the loader's
/// <see cref="Loader.testLanguageCountry"/>, else the desktop's language (LC_ALL, LC_MESSAGES, LANG).
/// The runtime's <see cref="InterfaceLanguage"/> takes the chosen one's code: the interface is laid out
/// from right to left only in a language it is translated into, as desktop toolkits do.
/// </summary>
public static class CountryCode
{
    public const string LanguageVariable = "STAMPWELL_LANGUAGE";

    static TranslationState State => AppState.Current.Translation;

    /// <summary>The language in force, chosen at first use.</summary>
    public static SystemLanguage systemLanguage
    {
        get
        {
            var state = State;
            if (state.language == null) Choose(state);
            return state.language!.Value;
        }
    }

    /// <summary>The short code of <see cref="systemLanguage"/>.</summary>
    public static string countryCode
    {
        get
        {
            var state = State;
            if (state.code == null) Choose(state);
            return state.code!;
        }
    }

    static void Choose(TranslationState state)
    {
        var chosen = Chosen(state.environment);
        state.language = chosen;
        state.code = GetShortLanguageCode(chosen);
        InterfaceLanguage.Use(state.code);
        Debug.Log($"Language: {chosen} ({state.code})");
    }

    static SystemLanguage Chosen(Func<string, string?> environment)
    {
        if (environment(LanguageVariable) is { } named && named.Trim().Length > 0) return Parse(named);
        if (AppServices.AppInfo.DevelopmentMode && EngineObject.Exists(vm.loader)) return vm.loader!.testLanguageCountry;
        return SystemLocale.Language(environment);
    }

    /// <summary>A language given by name ("German", "ChineseTraditional", any case) or as a locale ("de_DE.UTF-8", "ja").</summary>
    public static SystemLanguage Parse(string value)
    {
        var v = value.Trim();
        if (v.Length > 0 && char.IsLetter(v[0]) && Enum.TryParse<SystemLanguage>(v, ignoreCase: true, out var named)) return named;
        return SystemLocale.FromLocale(v);
    }

    /// <summary>The short code of a language; every language the service is not asked for gives "en".</summary>
    public static string GetShortLanguageCode(SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => "ar",
        SystemLanguage.Bulgarian => "bg",
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "zh-CN",
        SystemLanguage.ChineseTraditional => "zh-TW",
        SystemLanguage.Czech => "cs",
        SystemLanguage.Danish => "da",
        SystemLanguage.Dutch => "nl",
        SystemLanguage.Finnish => "fi",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Hungarian => "hu",
        SystemLanguage.Indonesian => "id",
        SystemLanguage.Italian => "it",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Norwegian => "no",
        SystemLanguage.Polish => "pl",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Romanian => "ro",
        SystemLanguage.Russian => "ru",
        SystemLanguage.SerboCroatian => "sr",
        SystemLanguage.Slovak => "sk",
        SystemLanguage.Spanish => "es",
        SystemLanguage.Swedish => "sv",
        SystemLanguage.Thai => "th",
        SystemLanguage.Turkish => "tr",
        SystemLanguage.Ukrainian => "uk",
        SystemLanguage.Vietnamese => "vi",
        _ => "en",
    };

    /// <summary>Forgets the chosen language, to choose again from <paramref name="env"/> (tests; the process's environment by default).</summary>
    public static void Reset(Func<string, string?>? env = null)
    {
        var state = State;
        state.language = null;
        state.code = null;
        state.environment = env ?? Environment.GetEnvironmentVariable;
    }
}
