using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Where the projector of the live decal stands: the model's root it moves with, its centre and
/// axes in that root's space, the size of one canvas unit there, and which side of the surface it
/// paints. The undo history keeps it with the live decal, so that a decal moved on the surface
/// goes back to where it was.
/// </summary>
public readonly record struct DecalPlacement(Transform? anchor, Vector3 centre, Vector3 normal, Vector3 up, Vector3 right, float unitsPerCanvas, float facing, bool placed);
