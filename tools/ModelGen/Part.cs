using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// One smooth body part: a closed tube swept along a path, with rounded or flattened ends and a
/// round-to-boxy cross-section. Each part becomes its own island in the texture atlas.
/// </summary>
public sealed class Part
{
    public required string Name { get; init; }

    /// <summary>Axis of the part, pole to pole; two points for a straight part, more for a curve.</summary>
    public required Vector3[] Path { get; init; }

    /// <summary>Half-extent of the cross-section along <see cref="Side"/>.</summary>
    public required float RadiusSide { get; init; }

    /// <summary>Half-extent of the cross-section across the side direction.</summary>
    public required float RadiusFront { get; init; }

    /// <summary>Scale of the cross-section along the path (0 at the first pole, 1 at the last).</summary>
    public Func<float, float> Taper { get; init; } = _ => 1f;

    /// <summary>2 gives elliptic ends; larger values give flatter, boxier ends.</summary>
    public float EndRoundness { get; init; } = 2f;

    /// <summary>2 gives a round cross-section; larger values give a rounded box.</summary>
    public float SectionRoundness { get; init; } = 2f;

    /// <summary>Direction the <see cref="RadiusSide"/> extent follows; chosen from the path when unset.</summary>
    public Vector3? Side { get; init; }

    /// <summary>Direction where the texture seam runs (the least visible side); chosen from the path when unset.</summary>
    public Vector3? Seam { get; init; }

    /// <summary>Joints whose bones may move this part's vertices.</summary>
    public required string[] Joints { get; init; }

    public int Rings { get; init; } = 20;

    public int Segments { get; init; } = 24;

    /// <summary>Base colour of a surface point, before the soft shading.</summary>
    public required Func<SurfacePoint, Vector3> Paint { get; init; }

    /// <summary>Vector details drawn over the island (panel lines, rivets, strokes).</summary>
    public Action<Decoration>? Decorate { get; init; }
}
