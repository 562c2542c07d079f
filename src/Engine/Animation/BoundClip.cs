using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Animation;

/// <summary>A clip's curves resolved against one animator's object tree.</summary>
internal sealed class BoundClip
{
    readonly List<PropertyGroup> groups = new();

    BoundClip(AnimationClip clip) => this.clip = clip;

    public AnimationClip clip { get; }

    /// <summary>Some binding's object was missing or has been destroyed since: bind again on the next entry.</summary>
    public bool stale { get; private set; }

    /// <summary>The clip's curve list as it was bound (a changed clip is bound again).</summary>
    public int curveCount { get; private set; }

    public void Sample(float time)
    {
        foreach (var g in groups)
        {
            if (!g.alive) { stale = true; continue; }
            g.Sample(time);
        }
    }

    public void CheckAlive()
    {
        foreach (var g in groups) if (!g.alive) stale = true;
    }

    /// <summary>Resolves every curve of the clip below a root; bindings that cannot be resolved are reported once each through <paramref name="warn"/>.</summary>
    public static BoundClip Bind(AnimationClip clip, Transform root, Action<AnimationCurveBinding, string> warn)
    {
        var bc = new BoundClip(clip) { curveCount = clip.curves.Count };
        var byTarget = new Dictionary<(object, string), PropertyGroup>();
        foreach (var b in clip.curves)
        {
            var t = b.path.Length == 0 ? root : root.Find(b.path);
            if (t == null) { bc.stale = true; warn(b, $"no object at \"{b.path}\""); continue; }
            object? target = FindTarget(t.gameObject, b);
            if (target == null) { bc.stale = true; warn(b, $"no {b.typeName} on {t.gameObject.name}"); continue; }
            var path = PropertyPath.Resolve(target.GetType(), b.propertyName, out var error);
            if (path == null) { warn(b, error ?? "cannot be written"); continue; }
            var key = (target, path.rootName);
            if (!byTarget.TryGetValue(key, out var g))
            {
                g = new PropertyGroup(target, path);
                byTarget[key] = g;
                bc.groups.Add(g);
            }
            g.Add(path, b.curve);
        }
        return bc;
    }

    static object? FindTarget(GameObject go, AnimationCurveBinding b)
    {
        if (b.type != null)
        {
            if (b.type == typeof(GameObject)) return go;
            if (b.type == typeof(Transform)) return go.transform;
            return go.GetComponent(b.type);
        }
        switch (b.typeName)
        {
            case "GameObject": return go;
            case "Transform": return go.transform;
        }
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            for (var x = c.GetType(); x != null && x != typeof(object); x = x.BaseType)
                if (x.Name == b.typeName || x.FullName == b.typeName) return c;
        }
        return null;
    }
}
