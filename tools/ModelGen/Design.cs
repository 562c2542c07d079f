using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>A model to generate: its skeleton, its parts and the height it is scaled to.</summary>
public sealed class Design(string name, float height, Skeleton skeleton, IReadOnlyList<Part> parts, int seed)
{
    public string Name { get; } = name;

    /// <summary>Height in metres after scaling; the model stands on y = 0.</summary>
    public float Height { get; } = height;

    public Skeleton Skeleton { get; } = skeleton;

    public IReadOnlyList<Part> Parts { get; } = parts;

    /// <summary>Seed for the texture details, so every run draws the same picture.</summary>
    public int Seed { get; } = seed;

    /// <summary>Colour of the atlas outside the islands.</summary>
    public Vector3 Background { get; init; } = new(0.5f, 0.5f, 0.5f);
}
