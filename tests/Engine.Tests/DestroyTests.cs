/*
 * Checks when destroyed objects go away: Destroy waits for the end of the frame, DestroyImmediate
 * acts inside the call. TestHost advances frames with Step, and Probe components write their
 * callbacks to the static Journal as "name.Method@frame", so the assertions can tell both the
 * order and the frame.
 */
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class DestroyTests : IDisposable
{
    readonly TestHost host = new();

    /// <summary>
    /// The journal is static and outlives a test, so entries of an earlier one would otherwise be
    /// counted here.
    /// </summary>
    public DestroyTests() => Journal.Clear();
    public void Dispose() => host.Dispose();

    sealed class SelfDestroyer : Behaviour
    {
        public bool existsAfterDestroy;
        public int lateUpdates;
        protected internal override void Update()
        {
            // The object is asked for again right after its own destruction, while the frame is
            // still running; the LateUpdate counter then shows that the rest of the frame reaches
            // it.
            EngineObject.Destroy(gameObject);
            existsAfterDestroy = EngineObject.Exists(gameObject);
        }
        protected internal override void LateUpdate() => lateUpdates++;
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var go = new GameObject("doomed");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        child.AddComponent<Probe>();
        var s = go.AddComponent<SelfDestroyer>();
        host.Step();
        Assert.True(s.existsAfterDestroy);
        Assert.Equal(1, s.lateUpdates);
        Assert.False(EngineObject.Exists(go));
        // Destroy named only the parent; the child and the components go with it.
        Assert.False(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(s));
        Assert.Empty(host.Runtime.Screens.ActiveScene.GetRootGameObjects());
        Assert.Equal(1, Journal.Entries.Count(e => e.StartsWith("child.OnDestroy@1")));
        host.Step(2);
        // Two more frames leave the counter at 1, so the destroyed component is no longer called.
        Assert.Equal(1, s.lateUpdates);
        Assert.DoesNotContain(Journal.Entries, e => e.EndsWith("@2") || e.EndsWith("@3"));
    }

    [Fact]
    public void DestroyImmediate_removes_the_object_at_once()
    {
        var parent = new GameObject("parent");
        var go = new GameObject("a");
        go.transform.SetParent(parent.transform);
        go.AddComponent<Probe>();
        EngineObject.DestroyImmediate(go);
        Assert.False(EngineObject.Exists(go));
        Assert.Equal(0, parent.transform.childCount);
        // Awake and OnEnable come from AddComponent and the other two from DestroyImmediate,
        // before any Step, hence frame 0.
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0", "a.OnDisable@0", "a.OnDestroy@0" }, Journal.Entries);
        host.Step();
        Assert.Equal(4, Journal.Entries.Count);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_destroying_twice_calls_once()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        host.Step();
        EngineObject.Destroy(p);
        EngineObject.Destroy(p);
        // Between the request and the end of the next frame the component can still be fetched.
        Assert.Same(p, go.GetComponent<Probe>());
        host.Step();
        Assert.True(EngineObject.Exists(go));
        Assert.False(EngineObject.Exists(p));
        Assert.Null(go.GetComponent<Probe>());
        Assert.Single(Journal.Entries, e => e.Contains("OnDestroy"));
        host.Step();
        // The request came after frame 1, so it was carried out in frame 2. The extra step adds no
        // entry after it.
        Assert.Equal("a.OnDestroy@2", Journal.Entries[^1]);
    }

    [Fact]
    public void The_existence_test_counts_none_and_destroyed_as_absent()
    {
        Assert.False(EngineObject.Exists(null));
        var go = new GameObject("a");
        Assert.True(EngineObject.Exists(go));
        Assert.True(go.Alive());
        EngineObject.DestroyImmediate(go);
        // The C# reference is still not null here; Alive and Exists look at the engine's state of
        // the object.
        Assert.False(go.Alive());
        Assert.Null(GameObject.Find("a"));
        // Destroying what is gone is harmless.
        EngineObject.Destroy(go);
        EngineObject.DestroyImmediate(go);
        host.Step();
    }
}
