/*
 * Runs the start-up component Loader in a sandboxed app and checks what it leaves behind: copied
 * package files, the reopened model, the configuration in force and in the cache, the log, and the
 * version label. A test first puts files, cached text and deployment settings in place, then calls
 * Start, which activates the loader, and usually steps frames with Until until vm.configLoaded
 * turns true. The settings and vm are static state, so the order matters: whatever the loader is
 * to read must be set before Start. The last tests call OpenApp on a started loader and follow the
 * game command.
 */
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Startup;

public class LoaderTests
{
    /// <summary>
    /// Port 25 differs from the default 587, so a test can tell cached values from defaults by the
    /// port as well as by the address.
    /// </summary>
    const string Cached = "{\"email\":\"cached@example.org\",\"port\":25}";

    /// <summary>
    /// The object stays inactive while the component is added and its list filled, because
    /// activation is what sets the loader going. Added to an active object, it could start with an
    /// empty list.
    /// </summary>
    static Loader Start(params string[] streamingFiles)
    {
        var go = new GameObject("Loader");
        go.SetActive(false);
        var loader = go.AddComponent<Loader>();
        loader.streamingFiles.AddRange(streamingFiles);
        go.SetActive(true);
        return loader;
    }

    /// <summary>
    /// Gives up after 600 frames, ten seconds of app time. The sleep adds at least a millisecond of
    /// real time to each frame, which a fetch or file copy on another thread needs in order to
    /// finish.
    /// </summary>
    static void Until(AppSandbox app, Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++) { app.Runtime.Step(1 / 60f); Thread.Sleep(1); }
        Assert.True(done(), "the start-up did not get there");
    }

    /// <summary>
    /// Writes into the package's folder, not into Paths.dir, where the user's copies live. A test
    /// that wants both has to write both.
    /// </summary>
    static void Asset(AppSandbox app, string name, string text)
    {
        Directory.CreateDirectory(app.Info.AssetFolder);
        File.WriteAllText(Path.Combine(app.Info.AssetFolder, name), text);
    }

    /// <summary>
    /// Replaces the whole settings object, so other settings made earlier are lost. A test that
    /// also needs a mail password builds the object itself.
    /// </summary>
    static void ConfigAt(string address) => AppServices.Settings = new DeploymentSettings { ConfigurationAddress = address };

    /// <summary>
    /// An address where nothing listens, so the fetch fails at the connection without any answer.
    /// It ends in a question mark because the loader appends its random number directly to the
    /// address.
    /// </summary>
    static string ClosedPort() => LoopbackHttpServer.ClosedAddress() + "config.json?";

    [Fact]
    public void A_second_start_with_every_file_present_asks_for_nothing_and_reaches_the_autosave_at_once()
    {
        using var app = new AppSandbox();
        Asset(app, "a.glb", "packaged");
        // the user's own (whole) GLB under the packaged name
        var users = TinyModel.Glb();
        File.WriteAllBytes(Paths.dir + "a.glb", users);
        // The autosave names a model that is not on disk, so reopening it must fail and leave a
        // log line. That line serves as the sign that the reopen was reached.
        File.WriteAllText(Paths.autoSaveFile, new ModelFile { gltf = Paths.dir + "autosave/gltf//Model.gltf" }.ToJson());
        new LibraryScene();

        Start("a.glb");

        // Nothing was awaited before the reopen: it has already failed on the missing model file.
        Assert.Contains(app.Runtime.Log.Entries, l => l.text.Contains("The last work could not be opened"));
        Assert.Equal(users, File.ReadAllBytes(Paths.dir + "a.glb"));
        // No frame has been stepped since Start, so this holds only if the start-up ran to its end
        // during activation.
        Assert.True(vm.configLoaded);
    }

    [Fact]
    public void A_packaged_file_the_user_deleted_is_copied_again_and_one_still_there_is_kept()
    {
        using var app = new AppSandbox();
        Asset(app, "a.glb", "packaged a");
        Asset(app, "b.txt", "packaged b");
        var users = TinyModel.Glb();
        File.WriteAllBytes(Paths.dir + "a.glb", users);

        // The name absent from the package stands between the other two, so the check on b.txt
        // also shows that a file that cannot be copied does not stop those after it.
        Start("a.glb", "missing-from-package.bin", "b.txt");
        // With files to copy the start-up has to wait, unlike the start with every file present,
        // where the flag is already set at this point.
        Assert.False(vm.configLoaded);
        Until(app, () => vm.configLoaded);

        Assert.Equal(users, File.ReadAllBytes(Paths.dir + "a.glb"));
        Assert.Equal("packaged b", File.ReadAllText(Paths.dir + "b.txt"));
        Assert.False(File.Exists(Paths.dir + "missing-from-package.bin"));
    }

    [Fact]
    public void Loading_the_editor_screen_again_leaves_the_first_loader_alone_in_the_registry()
    {
        using var app = new AppSandbox();
        var screens = app.Runtime.Screens;
        // Each load of screen 0 builds another Loader, so the second load below creates a rival to
        // the first.
        screens.Register(0, "editor", _ => Start());
        screens.Register(1, "reward", _ => new GameObject("Box"));
        screens.LoadNow(0);
        var first = vm.loader;
        Assert.NotNull(first);

        screens.LoadNow(1);
        screens.LoadNow(0);
        // Gives the surplus loader a frame to go before the search, which also covers inactive
        // objects.
        app.Runtime.Step(1 / 60f);

        var loaders = GameObject.FindObjectsOfType<Loader>(true);
        Assert.Same(first, Assert.Single(loaders));
        Assert.Same(first, vm.loader);
        Assert.True(EngineObject.Exists(first));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_offline_start_uses_the_cached_configuration_or_the_defaults_and_still_finishes(bool cached)
    {
        using var app = new AppSandbox();
        if (cached) app.Store.Set("config", Cached);
        ConfigAt(ClosedPort());

        Start();
        Until(app, () => vm.configLoaded);

        Assert.Equal(cached ? "cached@example.org" : new Config().email, vm.config.email);
        Assert.Equal(cached ? 25 : 587, vm.config.port);
        // Without a cache the store must still be empty: falling back to the defaults does not
        // write them as if they had been fetched.
        Assert.Equal(cached ? Cached : null, app.Store.Get("config"));
        Assert.Contains(app.Runtime.Log.Entries, l => l.type == LogType.Exception);
    }

    [Fact]
    public void Without_a_configuration_address_the_fetch_is_skipped_with_a_log_line()
    {
        using var app = new AppSandbox();
        app.Store.Set("config", Cached);

        Start();
        Until(app, () => vm.configLoaded);

        Assert.Equal("cached@example.org", vm.config.email);
        Assert.Contains(app.Runtime.Log.Entries, l => l.text.Contains("No configuration address"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cached_configuration_that_no_longer_parses_is_passed_over_and_the_fetch_replaces_it(bool online)
    {
        using var app = new AppSandbox();
        // The text breaks off after the colon, so it cannot parse. The start-up has to get past it
        // to the fetch.
        app.Store.Set("config", "{\"email\":");
        const string fresh = "{\"email\":\"fresh@example.org\"}";
        using var server = LoopbackHttpServer.Answering(200, fresh);
        ConfigAt(online ? server.Address + "config.json?" : ClosedPort());

        Start();
        Until(app, () => vm.configLoaded);

        Assert.Equal(online ? "fresh@example.org" : new Config().email, vm.config.email);
        // Only a successful fetch overwrites the stored text. Offline, the broken text stays as it
        // was while the defaults are in force.
        Assert.Equal(online ? fresh : "{\"email\":", app.Store.Get("config"));
        Assert.Contains(app.Runtime.Log.Entries, l => l.type == LogType.Warning && l.text.Contains("cached configuration"));
    }

    /// <summary>
    /// The cases fail at different points: HTML is not JSON, an array is valid JSON but not an
    /// object, and the last body would be usable, so only its status 500 can rule it out.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Service unavailable</body></html>", 200)]
    [InlineData("[1,2,3]", 200)]
    [InlineData("{\"email\":\"new@example.org\"}", 500)]
    public void A_server_answering_garbage_or_an_error_logs_it_and_keeps_the_cache(string body, int status)
    {
        using var app = new AppSandbox();
        app.Store.Set("config", Cached);
        using var server = LoopbackHttpServer.Answering(status, body);
        ConfigAt(server.Address + "config.json?");

        Start();
        Until(app, () => vm.configLoaded);

        Assert.Equal("cached@example.org", vm.config.email);
        Assert.Equal(Cached, app.Store.Get("config"));
        Assert.Contains(app.Runtime.Log.Entries, l => l.type == LogType.Exception);
        // One request in all: a bad answer is not asked for again before the start-up finishes.
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Status 0 stands for no answer at all and uses the closed port. Both kinds of failure are
    /// tried with and without user information in the address.
    /// </summary>
    [Theory]
    [InlineData(500, false)]
    [InlineData(0, false)]
    [InlineData(500, true)]
    [InlineData(0, true)]
    public void A_failed_fetch_is_logged_with_the_address_but_without_its_query_or_user_information(int status, bool credentials)
    {
        using var app = new AppSandbox();
        using var server = LoopbackHttpServer.Answering(status == 0 ? 200 : status, "{}");
        // The part of the address that the log may show: scheme, host, port and path, with neither
        // query nor user information.
        var bare = status == 0 ? ClosedPort().TrimEnd('?') : server.Address + "config.json";
        var set = credentials ? bare.Replace("http://", "http://fetcher:pa55word@") : bare;
        ConfigAt(set + "?key=s3cret&");

        Start();
        Until(app, () => vm.configLoaded);

        var failure = Assert.Single(app.Runtime.Log.Entries, l => l.text.StartsWith("Configuration fetch failed", StringComparison.Ordinal));
        Assert.Contains(bare, failure.text);
        foreach (var secret in new[] { "s3cret", "pa55word", "fetcher" })
        {
            // The stack trace is searched too, since an exception's own message could carry the
            // full address even when the log line leaves it out.
            Assert.All(app.Runtime.Log.Entries, l => Assert.DoesNotContain(secret, l.text + l.stackTrace));
            Assert.DoesNotContain(secret, AppServices.Settings.ToString());
        }
    }

    [Fact]
    public void A_fetched_configuration_is_put_in_force_and_cached_and_the_address_ends_in_a_random_number()
    {
        using var app = new AppSandbox();
        app.Store.Set("config", Cached);
        const string fresh = "{\"email\":\"fresh@example.org\",\"enable5star\":true}";
        using var server = LoopbackHttpServer.Answering(200, fresh);
        ConfigAt(server.Address + "config.json?");

        Start();
        Until(app, () => vm.configLoaded);

        Assert.Equal("fresh@example.org", vm.config.email);
        Assert.True(vm.config.enable5star);
        Assert.Equal(fresh, app.Store.Get("config"));
        // The configured address ends in the question mark, so the query is the appended number
        // alone. Parsing with the invariant culture makes a decimal comma fail, and the range is
        // that of a random draw: 0 included, 1 excluded.
        var query = Assert.Single(server.Requests).Query.TrimStart('?');
        Assert.True(double.TryParse(query, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var r) && r is >= 0 and < 1, query);
    }

    [Fact]
    public void A_password_that_a_fetched_configuration_carries_is_neither_used_nor_cached()
    {
        using var app = new AppSandbox();
        const string fresh = "{\"email\":\"fresh@example.org\",\"password\":\"remote-secret\",\"port\":2525}";
        using var server = LoopbackHttpServer.Answering(200, fresh);
        // The settings and the fetched text both carry a mail password, and the two differ, so the
        // checks can tell which one won.
        AppServices.Settings = new DeploymentSettings { ConfigurationAddress = server.Address + "config.json?", MailPassword = "deployment-key" };

        Start();
        Until(app, () => vm.configLoaded);

        Assert.Equal("fresh@example.org", vm.config.email);
        Assert.Equal(2525, vm.config.port);
        Assert.Equal("deployment-key", vm.config.password);
        var cached = app.Store.Get("config")!;
        Assert.DoesNotContain("remote-secret", cached);
        // The cached text is parsed rather than compared whole, because it cannot equal the
        // fetched text once the password is gone. It must still be a usable configuration.
        Assert.Equal("fresh@example.org", Config.Parse(cached).email);
    }

    /// <summary>
    /// In turn: no file, an empty file, JSON cut short, and text that is no JSON. Each must lead to
    /// the default model without holding up the configuration.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"gltf\":")]
    [InlineData("\u0001\u0002 not a record")]
    public void A_missing_or_unreadable_autosave_opens_the_default_model_and_the_configuration_still_loads(string? autosave)
    {
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        var scene = new LibraryScene();
        File.WriteAllBytes(Paths.dir + "Mannequin.glb", TinyModel.Glb());
        if (autosave != null) File.WriteAllText(Paths.autoSaveFile, autosave);
        app.Store.Set("config", Cached);

        Start();
        Until(app, () => vm.configLoaded);

        Assert.True(EngineObject.Exists(scene.Library.target));
        Assert.Equal(Paths.dir + "Mannequin.glb", scene.Library.defFile.gltf);
        Assert.Equal("cached@example.org", vm.config.email);
    }

    [Fact]
    public void An_autosave_that_is_there_is_reopened()
    {
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        var scene = new LibraryScene();
        Directory.CreateDirectory(Paths.dir + "autosave/gltf");
        File.WriteAllBytes(Paths.dir + "autosave/gltf/Model.glb", TinyModel.Glb());
        File.WriteAllBytes(Paths.dir + "Mannequin.glb", TinyModel.Glb());
        // Both models exist, so the path decides which was opened. The double slash is kept as
        // written, since the check below compares paths as text.
        File.WriteAllText(Paths.autoSaveFile, new ModelFile { gltf = Paths.dir + "autosave/gltf//Model.glb" }.ToJson());

        Start();
        Until(app, () => vm.configLoaded);

        Assert.Equal(Paths.dir + "autosave/gltf//Model.glb", scene.Library.defFile.gltf);
        Assert.True(EngineObject.Exists(scene.Library.target));
    }

    /// <summary>
    /// The limit lies between the two cases: 1999 MB drops the level from 2 to 1, while 2000 MB
    /// leaves it at 2.
    /// </summary>
    [Theory]
    [InlineData(1999, 1)]
    [InlineData(2000, 2)]
    public void The_first_frame_lowers_the_quality_on_small_memory_and_appends_the_version(int memoryMB, int level)
    {
        using var app = new AppSandbox();
        AppServices.AppInfo = new AppInfo
        {
            Version = "1.2", Platform = "Linux", SystemMemoryMB = memoryMB,
            DataFolder = app.Info.DataFolder, CacheFolder = app.Info.CacheFolder, AssetFolder = app.Info.AssetFolder,
        };
        // The quality settings are static, so the finally block puts the former ones back for the
        // tests that follow.
        var previous = QualitySettings.Current;
        QualitySettings.Current = new QualitySettings("Low", "Medium", "High");
        QualitySettings.Current.SetQualityLevel(2);
        try
        {
            var canvas = UIFactory.Canvas("ui");
            var label = UIFactory.Text(canvas.transform, "Version", "T");
            var go = new GameObject("Loader");
            go.SetActive(false);
            go.AddComponent<Loader>().versionText = label;
            go.SetActive(true);

            app.Runtime.Step(1 / 60f);
            // The second frame shows that the version is appended once; appending in each frame
            // would give "T v1.2 v1.2".
            app.Runtime.Step(1 / 60f);

            Assert.Equal(level, QualitySettings.Current.GetQualityLevel());
            Assert.Equal("T v1.2", label.text);

            // The editor screen built again (back from the reward screen): its loader goes, its label still shows the version.
            var again = UIFactory.Text(canvas.transform, "Version", "T");
            var second = new GameObject("Loader");
            second.SetActive(false);
            second.AddComponent<Loader>().versionText = again;
            second.SetActive(true);
            app.Runtime.Step(1 / 60f);

            Assert.Equal("T v1.2", again.text);
        }
        finally { QualitySettings.Current = previous; }
    }

    /// <summary>
    /// An empty text and an empty list both count as no game. A text opening with a bracket is read
    /// as a JSON list, anything else as the program itself. The expected texts are only beginnings,
    /// so the system's own reason may follow.
    /// </summary>
    [Theory]
    [InlineData("", "No game is configured (gameLaunchCommand); nothing to start.")]
    [InlineData("[]", "No game is configured (gameLaunchCommand); nothing to start.")]
    [InlineData("/no/such/game", "The game cannot be started (/no/such/game)")]
    [InlineData("[\"/bin/true\", null]", "The game cannot be started: gameLaunchCommand holds a null")]
    [InlineData("[not json", "The game cannot be started: gameLaunchCommand is neither a program nor a JSON list of texts")]
    public void OpenApp_without_a_game_it_can_start_only_says_so(string command, string logged)
    {
        using var app = new AppSandbox();
        AppServices.Settings = new DeploymentSettings { GameLaunchCommand = command };
        var loader = Start();

        loader.OpenApp();

        Assert.Contains(app.Runtime.Log.Entries, l => l.text.StartsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void OpenApp_starts_the_game_command_with_each_argument_as_it_is_written()
    {
        using var app = new AppSandbox();
        var record = Path.Combine(app.Folder, "game-args.txt");
        var game = Path.Combine(app.Folder, "game.sh");
        // The script writes each argument in brackets on its own line, which shows where one ends
        // and the next begins. It fills a side file and renames it when complete, so the wait
        // below cannot see a half-written record.
        File.WriteAllText(game, "#!/bin/sh\nfor a in \"$@\"; do printf '[%s]\\n' \"$a\"; done > '" + record + ".part' && mv '" + record + ".part' '" + record + "'\n");
        File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Each argument would change if a shell read the command: the space would split it, the
        // substitution would create a file, and the semicolon would end the command.
        var args = new[] { game, "--level", "two words", "$(touch " + app.Folder + "/pwned)", "a;b" };
        AppServices.Settings = new DeploymentSettings { GameLaunchCommand = System.Text.Json.JsonSerializer.Serialize(args) };
        var loader = Start();

        loader.OpenApp();

        // Waits up to five seconds (200 times 25 ms), because the game runs as a process of its
        // own and OpenApp does not wait for its end.
        for (int i = 0; i < 200 && !File.Exists(record); i++) Thread.Sleep(25);
        Assert.Equal(args.Skip(1).Select(a => "[" + a + "]"), File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(app.Folder, "pwned")));
        Assert.Contains(app.Runtime.Log.Entries, l => l.text == "started the game: " + game);
    }
}
