using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The behaviours a packed scene archive may attach, by name. The app registers them; a name in a
/// file never loads a type by itself.
/// </summary>
public static class BehaviourRegistry
{
    static readonly Dictionary<string, Type> types = new();

    public static void Register(string name, Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a behaviour that can be made.", nameof(type));
        lock (types) types[name] = type;
    }

    public static void Register<T>() where T : Behaviour => Register(typeof(T).Name, typeof(T));

    public static Type? Resolve(string name) { lock (types) return types.GetValueOrDefault(name); }

    public static void Unregister(string name) { lock (types) types.Remove(name); }
}
