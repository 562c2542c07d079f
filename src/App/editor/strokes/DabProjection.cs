using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>
/// Where one dab of a stroke is cast: the touch ray's hit on the surface that seeds it, and the
/// projector frame laid out from the view there (centred on the hit, looking into the surface along
/// its normal, upright as the view is, as wide as the brush's size in screen pixels at the touch).
/// <paramref name="side"/> is +1 when the hit face shows its outside to the projector, −1 its back.
/// Every dab a stroke paints goes through <see cref="StrokePainter.Stamp"/> as one of these.
/// </summary>
public readonly record struct DabProjection(RaycastHit seed, DecalFrame frame, float side);
