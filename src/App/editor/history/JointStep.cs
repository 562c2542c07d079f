using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>A pose drag: the turned joint's rotation (relative to its parent) before or after it.</summary>
public sealed class JointStep : ValueStep<Quaternion>
{
    readonly Transform joint;

    public JointStep(Transform joint, Quaternion localBefore) : base("pose", localBefore) => this.joint = joint;

    protected override bool alive => EngineObject.Exists(joint.gameObject);

    protected override Quaternion value
    {
        get => joint.localRotation;
        set
        {
            joint.localRotation = value;
            // Painting hits the posed shape: bake the skins into their colliders again.
            if (EngineObject.Exists(vm.poser)) vm.poser.RefreshMeshes();
        }
    }
}
