/*
 * Holds the scene tree together: each object owns a component list and a transform, and its place
 * in the tree decides which scene it belongs to and whether its behaviours run. An object begins
 * as an active root; a change of parent or of its own switch then leads to RefreshActive, which
 * carries the effective active state down the tree and wakes, enables or disables behaviours.
 * Adding, removing and destroying components go through the current Runtime, which makes the
 * lifecycle calls, so these members need a runtime on the calling thread. Lookups read the
 * component lists directly and skip destroyed entries.
 */
namespace Stampwell.Engine.Scenes;

/// <summary>A scene object: name, active switch, layer, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform is always added first, and the searches return matches in this order, so with
    /// two components of one kind GetComponent finds the one added earlier.
    /// </summary>
    readonly List<Component> components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own switch and the parent's state, rewritten only by RefreshActive;
    /// whatever changes either input has to call that.
    /// </summary>
    bool _activeInHierarchy = true;
    internal Scene? _scene;

    public Transform transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>The frame in which the object was made (first-frame calls come on a later frame).</summary>
    internal int createdFrame;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] componentTypes) : this(name, null, componentTypes) { }

    /// <summary>Makes an object whose transform is of a given kind (for example a rect transform).</summary>
    public GameObject(string name, Transform? customTransform, params Type[] componentTypes)
    {
        this.name = name;
        var rt = Runtime.Current;
        createdFrame = rt.Time.frameCount;
        transform = customTransform ?? new Transform();
        transform.Attach(this);
        components.Add(transform);
        _scene = rt.Screens.SceneForNewObjects;
        _scene.AddRoot(this);
        transform.OnAttached();
        // Comes last because an added behaviour may run Awake at once, and by then the transform,
        // scene and root entry must be in place.
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Scene scene => _scene ?? throw new InvalidOperationException("Object has no scene.");

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// The cached flag is not reset on destruction, so the second test makes a destroyed object
    /// count as inactive.
    /// </summary>
    public bool activeInHierarchy => _activeInHierarchy && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    internal int ComponentIndexOf(Component c) => components.IndexOf(c);

    /// <summary>
    /// Changes only this object's own switch. Under an inactive parent, SetActive(true) makes
    /// activeSelf true while activeInHierarchy stays false, and no behaviour is called until the
    /// parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        var root = transform.root.gameObject;
        // Only parentless objects belong in a scene's root list. The Contains test prevents a
        // second entry; an object that gained a parent leaves the list and takes its whole subtree
        // into the scene of its new root.
        if (transform.parent == null) { if (_scene != null && !_scene.roots.Contains(this)) _scene.AddRoot(this); }
        else { _scene?.RemoveRoot(this); MoveToScene(root._scene); }
        RefreshActive();
    }

    void MoveToScene(Scene? s)
    {
        _scene = s;
        foreach (var c in transform.children) c.gameObject.MoveToScene(s);
    }

    internal void MoveRootToScene(Scene s)
    {
        // Must run before MoveToScene overwrites _scene, or the old scene would keep this object
        // among its roots.
        _scene?.RemoveRoot(this);
        MoveToScene(s);
        s.AddRoot(this);
    }

    void RefreshActive()
    {
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        bool now = _activeSelf && parentActive;
        // With an unchanged effective state this object's behaviours get no calls, but the
        // children still check theirs.
        if (now == _activeInHierarchy)
        {
            foreach (var c in transform.children) c.gameObject.RefreshActive();
            return;
        }
        // Stored before any call goes out: AwakeBehaviour reads activeInHierarchy to decide on
        // OnEnable, and the children below derive their state from it.
        _activeInHierarchy = now;
        var rt = Runtime.Current;
        // Goes through a copy, since Awake, OnEnable or OnDisable may add or remove components.
        // One added meanwhile is woken by AddComponentInstance instead.
        foreach (var comp in components.ToArray())
        {
            if (comp is not Behaviour b || b.IsDestroyed) continue;
            if (now)
            {
                // A behaviour added while the object was inactive gets its first Awake here, and
                // AwakeBehaviour also enables it; one already awake only needs enabling.
                if (!b.awoken) rt.AwakeBehaviour(b);
                else if (b.enabled && !b.enabledCalled) b.CallEnable();
            }
            else if (b.enabledCalled) b.CallDisable();
        }
        foreach (var c in transform.children.ToArray()) c.gameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type t)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {name}.");
        var c = (Component)(Activator.CreateInstance(t, nonPublic: true) ?? throw new InvalidOperationException(t.Name));
        // On an active object Awake and OnEnable run before this returns, so values the caller
        // sets on the result come too late for them.
        return AddComponentInstance(c, awake: true);
    }

    /// <summary>
    /// With awake false the behaviour is registered but gets no Awake here, which leaves time to
    /// fill in its state first.
    /// </summary>
    internal Component AddComponentInstance(Component c, bool awake)
    {
        c.Attach(this);
        components.Add(c);
        c.OnAttached();
        var rt = Runtime.Current;
        if (c is Behaviour b)
        {
            rt.RegisterBehaviour(b);
            if (awake && activeInHierarchy) rt.AwakeBehaviour(b);
        }
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        if (!components.Contains(c)) return;
        var rt = Runtime.Current;
        // Runs while the component is still attached and listed, so OnDisable and OnDestroy can
        // still reach the object and its other components.
        if (c is Behaviour b) rt.DestroyBehaviour(b);
        c.OnDetached();
        c.IsDestroyed = true;
        components.Remove(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) l.Add(t);
        return l.ToArray();
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>The first component of the kind on this object or below it, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in transform.SelfAndDescendants())
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component of the kind on this object and below it, in hierarchy order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        Collect(transform, includeInactive, l);
        return l.ToArray();
    }

    /// <summary>Every component of the kind on this object and below it, in hierarchy order, into <paramref name="results"/> (cleared first): allocates nothing once the list is large enough.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(transform, includeInactive, results);
    }

    static void Collect<T>(Transform t, bool includeInactive, List<T> into) where T : class
    {
        var go = t.gameObject;
        // Cutting off the whole branch loses nothing, because no descendant of an inactive object
        // is active in the hierarchy.
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.components) if (c is T x && !c.IsDestroyed) into.Add(x);
        foreach (var ch in t.children) Collect(ch, includeInactive, into);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and takes inactive ones into account too.
        for (var t = transform; t != null; t = t.parent) { var c = t.gameObject.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    /// <summary>Finds an active object by name in every loaded screen.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var s in Runtime.Current.Screens.LoadedScenes)
            foreach (var r in s.GetRootGameObjects())
                foreach (var t in r.transform.SelfAndDescendants())
                    if (t.gameObject.activeInHierarchy && t.gameObject.name == name) return t.gameObject;
        return null;
    }

    /// <summary>Every live component of the kind in every loaded screen, in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var s in Runtime.Current.Screens.LoadedScenes)
            foreach (var r in s.GetRootGameObjects()) Collect(r.transform, includeInactive, l);
        return l.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Keeps the object (a root) alive across screen changes.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Scenes are kept per tree, so passing a child preserves its entire tree.
        var root = go.transform.root.gameObject;
        root.MoveRootToScene(Runtime.Current.Screens.Survivors);
    }

    /// <summary>Copies an object tree with its components; references inside the tree point into the copy.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => CloneMap.CloneTree(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var map = new CloneMap();
        var copy = CloneMap.CloneTree(original.gameObject, parent, false, map);
        // The map filled during the copy leads from the original component to its counterpart,
        // even when the object has several of that type.
        return (T)map.Map(original);
    }

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (IsDestroyed) return;
        // Children go first, while their parent is still intact; the copy is needed because each
        // one removes itself from this list.
        foreach (var c in transform.children.ToArray()) c.gameObject.DestroyNowInternal();
        var rt = Runtime.Current;
        // Behaviours are shut down from last added to first. Detaching waits for the second loop,
        // so every OnDestroy runs before any component is detached.
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c is Behaviour b) rt.DestroyBehaviour(b);
        }
        foreach (var c in components) { c.OnDetached(); c.IsDestroyed = true; }
        IsDestroyed = true;
        var p = transform.parent;
        if (p != null) p.children.Remove(transform);
        else _scene?.RemoveRoot(this);
    }
}
