namespace Stampwell.Engine.Animation;

/// <summary>What a keyed channel writes on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>The local position (three values per key).</summary>
    Translation,
    /// <summary>The local rotation (a quaternion x, y, z, w per key).</summary>
    Rotation,
    /// <summary>The local scale (three values per key).</summary>
    Scale,
    /// <summary>The morph target weights of the object's skinned renderer (one value per target per key).</summary>
    Weights,
}
