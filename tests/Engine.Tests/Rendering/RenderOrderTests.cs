/*
 * Checks that RenderRegistry lists renderers in hierarchy order, depth first with a parent ahead
 * of its children, whatever order they were made or enabled in. Part builds the objects, and Order
 * refills the caller's list and joins the names into one string to compare. The steps of the first
 * test build on each other, so moving one changes what the later assertions must expect. The
 * second test measures that asking again about an unchanged scene costs no memory.
 */
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Rendering;

public class RenderOrderTests
{
    static MeshRenderer Part(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<MeshRenderer>();
    }

    static string Order(Runtime rt, List<Renderer> into)
    {
        RenderRegistry.Of(rt).Renderers(rt.Screens, into);
        return string.Join(" ", into.Select(r => r.name));
    }

    [Fact]
    public void The_kept_order_follows_every_change_of_the_hierarchy()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        // The builder runs when screen 1 is loaded further down, so "c" is missing from the first
        // orders.
        rt.Screens.Register(1, "extra", _ => Part("c"));
        var into = new List<Renderer>();
        var a = Part("a");
        var a1 = Part("a1", a.transform);
        var a2 = Part("a2", a.transform);
        var b = Part("b");
        var b1 = Part("b1", b.transform);
        Assert.Equal("a a1 a2 b b1", Order(rt, into));

        a2.transform.SetAsFirstSibling();
        Assert.Equal("a a2 a1 b b1", Order(rt, into));
        b1.transform.SetParent(a1.transform, false);
        Assert.Equal("a a2 a1 b1 b", Order(rt, into));
        // The whole subtree moves with a, including b1, which now hangs under a1.
        a.transform.SetSiblingIndex(1);
        Assert.Equal("b a a2 a1 b1", Order(rt, into));
        GameObject.DontDestroyOnLoad(b.gameObject); // the survivors' screen comes last
        Assert.Equal("a a2 a1 b1 b", Order(rt, into));
        a1.transform.SetParent(null, false); // a root of its own, after a
        a1.transform.SetAsFirstSibling();
        Assert.Equal("a1 b1 a a2 b", Order(rt, into));

        var extra = rt.Screens.LoadNow(1, SceneLoadMode.Additive);
        Assert.Equal("a1 b1 a a2 c b", Order(rt, into));
        rt.Screens.Unload(extra);
        Assert.Equal("a1 b1 a a2 b", Order(rt, into));
        a2.enabled = false;
        a2.enabled = true; // joins again last, still drawn in its place
        Assert.Equal("a1 b1 a a2 b", Order(rt, into));
    }

    [Fact]
    public void Asking_for_the_order_of_a_still_scene_allocates_nothing()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var root = Part("root");
        for (int i = 0; i < 50; i++) Part($"part {i}", root.transform);
        var into = new List<Renderer>();
        var registry = RenderRegistry.Of(rt);
        registry.Renderers(rt.Screens, into);
        // These calls come before the measurement so that growing the list to 51 entries (the root
        // and 50 parts) is not counted. Order would not do here, since joining names allocates.
        registry.Renderers(rt.Screens, into);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) registry.Renderers(rt.Screens, into);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(51, into.Count);
    }
}
