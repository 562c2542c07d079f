namespace Stampwell.Engine.Animation;

/// <summary>
/// Where a curve of a clip writes: the object at a path below the animator's object ("" for that
/// object itself, "Panel/Icon" for a grandchild), a component on it (by type, or by type name:
/// "Transform", "GameObject" or the name of any component kind) and a property path on it such as
/// "localPosition.y", "localEulerAngles.z", "localScale", "color.a" or "m_IsActive".
/// </summary>
public sealed class AnimationCurveBinding
{
    internal AnimationCurveBinding(string path, Type? type, string typeName, string propertyName, AnimationCurve curve)
    {
        this.path = path; this.type = type; this.typeName = typeName; this.propertyName = propertyName; this.curve = curve;
    }

    public string path { get; }
    /// <summary>The component kind when given as a type; none when given by name.</summary>
    public Type? type { get; }
    public string typeName { get; }
    public string propertyName { get; }
    public AnimationCurve curve { get; internal set; }

    internal bool SameTarget(string p, string tn, string prop) => path == p && typeName == tn && propertyName == prop;

    public override string ToString() => $"{(path.Length == 0 ? "." : path)} {typeName}.{propertyName}";
}
