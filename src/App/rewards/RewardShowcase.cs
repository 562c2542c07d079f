using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Presents the won model once the box has burst: it grows into its place with a little overshoot,
/// then sways gently about the vertical axis around the turn it was shown at.
/// </summary>
public class RewardShowcase : Behaviour
{
    public const float PopSeconds = 0.5f;
    public const float SwayDegrees = 9f;
    public const float SwaySeconds = 5f;

    GameObject? shown;
    Vector3 scale;
    Quaternion turn;
    float since;

    protected override void LateUpdate()
    {
        var loot = LootBox.instance?.loot;
        if (!EngineObject.Exists(loot)) { shown = null; return; }
        if (!ReferenceEquals(loot, shown))
        {
            shown = loot;
            scale = loot.transform.localScale;
            turn = loot.transform.rotation;
            since = 0;
        }
        since += Time.deltaTime;
        float t = Math.Clamp(since / PopSeconds, 0f, 1f);
        // An ease-out with overshoot: from 0.6 of the size up past it and back.
        const float k = 1.9f;
        float u = t - 1;
        float grow = 1 + (k + 1) * u * u * u + k * u * u;
        loot.transform.localScale = scale * (0.6f + 0.4f * grow);
        float sway = SwayDegrees * MathF.Sin(MathF.Tau * since / SwaySeconds) * Math.Clamp(since / PopSeconds, 0f, 1f);
        loot.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sway * Stampwell.Engine.Scenes.MathUtil.Deg2Rad) * turn;
    }
}
