/*
 * Runs the translation of screens, single texts and dialogs against a local server that records
 * each request. A test registers a screen, loads it, and steps the runtime until no walk is
 * running; then it compares the labels, the server's requests, the memory cache and the store.
 * Settings, language and the translation cache are static, so the constructor sets the host and
 * German anew for each test. ResetTranslations plays the part of a new process: it empties the
 * memory cache but leaves the store.
 */
using System.Numerics;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Startup;

/// <summary>Texts translated through a real translation service on 127.0.0.1, cached in memory and in the store.</summary>
public sealed class TranslationTests : IDisposable
{
    readonly AppSandbox app;
    readonly TranslationServer server = new();

    public TranslationTests()
    {
        app = new AppSandbox();
        // The server's field initializer has run before this body, so its host is known here.
        AppServices.Settings = new DeploymentSettings { TranslationHost = server.Host };
        Language("de_DE.UTF-8");
    }

    public void Dispose()
    {
        server.Dispose();
        app.Dispose();
    }

    /// <summary>
    /// Replaces the lookup of environment variables: LANG gives lang, the app's own variable gives
    /// chosen, and any other name is unset.
    /// </summary>
    static void Language(string? lang, string? chosen = null) =>
        CountryCode.Reset(name => name switch { "LANG" => lang, CountryCode.LanguageVariable => chosen, _ => null });

    /// <summary>
    /// Replies come over a real socket, so each frame also sleeps a millisecond of real time. The
    /// limit of 1200 frames is 20 seconds of engine time, but may be little more than a second on
    /// the clock. The condition is tested before the first step, so one that already holds costs no
    /// frame.
    /// </summary>
    void Until(Func<bool> done, int frames = 1200)
    {
        for (int i = 0; i < frames && !done(); i++) { app.Runtime.Step(1 / 60f); Thread.Sleep(1); }
        Assert.True(done(), "did not get there in time");
    }

    string Translate(string? text, string? lang = null) => Translate(app, text, lang);

    /// <summary>
    /// Takes the sandbox as an argument, so a test can use one other than the fixture's.
    /// </summary>
    static string Translate(AppSandbox sandbox, string? text, string? lang)
    {
        Task<string>? t = null;
        // Started through the scheduler, so that the work goes on as the loop below steps the
        // runtime. The task is caught in t because Run does not hand it back here; until the
        // lambda has run, t is null and counts as unfinished.
        sandbox.Runtime.Scheduler.Run(async () => { t = TranslationManager.Translate(text, lang); await t; });
        for (int i = 0; i < 1200 && !(t?.IsCompleted ?? false); i++) { sandbox.Runtime.Step(1 / 60f); Thread.Sleep(1); }
        Assert.True(t?.IsCompleted, "the translation did not come back");
        // A failed task also counts as completed; its exception would then come out here.
        return t!.Result;
    }

    IEnumerable<string> ErrorsLogged => app.Runtime.Log.Entries.Where(e => e.text.StartsWith("Translate error ")).Select(e => e.text);

    /// <summary>
    /// Needed only for walks over screens and texts set on labels; the tests that call Translate
    /// alone do without it.
    /// </summary>
    static void AddTranslation() => new GameObject("Translation").AddComponent<TranslationManager>();

    /// <summary>A screen with a canvas of labels: a plain text each, then a rich one, one under an inactive panel, one not to translate, and a picture.</summary>
    void RegisterScreen(int index, params string[] texts)
    {
        // The builder runs at each load, so a reload starts from the English texts again. Labels
        // are named after their English text ("Plain Save"), which lets a test find them once the
        // shown text has changed.
        app.Runtime.Screens.Register(index, "Test " + index, _ =>
        {
            var canvas = UIFactory.Canvas("UI " + index);
            foreach (var t in texts) UIFactory.Text(canvas.transform, "Plain " + t, t);
            UIFactory.Image(canvas.transform, "Picture", Engine.Rendering.Color.white);
        });
    }

    Scene LoadAndWalk(int index, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var scene = app.Runtime.Screens.LoadNow(index, mode);
        // Relies on the walk being counted by the time LoadNow returns; otherwise the wait would
        // end before the walk began.
        Until(() => TranslationManager.walksRunning == 0);
        return scene;
    }

    /// <summary>
    /// Passing true includes inactive objects. When names repeat, the first one found is returned,
    /// and a missing name throws.
    /// </summary>
    static Text Label(string name) => GameObject.FindObjectsOfType<Text>(true).First(t => t.gameObject.name == name);

