using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// A control's event with listeners. When a tree is copied, listeners that are methods of objects
/// of the copied tree are bound to their copies; other listeners (lambdas, outside objects) stay.
/// </summary>
public sealed class UIEvent : ICloneRemappable
{
    readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;
    public IReadOnlyList<Action> Listeners => listeners;

    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls the listeners in the order they were added; a failing listener does not stop the others.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { UIEventErrors.Report(l, e); }
        }
    }

    public object CloneRemapped(CloneMap map)
    {
        var c = new UIEvent();
        foreach (var l in listeners) c.listeners.Add((Action)map.MapValue(l)!);
        return c;
    }
}
