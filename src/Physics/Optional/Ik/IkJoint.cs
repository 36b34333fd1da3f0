using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>
/// A relation between two bones, solved by sequential impulses on up to three rows. The kinds supply the rows
/// and the bias; anchors and axes are kept in the frame of the bone that owns them.
/// </summary>
public abstract class IkJoint : IkConstraint
{
    private bool enabled;

    /// <summary>One component per row.</summary>
    protected internal Vector3 VelocityBias;

    // Row i of each Jacobian is the direction of row i; rows a kind does not use stay zero.
    protected internal Matrix3x3 LinearJacobianA;
    protected internal Matrix3x3 AngularJacobianA;
    protected internal Matrix3x3 LinearJacobianB;
    protected internal Matrix3x3 AngularJacobianB;

    protected internal Matrix3x3 EffectiveMass;

    /// <summary>One component per row; carried over between the passes of a phase.</summary>
    protected internal Vector3 AccumulatedImpulse;

    protected IkJoint(IkBone boneA, IkBone boneB)
    {
        ArgumentNullException.ThrowIfNull(boneA);
        ArgumentNullException.ThrowIfNull(boneB);
        BoneA = boneA;
        BoneB = boneB;
        Enabled = true;
    }

    public IkBone BoneA { get; }

    public IkBone BoneB { get; }

    /// <summary>Whether the joint takes part in the current solve.</summary>
    public bool IsActive { get; set; }

    /// <summary>An enabled joint is listed in both bones' <see cref="IkBone.Joints"/>; disabling takes it out of them.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (value)
            {
                BoneA.JointList.Add(this);
                BoneB.JointList.Add(this);
            }
            else
            {
                BoneA.JointList.Remove(this);
                BoneB.JointList.Remove(this);
            }
        }
    }

    public override void ComputeEffectiveMass()
    {
        Matrix3x3 linearA = default, angularA = default, linearB = default, angularB = default;
        if (!BoneA.Pinned)
        {
            linearA = ScaledProduct(LinearJacobianA, BoneA.InverseMass);
            angularA = Product(AngularJacobianA, BoneA.InertiaTensorInverse);
        }
        if (!BoneB.Pinned)
        {
            linearB = ScaledProduct(LinearJacobianB, BoneB.InverseMass);
            angularB = Product(AngularJacobianB, BoneB.InertiaTensorInverse);
        }
        Matrix3x3.Add(linearA, angularA, out Matrix3x3 m);
        Matrix3x3.Add(m, linearB, out m);
        Matrix3x3.Add(m, angularB, out m);
        SoftenAndInvert(ref m, out EffectiveMass);
    }

    public override void WarmStart() => Apply(AccumulatedImpulse);

    public override void SolveVelocity()
    {
        SolveImpulse(RowVelocity(), VelocityBias, EffectiveMass, ref AccumulatedImpulse, out Vector3 impulse, out Vector3 previous);
        if (ClampToMaximum(ref AccumulatedImpulse))
            impulse = AccumulatedImpulse - previous;
        Apply(impulse);
    }

    public override void ClearImpulses() => AccumulatedImpulse = default;

    /// <summary>The velocities of both bones measured along the rows.</summary>
    private protected Vector3 RowVelocity() =>
        Matrix3x3.TransformTranspose(BoneA.LinearVelocity, LinearJacobianA)
        + Matrix3x3.TransformTranspose(BoneA.AngularVelocity, AngularJacobianA)
        + Matrix3x3.TransformTranspose(BoneB.LinearVelocity, LinearJacobianB)
        + Matrix3x3.TransformTranspose(BoneB.AngularVelocity, AngularJacobianB);

    /// <summary>Applies a row impulse to each bone that is not pinned.</summary>
    private protected void Apply(in Vector3 impulse)
    {
        if (!BoneA.Pinned)
            ApplyImpulse(BoneA, impulse, LinearJacobianA, AngularJacobianA);
        if (!BoneB.Pinned)
            ApplyImpulse(BoneB, impulse, LinearJacobianB, AngularJacobianB);
    }

    /// <summary>A single angular row: <paramref name="row"/> on A, its negation on B, and no linear part.</summary>
    protected void SetAngularRow(in Vector3 row)
    {
        LinearJacobianA = default;
        LinearJacobianB = default;
        AngularJacobianA = Rows(row, default, default);
        AngularJacobianB = Rows(-row, default, default);
    }

    /// <summary>A point fixed to a bone, in world space.</summary>
    protected static Vector3 WorldPoint(IkBone bone, in Vector3 local) => bone.Position + Quaternion.Transform(local, bone.Orientation);

    /// <summary>A world point in a bone's frame.</summary>
    protected static Vector3 LocalPoint(IkBone bone, in Vector3 world) =>
        Quaternion.Transform(world - bone.Position, Quaternion.Conjugate(bone.Orientation));

    /// <summary>A direction fixed to a bone, in world space; not normalized.</summary>
    protected static Vector3 WorldAxis(IkBone bone, in Vector3 local) => Quaternion.Transform(local, bone.Orientation);

    /// <summary>A world direction in a bone's frame; not normalized.</summary>
    protected static Vector3 LocalAxis(IkBone bone, in Vector3 world) => Quaternion.Transform(world, Quaternion.Conjugate(bone.Orientation));
}

/// <summary>A joint whose accumulated impulse may only push the bones back toward the allowed range.</summary>
public abstract class IkLimit : IkJoint
{
    protected IkLimit(IkBone boneA, IkBone boneB)
        : base(boneA, boneB)
    {
    }

    public override void SolveVelocity()
    {
        SolveImpulse(RowVelocity(), VelocityBias, EffectiveMass, ref AccumulatedImpulse, out _, out Vector3 previous);
        AccumulatedImpulse = Vector3.Max(Vector3.GetZero(), AccumulatedImpulse);
        ClampToMaximum(ref AccumulatedImpulse);
        Apply(AccumulatedImpulse - previous);
    }
}
