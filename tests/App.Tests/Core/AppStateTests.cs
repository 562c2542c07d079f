/*
 * Sets values through static names such as vm.config, AppServices.Clock and ext.rng, then reads
 * them back on another thread or under another Runtime to show which state they reach. An
 * AppSandbox or Runtime comes first in each test, since creating it puts a state in place for the
 * thread. Work on a second thread goes through OnThread, which joins before it returns, so locals
 * written there can be asserted afterwards without a lock.
 */
using System.Runtime.ExceptionServices;
using Stampwell.App.Tests.Support;
using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.App.Tests.Core;

/// <summary>The app state: one per runtime, what the static names read, and how a worker thread reaches it.</summary>
public class AppStateTests
{
    [Fact]
    public void Two_apps_on_two_threads_keep_their_store_registry_settings_and_clock_apart()
    {
        using var first = new AppSandbox();
        var config = new Config { discord = "first" };
        var settings = new DeploymentSettings();
        vm.config = config;
        vm.configLoaded = true;
        AppServices.Settings = settings;
        // The day is 3 here, 0 in the fresh second app and 9 after its change; reading 3 again at
        // the end shows that neither the change nor its Save reached this app.
        UserSettings.instance.day = 3;

        OnThread(() =>
        {
            // Created inside the body so that it becomes current on this thread only.
            using var second = new AppSandbox();
            // nothing of the first app is seen here
            Assert.Same(second.Store, AppServices.Store);
            Assert.Same(second.Clock, AppServices.Clock);
            Assert.NotSame(config, vm.config);
            Assert.False(vm.configLoaded);
            Assert.NotSame(settings, AppServices.Settings);
            Assert.Equal(0, UserSettings.instance.day);
            Assert.StartsWith(second.Root, Paths.dir);
            // and what this one sets stays here
            vm.config = new Config { discord = "second" };
            vm.configLoaded = false;
            AppServices.Clock = new FixedClock(DateTimeOffset.UnixEpoch);
            AppServices.Settings = new DeploymentSettings();
            UserSettings.instance.day = 9;
            UserSettings.instance.Save();
            AppServices.Store.Set("who", "second");
        });

        // The second sandbox is disposed by now, so these checks also cover its clean-up leaving
        // the first app alone.
        Assert.Same(first.Store, AppServices.Store);
        Assert.Null(first.Store.Get("who"));
        Assert.Same(first.Clock, AppServices.Clock);
        Assert.Same(config, vm.config);
        Assert.True(vm.configLoaded);
        Assert.Same(settings, AppServices.Settings);
        Assert.Equal(3, UserSettings.instance.day);
        Assert.StartsWith(first.Root, Paths.dir);
        Assert.Same(first.State, AppState.Current);
    }

    [Fact]
    public void On_one_thread_the_static_names_read_the_state_of_the_runtime_current_there()
    {
        var clock = new FixedClock(DateTimeOffset.UnixEpoch);
        using var a = new Runtime();
        vm.configLoaded = true;
        AppServices.Clock = clock;
        ext.rng = new Random(5);
        // Creating a runtime makes it current, so the static names now read the defaults of b
        // although a is still alive.
        using var b = new Runtime();
        Assert.False(vm.configLoaded);
        Assert.Same(TimeProvider.System, AppServices.Clock);
        Assert.Same(Random.Shared, ext.rng);
        Assert.Same(AppState.Of(b), AppState.Current);
        a.MakeCurrent();
        Assert.True(vm.configLoaded);
        Assert.Same(clock, AppServices.Clock);
        Assert.Same(AppState.Of(a), AppState.Current);
        Assert.NotSame(AppState.Of(a), AppState.Of(b));
    }

    [Fact]
    public void A_worker_thread_has_no_app_state_but_the_one_handed_to_its_work()
    {
        using var app = new AppSandbox();
        var state = AppState.Current;
        Exception? before = null, after = null;
        Stampwell.Engine.Services.KeyValueStore? lent = null, lentOverOwn = null;
        // Starts as true so that the final check for false passes only if the body assigned it.
        bool ownHasStore = true;
        OnThread(() =>
        {
            before = Record.Exception(() => AppServices.Store);
            // The state is lent for the length of this call only: the same read throws just before
            // it and just after it.
            state.Run(() => lent = AppServices.Store);
            after = Record.Exception(() => AppServices.Store);
            // a thread with a runtime of its own: the work handed a state still reads that one
            using var own = new Runtime();
            // During Run the lent state wins over the thread's own runtime; the next line reads
            // the own one again, which has no store.
            state.Run(() => lentOverOwn = AppServices.Store);
            ownHasStore = AppServices.HasStore;
        });
        Assert.IsType<InvalidOperationException>(before);
        Assert.Same(app.Store, lent);
        Assert.IsType<InvalidOperationException>(after);
        Assert.Same(app.Store, lentOverOwn);
        Assert.False(ownHasStore);
        Assert.Same(app.Store, AppServices.Store);
    }

    [Fact]
    public void The_icons_of_a_refresh_are_read_on_the_worker_threads_as_the_app_reads_files()
    {
        // In development mode a relative name reads the library's copy: the workers too.
        using var app = new AppSandbox(developmentMode: true);
        var names = new List<string>();
        for (int i = 0; i < 64; i++)
        {
            // Red carries the index, so icon5.png must come back with red 5 and a picture handed
            // to the wrong name would show.
            var px = Enumerable.Repeat(new Color32((byte)i, 10, 200, 255), 64 * 32).ToArray();
            names.Add($"icon{i}.png");
            File.WriteAllBytes(Paths.dir + names[i], ImageCodec.EncodePng(px, 64, 32));
        }
        var icons = IconDecoder.DecodeAll(names);
        // Gone after the refresh read them: what the entries take is what the workers decoded.
        foreach (var n in names) File.Delete(Paths.dir + n);
        for (int i = 0; i < names.Count; i++)
        {
            var tex = icons.Take(names[i]);
            Assert.Equal((64, 32), (tex.width, tex.height));
            Assert.Equal((byte)i, tex.PixelSpan[0].r);
        }
    }

    /// <summary>Runs the body on a new thread and waits for it; its failure is this one's.</summary>
    static void OnThread(Action body)
    {
        ExceptionDispatchInfo? failed = null;
        var t = new Thread(() =>
        {
            // An exception left unhandled on this thread would end the test process; captured
            // here, it is thrown again on the calling thread after the join with its stack trace
            // kept.
            try { body(); }
            catch (Exception e) { failed = ExceptionDispatchInfo.Capture(e); }
        });
        t.Start();
        t.Join();
        failed?.Throw();
    }
}
