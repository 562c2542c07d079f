using System.Net;
using System.Text;
using System.Text.Json;
using Stampwell.Engine;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Shows every text of the interface in the user's language. Each screen that finishes loading is
/// walked, text after text, and each label gets its translation; texts that code sets later are
/// translated where they are set (through <see cref="Text.translator"/>). Translations come from
/// the web translation service at the host of the translationHost setting and are kept, per
/// language, in memory and in the key-value store (under "tr:", the language code, ":" and the
/// English text), so a later start in that language needs no network. When the service cannot be
/// reached, that is said once per start; the texts stay in English.
/// </summary>
public class TranslationManager : vm
{
    /// <summary>Language code and English text, exactly as written on screen, to its translation; for the whole run.</summary>
    public static Dictionary<(string lang, string text), string> translations => State.translations;

    /// <summary>Key of a stored translation: this prefix, the language code, ":" and the English text (<see cref="StoreKey"/>).</summary>
    public const string StorePrefix = "tr:";

    /// <summary>Sent before the text and found again in front of its translation.</summary>
    const string Marker = "autocad:::\"";
    const string MarkerEnd = ":::\"";

    static TranslationState State => AppState.Current.Translation;

    /// <summary>Screen walks still going on (tests wait for them).</summary>
    internal static int walksRunning => State.walks;

    protected override void Awake()
    {
        // One per run: the editor screen loaded again brings a second one, which leaves.
        var state = State;
        if (EngineObject.Exists(state.manager) && state.manager != this)
        {
            EngineObject.DestroyImmediate(gameObject);
            return;
        }
        state.manager = this;
        GameObject.DontDestroyOnLoad(gameObject);
        Runtime.Current.Screens.sceneLoaded += SceneManagerOnsceneLoaded;
        Text.translator = new LabelTranslator();
    }

    /// <summary>A screen has finished loading: its texts are translated over the next frames.</summary>
    public void SceneManagerOnsceneLoaded(Scene scene, SceneLoadMode loadSceneMode)
    {
        if (!EngineObject.Exists(this)) return;
        Runtime.Current.Scheduler.Run(() => TranslateScreen(scene), this, "Translate screen " + scene.name);
    }

