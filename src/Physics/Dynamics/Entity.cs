using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;
using HostVector3 = System.Numerics.Vector3;

namespace Qor_EnginePhysics;

/// <summary>
/// A rigid body: its pose, its velocity, its mass properties and its collidable. Bodies are compared by
/// identity; each draws a unique instance number, by which the solver orders them. Impulses, the pose step and
/// the scalar factors of the force step use the wrapping product and sums; the setters that change the motion
/// wake the body.
/// </summary>
public class Entity : IBroadPhaseEntryOwner, IDeferredEventCreatorOwner, ISimulationIslandMemberOwner, ICCDPositionUpdateable,
    IForceUpdateable, ISpaceObject, IMaterialOwner, IRulesOwner, IEquatable<Entity>
{
    // Process-wide: instance numbers only make each body's hash code unique in the process; no result is ordered by them.
    private static long instanceCounter;

    private readonly int hashCode;
    private readonly Action<Material> materialChangedHandler;
    private readonly Action<CollisionShape> shapeChangedHandler;
    private Material? material;
    private EntityCollidable? collisionInformation;
    // What the solver's rows read and write on every visit, side by side: the velocities, the inverse mass and
    // the world inverse inertia.
    private Vector3 linearVelocity;
    private Vector3 angularVelocity;
    private Fix64 inverseMass;
    private Matrix3x3 inertiaTensorInverse;
    private Vector3 position;
    private Quaternion orientation;
    private Matrix3x3 orientationMatrix;
    private Matrix3x3 localInertiaTensor;
    private Matrix3x3 localInertiaTensorInverse;
    // Whether both local tensors are diagonal, as the force step asks on every refresh; set wherever they are.
    private bool localTensorsDiagonal = true;
    // Whether the local inverse inertia is all zeros, so that no impulse turns the body; set wherever it is.
    private bool turnsByNoImpulse = true;
    private Matrix3x3 inertiaTensor;

    // The world inertia is read only through InertiaTensor and AngularMomentum, never by a step: a refresh keeps
    // the orientation it would take it from, and the first read after works it out from that.
    private Matrix3x3 inertiaTensorOrientation;
    private bool inertiaTensorPending;
    private Vector3 personalGravity;
    private Fix64 linearDamping;
    private Fix64 angularDamping;
    private ISceneObjectLink? sceneObject;
    private PositionUpdateMode positionUpdateMode;
    private Action<Entity>? positionUpdated;
    private PowerMemo linearDampingFactor;
    private PowerMemo angularDampingFactor;

    /// <summary>Sets defaults only: the body is usable once <see cref="Initialize(EntityCollidable)"/> gave it a collidable.</summary>
    public Entity()
    {
        orientation = Quaternion.GetIdentity();
        orientationMatrix = Matrix3x3.GetIdentity();
        SpinLock = new EngineSpinLock();
        positionUpdateMode = MotionSettings.DefaultPositionUpdateMode;
        angularDamping = Fix64.FromRaw(0x26666666);
        linearDamping = Fix64.FromRaw(0x7AE147A);
        InstanceId = Interlocked.Increment(ref instanceCounter);
        hashCode = unchecked((int)(InstanceId * 15));
        BufferedStates = new EntityBufferedStates(this);
        material = new Material();
        materialChangedHandler = OnMaterialChanged;
        material.AddChanged(materialChangedHandler);
        shapeChangedHandler = OnShapeChanged;
        IslandMember = new SimulationIslandMember(this);
    }

    /// <summary>A kinematic body over <paramref name="collisionInformation"/>.</summary>
    public Entity(EntityCollidable collisionInformation) : this() => Initialize(collisionInformation);

    /// <summary>A dynamic body of <paramref name="mass"/> (kinematic when it is not positive).</summary>
    public Entity(EntityCollidable collisionInformation, Fix64 mass) : this() => Initialize(collisionInformation, mass);

    public Entity(EntityCollidable collisionInformation, Fix64 mass, Matrix3x3 inertiaTensor) : this() =>
        Initialize(collisionInformation, mass, inertiaTensor);

    /// <summary>A kinematic body over the collidable the shape makes for itself.</summary>
    public Entity(EntityShape shape) : this(shape.CreateCollidable())
    {
    }

    public Entity(EntityShape shape, Fix64 mass) : this(shape.CreateCollidable(), mass)
    {
    }

    public Entity(EntityShape shape, Fix64 mass, Matrix3x3 inertiaTensor) : this(shape.CreateCollidable(), mass, inertiaTensor)
    {
    }

    /// <summary>Raised with the body after each position update that moved it.</summary>
    public event Action<Entity> PositionUpdated
    {
        add => HandlerChain.Add(ref positionUpdated, value);
        remove => HandlerChain.Remove(ref positionUpdated, value);
    }

    /// <summary>The body's pose and velocities as they stand.</summary>
    public MotionState GetMotionState() => new()
    {
        Position = position,
        Orientation = orientation,
        LinearVelocity = LinearVelocity,
        AngularVelocity = AngularVelocity,
    };

    /// <summary>World position of the body's centre; setting it wakes the body.</summary>
    public Vector3 Position
    {
        get => position;
        set
        {
            position = value;
            IslandMember.Activate();
        }
    }

    /// <summary>Unit orientation; the setter normalises, refreshes the rotation matrix and world tensors, and wakes.</summary>
    public Quaternion Orientation
    {
        get => orientation;
        set
        {
            Quaternion.Normalize(value, out orientation);
            Matrix3x3.CreateFromQuaternion(orientation, out orientationMatrix);
            RefreshWorldTensors();
            IslandMember.Activate();
        }
    }

    /// <summary>The rotation matrix of <see cref="Orientation"/>; setting it sets the orientation it describes.</summary>
    public Matrix3x3 OrientationMatrix
    {
        get => orientationMatrix;
        set => Orientation = Quaternion.CreateFromRotationMatrix(value);
    }

    /// <summary>The rotation in the upper-left block and <see cref="Position"/> as the translation; setting it wakes.</summary>
    public Matrix WorldTransform
    {
        get
        {
            Matrix3x3.ToMatrix4x4(orientationMatrix, out Matrix result);
            result.SetTranslation(position);
            return result;
        }
        set
        {
            Quaternion.CreateFromRotationMatrix(value, out Quaternion rotation);
            Orientation = rotation;
            Position = value.GetTranslation();
        }
    }

    public Vector3 LinearVelocity
    {
        get => linearVelocity;
        set
        {
            linearVelocity = value;
            IslandMember.Activate();
        }
    }

    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            IslandMember.Activate();
        }
    }

    /// <summary>The angular velocity times the world inertia; setting it sets the velocity through the inverse, and wakes.</summary>
    public Vector3 AngularMomentum
    {
        get
        {
            Matrix3x3.Transform(angularVelocity, WorldInertiaTensor, out Vector3 momentum);
            return momentum;
        }
        set
        {
            Matrix3x3.Transform(value, inertiaTensorInverse, out Vector3 velocity);
            AngularVelocity = velocity;
        }
    }

    public Vector3 LinearMomentum
    {
        get
        {
            Vector3.Multiply(linearVelocity, Mass, out Vector3 momentum);
            return momentum;
        }
        set
        {
            Vector3.Multiply(value, InverseMass, out Vector3 velocity);
            LinearVelocity = velocity;
        }
    }

    /// <summary>Pose and velocities at once; setting them wakes the body.</summary>
    public MotionState MotionState
    {
        get => new() { Position = position, Orientation = orientation, LinearVelocity = linearVelocity, AngularVelocity = angularVelocity };
        set
        {
            Position = value.Position;
            Orientation = value.Orientation;
            LinearVelocity = value.LinearVelocity;
            AngularVelocity = value.AngularVelocity;
        }
    }

    /// <summary>False for a kinematic body, whose mass is 0.</summary>
    public bool IsDynamic { get; private set; }

    public bool HasPersonalGravity { get; private set; }

    /// <summary>
    /// The body's own gravity, in place of the space's, or none. Setting the value it holds, or clearing an absent
    /// one, does not wake the body; any other change does.
    /// </summary>
    public Vector3? PersonalGravity
    {
        get => HasPersonalGravity ? personalGravity : null;
        set
        {
            if (value is not { } gravity)
            {
                if (HasPersonalGravity)
                    IslandMember.Activate();
                HasPersonalGravity = false;
                personalGravity = default;
                return;
            }
            if (!HasPersonalGravity || personalGravity != gravity)
                IslandMember.Activate();
            HasPersonalGravity = true;
            personalGravity = gravity;
        }
    }

    /// <summary>The record of the body's buffered states.</summary>
    public EntityBufferedStates BufferedStates { get; set; }

    /// <summary>The inverse inertia in world space, refreshed by orientation changes, tensor changes and the force step.</summary>
    public Matrix3x3 InertiaTensorInverse => inertiaTensorInverse;

    /// <summary>The inertia in world space, as of the last refresh of the world tensors.</summary>
    public Matrix3x3 InertiaTensor => WorldInertiaTensor;

    private ref readonly Matrix3x3 WorldInertiaTensor
    {
        get
        {
            if (inertiaTensorPending)
            {
                RefreshWorldTensor(inertiaTensorOrientation, localInertiaTensor, out inertiaTensor);
                inertiaTensorPending = false;
            }
            return ref inertiaTensor;
        }
    }

    /// <summary>The inertia tensor in the body's frame; setting it sets its adaptive inverse too. No wake.</summary>
    public Matrix3x3 LocalInertiaTensor
    {
        get => localInertiaTensor;
        set
        {
            localInertiaTensor = value;
            Matrix3x3.AdaptiveInvert(value, out localInertiaTensorInverse);
            localTensorsDiagonal = IsDiagonal(localInertiaTensorInverse) && IsDiagonal(localInertiaTensor);
            NoteInverseInertia();
            RefreshWorldTensors();
        }
    }

    public Matrix3x3 LocalInertiaTensorInverse
    {
        get => localInertiaTensorInverse;
        set
        {
            localInertiaTensorInverse = value;
            Matrix3x3.AdaptiveInvert(value, out localInertiaTensor);
            localTensorsDiagonal = IsDiagonal(localInertiaTensorInverse) && IsDiagonal(localInertiaTensor);
            NoteInverseInertia();
            RefreshWorldTensors();
        }
    }

    /// <summary>The mass; setting a value that is not positive makes the body kinematic.</summary>
    public Fix64 Mass
    {
        get => mass;
        set
        {
            if (value <= Fix64.Zero)
                BecomeKinematic();
            else if (IsDynamic)
                BecomeDynamic(value, localInertiaTensor * (InverseMass * value));
            else
                BecomeDynamic(value);
        }
    }

    private Fix64 mass;

    /// <summary>1 / <see cref="Mass"/>, 0 for a kinematic body; setting 0 or less makes the body kinematic.</summary>
    public Fix64 InverseMass
    {
        get => inverseMass;
        set => Mass = value > Fix64.Zero ? Fix64.One / value : Fix64.Zero;
    }

    /// <summary>
    /// The body's collidable. Setting it moves the shape-change handler from the old collidable's shape to the new
    /// one's; the old collidable is not told that it lost its body.
    /// </summary>
    public EntityCollidable? CollisionInformation
    {
        get => collisionInformation;
        set
        {
            if (collisionInformation?.Shape is { } oldShape)
                oldShape.ShapeChanged -= shapeChangedHandler;
            collisionInformation = value;
            if (value?.Shape is { } newShape)
                newShape.ShapeChanged += shapeChangedHandler;
        }
    }

    public EngineSpinLock SpinLock { get; }

    /// <summary>
    /// The surface material, a new default one per body. Replacing it moves the change handler and refreshes the
    /// blended material of every pair of the collidable.
    /// </summary>
    public Material? Material
    {
        get => material;
        set
        {
            material?.RemoveChanged(materialChangedHandler);
            material = value;
            value?.AddChanged(materialChangedHandler);
            OnMaterialChanged(value);
        }
    }

    /// <summary>The body's part in sleeping and waking.</summary>
    public SimulationIslandMember IslandMember { get; }

    /// <summary>When set, changes of the shape leave the mass properties and the sleep state alone.</summary>
    public bool IgnoreShapeChanges { get; set; }

    public ForceUpdater? ForceUpdater { get; set; }

    public Space? Space { get; set; }

    public PositionUpdater? PositionUpdater { get; set; }

    /// <summary>How the position updater moves the body; a change moves it to the matching list of its updater at once.</summary>
    public PositionUpdateMode PositionUpdateMode
    {
        get => positionUpdateMode;
        set
        {
            PositionUpdateMode previous = positionUpdateMode;
            positionUpdateMode = value;
            if (previous != value && PositionUpdater is ContinuousPositionUpdater continuous)
                continuous.UpdateableModeChanged(this, previous);
        }
    }

    /// <summary>Extra linear damping for the next force step only.</summary>
    public Fix64 LinearDampingBoost { get; private set; }

    public Fix64 AngularDampingBoost { get; private set; }

    /// <summary>The fraction of angular velocity lost per second, clamped into [0, 1].</summary>
    public Fix64 AngularDamping
    {
        get => angularDamping;
        set => angularDamping = ScalarMath.Clamp(value, Fix64.Zero, Fix64.One);
    }

    /// <summary>The fraction of linear velocity lost per second, clamped into [0, 1].</summary>
    public Fix64 LinearDamping
    {
        get => linearDamping;
        set => linearDamping = ScalarMath.Clamp(value, Fix64.Zero, Fix64.One);
    }

    public object? Tag { get; set; }

    /// <summary>The body's number; the hash code keeps the one drawn at construction.</summary>
    public long InstanceId { get; set; }

    /// <summary>The linked scene object; setting none, or one no longer alive, keeps the last <see cref="SceneTransform"/>.</summary>
    public ISceneObjectLink? SceneObject
    {
        get => sceneObject;
        set
        {
            sceneObject = value;
            if (value is { IsAlive: true })
                SceneTransform = value.Transform;
        }
    }

    public object? SceneTransform { get; private set; }

    /// <summary>Whether the body is awake.</summary>
    public bool IsActive => IslandMember.IsActive;

    /// <summary>The collision rules of the collidable.</summary>
    public CollisionRules CollisionRules
    {
        get => collisionInformation!.CollisionRules;
        set => collisionInformation!.CollisionRules = value;
    }

    BroadPhaseEntry IBroadPhaseEntryOwner.Entry => collisionInformation!;

    IDeferredEventCreator IDeferredEventCreatorOwner.EventCreator => collisionInformation!.Events;

    /// <summary>Stores the position and wakes the body.</summary>
    public void SetPosition(in Vector3 value) => Position = value;

    /// <summary>Stores the orientation (normalised) and wakes the body.</summary>
    public void SetOrientation(in Quaternion value) => Orientation = value;

    /// <summary>Stores the linear velocity and wakes the body.</summary>
    public void SetLinearVelocity(in Vector3 value) => LinearVelocity = value;

    /// <summary>Stores the angular velocity and wakes the body.</summary>
    public void SetAngularVelocity(in Vector3 value) => AngularVelocity = value;

    /// <summary>A new view of the two-body constraints attached to the body.</summary>
    public EntityConstraintCollection GetConstraints() => new(IslandMember);

    /// <summary>A new view of the solver items attached to the body, contact constraints included.</summary>
    public EntitySolverUpdateableCollection GetSolverUpdateables() => new(IslandMember);

    /// <summary>Installs the collidable on a kinematic body.</summary>
    public void Initialize(EntityCollidable collisionInformation)
    {
        CollisionInformation = collisionInformation;
        BecomeKinematic();
        collisionInformation.Entity = this;
    }

    /// <summary>
    /// Installs the collidable on a dynamic body of <paramref name="mass"/>, with the inertia of its shape's
    /// volume distribution; a mass that is not positive gives a kinematic body.
    /// </summary>
    public void Initialize(EntityCollidable collisionInformation, Fix64 mass)
    {
        CollisionInformation = collisionInformation;
        if (mass > Fix64.Zero)
            BecomeDynamic(mass, ShapeInertia(collisionInformation.Shape!, mass));
        else
            BecomeKinematic();
        collisionInformation.Entity = this;
    }

    /// <summary>Installs the collidable on a dynamic body with the given inertia; a mass that is not positive gives a kinematic body.</summary>
    public void Initialize(EntityCollidable collisionInformation, Fix64 mass, Matrix3x3 inertiaTensor)
    {
        CollisionInformation = collisionInformation;
        if (mass > Fix64.Zero)
            BecomeDynamic(mass, inertiaTensor);
        else
            BecomeKinematic();
        collisionInformation.Entity = this;
    }

    private static Matrix3x3 ShapeInertia(EntityShape shape, Fix64 mass) => shape.VolumeDistribution * (mass * InertiaToolbox.InertiaTensorScale);

    /// <summary>Makes the body dynamic with the inertia of its shape's volume distribution for <paramref name="mass"/>.</summary>
    /// <exception cref="InvalidOperationException">The mass is not positive; nothing changes.</exception>
    public void BecomeDynamic(Fix64 mass) => BecomeDynamic(mass, ShapeInertia(collisionInformation!.Shape!, mass));

    /// <summary>
    /// Makes the body dynamic; a body of the default kinematic group, or of none, moves to the default dynamic
    /// group. Wakes it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The mass is not positive; nothing changes.</exception>
    public void BecomeDynamic(Fix64 mass, Matrix3x3 inertiaTensor)
    {
        if (mass <= Fix64.Zero)
            throw new InvalidOperationException("Cannot make a body dynamic with a mass of " + mass.ToString() + "; the mass must be positive.");
        bool wasDynamic = IsDynamic;
        IsDynamic = true;
        SimulationIslandMember.NoteRestChange();
        LocalInertiaTensor = inertiaTensor;
        this.mass = mass;
        inverseMass = Fix64.One / mass;
        if (!wasDynamic)
        {
            IslandMember.Manager?.OnMemberBecameDynamic(IslandMember);
            ForceUpdater?.OnBecameDynamic(this);
        }
        MoveGroup(CollisionRules.DefaultKinematicGroup, CollisionRules.DefaultDynamicGroup);
        IslandMember.Activate();
    }

    /// <summary>Makes the body kinematic; a body of the default dynamic group, or of none, moves to the default kinematic group. Wakes it.</summary>
    public void BecomeKinematic()
    {
        bool wasDynamic = IsDynamic;
        IsDynamic = false;
        SimulationIslandMember.NoteRestChange();
        LocalInertiaTensorInverse = default;
        mass = Fix64.Zero;
        inverseMass = Fix64.Zero;
        if (wasDynamic)
        {
            IslandMember.Manager?.OnMemberBecameKinematic(IslandMember);
            ForceUpdater?.OnBecameKinematic(this);
        }
        MoveGroup(CollisionRules.DefaultDynamicGroup, CollisionRules.DefaultKinematicGroup);
        IslandMember.Activate();
    }

    private void MoveGroup(CollisionGroup from, CollisionGroup to)
    {
        CollisionRules rules = collisionInformation!.CollisionRules;
        if (rules.Group is null || rules.Group == from)
            rules.SetGroup(to);
    }

    /// <summary>
    /// The world inverse inertia from the orientation and the local inverse inertia; the world inertia follows on
    /// its first read, from the orientation as it is now and the local inertia, which changes only through the
    /// setters that refresh both again.
    /// </summary>
    private void RefreshWorldTensors()
    {
        RefreshWorldTensor(orientationMatrix, localInertiaTensorInverse, out inertiaTensorInverse);
        inertiaTensorOrientation = orientationMatrix;
        inertiaTensorPending = true;
    }

    /// <summary>transpose(r)·local·r, in its planar form where both local tensors are diagonal and r turns about z alone.</summary>
    private void RefreshWorldTensor(in Matrix3x3 r, in Matrix3x3 local, out Matrix3x3 world)
    {
        if (localTensorsDiagonal && TurnsAboutZ(r))
        {
            RefreshPlanarWorldTensor(r, local, out world);
            return;
        }
        Matrix3x3.MultiplyTransposed(r, local, out Matrix3x3 left);
        Matrix3x3.Multiply(left, r, out world);
    }

    /// <summary>Whether the rotation turns about the z axis alone: its entries that mix z with x or y are exact zeros.</summary>
    private static bool TurnsAboutZ(in Matrix3x3 r) =>
        r.M13 == Fix64.Zero && r.M23 == Fix64.Zero && r.M31 == Fix64.Zero && r.M32 == Fix64.Zero;

    /// <summary>
    /// Whether no impulse changes the body's velocities: a kinematic body whose local inverse inertia is all zeros.
    /// Only the setters, which wake, change such a body's velocities then.
    /// </summary>
    internal bool TakesNoImpulse => !IsDynamic && turnsByNoImpulse;

    private void NoteInverseInertia()
    {
        ref readonly Matrix3x3 m = ref localInertiaTensorInverse;
        bool zero = IsDiagonal(m) && m.M11 == Fix64.Zero && m.M22 == Fix64.Zero && m.M33 == Fix64.Zero;
        if (zero == turnsByNoImpulse)
            return;
        turnsByNoImpulse = zero;
        SimulationIslandMember.NoteRestChange();
    }

    private static bool IsDiagonal(in Matrix3x3 m) =>
        m.M12 == Fix64.Zero && m.M13 == Fix64.Zero && m.M21 == Fix64.Zero && m.M23 == Fix64.Zero && m.M31 == Fix64.Zero && m.M32 == Fix64.Zero;

    /// <summary>
    /// transpose(r)·local·r for a rotation about z and a diagonal local tensor, as the two full products give it:
    /// every term left out has an exact zero factor, and adding an exact zero changes no bit.
    /// </summary>
    private static void RefreshPlanarWorldTensor(in Matrix3x3 r, in Matrix3x3 local, out Matrix3x3 world)
    {
        Fix64 l11 = r.M11 * local.M11, l12 = r.M21 * local.M22;
        Fix64 l21 = r.M12 * local.M11, l22 = r.M22 * local.M22;
        Fix64 l33 = r.M33 * local.M33;
        world = new(
            l11 * r.M11 + l12 * r.M21, l11 * r.M12 + l12 * r.M22, Fix64.Zero,
            l21 * r.M11 + l22 * r.M21, l21 * r.M12 + l22 * r.M22, Fix64.Zero,
            Fix64.Zero, Fix64.Zero, l33 * r.M33);
    }

    /// <summary>Adds the impulse × <see cref="InverseMass"/> to the linear velocity. No wake.</summary>
    public void ApplyLinearImpulse(in Vector3 impulse)
    {
        linearVelocity.X += inverseMass * impulse.X;
        linearVelocity.Y += inverseMass * impulse.Y;
        linearVelocity.Z += inverseMass * impulse.Z;
    }

    /// <summary>
    /// A contact row's impulse: (lx, ly, lz) as <see cref="ApplyLinearImpulse"/> takes it and (ax, ay, az) as
    /// <see cref="ApplyAngularImpulse"/> does, with the same products and sums, the components passed one by one.
    /// </summary>
    internal void ApplyRowImpulse(Fix64 lx, Fix64 ly, Fix64 lz, Fix64 ax, Fix64 ay, Fix64 az)
    {
        Fix64 inverse = inverseMass;
        linearVelocity.X += inverse * lx;
        linearVelocity.Y += inverse * ly;
        linearVelocity.Z += inverse * lz;
        ref readonly Matrix3x3 m = ref inertiaTensorInverse;
        angularVelocity.X += ax * m.M11 + ay * m.M21 + az * m.M31;
        angularVelocity.Y += ax * m.M12 + ay * m.M22 + az * m.M32;
        angularVelocity.Z += ax * m.M13 + ay * m.M23 + az * m.M33;
    }

    /// <summary>
    /// <see cref="ApplyRowImpulse"/> for a row that lies in the x–y plane: the linear impulse (lx, ly, 0) and the
    /// angular impulse (0, 0, az). The terms of the zero components are exact zeros and are left out.
    /// </summary>
    internal void ApplyPlanarRowImpulse(Fix64 lx, Fix64 ly, Fix64 az)
    {
        Fix64 inverse = inverseMass;
        linearVelocity.X += inverse * lx;
        linearVelocity.Y += inverse * ly;
        ref readonly Matrix3x3 m = ref inertiaTensorInverse;
        // A body that turns about z alone keeps exact zeros beside its inertia's z entry: their terms are zeros too.
        if (m.M31 != Fix64.Zero)
            angularVelocity.X += az * m.M31;
        if (m.M32 != Fix64.Zero)
            angularVelocity.Y += az * m.M32;
        angularVelocity.Z += az * m.M33;
    }

    /// <summary>The world inverse inertia, read in place by the solver's rows.</summary>
    internal ref readonly Matrix3x3 InertiaTensorInverseInPlace => ref inertiaTensorInverse;

    /// <summary>The linear velocity, read in place by the solver's rows.</summary>
    internal ref readonly Vector3 LinearVelocityInPlace => ref linearVelocity;

    /// <summary>The angular velocity, read in place by the solver's rows.</summary>
    internal ref readonly Vector3 AngularVelocityInPlace => ref angularVelocity;

    /// <summary>
    /// The body's place in the solver's packed bodies while the solver iterates its contact rows there; −1 at
    /// every other time.
    /// </summary>
    internal int PackedSlot = -1;

    /// <summary>Copies what the packed rows read of the body: its velocities, inverse mass and world inverse inertia.</summary>
    internal void CopyTo(ref PackedBody body)
    {
        body.LinearVelocity = linearVelocity;
        body.AngularVelocity = angularVelocity;
        body.InverseMass = inverseMass;
        body.InertiaTensorInverse = inertiaTensorInverse;
    }

    /// <summary>Takes the velocities the packed rows left, as they are: no wake, no event.</summary>
    internal void TakeVelocities(in PackedBody body)
    {
        linearVelocity = body.LinearVelocity;
        angularVelocity = body.AngularVelocity;
    }

    /// <summary>Adds the impulse times the world inverse inertia to the angular velocity. No wake.</summary>
    public void ApplyAngularImpulse(in Vector3 impulse)
    {
        Matrix3x3.Transform(impulse, inertiaTensorInverse, out Vector3 change);
        Vector3.Add(angularVelocity, change, out angularVelocity);
    }

    /// <summary>Applies the impulse at the world point, whatever the body's kind and without waking it.</summary>
    public void ApplyImpulseAtPoint(in Vector3 point, in Vector3 impulse)
    {
        ApplyLinearImpulse(impulse);
        Vector3.Subtract(point, position, out Vector3 offset);
        Vector3.Cross(offset, impulse, out Vector3 angular);
        ApplyAngularImpulse(angular);
    }

    /// <summary>Applies the impulse at the world point and wakes the body; a kinematic body is left as it is.</summary>
    public void ApplyImpulseAt(in Vector3 point, in Vector3 impulse)
    {
        if (!IsDynamic)
            return;
        ApplyImpulseAtPoint(point, impulse);
        IslandMember.Activate();
    }

    /// <summary>The same as <see cref="ApplyImpulseAt"/>.</summary>
    public void ApplyImpulse(Vector3 point, Vector3 impulse) => ApplyImpulseAt(point, impulse);

    /// <summary>Applies force × time as a linear impulse, a time of 0 counting as 1. Neither wakes nor tests the kind.</summary>
    public void AddForce(Vector3 force, Fix64 time)
    {
        if (time == Fix64.Zero)
            time = Fix64.One;
        ApplyLinearImpulse(force * time);
    }

    /// <summary>The engine-vector form of <see cref="AddForce(Vector3, Fix64)"/>.</summary>
    public void AddForce(HostVector3 force, Fix64 time) => AddForce(FloatMathConverter.ToFixedVector3(force), time);

    /// <summary>Adds to the linear damping of the next force step a fraction of what is left to full damping.</summary>
    public void ModifyLinearDamping(Fix64 damping) => LinearDampingBoost += (Fix64.One - linearDamping - LinearDampingBoost) * damping;

    public void ModifyAngularDamping(Fix64 damping) => AngularDampingBoost += (Fix64.One - angularDamping - AngularDampingBoost) * damping;

    /// <summary>Gravity, the slow-body boost, damping over <paramref name="dt"/>, then the world tensors.</summary>
    public virtual void IntegrateForces(Fix64 dt)
    {
        if (HasPersonalGravity)
        {
            Vector3.Multiply(personalGravity, dt, out Vector3 change);
            Vector3.Add(linearVelocity, change, out linearVelocity);
        }
        else if (ForceUpdater is { } updater)
        {
            Vector3 gravityDt = updater.GravityDt;
            Vector3.Add(linearVelocity, gravityDt, out linearVelocity);
        }
        ApplyStabilizingBoost();
        Fix64 linear = linearDamping + LinearDampingBoost;
        if (linear > Fix64.Zero)
            linearVelocity *= linearDampingFactor.Get(ScalarMath.Clamp(Fix64.One - linear, Fix64.Zero, Fix64.One), dt);
        Fix64 angular = angularDamping + AngularDampingBoost;
        if (angular > Fix64.Zero)
            angularVelocity *= angularDampingFactor.Get(ScalarMath.Clamp(Fix64.One - angular, Fix64.Zero, Fix64.One), dt);
        LinearDampingBoost = Fix64.Zero;
        AngularDampingBoost = Fix64.Zero;
        RefreshWorldTensors();
    }

    /// <summary>
    /// Damps a body that has been slow for a while more the slower it is. A speed measure that overflowed to a
    /// negative value counts as fast.
    /// </summary>
    private void ApplyStabilizingBoost()
    {
        SimulationIslandMember member = IslandMember;
        if (member.Manager is not { DampSlowBodies: true } manager || !member.MayStabilize)
            return;
        if (!member.IsSlowing && member.SlowTime <= manager.SleepDelay)
            return;
        Fix64 speed = linearVelocity.LengthSquared() + angularVelocity.LengthSquared();
        if (speed < Fix64.Zero || speed >= manager.SleepSpeedLimitSquared)
            return;
        Fix64 factor = Fix64.One - Fix64.Sqrt(speed) / (manager.SleepSpeedLimit * 2);
        ModifyAngularDamping(factor);
        ModifyLinearDamping(factor);
    }

    /// <summary>Turns the body by its angular velocity over <paramref name="dt"/>; a discrete body also moves by its velocity.</summary>
    public virtual void IntegratePose(Fix64 dt)
    {
        Fix64 half = dt * FixedConstants.C13;
        if (angularVelocity.X == Fix64.Zero && angularVelocity.Y == Fix64.Zero && orientation.X == Fix64.Zero && orientation.Y == Fix64.Zero)
        {
            TurnAboutZ(half);
        }
        else
        {
            Vector3.Multiply(angularVelocity, half, out Vector3 w);
            Quaternion.Multiply(new Quaternion(w.X, w.Y, w.Z, Fix64.Zero), orientation, out Quaternion change);
            Quaternion.Add(orientation, change, out orientation);
            Quaternion.Normalize(orientation, out orientation);
            Matrix3x3.CreateFromQuaternion(orientation, out orientationMatrix);
        }
        if (positionUpdateMode != PositionUpdateMode.Discrete)
            return;
        Vector3.Multiply(linearVelocity, dt, out Vector3 move);
        Vector3.Add(position, move, out position);
        collisionInformation!.UpdateWorldTransform(position, orientation);
        positionUpdated?.Invoke(this);
    }

    /// <summary>
    /// The turn of <see cref="IntegratePose"/> for a body that turns about z alone, from an orientation about z:
    /// the products, sums and quotients of the general form that are not exact zeros, in its order. The x and y
    /// parts of the orientation stay exact zeros.
    /// </summary>
    private void TurnAboutZ(Fix64 half)
    {
        Fix64 wz = angularVelocity.Z * half;
        Fix64 z = orientation.Z + wz * orientation.W;
        Fix64 w = orientation.W + (Fix64.Zero - wz * orientation.Z);
        Fix64 inverse = Fix64.One / Fix64.Sqrt(z * z + w * w);
        z *= inverse;
        w *= inverse;
        orientation = new Quaternion(Fix64.Zero, Fix64.Zero, z, w);
        Fix64 zz2 = z * (z + z), wz2 = w * (z + z);
        orientationMatrix = new Matrix3x3(
            Fix64.One - zz2, wz2, Fix64.Zero,
            Fix64.Zero - wz2, Fix64.One - zz2, Fix64.Zero,
            Fix64.Zero, Fix64.Zero, Fix64.One);
    }

    /// <summary>Has every pair the CCD filter accepts compute its time of impact for this body over <paramref name="dt"/>.</summary>
    public virtual void ComputeTimesOfImpact(Fix64 dt)
    {
        EntityCollidable collidable = collisionInformation!;
        for (int i = 0; i < collidable.pairs.Count; i++)
        {
            var pair = collidable.pairs.Elements[i];
            if (MotionSettings.CCDFilter(pair))
                pair.UpdateTimeOfImpact(collidable, dt);
        }
    }

    /// <summary>Moves the body by its velocity over the part of <paramref name="dt"/> before its earliest impact.</summary>
    public virtual void AdvanceToFirstImpact(Fix64 dt)
    {
        EntityCollidable collidable = collisionInformation!;
        Fix64 first = Fix64.One;
        for (int i = 0; i < collidable.pairs.Count; i++)
        {
            Fix64 impact = collidable.pairs.Elements[i].TimeOfImpact;
            if (impact < first)
                first = impact;
        }
        Vector3.Multiply(linearVelocity, first * dt, out Vector3 move);
        Vector3.Add(position, move, out position);
        collidable.UpdateWorldTransform(position, orientation);
        positionUpdated?.Invoke(this);
    }

    /// <summary>Sets every pair's time of impact back to 1.</summary>
    public virtual void ClearTimesOfImpact()
    {
        EntityCollidable collidable = collisionInformation!;
        for (int i = 0; i < collidable.pairs.Count; i++)
            collidable.pairs.Elements[i].TimeOfImpact = Fix64.One;
    }

    /// <summary>Follows a change of the shape: wakes the body and derives its inertia from the new shape.</summary>
    private void OnShapeChanged(CollisionShape shape)
    {
        if (IgnoreShapeChanges)
            return;
        IslandMember.Activate();
        if (IsDynamic)
            LocalInertiaTensor = ((EntityShape)shape).VolumeDistribution * (mass * InertiaToolbox.InertiaTensorScale);
        else
            LocalInertiaTensorInverse = default;
    }

    /// <summary>Refreshes the blended material of every pair of the collidable, first to last.</summary>
    private void OnMaterialChanged(Material? changed)
    {
        if (collisionInformation is not { } collidable)
            return;
        for (int i = 0; i < collidable.pairs.Count; i++)
            collidable.pairs.Elements[i].RefreshMaterialProperties();
    }

    public void OnAdditionToSpace(Space newSpace) => AddedToSpace(newSpace);

    public void OnRemovalFromSpace(Space oldSpace) => RemovedFromSpace(oldSpace);

    /// <summary>Called once the space handed the body to its stages; nothing here.</summary>
    protected virtual void AddedToSpace(Space newSpace)
    {
    }

    /// <summary>Called once the body left its space; nothing here.</summary>
    protected virtual void RemovedFromSpace(Space oldSpace)
    {
    }

    public override string ToString() => Tag is null ? base.ToString()! : base.ToString() + ", " + Tag;

    public bool Equals(Entity? other) => ReferenceEquals(this, other);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => hashCode;
}

/// <summary>
/// The last power b^e a body computed for its damping, kept with its arguments: the damping and the step seldom
/// change, and the power is costly. The result is the same bits as <see cref="Fix64.Pow"/> of the arguments.
/// </summary>
internal struct PowerMemo
{
    private Fix64 lastBase;
    private Fix64 lastExponent;
    private Fix64 lastResult;
    private bool known;

    public Fix64 Get(Fix64 b, Fix64 e)
    {
        if (!known || b != lastBase || e != lastExponent)
        {
            lastBase = b;
            lastExponent = e;
            lastResult = Fix64.Pow(b, e);
            known = true;
        }
        return lastResult;
    }
}
