namespace Stampwell.Engine.Scenes;

/// <summary>
/// Screens registered by index with a builder that makes their content. Loads are applied at the
/// end of the frame in which they were asked for (or at once with <see cref="LoadNow"/>).
/// </summary>
public sealed class ScreenManager
{
    readonly Dictionary<int, (string name, Action<Scene> build)> registered = new();
    readonly List<Scene> loaded = new();
    readonly List<(string name, int index, Action<Scene> build, SceneLoadMode mode, TaskCompletionSource<Scene> done)> pending = new();
    Scene? building;

    internal ScreenManager()
    {
        Survivors = new Scene(-1, "DontDestroyOnLoad") { screens = this };
        active = new Scene(-2, "Untitled") { screens = this };
        loaded.Add(active);
    }

    Scene active;

    /// <summary>Objects kept alive across screen changes live here.</summary>
    public Scene Survivors { get; }

    public Scene ActiveScene => active;

    /// <summary>
    /// Grows whenever the hierarchy order of the loaded screens' objects may have changed: a screen
    /// loaded or unloaded, a root added, removed or moved, a parent or a sibling index changed.
    /// </summary>
    internal long hierarchyVersion { get; private set; }

    internal void HierarchyChanged() => hierarchyVersion++;

    /// <summary>Raised once a screen has finished loading (its builder has run).</summary>
    public event Action<Scene, SceneLoadMode>? sceneLoaded;

    /// <summary>The loaded screens in load order (the survivors' screen excluded).</summary>
    public IReadOnlyList<Scene> Scenes => loaded;

    public int sceneCount => loaded.Count;
    public Scene GetSceneAt(int i) => loaded[i];

    /// <summary>The loaded screens and the survivors' screen, for searches.</summary>
    public IEnumerable<Scene> LoadedScenes { get { foreach (var s in loaded) yield return s; yield return Survivors; } }

    internal Scene SceneForNewObjects => building ?? active;

    /// <summary>Whether a screen's builder is running now (its objects are being made).</summary>
    public bool isBuilding => building != null;

    public void Register(int index, string name, Action<Scene> build) => registered[index] = (name, build);

    public bool IsRegistered(int index) => registered.ContainsKey(index);

    /// <summary>Asks for a registered screen; the returned task completes once it has loaded.</summary>
    public Task<Scene> LoadAsync(int index, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!registered.TryGetValue(index, out var r)) throw new ArgumentException($"No screen registered at index {index}.");
        return Queue(r.name, index, r.build, mode);
    }

    /// <summary>Loads a screen whose content comes from a builder (for example a packed scene archive).</summary>
    public Task<Scene> LoadAsync(string name, Action<Scene> build, SceneLoadMode mode = SceneLoadMode.Additive) => Queue(name, -3, build, mode);

    Task<Scene> Queue(string name, int index, Action<Scene> build, SceneLoadMode mode)
    {
        // Awaiting routines resume in the routine phase of the next frame, not inside the end of this one.
        var tcs = new TaskCompletionSource<Scene>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Add((name, index, build, mode, tcs));
        return tcs.Task;
    }

    /// <summary>Loads a registered screen at once (start-up and tests).</summary>
    public Scene LoadNow(int index, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!registered.TryGetValue(index, out var r)) throw new ArgumentException($"No screen registered at index {index}.");
        return Apply(r.name, index, r.build, mode);
    }

    internal void ApplyPending()
    {
        while (pending.Count > 0)
        {
            var p = pending[0];
            pending.RemoveAt(0);
            try { p.done.SetResult(Apply(p.name, p.index, p.build, p.mode)); }
            catch (Exception e) { p.done.SetException(e); }
        }
    }

    Scene Apply(string name, int index, Action<Scene> build, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var s in loaded.ToArray())
            {
                foreach (var go in s.GetRootGameObjects()) go.DestroyNowInternal();
                s.isLoaded = false;
            }
            loaded.Clear();
        }
        var scene = new Scene(index, name) { screens = this };
        loaded.Add(scene);
        HierarchyChanged();
        if (mode == SceneLoadMode.Single) active = scene;
        var prev = building;
        building = scene;
        try { build(scene); }
        finally { building = prev; }
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Unloads an additively loaded screen, destroying its objects.</summary>
    public void Unload(Scene s)
    {
        foreach (var go in s.GetRootGameObjects()) go.DestroyNowInternal();
        s.isLoaded = false;
        if (loaded.Remove(s)) HierarchyChanged();
    }
}
