using Qor_EnginePhysics.Ik;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Ik;

/// <summary>Bones and prepared constraints for the inverse-kinematics tests.</summary>
internal static class IkFixtures
{
    /// <summary>A bone of radius 0.5 and height 1 at (x, y, z), not turned.</summary>
    public static IkBone Bone(Fix64 x, Fix64 y, Fix64 z) => new(new Vector3(x, y, z), Quaternion.GetIdentity(), 0.5m, 1);

    /// <summary>A bone at (x, y, z) turned by <paramref name="angle"/> about <paramref name="axis"/>.</summary>
    public static IkBone Bone(Fix64 x, Fix64 y, Fix64 z, Vector3 axis, Fix64 angle) =>
        new(new Vector3(x, y, z), Quaternion.CreateFromAxisAngle(axis, angle), 0.5m, 1);

    /// <summary>Runs one pass's preparation of a joint: inertia, default preupdate with dt 1, rows and effective mass.</summary>
    public static void Prepare(IkJoint joint)
    {
        joint.BoneA.UpdateInertiaTensor();
        joint.BoneB.UpdateInertiaTensor();
        joint.Preupdate(1, 1);
        joint.UpdateJacobians();
        joint.ComputeEffectiveMass();
    }

    /// <summary>A chain of <paramref name="count"/> bones along Y, one unit apart, joined by point joints at their ends.</summary>
    public static (IkBone[] Bones, IkPointJoint[] Joints) Chain(int count)
    {
        var bones = new IkBone[count];
        for (int i = 0; i < count; i++)
            bones[i] = Bone(0, i, 0);
        var joints = new IkPointJoint[count - 1];
        for (int i = 0; i < count - 1; i++)
            joints[i] = new IkPointJoint(bones[i], bones[i + 1], new Vector3(0, i + FixedConstants.C13, 0));
        return (bones, joints);
    }

    public static IkPointDragControl Drag(IkBone bone, Vector3 target) => new() { TargetBone = bone, LinearMotor = { TargetPosition = target } };
}
