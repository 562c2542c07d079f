/*
 * Duplicates an object tree in two passes. CopyObjects first builds an inactive skeleton of new
 * objects and freshly constructed components, recording originals and copies in the map; then
 * CopyTo fills in the components' state, with MapValue swapping references through the finished
 * map. The order matters because a field may refer to something further down the tree, whose copy
 * must exist by then. Switching the root copy on comes last, and that is what wakes the
 * behaviours.
 */
using System.Collections;
using System.Reflection;

namespace Stampwell.Engine.Scenes;

/// <summary>
/// Copies object trees. Every reference to an object or component inside the copied tree is
/// pointed at its copy; references outside the tree, and assets (meshes, textures, materials),
/// stay shared.
/// </summary>
public sealed class CloneMap
{
    readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Static, so shared by all runtimes and threads; FieldsOf locks it for that reason.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>The copy of an object of the copied tree, or the object itself when it is outside it.</summary>
    public EngineObject Map(EngineObject o) => map.TryGetValue(o, out var c) ? c : o;

    public object? MapValue(object? v)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return Map(eo);
            case ICloneRemappable r: return r.CloneRemapped(this);
            case Delegate d: return MapDelegate(d);
            case string: return v;
        }
        var t = v.GetType();
        if (t.IsArray)
        {
            var a = (Array)v;
            var et = t.GetElementType()!;
            // The declared element type decides: a float[] gets a plain new array, while an
            // int[][] gets a new outer array whose inner arrays stay shared.
            if (!NeedsDeep(et)) return a.Clone();
            var na = Array.CreateInstance(et, a.Length);
            for (int i = 0; i < a.Length; i++) na.SetValue(MapValue(a.GetValue(i)), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            bool deep = NeedsDeep(et);
            foreach (var x in src) nl.Add(deep ? MapValue(x) : x);
            return nl;
        }
        // Boxed numbers and structs end here, but so do dictionaries and other plain classes,
        // which the copy then shares with the original.
        return v;
    }

    /// <summary>
    /// Elements declared as object or as an interface may turn out to be engine objects at run
    /// time, so they are checked one by one too.
    /// </summary>
    static bool NeedsDeep(Type et) =>
        typeof(EngineObject).IsAssignableFrom(et) || typeof(ICloneRemappable).IsAssignableFrom(et) ||
        typeof(Delegate).IsAssignableFrom(et) || et == typeof(object) || et.IsInterface;

    /// <summary>
    /// Handlers are rebound one at a time, in order. With one handler on a copied component and one
    /// on an outside object, the first moves to the copy and the second stays; static handlers and
    /// closures over locals also stay.
    /// </summary>
    Delegate? MapDelegate(Delegate d)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var nd = part.Target is EngineObject eo && map.TryGetValue(eo, out var copy)
                ? Delegate.CreateDelegate(part.GetType(), copy, part.Method)
                : part;
            result = Delegate.Combine(result, nd);
        }
        return result;
    }

    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields for a derived type, so each
            // level is read separately. Stopping at the engine's base classes keeps identity,
            // attachment and wake-up flags out of the copy.
            for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly || true) list.Add(fi);
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    /// <summary>Copies every field declared below the engine's base classes, remapping references.</summary>
    public static void CopyFields(Component from, Component to, CloneMap map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            // The target keeps what its constructor set, so a copied VirtualCamera starts with
            // phase 0.
            if (f.IsDefined(typeof(NonCopiedAttribute), false)) continue;
            f.SetValue(to, map.MapValue(f.GetValue(from)));
        }
        // The enabled flag lives in Behaviour, where FieldsOf stops, so it is carried over here
        // without triggering OnEnable or OnDisable.
        if (from is Behaviour fb && to is Behaviour tb) tb.SetEnabledSilently(fb.enabled);
    }

    public static GameObject CloneTree(GameObject original, Transform? parent, bool worldPositionStays, CloneMap? map = null)
    {
        map ??= new CloneMap();
        var pairs = new List<(Component src, Component dst)>();
        var rootCopy = CopyObjects(original, map, pairs, isRoot: true);
        // The copy is built inactive so that no behaviour wakes up before its fields are set.
        foreach (var (src, dst) in pairs) src.CopyTo(dst, map);
        var rt = rootCopy.transform;
        // Parenting comes before activation, so Awake already sees the final parent, and under an
        // inactive parent the copy stays asleep.
        if (parent != null) rt.SetParent(parent, worldPositionStays);
        rootCopy.SetActive(original.activeSelf);
        return rootCopy;
    }

    static GameObject CopyObjects(GameObject src, CloneMap map, List<(Component, Component)> pairs, bool isRoot)
    {
        var customTransform = src.transform.GetType() == typeof(Transform) ? null : (Transform)Activator.CreateInstance(src.transform.GetType(), nonPublic: true)!;
        var go = new GameObject(src.name, customTransform) { layer = src.layer, tag = src.tag };
        // Inactive while copying: components are added without waking.
        go.SetActive(false);
        // Object, transform and components are all entered, since a field may point at any of
        // them.
        map.map[src] = go;
        map.map[src.transform] = go.transform;
        pairs.Add((src.transform, go.transform));
        foreach (var c in src.Components)
        {
            // The constructor has already made the transform. A destroyed component gets no copy,
            // so references to it keep pointing at the original.
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            go.AddComponentInstance(nc, awake: false);
            map.map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var ch in src.transform.Children.ToArray())
        {
            var cc = CopyObjects(ch.gameObject, map, pairs, false);
            // Parent first, then the switch: turned on while still a root, the child would wake
            // its behaviours before their fields are filled.
            cc.transform.SetParent(go.transform, false);
            cc.SetActive(ch.gameObject.activeSelf);
        }
        return go;
    }
}
