using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Animation;

/// <summary>
/// The curves of one clip that write the same member of the same target, written together: the
/// member is read once, every curve changes its part, and it is written once.
/// </summary>
internal sealed class PropertyGroup
{
    readonly List<(PropertyPath path, AnimationCurve curve)> parts = new();
    object? lastWritten, lastReadBack;

    public PropertyGroup(object target, PropertyPath first)
    {
        this.target = target;
        root = first;
    }

    public object target { get; }
    public PropertyPath root { get; }

    public void Add(PropertyPath path, AnimationCurve curve) => parts.Add((path, curve));

    public bool alive => target is not EngineObject eo || EngineObject.Exists(eo);

    public void Sample(float time)
    {
        if (!alive) return;
        var value = root.GetRoot(target);
        // Reading back a member such as Euler angles can give a different but equal triple; while
        // nobody else changed the member, start again from what was last written so the parts
        // that no curve drives keep their values.
        if (lastReadBack != null && value != null && value.GetType().IsValueType && value.Equals(lastReadBack))
            value = PropertyPath.Copy(lastWritten);
        foreach (var (path, curve) in parts) value = path.Apply(value, curve.Evaluate(time));
        root.SetRoot(target, value);
        lastWritten = PropertyPath.Copy(value);
        lastReadBack = root.GetRoot(target);
    }
}
