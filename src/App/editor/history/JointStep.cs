using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>A pose drag: the turned joint's rotation (relative to its parent) before or after it.</summary>
public sealed class JointStep : HistoryItem
{
    readonly Transform joint;
    Quaternion kept;

    public JointStep(Transform joint, Quaternion localBefore) : base("pose")
    {
        this.joint = joint;
        kept = localBefore;
    }

    public override void Swap()
    {
        if (!EngineObject.Exists(joint.gameObject)) return;
        var now = joint.localRotation;
        joint.localRotation = kept;
        kept = now;
        // Painting hits the posed shape: bake the skins into their colliders again.
        if (EngineObject.Exists(vm.poser)) vm.poser.RefreshMeshes();
    }
}
