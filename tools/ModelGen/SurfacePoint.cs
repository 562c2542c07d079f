using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>A point of a part's surface in the rest pose: where it is (in the design's units, before scaling), where it faces, and its place in the island.</summary>
/// <param name="Around">0..1 around the cross-section, starting at the seam.</param>
/// <param name="Along">0..1 along the part, by surface length from the first pole.</param>
public readonly record struct SurfacePoint(Vector3 Position, Vector3 Normal, float Around, float Along);
