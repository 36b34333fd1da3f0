using System.Collections.ObjectModel;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>
/// A capsule-like segment that the inverse-kinematics solver poses. Its velocities are the displacement the
/// constraints ask for in one position pass; the solver applies them without a time factor and clears them.
/// The long axis is the local Y axis.
/// </summary>
public class IkBone
{
    /// <summary>Scales the capsule inertia so that bones turn less readily than a solid capsule would.</summary>
    public static readonly Fix64 InertiaTensorScaling = 2.5m;

    private static readonly Fix64 lengthInertiaFactor = 0.0833333333m;
    private static readonly Fix64 radiusInertiaFactor = 0.25m;
    private static readonly Fix64 lightestInverseMass = 10000000;
    private static readonly Fix64 half = FixedConstants.C13;

    private readonly List<IkJoint> joints = [];
    private Fix64 radius;
    private Fix64 halfHeight;

    /// <summary>The world position of the bone's centre.</summary>
    public Vector3 Position;

    /// <summary>The world orientation.</summary>
    public Quaternion Orientation = Quaternion.GetIdentity();

    /// <summary>The rotation asked for in the current pass.</summary>
    public Vector3 AngularVelocity;

    /// <summary>The translation asked for in the current pass.</summary>
    public Vector3 LinearVelocity;

    public Fix64 InverseMass;

    /// <summary>The world inverse inertia, valid after the current pass's <see cref="UpdateInertiaTensor"/>.</summary>
    public Matrix3x3 InertiaTensorInverse;

    /// <summary>The solver never moves a pinned bone.</summary>
    public bool Pinned;

    /// <summary>Whether the bone takes part in the current solve.</summary>
    public bool IsActive;

    // Working state of the active set's graph walks.
    internal bool Visited;
    internal int StressCount;
    internal readonly List<IkBone> Predecessors = [];
    internal bool InUnstressedCycle;
    internal bool TargetedByOtherControl;

    public IkBone(Vector3 position, Quaternion orientation, Fix64 radius, Fix64 height)
    {
        Joints = joints.AsReadOnly();
        Mass = 1;
        Position = position;
        Orientation = orientation;
        Radius = radius;
        Height = height;
    }

    public IkBone(Vector3 position, Quaternion orientation, Fix64 radius, Fix64 height, Fix64 mass)
        : this(position, orientation, radius, height) => Mass = mass;

    /// <summary>The enabled joints attached to the bone.</summary>
    public ReadOnlyCollection<IkJoint> Joints { get; }

    internal List<IkJoint> JointList => joints;

    /// <summary>The inverse inertia in the bone's own frame.</summary>
    public Matrix3x3 LocalInertiaTensorInverse { get; private set; }

    /// <summary>1 / <see cref="InverseMass"/>. Values at or below 1e-7 make the bone as light as it can be (inverse mass 10,000,000).</summary>
    public Fix64 Mass
    {
        get => Fix64.One / InverseMass;
        set
        {
            InverseMass = value > GeometryToolbox.Epsilon ? Fix64.One / value : lightestInverseMass;
            ComputeLocalInertia();
        }
    }

    public Fix64 Radius
    {
        get => radius;
        set
        {
            radius = value;
            ComputeLocalInertia();
        }
    }

    public Fix64 HalfHeight
    {
        get => halfHeight;
        set
        {
            halfHeight = value;
            ComputeLocalInertia();
        }
    }

    public Fix64 Height
    {
        get => halfHeight * 2;
        set
        {
            halfHeight = value / 2;
            ComputeLocalInertia();
        }
    }

    /// <summary>Turns the local inverse inertia into the world frame of the current orientation.</summary>
    public void UpdateInertiaTensor()
    {
        Matrix3x3.CreateFromQuaternion(Orientation, out Matrix3x3 rotation);
        Matrix3x3.MultiplyTransposed(rotation, LocalInertiaTensorInverse, out Matrix3x3 rotated);
        Matrix3x3.Multiply(rotated, rotation, out InertiaTensorInverse);
    }

    /// <summary>Applies the pass's velocities to the pose and clears them.</summary>
    public void UpdatePosition()
    {
        Position += LinearVelocity;
        Vector3 w = AngularVelocity * half;
        Quaternion.Multiply(new Quaternion(w.X, w.Y, w.Z, 0), Orientation, out Quaternion change);
        Quaternion.Add(Orientation, change, out Orientation);
        Orientation.Normalize();
        AngularVelocity = default;
        LinearVelocity = default;
    }

    public void ApplyLinearImpulse(Vector3 impulse) => LinearVelocity += impulse * InverseMass;

    public void ApplyAngularImpulse(Vector3 impulse) => AngularVelocity += Matrix3x3.Transform(impulse, InertiaTensorInverse);

    /// <summary>
    /// The capsule inertia from mass, height and radius. A radius of 0 leaves a singular matrix, whose inverse is
    /// the zero matrix: such a bone never rotates.
    /// </summary>
    private void ComputeLocalInertia()
    {
        Fix64 scaledMass = InertiaTensorScaling * Mass;
        Fix64 height = Height;
        Fix64 lateral = scaledMass * (lengthInertiaFactor * height * height + radiusInertiaFactor * radius * radius);
        Fix64 axial = scaledMass * (half * radius * radius);
        Matrix3x3.Invert(Matrix3x3.CreateScale(lateral, axial, lateral), out Matrix3x3 inverse);
        LocalInertiaTensorInverse = inverse;
    }
}