    [Theory]
    [InlineData("en_GB.UTF-8")]
    [InlineData("el_GR.UTF-8")] // Greek maps to English
    [InlineData("he_IL")]
    [InlineData("C")]
    public void English_and_every_language_that_maps_to_it_make_no_request(string lang)
    {
        Language(lang);
        AddTranslation();
        RegisterScreen(5, "Save", "Open…");
        LoadAndWalk(5);

        // Checks three ways in: a label on a screen, the current language, and a target language
        // given in the call.
        Assert.Equal("Save", Label("Plain Save").text);
        Assert.Equal("Colour", Translate("Colour"));
        Assert.Equal("Colour", Translate("Colour", "en-GB"));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void An_empty_label_stays_empty_and_asks_for_nothing()
    {
        AddTranslation();
        RegisterScreen(5, "");
        LoadAndWalk(5);

        // The label's name is "Plain " with nothing after it, because its text is empty.
        Assert.Equal("", Label("Plain ").text);
        Assert.Equal("", Translate(""));
        Assert.Equal("", Translate(null));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void The_request_names_the_languages_and_sends_the_marked_text_form_encoded_and_two_segments_are_joined()
    {
        server.Answer = _ => (200, TranslationServer.Reply("autocad:::\"Hola", "mundo"));

        // The marker is stripped, and the segments "Hola" and "mundo" come back with a space after
        // each. That is why the translations expected in these tests end in a space.
        Assert.Equal("Hola mundo ", Translate("Hello world & more"));

        var r = Assert.Single(server.Requests);
        Assert.Equal("/translate_a/single", r.path);
        Assert.Equal(("gtx", "en", "de", "t"), (r.client, r.sl, r.tl, r.dt));
        Assert.Equal("autocad:::\"Hello world & more", r.q);
        // The raw query shows the escaping: a space becomes + and the ampersand %26, since a bare
        // & would end the q parameter early.
        Assert.Equal("?client=gtx&sl=en&tl=de&dt=t&q=autocad%3A%3A%3A%22Hello+world+%26+more", r.rawQuery);
        // The store's key is "tr:", the language, a colon and the English text; the memory cache
        // uses the pair of language and text.
        Assert.Equal("Hola mundo ", app.Store.Get("tr:de:Hello world & more"));
        Assert.Equal("Hola mundo ", TranslationManager.translations[("de", "Hello world & more")]);
    }

    IEnumerable<string> UnreachableSaid => app.Runtime.Log.Entries.Where(e => e.text.StartsWith("The translation service cannot be reached")).Select(e => e.text);

    [Fact]
    public void Offline_the_texts_stay_english_nothing_is_stored_and_the_start_says_once_that_the_service_cannot_be_reached()
    {
        server.Stop();
        AddTranslation();
        RegisterScreen(5, "Save", "Open…", "Library");
        RegisterScreen(6, "Clear", "Share");
        LoadAndWalk(5);
        // Loaded additively, so the first screen's labels are still there to check.
        LoadAndWalk(6, SceneLoadMode.Additive);

        Assert.Equal(new[] { "Save", "Open…", "Library" }, new[] { "Plain Save", "Plain Open…", "Plain Library" }.Select(n => Label(n).text));
        Assert.Equal("Clear", Label("Plain Clear").text);
        Assert.Empty(ErrorsLogged);
        // Five texts on two screens went untranslated, yet the message was logged once.
        Assert.Single(UnreachableSaid);
        // Keeping the English text as a translation would stop a later start from asking again.
        Assert.Empty(app.Store.Keys("tr:"));
        Assert.Empty(TranslationManager.translations);

        // A new start says it again, once.
        TranslationManager.ResetTranslations();
        LoadAndWalk(5);
        // The log still holds the first start's message, so one more makes two.
        Assert.Equal(2, UnreachableSaid.Count());
    }

    [Fact]
    public void Translations_are_kept_per_language_in_memory_and_in_the_store()
    {
        AddTranslation();
        RegisterScreen(5, "Save", "Rotate");
        LoadAndWalk(5);
        Assert.Equal("Speichern ", Label("Plain Save").text);
        Assert.Equal("Speichern ", app.Store.Get("tr:de:Save"));

        // The same process asked for Japanese gets Japanese, not the German it knows.
        Assert.Equal("保存 ", Translate("Save", "ja"));

        // A later start in Japanese asks for what it lacks and shows Japanese.
        TranslationManager.ResetTranslations();
        Language("ja_JP.UTF-8");
        LoadAndWalk(5);
        Assert.Equal(("保存 ", "回転 "), (Label("Plain Save").text, Label("Plain Rotate").text));
        // The first walk asks for both words in German, then Translate asks for "Save" in
        // Japanese. The Japanese walk finds "Save" in the store and asks only for "Rotate".
        Assert.Equal(new[] { "de", "de", "ja", "ja" }, server.Requests.Select(r => r.tl));
        Assert.Equal("回転 ", app.Store.Get("tr:ja:Rotate"));

        // And a start in German again, offline, still has its German.
        TranslationManager.ResetTranslations();
        Language("de_DE.UTF-8");
        server.Stop();
        LoadAndWalk(5);
        Assert.Equal(("Speichern ", "Drehen "), (Label("Plain Save").text, Label("Plain Rotate").text));
        // Both German words came from the store, so the count stays at four.
        Assert.Equal(4, server.Requests.Count);
    }

    [Fact]
    public void A_translation_stored_without_its_language_is_shown_for_none()
    {
        // This key has no language part. Had it been used, the label would show "Alt " and the
        // server would have had no request.
        app.Store.Set("tr:Save", "Alt ");
        AddTranslation();
        RegisterScreen(5, "Save");
        LoadAndWalk(5);

        Assert.Equal("Speichern ", Label("Plain Save").text);
        // Asked lists the English texts without the marker that r.q carries.
        Assert.Equal(new[] { "Save" }, server.Asked);
        Assert.Equal("保存 ", Translate("Save", "ja"));
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void A_second_start_is_served_from_the_store_with_the_server_gone()
    {
        AddTranslation();
        RegisterScreen(5, "Save", "Rotate");
        LoadAndWalk(5);
        Assert.Equal("Speichern ", Label("Plain Save").text);
        Assert.Equal(2, server.Requests.Count);

        // A new process: the memory cache is empty, the service is gone.
        TranslationManager.ResetTranslations();
        server.Stop();
        LoadAndWalk(5);

        Assert.Equal("Speichern ", Label("Plain Save").text);
        Assert.Equal("Drehen ", Label("Plain Rotate").text);
        Assert.Equal(2, server.Requests.Count);
        Assert.Empty(ErrorsLogged);
    }

    [Fact]
    public void In_development_mode_a_stored_text_is_asked_for_again_and_stored_again()
    {
        using var dev = new AppSandbox(developmentMode: true);
        AppServices.Settings = new DeploymentSettings { TranslationHost = server.Host };
        // Outside development mode this stored value would be returned without a request.
        dev.Store.Set("tr:de:Save", "Alt ");

        Assert.Equal("Speichern ", Translate(dev, "Save", "de"));
        Assert.Single(server.Requests);
        Assert.Equal("Speichern ", dev.Store.Get("tr:de:Save"));
    }

    [Fact]
    public void Two_walks_that_ask_for_the_same_text_at_once_each_send_a_request_and_agree()
    {
        // Long enough for both walks to have their request out before either answer is kept.
        server.Delay = TimeSpan.FromMilliseconds(150);
        AddTranslation();
        RegisterScreen(5, "Scale");
        RegisterScreen(6, "Scale");
        // Not LoadAndWalk, which would let the first walk finish, so that the second found the
        // word in the cache.
        app.Runtime.Screens.LoadNow(5);
        app.Runtime.Screens.LoadNow(6, SceneLoadMode.Additive);
        Until(() => TranslationManager.walksRunning == 0);

        Assert.Equal(new[] { "Scale", "Scale" }, server.Asked);
        Assert.All(GameObject.FindObjectsOfType<Text>(true), t => Assert.Equal("Skalieren ", t.text));
        Assert.Equal("Skalieren ", app.Store.Get("tr:de:Scale"));
    }

    [Fact]
    public void A_screen_that_brings_its_own_translator_walks_once_however_often_it_is_loaded()
    {
        server.Delay = TimeSpan.FromMilliseconds(100);
        // Each load takes the next text, so the second load cannot be served from the first one's
        // cached translation.
        var texts = new Queue<string>(new[] { "Pose", "Move" });
        app.Runtime.Screens.Register(5, "Own", _ =>
        {
            AddTranslation();
            UIFactory.Text(UIFactory.Canvas("UI").transform, "Label", texts.Dequeue());
        });
        LoadAndWalk(5);
        LoadAndWalk(5);

        // The builder adds a translator at each load, yet only one remains after two loads.
        Assert.Single(GameObject.FindObjectsOfType<TranslationManager>(true));
        // Two walks of the second load would each have asked for its text.
        Assert.Equal(new[] { "Pose", "Move" }, server.Asked);
        Assert.Equal("Verschieben ", Label("Label").text);
    }

    [Fact]
    public void The_walk_takes_rich_and_plain_texts_inactive_ones_included_one_request_at_a_time_and_leaves_data_alone()
    {
        // The delay keeps each request open for a while, so that overlapping ones would raise
        // MaxInFlight above one.
        server.Delay = TimeSpan.FromMilliseconds(20);
        AddTranslation();
        app.Runtime.Screens.Register(5, "Mixed", _ =>
        {
            var canvas = UIFactory.Canvas("UI");
            UIFactory.RichText(canvas.transform, "Rich", "<b>Move</b>");
            var hidden = UIFactory.Panel(canvas.transform, "Hidden", Engine.Rendering.Color.white);
            UIFactory.Text(hidden.transform, "Inside", "Pose");
            hidden.gameObject.SetActive(false);
            UIFactory.Text(canvas.transform, "Name", "Rotate", translatable: false);
            UIFactory.Text(canvas.transform, "Last", "Colour");
        });
        LoadAndWalk(5);

        // The rich text is sent with its tags, the label under the inactive panel is included, and
        // "Rotate" is missing because it is marked as not translatable.
        Assert.Equal(new[] { "<b>Move</b>", "Pose", "Colour" }, server.Asked);
        Assert.Equal(1, server.MaxInFlight);
        Assert.Equal("Pose ", Label("Inside").text);
        Assert.Equal("Rotate", Label("Name").text);
        Assert.Equal("Farbe ", Label("Last").text);
    }

    /// <summary>
    /// A usable reply is an array whose first element is a list of segments, each an array starting
    /// with its text, and the joined text must open with the marker. The cases break this at one
    /// level after another; the last has an error status.
    /// </summary>
    public static TheoryData<int, string> BadReplies => new()
    {
        { 200, "this is no JSON" },
        { 200, "{\"sentences\":[]}" },
        { 200, "[\"flat\"]" },
        { 200, "[[\"not a segment\"]]" },
        { 200, "[[[\"Hallo\"]]]" },              // no marker
        { 200, "[[[\"autocad:::\\\"\"]]]" },      // an empty translation
        { 200, "[[[\"autocad:::\\\"\",\"x\"],[\"  \"]]]" }, // only spaces
        { 503, "busy" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_that_cannot_be_used_is_logged_gives_the_english_text_stores_nothing_and_the_walk_goes_on(int status, string body)
    {
        // The query starts with the marker, hence EndsWith. Returning null leaves the other texts
        // to the server's normal answer.
        server.Answer = r => r.q!.EndsWith("Save") ? (status, body) : null;
        AddTranslation();
        RegisterScreen(5, "Save", "Clear");
        LoadAndWalk(5);

        Assert.Equal("Save", Label("Plain Save").text);
        Assert.Equal("Leeren ", Label("Plain Clear").text);
        Assert.Single(ErrorsLogged, e => e.StartsWith("Translate error Save "));
        Assert.Equal(new[] { "tr:de:Clear" }, app.Store.Keys("tr:"));
        // Nothing was kept: the next call asks again.
        Assert.Equal("Save", Translate("Save"));
        // "Save" and "Clear" from the walk, then "Save" once more.
        Assert.Equal(3, server.Requests.Count);
    }

    [Theory]
    [InlineData("https://translate.example.org", true)]
    [InlineData("translate.example.org", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("http://localhost:8080", true)]
    [InlineData("http://translate.example.org", false)]
    [InlineData("ftp://translate.example.org", false)]
    [InlineData("", false)]
    public void Only_an_https_host_or_plain_http_on_the_loopback_is_asked(string host, bool asked)
    {
        // Only the end of the address is compared, since the accepted hosts differ in scheme and
        // port. A refused host throws while the address is built, before a request could be sent.
        if (asked)
            Assert.EndsWith("/translate_a/single?client=gtx&sl=en&tl=ja&dt=t&q=autocad%3A%3A%3A%22a+b", TranslationManager.RequestAddress(host, "ja", "a b"));
        else
            Assert.Throws<WebRequestException>(() => TranslationManager.RequestAddress(host, "ja", "a b"));
    }

    [Fact]
    public void Texts_set_after_the_walk_are_translated_where_they_are_set_and_data_labels_are_left_alone()
    {
        AddTranslation();
        RegisterScreen(5, "Save");
        LoadAndWalk(5);
        var canvas = GameObject.FindObjectOfType<Canvas>()!;
        // Both labels are made after the walk has ended, so only setting their text can start a
        // translation.
        var notice = UIFactory.Text(canvas.transform, "Notice", "");
        var path = UIFactory.Text(canvas.transform, "Path", "", translatable: false);

        notice.text = "Library";
        path.text = "/home/user/Library";
        // The label reads as English until the answer arrives, so a change of text marks the
        // translation.
        Until(() => notice.text != "Library");
        Assert.Equal("Bibliothek ", notice.text);
        Assert.Equal("/home/user/Library", path.text);

        // Known now: at once, without another request.
        int asked = server.Requests.Count;
        notice.text = "Save";
        // No frame is stepped between setting and reading, so the text must come straight from the
        // memory cache.
        Assert.Equal("Speichern ", notice.text);
        notice.text = "Library";
        Assert.Equal("Bibliothek ", notice.text);
        Assert.Equal(asked, server.Requests.Count);

        // A text replaced before its translation came keeps the newer text.
        server.Delay = TimeSpan.FromMilliseconds(100);
        notice.text = "Share";
        notice.text = "Save";
        // Waits until the answer for "Share" is kept, then steps once more, so that a late write
        // to the label would have happened before the check.
        Until(() => TranslationManager.translations.ContainsKey(("de", "Share")));
        app.Runtime.Step(1 / 60f);
        Assert.Equal("Speichern ", notice.text);
    }

    [Fact]
    public void A_text_that_code_set_while_the_walk_went_on_is_not_sent_again_in_its_translation()
    {
        server.Delay = TimeSpan.FromMilliseconds(60);
        AddTranslation();
        RegisterScreen(5, "Save", "Clear", "Notice");
        // Does not wait for the walk: with 60 ms per answer it is still busy with an earlier label
        // when "Notice" is changed below.
        app.Runtime.Screens.LoadNow(5);
        Label("Plain Notice").text = "Library";
        Until(() => TranslationManager.walksRunning == 0);

        Assert.Equal("Bibliothek ", Label("Plain Notice").text);
        Assert.Contains("Library", server.Asked);
        Assert.DoesNotContain("Notice", server.Asked);
        // Had the walk taken the label's German text for English, it would have sent it to the
        // server.
        Assert.DoesNotContain("Bibliothek ", server.Asked);
    }

    [Fact]
    public void Message_boxes_tooltips_and_the_file_browser_come_translated()
    {
        AddTranslation();
        // An empty label makes no request, so the words awaited below come from the dialogs alone.
        RegisterScreen(5, "");
        LoadAndWalk(5);

        var box = MessageBox.Show("Rewards", "Free models", null);
        FileDialog.ShowLoadDialog(_ => { }, null, title: "Open…", loadButtonText: "Save");
        // Waits on the cache instead of the labels; the extra step afterwards lets the labels take
        // their texts.
        Until(() => new[] { "Rewards", "Free models", "Open…", "Save", "Cancel" }.All(t => TranslationManager.translations.ContainsKey(("de", t))));
        app.Runtime.Step(1 / 60f);

        string Shown(Transform root, string path) => root.Find(path)!.gameObject.GetComponent<Text>()!.text;
        Assert.Equal("Belohnungen ", Shown(box.transform, "Panel/Title"));
        Assert.Equal("Kostenlose Modelle ", Shown(box.transform, "Panel/Message"));
        var dialog = FileDialog.Window!.transform;
        Assert.Equal("Öffnen… ", Shown(dialog, "Panel/Title"));
        Assert.Equal("Speichern ", Shown(dialog, "Panel/Confirm/Text"));
        Assert.Contains(dialog.GetComponentsInChildren<Text>(), t => t.text == GermanOf("Cancel"));
        // A file's name stays as it is.
        Assert.DoesNotContain(dialog.GetComponentsInChildren<Text>(), t => t.text.EndsWith("ungen ") && t.gameObject.name == "Name");

        // The tooltip asks for its words and shows them once known.
        var translator = Text.translator!;
        // The first call returns the English at once and starts the request; after the wait the
        // same call returns the German.
        Assert.Equal("Back to game", translator.Shown("Back to game"));
        Until(() => TranslationManager.translations.ContainsKey(("de", "Back to game")));
        Assert.Equal("Zurück zum Spiel ", translator.Shown("Back to game"));
    }

    /// <summary>
    /// Adds the space that follows a translated segment.
    /// </summary>
    static string GermanOf(string english) => TranslationServer.Translate(english, "de") + " ";
}
