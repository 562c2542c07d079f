/*
 * Checks what GameObject.Instantiate does with a tree of objects: which references are redirected
 * into the copy, which stay, and when the copy's behaviours wake. Fixture builds a small tree and
 * an object outside it, wired together through Linker, whose fields cover the kinds of reference a
 * behaviour can hold in these tests. Each test copies the tree or one component and compares the
 * copy with the fixture's originals.
 */
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class CopyTests : IDisposable
{
    readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Carries one field per case to be copied: single references, a list, an array, a delegate,
    /// plain values and fields marked NonCopied.
    /// </summary>
    sealed class Linker : Behaviour
    {
        public GameObject? target;
        public Linker? peer;
        public List<GameObject> list = new();
        public Transform[] array = Array.Empty<Transform>();
        public Action? onPoke;
        public GameObject? outside;
        public int value;
        public List<int> numbers = new();
        [NonCopied] public object? cache;
        public int pokes;
        /// <summary>
        /// Starts at -1 so that a copy that never woke differs from one that woke with value still
        /// 0.
        /// </summary>
        public int valueAtAwake = -1;
        /// <summary>
        /// Left out of copying so that a copy counts its own wake-ups and does not start from the
        /// source's count.
        /// </summary>
        [NonCopied] public int awakes;
        public void Poke() => pokes++;
        protected internal override void Awake() { valueAtAwake = value; awakes++; }
    }

    /// <summary>
    /// Root and child point at each other, so copying has to cope with a cycle. The list, the array
    /// and the delegate each mix targets inside the tree with the outsider, so a copier that
    /// redirects all entries or none fails.
    /// </summary>
    sealed class Fixture
    {
        public readonly GameObject root = new("root"), child = new("child"), outsider = new("outsider");
        public readonly Linker rootLinker, childLinker, outsideLinker;

        public Fixture()
        {
            child.transform.SetParent(root.transform);
            rootLinker = root.AddComponent<Linker>();
            childLinker = child.AddComponent<Linker>();
            outsideLinker = outsider.AddComponent<Linker>();
            rootLinker.target = child;
            rootLinker.peer = childLinker;
            rootLinker.list = new List<GameObject> { child, outsider, root };
            rootLinker.array = new[] { child.transform, outsider.transform };
            rootLinker.onPoke = childLinker.Poke;
            rootLinker.onPoke += outsideLinker.Poke;
            rootLinker.outside = outsider;
            rootLinker.value = 7;
            rootLinker.numbers = new List<int> { 1, 2 };
            rootLinker.cache = new object();
            childLinker.peer = rootLinker;
        }
    }

    [Fact]
    public void References_inside_the_copied_tree_point_into_the_copy()
    {
        var f = new Fixture();
        var copy = GameObject.Instantiate(f.root);
        var copyChild = copy.transform.GetChild(0).gameObject;
        var l = copy.GetComponent<Linker>()!;
        var cl = copyChild.GetComponent<Linker>()!;

        Assert.NotSame(f.root, copy);
        Assert.Equal("child", copyChild.name);
        Assert.Same(copyChild, l.target);
        Assert.Same(cl, l.peer);
        Assert.Same(l, cl.peer);
        // Order matters here: child and root are swapped for their copies while the outsider keeps
        // its place between them.
        Assert.Equal(new[] { copyChild, f.outsider, copy }, l.list);
        Assert.NotSame(f.rootLinker.list, l.list);
        Assert.Equal(new[] { copyChild.transform, f.outsider.transform }, l.array);
        Assert.NotSame(f.rootLinker.array, l.array);
        Assert.Same(f.outsider, l.outside);
        // The source holds an object in cache; NonCopied leaves the copy's field at its initial
        // null.
        Assert.Null(l.cache);
        // The original is untouched.
        Assert.Same(f.child, f.rootLinker.target);
        Assert.Same(f.childLinker, f.rootLinker.peer);
    }

    [Fact]
    public void Delegates_call_the_copy_inside_the_tree_and_the_same_object_outside_it()
    {
        var f = new Fixture();
        var l = GameObject.Instantiate(f.root).GetComponent<Linker>()!;
        var cl = l.peer!;
        // The delegate has two targets, and each is resolved by itself: childLinker becomes its
        // copy, while outsideLinker stays the same object and is poked once.
        l.onPoke!();
        Assert.Equal(1, cl.pokes);
        Assert.Equal(0, f.childLinker.pokes);
        Assert.Equal(1, f.outsideLinker.pokes);
    }

    [Fact]
    public void Values_are_copied_before_the_copy_wakes_and_collections_are_not_shared()
    {
        var f = new Fixture();
        var l = GameObject.Instantiate(f.root).GetComponent<Linker>()!;
        Assert.Equal(7, l.value);
        // Awake saw 7, so the fields were filled in before it ran; a later fill would have left
        // another number here.
        Assert.Equal(7, l.valueAtAwake);
        l.numbers.Add(3);
        Assert.Equal(new[] { 1, 2 }, f.rootLinker.numbers);
        Assert.Equal(new[] { 1, 2, 3 }, l.numbers);
    }

    [Fact]
    public void A_copy_keeps_local_poses_active_switches_and_runs_its_own_lifecycle()
    {
        var f = new Fixture();
        f.child.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        f.child.SetActive(false);
        var parent = new GameObject("holder");
        parent.transform.position = new System.Numerics.Vector3(10, 0, 0);
        var copy = GameObject.Instantiate(f.root, parent.transform);
        var copyChild = copy.transform.GetChild(0);
        Assert.Same(parent.transform, copy.transform.parent);
        // The child's position is relative to the copied root, so the holder standing at X = 10
        // does not change it.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copyChild.localPosition);
        Assert.False(copyChild.gameObject.activeSelf);
        Assert.True(copy.activeInHierarchy);
        // The inactive child's behaviour has not woken.
        Assert.Equal(0, copyChild.GetComponent<Linker>()!.awakes);
        Assert.Equal(1, copy.GetComponent<Linker>()!.awakes);
        // Waking was only postponed: switching the child on runs its Awake once.
        copyChild.gameObject.SetActive(true);
        Assert.Equal(1, copyChild.GetComponent<Linker>()!.awakes);
    }

    [Fact]
    public void Copying_a_component_returns_the_matching_component_of_the_copy()
    {
        var f = new Fixture();
        // Instantiating a component copies the object that carries it, not its parent, so the copy
        // has no parent.
        var cl = GameObject.Instantiate(f.childLinker);
        Assert.NotSame(f.childLinker, cl);
        Assert.Equal("child", cl.gameObject.name);
        Assert.Null(cl.transform.parent);
        // The peer lies outside the copied tree (the child alone), so it stays.
        Assert.Same(f.rootLinker, cl.peer);
    }
}
