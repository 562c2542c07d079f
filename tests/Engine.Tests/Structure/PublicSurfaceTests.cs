/*
 * Walks the exported types of the assembly that holds Runtime by reflection and collects each
 * place where a window layer type shows. Visible narrows the declared members to those that
 * outside code or a subclass can reach, TypesOf lists the types in a member's signature, and Leaks
 * judges each type.
 */
using System.Reflection;
using Xunit;

namespace Stampwell.Engine.Tests.Structure;

/// <summary>
/// The engine's public surface speaks its own types: no MonoGame (or its font library) type appears
/// in a public or protected member, base type or interface of a public engine type, so that the app
/// and its tests never depend on the window layer.
/// </summary>
public sealed class PublicSurfaceTests
{
    static readonly string[] Hidden = { "Microsoft.Xna.", "MonoGame.", "FontStashSharp" };

    [Fact]
    public void No_public_engine_member_shows_a_window_layer_type()
    {
        var leaks = new List<string>();
        foreach (var type in typeof(Runtime).Assembly.GetExportedTypes())
        {
            if (type.BaseType is { } b && Leaks(b)) leaks.Add($"{type}: base {b}");
            foreach (var i in type.GetInterfaces()) if (Leaks(i)) leaks.Add($"{type}: interface {i}");
            // NonPublic is needed to get protected members, and also brings private and internal
            // ones, which Visible drops. DeclaredOnly keeps an inherited member from being listed
            // again under each subclass.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var m in type.GetMembers(all))
            {
                if (!Visible(m)) continue;
                foreach (var t in TypesOf(m)) if (Leaks(t)) leaks.Add($"{type}.{m.Name}: {t}");
            }
        }
        Assert.True(leaks.Count == 0, "Window layer types in the public surface:\n" + string.Join("\n", leaks.Distinct()));
    }

    /// <summary>
    /// Property and event accessors are special-name methods, left to the property and event cases.
    /// Constructors are special-name too but are not MethodInfo, so they stay in.
    /// </summary>
    static bool Visible(MemberInfo m) => m switch
    {
        MethodBase mb => (mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly) && !(mb.IsSpecialName && mb is MethodInfo),
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        PropertyInfo p => p.GetAccessors(true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
        EventInfo e => e.AddMethod is { } a && (a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
        _ => false,
    };

    static IEnumerable<Type> TypesOf(MemberInfo m) => m switch
    {
        MethodInfo mi => mi.GetParameters().Select(p => p.ParameterType).Append(mi.ReturnType),
        ConstructorInfo ci => ci.GetParameters().Select(p => p.ParameterType),
        FieldInfo f => new[] { f.FieldType },
        PropertyInfo p => p.GetIndexParameters().Select(x => x.ParameterType).Append(p.PropertyType),
        EventInfo e => new[] { e.EventHandlerType! },
        _ => Array.Empty<Type>(),
    };

    /// <summary>
    /// Strips array, by-ref and pointer layers first, then looks into generic arguments: an Action
    /// over an array of Microsoft.Xna.Framework.Vector2 leaks through its argument.
    /// </summary>
    static bool Leaks(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        // FullName is null for a generic parameter such as T, hence the fallback to Name.
        if (Hidden.Any(h => (t.FullName ?? t.Name).StartsWith(h, StringComparison.Ordinal) || (t.Namespace ?? "").StartsWith(h.TrimEnd('.'), StringComparison.Ordinal))) return true;
        return t.IsGenericType && t.GetGenericArguments().Any(Leaks);
    }
}
