/*
 * Switches the current runtime back and forth and reads the same static names after each switch,
 * for language, translations, autosave failure and notices. The AppSandbox supplies the first
 * runtime; constructing another makes that one current on the calling thread, so a test must call
 * MakeCurrent to get back. A new thread starts with no runtime, which the notice and
 * translation-reply tests use to see where a result ends up.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Core;

/// <summary>
/// Two runtimes in one process, each with its own app state: what one run chose, learnt or failed
/// at is not the other's, and each feature's static names read the state of the calling thread's runtime.
/// </summary>
public sealed class FeatureStateTests
{
    /// <summary>
    /// Answers for LANG alone, so no other locale variable can influence the language.
    /// </summary>
    static Func<string, string?> Lang(string locale) => name => name == "LANG" ? locale : null;

    static string Shown(string text)
    {
        var task = TranslationManager.Translate(text);
        // Checked before Result is read, because Result would block on an unfinished task; a
        // lookup that goes to a server fails here instead of hanging.
        Assert.True(task.IsCompleted, "a known translation, or none at all, comes back at once");
        return task.Result;
    }

    /// <summary>The result of a task that finishes on threads of its own.</summary>
    static string Awaited(Task<string> task)
    {
        // The time limit turns a reply that never comes into a failed test instead of a hung run.
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(2)), "the translation did not come back");
        return task.Result;
    }

    [Fact]
    public void Two_runtimes_keep_their_language_and_translations_apart()
    {
        using var app = new AppSandbox();
        var first = app.Runtime;
        CountryCode.Reset(Lang("de_DE.UTF-8"));
        // Puts the translation straight into the table, keyed by language and English text, so no
        // server is needed. The trailing space has to survive the lookup.
        TranslationManager.translations[("de", "Save")] = "Speichern ";
        Assert.Equal("Speichern ", Shown("Save"));

        // From here the second runtime is current, so the calls below read and change its state
        // and not the first one's.
        using var second = new Runtime(new Log(echoToConsole: false));
        // No translation host is set: an unknown text stays in English.
        CountryCode.Reset(Lang("de_DE.UTF-8"));
        Assert.Equal("Save", Shown("Save"));
        Assert.Empty(TranslationManager.translations);
        CountryCode.Reset(Lang("ja_JP.UTF-8"));
        Assert.Equal("ja", CountryCode.countryCode);

        // The language is German again although Japanese was set last, and the table still holds
        // its one entry.
        first.MakeCurrent();
        Assert.Equal("de", CountryCode.countryCode);
        Assert.Equal("Speichern ", Shown("Save"));
        Assert.Single(TranslationManager.translations);
    }

    [Fact]
    public void An_autosave_that_failed_in_one_runtime_is_no_failure_of_another()
    {
        using var app = new AppSandbox();
        var first = app.Runtime;
        using var second = new Runtime(new Log(echoToConsole: false));
        first.MakeCurrent();
        // Takes the first runtime one second past the grace period, so that the pause below does
        // attempt a save.
        first.Step(Autosave.GraceSeconds + 1);
        var go = new GameObject("Library");
        go.SetActive(false);
        var library = go.AddComponent<LoadSave>();
        library.target = new GameObject("Model");
        // The library folder is a file: nothing can be saved in it.
        var folder = Paths.dir.TrimEnd('/');
        // A file cannot be created where a folder stands, and the trailing slash had to go because
        // the path now has to name a file.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "no folder");

        Autosave.OnPause(library, toBackground: true);
        Assert.True(Autosave.lastFailed);
        // OnPause does not throw: the failure shows in the flag and in a log entry that names the
        // folder.
        Assert.Contains(first.Log.Entries, e => e.type == LogType.Exception && e.text.Contains("routine autosave") && e.text.Contains(Paths.dir));

        second.MakeCurrent();
        Assert.False(Autosave.lastFailed);
        first.MakeCurrent();
        Assert.True(Autosave.lastFailed);
    }

    [Fact]
    public void A_notice_is_heard_in_the_runtime_that_raised_it_and_waits_where_none_listens()
    {
        using var app = new AppSandbox();
        var heard = new List<string>();
        // Subscribes in the first runtime, which is current here. The same heard.Add can be
        // removed later because delegates with equal target and method compare equal.
        LevelEditor.Notice += heard.Add;
        try
        {
            using (new Runtime(new Log(echoToConsole: false))) LevelEditor.ShowNotice("from the second runtime");
            app.Runtime.MakeCurrent();
            var other = new Thread(() => LevelEditor.ShowNotice("from a thread without a runtime"));
            other.Start();
            other.Join();
            LevelEditor.ShowNotice("from the first runtime");

            Assert.Equal(new[] { "from the first runtime" }, heard);
            // Both unheard notices come back in the order they were raised, even though one
            // runtime has been disposed and the other notice had none.
            Assert.Equal(new[] { "from the second runtime", "from a thread without a runtime" }, LevelEditor.TakePendingNotices());
        }
        finally { LevelEditor.Notice -= heard.Add; }
    }

    [Fact]
    public void A_translation_that_comes_back_on_a_thread_without_a_runtime_goes_to_the_runtime_that_asked()
    {
        using var server = new TranslationServer();
        using var app = new AppSandbox();
        AppServices.Settings = new DeploymentSettings { TranslationHost = server.Host };
        Task<string>? asked = null;
        // The asking thread ends before the reply is awaited, so the reply cannot depend on that
        // thread or on what is current there.
        var caller = new Thread(() =>
        {
            app.Runtime.MakeCurrent();
            CountryCode.Reset(Lang("de_DE.UTF-8"));
            // No frame loop here: the reply's continuation runs on a worker of its own.
            SynchronizationContext.SetSynchronizationContext(null);
            asked = TranslationManager.Translate("Save");
        });
        caller.Start();
        caller.Join();

        Assert.Equal("Speichern ", Awaited(asked!));
        // Read on the test's thread, where the sandbox's runtime is current: the reply was filed
        // under the runtime that asked, not lost on the worker.
        Assert.Equal("Speichern ", TranslationManager.translations[("de", "Save")]);
        Assert.True(TranslationManager.IsTranslation("Speichern "));
    }
}
