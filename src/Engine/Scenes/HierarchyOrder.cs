namespace Stampwell.Engine.Scenes;

/// <summary>
/// Puts components into the order a walk of the loaded screens meets them: screens in load order
/// with the survivors' screen last, roots in order, each object's own components before its
/// children, children in order. Components outside the loaded screens are left out.
/// </summary>
internal static class HierarchyOrder
{
    /// <summary>The components of <paramref name="items"/> in hierarchy order, into <paramref name="into"/> (cleared first).</summary>
    public static void Sort<T>(IReadOnlyList<T> items, ScreenManager screens, List<T> into) where T : class
    {
        into.Clear();
        if (items.Count == 0) return;
        var keyed = new List<(int[] key, T item)>(items.Count);
        var path = new List<int>(16);
        foreach (var item in items)
            if (item is Component c && KeyOf(c, screens, path) is { } key) keyed.Add((key, item));
        keyed.Sort((a, b) => Compare(a.key, b.key));
        foreach (var (_, item) in keyed) into.Add(item);
    }

    /// <summary>
    /// The place of a component: its screen, the sibling indices from its root down, then −1 and
    /// its index among its object's components (so an object's components sort before its children).
    /// </summary>
    static int[]? KeyOf(Component c, ScreenManager screens, List<int> path)
    {
        var go = c.gameObject;
        var scene = go._scene;
        if (scene == null) return null;
        int sceneIndex = ReferenceEquals(scene, screens.Survivors) ? screens.Scenes.Count : IndexOf(screens.Scenes, scene);
        if (sceneIndex < 0) return null;
        path.Clear();
        path.Add(go.ComponentIndexOf(c));
        path.Add(-1);
        var t = go.transform;
        for (; t.parent != null; t = t.parent) path.Add(t.parent.children.IndexOf(t));
        path.Add(scene.RootIndexOf(t.gameObject));
        path.Add(sceneIndex);
        path.Reverse();
        return path.ToArray();
    }

    static int IndexOf(IReadOnlyList<Scene> scenes, Scene s)
    {
        for (int i = 0; i < scenes.Count; i++) if (ReferenceEquals(scenes[i], s)) return i;
        return -1;
    }

    static int Compare(int[] a, int[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }
}
