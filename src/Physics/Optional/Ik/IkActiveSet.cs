using System.Collections.ObjectModel;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>
/// The bones and joints that take part in a solve, and the optional automatic masses: bones between controls
/// weigh as many units as controls they lie between, free branches a share of their parent's mass.
/// </summary>
public sealed class IkActiveSet : IDisposable
{
    /// <summary>The mass the bones of the last solve get back when the set is cleared.</summary>
    private static readonly Fix64 clearedMass = 0.01m;

    private readonly List<IkJoint> joints = [];
    private readonly List<IkBone> bones = [];
    private readonly Queue<IkBone> queue = new();
    private readonly List<IkBone> scratch = [];
    private Fix64 freeBoneMassFactor = 0.9m;
    private Fix64 heaviestBoneMass = 1;

    public IkActiveSet()
    {
        Joints = joints.AsReadOnly();
        Bones = bones.AsReadOnly();
    }

    public ReadOnlyCollection<IkJoint> Joints { get; }

    public ReadOnlyCollection<IkBone> Bones { get; }

    /// <summary>Whether the builds assign the bone masses.</summary>
    public bool AutoMass { get; set; }

    /// <summary>The share of its parent's mass a free branch gets; a negative value is stored as 0.</summary>
    public Fix64 FreeBoneMassFactor
    {
        get => freeBoneMassFactor;
        set => freeBoneMassFactor = ScalarMath.Max(value, Fix64.Zero);
    }

    /// <summary>The mass of the heaviest bone after automatic masses.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is at or below 0; the old value stays.</exception>
    public Fix64 HeaviestBoneMass
    {
        get => heaviestBoneMass;
        set
        {
            if (value <= Fix64.Zero)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The heaviest bone mass must be above zero.");
            heaviestBoneMass = value;
        }
    }

    /// <summary>
    /// Releases the bones and joints of the last build. Each released bone gets the mass 0.01, whatever it had
    /// before the solve.
    /// </summary>
    public void Clear()
    {
        foreach (IkBone bone in bones)
        {
            bone.IsActive = false;
            bone.StressCount = 0;
            bone.Predecessors.Clear();
            bone.Mass = clearedMass;
        }
        foreach (IkJoint joint in joints)
            joint.IsActive = false;
        bones.Clear();
        joints.Clear();
    }

    public void Dispose() => Clear();

    /// <summary>The enabled joints of the list and their bones.</summary>
    public void BuildForJoints(IReadOnlyList<IkJoint> jointList)
    {
        ArgumentNullException.ThrowIfNull(jointList);
        Clear();
        for (int i = 0; i < jointList.Count; i++)
        {
            IkJoint joint = jointList[i];
            if (!joint.Enabled)
                continue;
            AddIfInactive(joint.BoneA);
            AddIfInactive(joint.BoneB);
            joints.Add(joint);
        }
        if (AutoMass)
        {
            foreach (IkBone bone in bones)
                bone.Mass = heaviestBoneMass;
        }
    }

    /// <summary>
    /// The controls' target bones and everything reachable from them through enabled joints, stopping at pinned
    /// bones (whose joints are included).
    /// </summary>
    public void BuildForControls(IReadOnlyList<IkControl> controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        Clear();
        if (AutoMass)
        {
            FindStressedPaths(controls);
            ComputeAutoMass(controls);
        }
        for (int i = 0; i < controls.Count; i++)
        {
            IkBone target = controls[i].TargetBone;
            queue.Enqueue(target);
            target.IsActive = true;
            bones.Add(target);
        }
        while (queue.Count > 0)
        {
            IkBone bone = queue.Dequeue();
            foreach (IkJoint joint in bone.JointList)
            {
                if (!joint.IsActive)
                {
                    joint.IsActive = true;
                    joints.Add(joint);
                }
                IkBone other = Other(joint, bone);
                if (other.Pinned || other.IsActive)
                    continue;
                other.IsActive = true;
                queue.Enqueue(other);
                bones.Add(other);
            }
        }
    }

    /// <summary>Counts on each bone how many controls it lies between.</summary>
    internal void FindStressedPaths(IReadOnlyList<IkControl> controls)
    {
        for (int i = 0; i < controls.Count; i++)
        {
            for (int j = 0; j < controls.Count; j++)
            {
                if (j != i)
                    controls[j].TargetBone.TargetedByOtherControl = true;
            }
            TraceFromBone(controls[i].TargetBone);
            foreach (IkBone bone in bones)
            {
                bone.Visited = false;
                bone.IsActive = false;
                bone.Predecessors.Clear();
            }
            bones.Clear();
            for (int j = 0; j < controls.Count; j++)
                controls[j].TargetBone.TargetedByOtherControl = false;
        }
    }

