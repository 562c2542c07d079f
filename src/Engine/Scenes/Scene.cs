namespace Stampwell.Engine.Scenes;

/// <summary>A loaded screen: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    /// <summary>The screen manager that loaded this screen, told when the order of its roots changes.</summary>
    internal ScreenManager? screens;

    public Scene(int buildIndex, string name) { this.buildIndex = buildIndex; this.name = name; }

    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;

    /// <summary>
    /// Returns a new array, so callers can destroy roots while looping; rootCount also counts
    /// destroyed roots still listed.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.IsDestroyed).ToArray();
    public int rootCount => roots.Count;

    internal void AddRoot(GameObject go)
    {
        if (roots.Contains(go)) return;
        roots.Add(go);
        HierarchyChanged();
    }

    internal void RemoveRoot(GameObject go) { if (roots.Remove(go)) HierarchyChanged(); }
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int i)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(i, 0, roots.Count), go);
        HierarchyChanged();
    }

    /// <summary>Says that the place of something in this screen's hierarchy may have changed.</summary>
    internal void HierarchyChanged() => screens?.HierarchyChanged();

    public override string ToString() => $"{name} [{buildIndex}]";
}
