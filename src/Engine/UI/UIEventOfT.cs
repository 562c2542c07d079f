/*
 * Keeps typed listeners and calls them in the order added, handing each exception to
 * UIEventErrors.
 */
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>A control's event with one argument (the new value); copied like <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T> : ICloneRemappable
{
    readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;
    public IReadOnlyList<Action<T>> Listeners => listeners;

    public void AddListener(Action<T> a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // Looping over a copy lets listeners add or remove listeners; such changes count from the
        // next Invoke.
        foreach (var l in listeners.ToArray())
        {
            // Report itself throws when no runtime is current or RethrowBehaviourErrors is set,
            // which skips the remaining listeners.
            try { l(value); }
            catch (Exception e) { UIEventErrors.Report(l, e); }
        }
    }

    public object CloneRemapped(CloneMap map)
    {
        var c = new UIEvent<T>();
        foreach (var l in listeners) c.listeners.Add((Action<T>)map.MapValue(l)!);
        return c;
    }
}
