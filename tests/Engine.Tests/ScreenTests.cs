/*
 * Tests loading, replacing and stacking screens, and the order of their root objects. The
 * constructor registers two screens whose builder callbacks create the objects, and records what
 * sceneLoaded reports in a list. Tests then load by number, at once or awaited, and compare root
 * names, that list and the Journal, whose entries read like e1.Awake@1: object, callback, frame
 * number.
 */
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class ScreenTests : IDisposable
{
    readonly TestHost host = new();
    readonly List<(string, SceneLoadMode)> loads = new();

    public ScreenTests()
    {
        // The journal is static and outlives a test, so entries left by an earlier one would
        // otherwise satisfy or spoil the assertions here.
        Journal.Clear();
        var screens = host.Runtime.Screens;
        // Only e1 carries a Probe, so the journal assertions name e1 alone.
        screens.Register(0, "Editor", _ => { new GameObject("e1").AddComponent<Probe>(); new GameObject("e2"); new GameObject("e3"); });
        screens.Register(1, "Reward", _ => new GameObject("r1"));
        screens.sceneLoaded += (s, m) => loads.Add((s.name, m));
    }

    public void Dispose() => host.Dispose();

    static string[] Names(Scene s) => s.GetRootGameObjects().Select(g => g.name).ToArray();

    [Fact]
    public void A_single_load_destroys_everything_but_the_survivors()
    {
        var screens = host.Runtime.Screens;
        var editor = screens.LoadNow(0);
        var e1 = GameObject.Find("e1")!;
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        var keptChild = new GameObject("kept child");
        // The child is never marked itself; it survives because its parent does.
        keptChild.transform.SetParent(keeper.transform);
        host.Step();

        var reward = screens.LoadNow(1);
        Assert.False(EngineObject.Exists(e1));
        Assert.False(editor.isLoaded);
        Assert.True(EngineObject.Exists(keeper));
        Assert.True(EngineObject.Exists(keptChild));
        Assert.Same(reward, screens.ActiveScene);
        Assert.Equal(new[] { "r1" }, Names(reward));
        // Survivors are held in a scene of their own, which the list of loaded screens below
        // leaves out. The kept child is missing here because only roots are listed.
        Assert.Equal(new[] { "keeper" }, Names(screens.Survivors));
        Assert.Equal(new[] { "Reward" }, screens.Scenes.Select(s => s.name));
        // The single step above makes this frame 1, and no step follows the load, so the
        // destruction has to happen within LoadNow.
        Assert.Contains("e1.OnDestroy@1", Journal.Entries);
        Assert.Same(keptChild, GameObject.Find("kept child"));
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_screen_and_builds_into_the_new_one()
    {
        var screens = host.Runtime.Screens;
        var editor = screens.LoadNow(0);
        var reward = screens.LoadNow(1, SceneLoadMode.Additive);
        Assert.Equal(new[] { "Editor", "Reward" }, screens.Scenes.Select(s => s.name));
        // Although the second screen's builder put r1 into that screen, the first one stays active
        // after the load.
        Assert.Same(editor, screens.ActiveScene);
        Assert.Equal(new[] { "e1", "e2", "e3" }, Names(editor));
        Assert.Equal(new[] { "r1" }, Names(reward));
        Assert.Equal(new[] { ("Editor", SceneLoadMode.Single), ("Reward", SceneLoadMode.Additive) }, loads);
        // New objects go to the active screen.
        Assert.Equal("Editor", new GameObject("late").scene.name);
    }

    [Fact]
    public void Root_order_follows_creation_and_sibling_moves()
    {
        var editor = host.Runtime.Screens.LoadNow(0);
        // This array keeps the order e1, e2, e3 while the scene's order changes, so roots[0] below
        // still means e1 after e3 has moved to the front.
        var roots = editor.GetRootGameObjects();
        roots[2].transform.SetAsFirstSibling();
        Assert.Equal(new[] { "e3", "e1", "e2" }, Names(editor));
        // A root that becomes a child leaves the root list; back at the top level it comes last.
        roots[0].transform.SetParent(roots[1].transform);
        Assert.Equal(new[] { "e3", "e2" }, Names(editor));
        roots[0].transform.SetParent(null);
        Assert.Equal(new[] { "e3", "e2", "e1" }, Names(editor));
    }

    [Fact]
    public void An_awaited_load_completes_at_the_end_of_the_frame_and_its_objects_start_on_the_next()
    {
        var screens = host.Runtime.Screens;
        Scene? loaded = null;
        int loadedAt = -1;
        host.Runtime.Scheduler.Run(async () =>
        {
            loaded = await screens.LoadAsync(0);
            loadedAt = Time.frameCount;
        });
        // Requesting the load builds nothing yet; the screen appears during the next step.
        Assert.Empty(loads);
        host.Step();
        Assert.Single(loads);
        Assert.Contains("e1.Awake@1", Journal.Entries);
        // Awake runs in the frame of the load, but Start has to wait for frame 2, the same frame
        // in which the awaiting routine resumes.
        Assert.DoesNotContain(Journal.Entries, e => e.Contains("Start"));
        host.Step();
        Assert.Equal(2, loadedAt);
        Assert.Equal("Editor", loaded!.name);
        Assert.Contains("e1.Start@2", Journal.Entries);
    }

    [Fact]
    public void Loading_an_unregistered_screen_fails()
    {
        Assert.Throws<ArgumentException>(() => host.Runtime.Screens.LoadNow(7));
        // The task is discarded, not awaited, so the test passes only if the call itself throws;
        // an error stored in the task would go unnoticed here.
        Assert.Throws<ArgumentException>(() => { _ = host.Runtime.Screens.LoadAsync(7); });
    }
}