    /// <summary>Every rich and plain text of the screen, inactive ones included, one after another.</summary>
    static async Task TranslateScreen(Scene scene)
    {
        var state = State;
        state.walks++;
        try
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                if (!EngineObject.Exists(root)) continue;
                foreach (var element in root.GetComponentsInChildren<Graphic>(includeInactive: true))
                {
                    if (element is RichText rich) await TranslateLabel(rich);
                    else if (element is Text plain) await TranslateLabel(plain);
                }
            }
        }
        finally { state.walks--; }
    }

    static async Task TranslateLabel(Text label)
    {
        if (!EngineObject.Exists(label) || !label.translatable) return;
        var source = label.text;
        // Translated already: a text that code set on it after the load.
        if (IsTranslation(source)) return;
        var shown = await Translate(source);
        // A label gone meanwhile is passed over; one whose text code changed meanwhile keeps the newer text.
        if (EngineObject.Exists(label) && label.text == source) Show(label, shown);
    }

    /// <summary>
    /// The text to show for an English <paramref name="sourceText"/> in <paramref name="lang"/> (a
    /// short code; none means the user's language, <see cref="CountryCode.countryCode"/>). It never
    /// fails: when the service cannot be reached or its reply cannot be read, the error is logged and
    /// the English text comes back. A translation comes back with a space at its end.
    /// </summary>
    public static async Task<string> Translate(string? sourceText, string? lang = null)
    {
        if (string.IsNullOrEmpty(sourceText)) return sourceText ?? "";
        lang ??= CountryCode.countryCode;
        if (lang.StartsWith("en", StringComparison.Ordinal)) return sourceText;
        // Taken on the caller's thread: the reply may come back on another.
        var state = State;
        if (state.translations.TryGetValue((lang, sourceText), out var known)) return known;
        var store = AppServices.HasStore ? AppServices.Store : null;
        // In development mode the stored translations are written but never read.
        if (store != null && !AppServices.AppInfo.DevelopmentMode && store.Get(StoreKey(lang, sourceText)) is { } stored)
        {
            Remember(state, lang, sourceText, stored);
            return stored;
        }
        string reply;
        try { reply = await AppServices.Web.GetTextAsync(RequestAddress(AppServices.Settings.TranslationHost, lang, sourceText)); }
        catch (WebRequestException e) when (e.Error is WebRequestError.Connection or WebRequestError.Timeout)
        {
            // Offline every text fails alike: one line says so, not one per text.
            if (!state.unreachableSaid)
            {
                state.unreachableSaid = true;
                Debug.LogWarning("The translation service cannot be reached, so the texts stay in English: " + e.Message);
            }
            return sourceText;
        }
        catch (WebRequestException e)
        {
            Debug.LogError("Translate error " + sourceText + " " + e.Message);
            return sourceText;
        }
        if (Joined(reply) is not { } joined)
        {
            Debug.LogError("Translate error " + sourceText + " the reply is not a list of translated segments: " + Shorten(reply));
            return sourceText;
        }
        int marker = joined.LastIndexOf(MarkerEnd, StringComparison.Ordinal);
        if (marker < 0)
        {
            Debug.LogError("Translate error " + sourceText + " the reply does not carry the text's marker: " + Shorten(joined));
            return sourceText;
        }
        var kept = joined[(marker + MarkerEnd.Length)..];
        if (string.IsNullOrWhiteSpace(kept))
        {
            Debug.LogError("Translate error " + sourceText + " the reply holds an empty translation");
            return sourceText;
        }
        Remember(state, lang, sourceText, kept);
        store?.Set(StoreKey(lang, sourceText), kept);
        return kept;
    }

    /// <summary>The store key of the translation of an English text into a language.</summary>
    internal static string StoreKey(string lang, string sourceText) => StorePrefix + lang + ":" + sourceText;

    /// <summary>
    /// The request for one text: the service's path and query with the target language and the
    /// marked text, form-encoded. Only an https host is asked, or plain http on this machine's loopback.
    /// </summary>
    internal static string RequestAddress(string host, string lang, string sourceText)
    {
        var h = host.Trim().TrimEnd('/');
        if (h.Length == 0) throw new WebRequestException(host, WebRequestError.BadAddress, "no translation host is set (translationHost)");
        if (!h.Contains("://", StringComparison.Ordinal)) h = "https://" + h;
        if (!Uri.TryCreate(h, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            throw new WebRequestException(host, WebRequestError.BadAddress, $"the translation host {host} is not an https address (plain http is only for this machine)");
        return h + "/translate_a/single?client=gtx&sl=en&tl=" + lang + "&dt=t&q=" + WebUtility.UrlEncode(Marker + sourceText);
    }

    /// <summary>The first piece of every segment of the reply, each followed by one space; none when the reply is no such list.</summary>
    internal static string? Joined(string reply)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0 || root[0].ValueKind != JsonValueKind.Array) return null;
            var result = new StringBuilder();
            foreach (var segment in root[0].EnumerateArray())
            {
                if (segment.ValueKind != JsonValueKind.Array || segment.GetArrayLength() == 0) return null;
                var piece = segment[0];
                result.Append(piece.ValueKind switch
                {
                    JsonValueKind.String => piece.GetString(),
                    JsonValueKind.Null => "",
                    _ => piece.GetRawText(),
                });
                result.Append(' ');
            }
            return result.ToString();
        }
        catch (JsonException) { return null; }
    }

    static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";

    static void Remember(TranslationState state, string lang, string sourceText, string translation)
    {
        state.translations[(lang, sourceText)] = translation;
        state.given.Add(translation);
    }

    /// <summary>Whether a text is a translation this run gave out.</summary>
    internal static bool IsTranslation(string text) => State.given.Contains(text);

    /// <summary>Puts a translation on a label without handing it to the label translator again.</summary>
    internal static void Show(Text label, string text)
    {
        if (label.text == text) return;
        var state = State;
        state.applying = true;
        try { label.text = text; }
        finally { state.applying = false; }
    }

    internal static bool isApplying => State.applying;

    /// <summary>Forgets the translations this run knows, as a new start would (tests: a later start in the same runtime).</summary>
    internal static void ResetTranslations()
    {
        var state = State;
        state.translations.Clear();
        state.given.Clear();
        state.unreachableSaid = false;
    }
}