    private void TraceFromBone(IkBone bone)
    {
        bone.IsActive = true;
        bones.Add(bone);
        foreach (IkJoint joint in bone.JointList)
        {
            IkBone other = Other(joint, bone);
            if (bone.Predecessors.Contains(other) || other.Predecessors.Contains(bone))
                continue;
            if (!other.Pinned)
                other.Predecessors.Add(bone);
            if (other.Pinned || other.Visited)
            {
                MarkStressed(bone);
                continue;
            }
            if (other.TargetedByOtherControl)
                MarkStressed(bone);
            if (!other.IsActive)
                TraceFromBone(other);
        }
    }

    /// <summary>Marks a bone and everything it was reached from as lying on a stressed path of the current control.</summary>
    private static void MarkStressed(IkBone bone)
    {
        if (bone.Visited)
            return;
        bone.Visited = true;
        bone.StressCount++;
        foreach (IkBone predecessor in bone.Predecessors)
            MarkStressed(predecessor);
    }

    /// <summary>Gives the bones their masses from the stress counts and rescales them so the heaviest weighs <see cref="HeaviestBoneMass"/>.</summary>
    internal void ComputeAutoMass(IReadOnlyList<IkControl> controls)
    {
        for (int i = 0; i < controls.Count; i++)
        {
            IkBone target = controls[i].TargetBone;
            queue.Enqueue(target);
            target.IsActive = true;
            target.Visited = true;
            bones.Add(target);
        }
        while (queue.Count > 0)
        {
            IkBone bone = queue.Dequeue();
            if (bone.StressCount != 0)
            {
                bone.Mass = bone.StressCount;
                foreach (IkJoint joint in bone.JointList)
                {
                    IkBone other = Other(joint, bone);
                    if (other.Pinned || other.IsActive)
                        continue;
                    other.IsActive = true;
                    other.Visited = true;
                    other.Predecessors.Add(bone);
                    queue.Enqueue(other);
                    bones.Add(other);
                }
            }
            else
            {
                bone.Mass = freeBoneMassFactor;
                FindCycles(bone);
                DistributeMass(bone);
            }
        }
        Fix64 lightestInverse = Fix64.MaxValue;
        foreach (IkBone bone in bones)
        {
            if (bone.InverseMass < lightestInverse)
                lightestInverse = bone.InverseMass;
        }
        Fix64 scale = Fix64.One / (heaviestBoneMass * lightestInverse);
        foreach (IkBone bone in bones)
        {
            bone.IsActive = false;
            bone.Visited = false;
            bone.InUnstressedCycle = false;
            bone.StressCount = 0;
            bone.Predecessors.Clear();
            // The inverse mass only: the inertia keeps the value of the mass given above.
            bone.InverseMass = scale * bone.InverseMass;
        }
        bones.Clear();
    }

    private void FindCycles(IkBone bone)
    {
        foreach (IkJoint joint in bone.JointList)
        {
            IkBone other = Other(joint, bone);
            if (bone.Predecessors.Contains(other) || other.Predecessors.Contains(bone))
                continue;
            other.Predecessors.Add(bone);
            if (other.IsActive)
            {
                MarkUnstressedCycle(bone);
                continue;
            }
            other.IsActive = true;
            bones.Add(other);
            FindCycles(other);
        }
    }

    private static void MarkUnstressedCycle(IkBone bone)
    {
        if (bone.InUnstressedCycle || bone.StressCount != 0)
            return;
        bone.InUnstressedCycle = true;
        foreach (IkBone predecessor in bone.Predecessors)
            MarkUnstressedCycle(predecessor);
    }

    private void DistributeMass(IkBone bone)
    {
        foreach (IkJoint joint in bone.JointList)
        {
            IkBone other = Other(joint, bone);
            if (!other.Visited && !other.InUnstressedCycle && !scratch.Contains(other))
                scratch.Add(other);
        }
        Fix64 mass = bone.Mass;
        Fix64 share = scratch.Count == 0 ? Fix64.Zero : freeBoneMassFactor * mass / scratch.Count;
        scratch.Clear();
        foreach (IkJoint joint in bone.JointList)
        {
            IkBone other = Other(joint, bone);
            if (other.Visited)
                continue;
            other.Mass = other.InUnstressedCycle ? mass : share;
            other.Visited = true;
            DistributeMass(other);
        }
    }

    private void AddIfInactive(IkBone bone)
    {
        if (bone.IsActive)
            return;
        bone.IsActive = true;
        bones.Add(bone);
    }

    private static IkBone Other(IkJoint joint, IkBone bone) => joint.BoneA == bone ? joint.BoneB : joint.BoneA;
}
