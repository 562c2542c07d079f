using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The translation's state in one runtime: the language chosen, the translations known and given
/// out, the screen walks going on, whether the service was found unreachable, and the one
/// translation object. A new runtime starts with none of it, as a new start of the app does.
/// </summary>
public sealed class TranslationState
{
    /// <summary>Language code and English text, exactly as written on screen, to its translation.</summary>
    public readonly Dictionary<(string lang, string text), string> translations = new();
    /// <summary>Translations given out, so that a label showing one is not sent off to be translated again.</summary>
    internal readonly HashSet<string> given = new();
    /// <summary>True while a translation is being put on a label: that is no text of the app's own.</summary>
    internal bool applying;
    /// <summary>Screen walks going on.</summary>
    internal int walks;
    /// <summary>Whether this start has said already that the service cannot be reached.</summary>
    internal bool unreachableSaid;
    /// <summary>Texts set on labels whose translation is being asked for, with the answer to come.</summary>
    internal readonly Dictionary<string, Task<string>> asking = new();
    /// <summary>The translation object that stays across screens; a later one leaves.</summary>
    internal TranslationManager? manager;

    /// <summary>The language in force and its short code, chosen at first use.</summary>
    internal SystemLanguage? language;
    internal string? code;
    /// <summary>Where the language is read from: the process's environment unless a test gives its own.</summary>
    internal Func<string, string?> environment = Environment.GetEnvironmentVariable;
}
