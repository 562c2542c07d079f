/*
 * Turns a dotted text path into reflection calls that let an animation curve drive one number
 * inside a target's member. Resolve is the way in: it returns a cached result or has Build look up
 * each name through FindMember and check that it can be written, so bad paths are reported there
 * as text. A resolved path holds no target, so it can serve many objects of its type.
 * PropertyGroup then calls GetRoot once, Apply for each curve on the same boxed value, and SetRoot
 * once to make the changes take effect.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Animation;

/// <summary>
/// A resolved property path of one kind of target: the member on the target (the root) and the
/// chain of members inside its value ("localPosition.y" = root localPosition, chain Y). Values are
/// written by reading the root, changing the chain's end and writing the root back.
/// </summary>
internal sealed class PropertyPath
{
    /// <summary>
    /// Both delegates are made in Build around the member found there and receive the target on
    /// each call.
    /// </summary>
    readonly Func<object, object?> getRoot;
    readonly Action<object, object?> setRoot;
    /// <summary>
    /// Empty when the path names only the root; the whole root value is then replaced.
    /// </summary>
    readonly MemberInfo[] chain;
    readonly Type leafType;

    PropertyPath(string rootName, Type rootType, Func<object, object?> get, Action<object, object?> set, MemberInfo[] chain, Type leafType)
    {
        this.rootName = rootName; this.rootType = rootType; getRoot = get; setRoot = set; this.chain = chain; this.leafType = leafType;
    }

    /// <summary>Name of the member on the target: curves with the same target and root are written together.</summary>
    public string rootName { get; }
    public Type rootType { get; }

    public object? GetRoot(object target) => getRoot(target);
    public void SetRoot(object target, object? value) => setRoot(target, value);

    /// <summary>Puts a curve value at the chain's end inside a (boxed) root value; returns the new root value.</summary>
    public object? Apply(object? root, float value) => Apply(root, value, 0);

    /// <summary>
    /// Recurses down to the end of the chain and stores values on the way back up. With
    /// "localPosition.y", value 5 and a root of (1, 2, 3), depth 0 reads 2, depth 1 returns 5, and
    /// the box becomes (1, 5, 3).
    /// </summary>
    object? Apply(object? current, float value, int depth)
    {
        if (depth == chain.Length) return ConvertScalar(value, depth == 0 ? rootType : leafType);
        if (current == null) return null;
        var m = chain[depth];
        var child = Get(m, current);
        var changed = Apply(child, value, depth + 1);
        // Reflection returned a nested struct as a separate box, so without this write the change
        // below would be lost. The write alters the caller's box itself, which is why
        // PropertyGroup remembers copies.
        Set(m, current, changed);
        return current;
    }

    /// <summary>A fresh box of a value, so that changing it leaves the original alone.</summary>
    public static object? Copy(object? v) => v == null ? null : RuntimeHelpers.GetObjectValue(v);

    static object? Get(MemberInfo m, object o) => m is FieldInfo f ? f.GetValue(o) : ((PropertyInfo)m).GetValue(o);

    static void Set(MemberInfo m, object o, object? v)
    {
        if (m is FieldInfo f) f.SetValue(o, v); else ((PropertyInfo)m).SetValue(o, v);
    }

    /// <summary>
    /// Must handle the same types as CanConvert, since Build accepts a path on that check alone. A
    /// vector gets the number in every component: 2 gives (2, 2, 2) for a Vector3.
    /// </summary>
    static object ConvertScalar(float v, Type t)
    {
        if (t == typeof(float)) return v;
        if (t == typeof(double)) return (double)v;
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        if (t == typeof(int)) return (int)MathF.Round(v);
        if (t == typeof(bool)) return v >= 0.5f;
        if (t == typeof(Vector2)) return new Vector2(v);
        if (t == typeof(Vector3)) return new Vector3(v);
        if (t == typeof(Vector4)) return new Vector4(v);
        throw new NotSupportedException($"A curve cannot write a {t.Name}.");
    }

    static bool CanConvert(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4);

    /// <summary>
    /// Keyed by the path as written, so two spellings of one member have separate entries. Failures
    /// are kept too, and each access happens under the lock.
    /// </summary>
    static readonly Dictionary<(Type, string), (PropertyPath? path, string? error)> cache = new();

    /// <summary>Resolves a path on a kind of target, cached; none with a reason when it cannot be written.</summary>
    public static PropertyPath? Resolve(Type targetType, string path, out string? error)
    {
        lock (cache)
        {
            if (!cache.TryGetValue((targetType, path), out var r))
            {
                r = Build(targetType, path);
                cache[(targetType, path)] = r;
            }
            error = r.error;
            return r.path;
        }
    }

    static (PropertyPath?, string?) Build(Type targetType, string path)
    {
        // Empty parts are dropped, so "a..b" resolves like "a.b".
        var parts = path.Split('.', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return (null, "empty property path");

        Func<object, object?> get;
        Action<object, object?> set;
        Type rootType;
        string rootName = parts[0];
        if (targetType == typeof(GameObject) && IsActiveName(rootName))
        {
            if (parts.Length > 1) return (null, $"{rootName} has no members");
            // One name for all accepted spellings, so that curves using different ones still count
            // as having the same root.
            rootName = "m_IsActive";
            rootType = typeof(bool);
            get = o => ((GameObject)o).activeSelf;
            set = (o, v) => ((GameObject)o).SetActive((bool)v!);
        }
        else
        {
            var root = FindMember(targetType, rootName);
            if (root == null) return (null, $"{targetType.Name} has no member {rootName}");
            switch (root)
            {
                case PropertyInfo p:
                    if (p.GetMethod == null || p.SetMethod == null) return (null, $"{targetType.Name}.{p.Name} cannot be read and written");
                    rootType = p.PropertyType;
                    get = o => p.GetValue(o);
                    set = (o, v) => p.SetValue(o, v);
                    break;
                case FieldInfo f:
                    if (f.IsInitOnly) return (null, $"{targetType.Name}.{f.Name} is read-only");
                    rootType = f.FieldType;
                    get = o => f.GetValue(o);
                    set = (o, v) => f.SetValue(o, v);
                    break;
                default:
                    return (null, $"{targetType.Name}.{rootName} is not a property");
            }
            rootName = root.Name;
        }

        var chain = new List<MemberInfo>();
        var t = rootType;
        for (int i = 1; i < parts.Length; i++)
        {
            // Only value types may be stepped into: a class instance would be changed directly,
            // before SetRoot runs.
            if (!t.IsValueType) return (null, $"{path}: {t.Name} is not a value that a curve can change in place");
            var m = FindMember(t, parts[i]);
            if (m == null) return (null, $"{path}: {t.Name} has no member {parts[i]}");
            if (m is PropertyInfo pi && (pi.GetMethod == null || pi.SetMethod == null)) return (null, $"{path}: {t.Name}.{pi.Name} cannot be written");
            if (m is FieldInfo fi && fi.IsInitOnly) return (null, $"{path}: {t.Name}.{fi.Name} is read-only");
            chain.Add(m);
            t = m is FieldInfo f2 ? f2.FieldType : ((PropertyInfo)m).PropertyType;
        }
        if (!CanConvert(t)) return (null, $"{path}: a curve cannot write a {t.Name}");
        return (new PropertyPath(rootName, rootType, get, set, chain.ToArray(), t), null);
    }

    static bool IsActiveName(string n) => n is "m_IsActive" or "active" or "activeSelf" or "isActive";

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A property or field by name: as written, then without an "m_" prefix, then ignoring case.</summary>
    static MemberInfo? FindMember(Type t, string name)
    {
        var m = Exact(t, name, false);
        if (m != null) return m;
        if (name.StartsWith("m_", StringComparison.Ordinal) && name.Length > 2)
        {
            // "m_LocalPosition" becomes "localPosition" here. If that also fails, the search
            // ignoring case uses this shortened name, not the prefixed one.
            var bare = char.ToLowerInvariant(name[2]) + name[3..];
            m = Exact(t, bare, false);
            if (m != null) return m;
            name = bare;
        }
        return Exact(t, name, true);
    }

    static MemberInfo? Exact(Type t, string name, bool ignoreCase)
    {
        var flags = Flags | (ignoreCase ? BindingFlags.IgnoreCase : 0);
        // Goes from the derived type up, one level at a time, because reflection does not report a
        // base class's private members on a derived type. The nearest declaration wins, and a
        // property comes before a field at the same level.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            var p = x.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0) return p;
            var f = x.GetField(name, flags | BindingFlags.DeclaredOnly);
            // Skips the backing fields of auto-properties, whose names contain '<'.
            if (f != null && !f.Name.Contains('<')) return f;
        }
        return null;
    }
}
