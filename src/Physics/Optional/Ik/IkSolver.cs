using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>
/// Poses a skeleton of <see cref="IkBone"/>s toward the controls' goals while its joints and limits hold. It
/// works on its own bones only and runs when its owner asks; the joint order of each velocity pass comes from a
/// prime-stride permutation, so a solve is reproducible bit for bit.
/// </summary>
public sealed class IkSolver : IDisposable
{
    private readonly PrimeStridePermutation permutation = new();
    private IkActiveSet activeSet = new();
    private Fix64 stepDuration = 1;

    public IkActiveSet ActiveSet
    {
        get => activeSet;
        set => activeSet = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Passes with the controls active.</summary>
    public int ControlIterations { get; set; } = 50;

    /// <summary>Passes of the joints alone, after the control passes or in <see cref="SolveJoints"/>.</summary>
    public int SettleIterations { get; set; } = 70;

    /// <summary>Velocity passes per position pass.</summary>
    public int VelocitySubiterations { get; set; } = 2;

    /// <summary>Whether each solve sets every control's maximum force to its bone's mass times <see cref="ControlForcePerMass"/>.</summary>
    public bool ScaleControlForceByMass { get; set; }

    public Fix64 ControlForcePerMass { get; set; }

    /// <exception cref="ArgumentOutOfRangeException">The value is at or below 0; the old value stays.</exception>
    public Fix64 StepDuration
    {
        get => stepDuration;
        set
        {
            if (value <= Fix64.Zero)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The step duration must be above zero.");
            stepDuration = value;
        }
    }

    /// <summary>The joint order of the velocity passes; its seed counts the passes of the current solve.</summary>
    internal PrimeStridePermutation Permutation => permutation;

    /// <summary>Settles the given joints, without controls.</summary>
    public void SolveJoints(IReadOnlyList<IkJoint> joints)
    {
        activeSet.BuildForJoints(joints);
        permutation.SetSeed(0);
        Fix64 updateRate = Fix64.One / stepDuration;
        IReadOnlyList<IkJoint> active = activeSet.Joints;
        for (int i = 0; i < active.Count; i++)
            active[i].Preupdate(stepDuration, updateRate);
        Settle();
        ClearJointImpulses();
    }

    /// <summary>Moves the bones toward the controls' goals, then settles the joints.</summary>
    /// <exception cref="InvalidOperationException">A control's target bone is pinned; the pose reached so far stays.</exception>
    public void SolveControls(IReadOnlyList<IkControl> controls)
    {
        activeSet.BuildForControls(controls);
        if (ScaleControlForceByMass)
        {
            for (int i = 0; i < controls.Count; i++)
                controls[i].MaximumForce = controls[i].TargetBone.Mass * ControlForcePerMass;
        }
        permutation.SetSeed(0);
        Fix64 updateRate = Fix64.One / stepDuration;
        IReadOnlyList<IkJoint> joints = activeSet.Joints;
        IReadOnlyList<IkBone> bones = activeSet.Bones;
        for (int i = 0; i < joints.Count; i++)
            joints[i].Preupdate(stepDuration, updateRate);
        for (int i = 0; i < controls.Count; i++)
            controls[i].Preupdate(stepDuration, updateRate);

        for (int iteration = 0; iteration < ControlIterations; iteration++)
        {
            for (int i = 0; i < bones.Count; i++)
                bones[i].UpdateInertiaTensor();
            PrepareJoints();
            for (int i = 0; i < controls.Count; i++)
            {
                IkControl control = controls[i];
                if (control.TargetBone.Pinned)
                    throw new InvalidOperationException("A control's target bone is pinned; the solver cannot move it.");
                control.UpdateJacobians();
                control.ComputeEffectiveMass();
                control.WarmStart();
            }
            for (int sub = 0; sub < VelocitySubiterations; sub++)
            {
                for (int i = 0; i < controls.Count; i++)
                    controls[i].SolveVelocity();
                SolveJointsOnce();
            }
            for (int i = 0; i < bones.Count; i++)
                bones[i].UpdatePosition();
        }
        ClearJointImpulses();
        Settle();
        ClearJointImpulses();
        for (int i = 0; i < controls.Count; i++)
            controls[i].ClearImpulses();
    }

    public void Dispose() => activeSet.Clear();

    /// <summary>The settle passes: joints only, the permutation seed going on from where it is.</summary>
    private void Settle()
    {
        IReadOnlyList<IkBone> bones = activeSet.Bones;
        for (int iteration = 0; iteration < SettleIterations; iteration++)
        {
            for (int i = 0; i < bones.Count; i++)
                bones[i].UpdateInertiaTensor();
            PrepareJoints();
            for (int sub = 0; sub < VelocitySubiterations; sub++)
                SolveJointsOnce();
            for (int i = 0; i < bones.Count; i++)
                bones[i].UpdatePosition();
        }
    }

    private void PrepareJoints()
    {
        IReadOnlyList<IkJoint> joints = activeSet.Joints;
        for (int i = 0; i < joints.Count; i++)
        {
            IkJoint joint = joints[i];
            joint.UpdateJacobians();
            joint.ComputeEffectiveMass();
            joint.WarmStart();
        }
    }

    /// <summary>One velocity iteration of every joint in the permuted order, then the next seed.</summary>
    private void SolveJointsOnce()
    {
        IReadOnlyList<IkJoint> joints = activeSet.Joints;
        int count = joints.Count;
        for (int k = 0; k < count; k++)
            joints[permutation.GetMappedIndex(k, count)].SolveVelocity();
        permutation.SetSeed(permutation.Seed + 1);
    }

    private void ClearJointImpulses()
    {
        IReadOnlyList<IkJoint> joints = activeSet.Joints;
        for (int i = 0; i < joints.Count; i++)
            joints[i].ClearImpulses();
    }
}
