using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Animation;

/// <summary>
/// A named animation: curves bound to properties of objects below the animator's object, and
/// events at clip times. A clip is an asset: animators that play it share it.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationCurveBinding> bindings = new();
    readonly List<AnimationEvent> eventList = new();
    float explicitLength = -1f;

    public AnimationClip(string name = "Clip") => this.name = name;

    public string name { get; set; }

    /// <summary>Whether playback wraps around at the end (otherwise it holds the last pose).</summary>
    public bool loop { get; set; }

    /// <summary>Length in seconds: as set, or else the time of the last key or event.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f) return explicitLength;
            float l = 0f;
            foreach (var b in bindings) l = MathF.Max(l, b.curve.endTime);
            foreach (var e in eventList) l = MathF.Max(l, e.time);
            return l;
        }
        set => explicitLength = value < 0f ? -1f : value;
    }

    public IReadOnlyList<AnimationCurveBinding> curves => bindings;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    /// <summary>Binds a curve to a property of a component kind (<see cref="Transform"/> and <see cref="GameObject"/> included); a none curve removes the binding.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type != typeof(GameObject) && !typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is neither a component kind nor GameObject.", nameof(type));
        Set(relativePath, type, type.Name, propertyName, curve);
    }

    /// <summary>
    /// Binds a curve to a property of a component found by its kind's name ("Transform",
    /// "GameObject", "Image", ...: the kind or one of its base kinds); a none curve removes it.
    /// </summary>
    public void SetCurve(string relativePath, string typeName, string propertyName, AnimationCurve? curve)
    {
        if (string.IsNullOrEmpty(typeName)) throw new ArgumentException("A component kind name is needed.", nameof(typeName));
        Set(relativePath, null, typeName, propertyName, curve);
    }

    void Set(string relativePath, Type? type, string typeName, string propertyName, AnimationCurve? curve)
    {
        relativePath ??= "";
        if (string.IsNullOrEmpty(propertyName)) throw new ArgumentException("A property path is needed.", nameof(propertyName));
        int i = bindings.FindIndex(b => b.SameTarget(relativePath, typeName, propertyName));
        if (curve == null)
        {
            if (i >= 0) bindings.RemoveAt(i);
            return;
        }
        if (i >= 0) bindings[i].curve = curve;
        else bindings.Add(new AnimationCurveBinding(relativePath, type, typeName, propertyName, curve));
    }

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = 0;
        while (i < eventList.Count && eventList[i].time <= e.time) i++;
        eventList.Insert(i, e);
    }

    public AnimationEvent AddEvent(float time, string functionName, object? argument = null)
    {
        var e = new AnimationEvent(time, functionName, argument);
        AddEvent(e);
        return e;
    }

    public void ClearCurves() => bindings.Clear();

    public override string ToString() => name;
}
