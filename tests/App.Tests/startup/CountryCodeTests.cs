/*
 * Checks how CountryCode settles on a language and on the short code derived from it. Each test
 * calls Reset with a lookup that stands in for the environment, then reads the static
 * systemLanguage and countryCode. Because that state is static, Reset has to come before the
 * reads, or an earlier choice would still be in force. The sources tried are the locale variables,
 * the run's own language variable and, in development mode, the test language set on the Loader.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Startup;

/// <summary>The language in force from the desktop's locale variables, the run's override and development mode.</summary>
public sealed class CountryCodeTests
{
    /// <summary>
    /// The first non-empty value of LC_ALL, LC_MESSAGES and LANG decides, and the run's own choice
    /// beats all three, whether given as a locale or as a language name. C is a value and not a
    /// gap, so LC_ALL=C with LANG=de_DE.UTF-8 gives English. Language and code are checked apart
    /// because some languages have no code of their own: el_GR stays Greek while its code is "en".
    /// </summary>
    [Theory]
    // LC_ALL, LC_MESSAGES, LANG, STAMPWELL_LANGUAGE → language, code
    [InlineData(null, null, "de_DE.UTF-8", null, SystemLanguage.German, "de")]
    [InlineData(null, null, "zh_TW", null, SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(null, null, "zh_HK.UTF-8", null, SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(null, null, "zh_CN.GB2312", null, SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData(null, null, "pt_BR", null, SystemLanguage.Portuguese, "pt")]
    [InlineData(null, null, "ja_JP.UTF-8", null, SystemLanguage.Japanese, "ja")]
    [InlineData(null, null, "sr_RS@latin", null, SystemLanguage.SerboCroatian, "sr")]
    [InlineData(null, null, "nb_NO.UTF-8", null, SystemLanguage.Norwegian, "no")]
    [InlineData(null, null, "el_GR.UTF-8", null, SystemLanguage.Greek, "en")]
    [InlineData(null, null, "ca_ES", null, SystemLanguage.Catalan, "en")]
    [InlineData(null, null, "xx_YY", null, SystemLanguage.Unknown, "en")]
    [InlineData(null, null, "C", null, SystemLanguage.English, "en")]
    [InlineData(null, null, "POSIX", null, SystemLanguage.English, "en")]
    [InlineData(null, null, "C.UTF-8", null, SystemLanguage.English, "en")]
    [InlineData(null, null, null, null, SystemLanguage.English, "en")]
    [InlineData(null, "fr_FR.UTF-8", "de_DE.UTF-8", null, SystemLanguage.French, "fr")]
    [InlineData("ko_KR.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", null, SystemLanguage.Korean, "ko")]
    [InlineData("", "", "th_TH.UTF-8", null, SystemLanguage.Thai, "th")] // empty counts as unset
    [InlineData("C", null, "de_DE.UTF-8", null, SystemLanguage.English, "en")]
    [InlineData(null, null, "ja_JP.UTF-8", "German", SystemLanguage.German, "de")]
    [InlineData(null, null, "de_DE.UTF-8", "uk_UA.UTF-8", SystemLanguage.Ukrainian, "uk")]
    [InlineData(null, null, "de_DE.UTF-8", "chinesetraditional", SystemLanguage.ChineseTraditional, "zh-TW")]
    public void The_locale_variables_give_the_language_and_its_code(string? lcAll, string? lcMessages, string? lang, string? chosen, SystemLanguage language, string code)
    {
        using var app = new AppSandbox();
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, [CountryCode.LanguageVariable] = chosen };
        CountryCode.Reset(n => env.GetValueOrDefault(n));

        Assert.Equal(language, CountryCode.systemLanguage);
        Assert.Equal(code, CountryCode.countryCode);
    }

    [Fact]
    public void Development_mode_takes_the_loaders_test_language_unless_the_run_names_one_and_keeps_the_first_choice()
    {
        using var app = new AppSandbox(developmentMode: true);
        var go = new GameObject("Loader");
        // The object is inactive while the component is added, so the test language is already set
        // when the loader becomes active.
        go.SetActive(false);
        var loader = go.AddComponent<Loader>();
        loader.testLanguageCountry = SystemLanguage.Korean;
        go.SetActive(true);

        // LANG says German here, so "ko" can only come from the loader's field.
        CountryCode.Reset(n => n == "LANG" ? "de_DE.UTF-8" : null);
        Assert.Equal("ko", CountryCode.countryCode);
        // The language was settled by the read above, so changing the field afterwards must not
        // change the code.
        loader.testLanguageCountry = SystemLanguage.French;
        Assert.Equal("ko", CountryCode.countryCode);

        // The run's own variable outranks the loader's field, which holds French by now, even in
        // development mode. A bare "ja" without a region is enough.
        CountryCode.Reset(n => n == CountryCode.LanguageVariable ? "ja" : null);
        Assert.Equal(SystemLanguage.Japanese, CountryCode.systemLanguage);
    }

    [Fact]
    public void Every_language_has_its_short_code()
    {
        var codes = new Dictionary<SystemLanguage, string>
        {
            [SystemLanguage.Arabic] = "ar", [SystemLanguage.Bulgarian] = "bg", [SystemLanguage.Chinese] = "zh-CN",
            [SystemLanguage.ChineseSimplified] = "zh-CN", [SystemLanguage.ChineseTraditional] = "zh-TW", [SystemLanguage.Czech] = "cs",
            [SystemLanguage.Danish] = "da", [SystemLanguage.Dutch] = "nl", [SystemLanguage.Finnish] = "fi", [SystemLanguage.French] = "fr",
            [SystemLanguage.German] = "de", [SystemLanguage.Hungarian] = "hu", [SystemLanguage.Indonesian] = "id", [SystemLanguage.Italian] = "it",
            [SystemLanguage.Japanese] = "ja", [SystemLanguage.Korean] = "ko", [SystemLanguage.Norwegian] = "no", [SystemLanguage.Polish] = "pl",
            [SystemLanguage.Portuguese] = "pt", [SystemLanguage.Romanian] = "ro", [SystemLanguage.Russian] = "ru", [SystemLanguage.SerboCroatian] = "sr",
            [SystemLanguage.Slovak] = "sk", [SystemLanguage.Spanish] = "es", [SystemLanguage.Swedish] = "sv", [SystemLanguage.Thai] = "th",
            [SystemLanguage.Turkish] = "tr", [SystemLanguage.Ukrainian] = "uk", [SystemLanguage.Vietnamese] = "vi",
        };
        // Walks the whole enum, so a language without a row above, such as Greek, must give "en".
        // A newly supported code therefore needs a row here too.
        foreach (var l in Enum.GetValues<SystemLanguage>())
            Assert.Equal(codes.GetValueOrDefault(l, "en"), CountryCode.GetShortLanguageCode(l));
    }
}
