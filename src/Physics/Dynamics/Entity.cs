using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// A rigid body: its pose, its velocity, its mass properties and its collidable. Bodies are compared by
/// identity; each draws a unique instance number, by which the solver orders them.
/// </summary>
public class Entity
{
    private static long instanceCounter;

    private readonly int hashCode;
    private readonly Action<Material> materialChangedHandler;
    private Material? material;

    public Vector3 Position;

    public Quaternion Orientation = Quaternion.GetIdentity();

    public Vector3 LinearVelocity;

    public Vector3 AngularVelocity;

    /// <summary>Sets defaults only: the body is usable once <see cref="Initialize(EntityCollidable)"/> gave it a collidable.</summary>
    public Entity()
    {
        PositionUpdateMode = MotionSettings.DefaultPositionUpdateMode;
        InstanceId = Interlocked.Increment(ref instanceCounter);
        hashCode = unchecked((int)(InstanceId * 15));
        material = new Material();
        materialChangedHandler = OnMaterialChanged;
        material.AddChanged(materialChangedHandler);
        IslandMember = new SimulationIslandMember(this);
    }

    public PositionUpdateMode PositionUpdateMode { get; set; }

    /// <summary>The body's part in sleeping and waking.</summary>
    public SimulationIslandMember IslandMember { get; }

    /// <summary>Whether the body is awake.</summary>
    public bool IsActive => IslandMember.IsActive;

    public long InstanceId { get; }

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

    /// <summary>Refreshes the blended material of every pair of the collidable, first to last.</summary>
    private void OnMaterialChanged(Material? changed)
    {
        if (CollisionInformation is not { } collidable)
            return;
        for (int i = 0; i < collidable.pairs.Count; i++)
            collidable.pairs.Elements[i].RefreshMaterialProperties();
    }

    /// <summary>False for a kinematic body, whose mass is 0.</summary>
    public bool IsDynamic { get; private set; }

    public Fix64 Mass { get; private set; }

    /// <summary>The inertia tensor in the body's frame.</summary>
    public Matrix3x3 LocalInertiaTensor { get; private set; }

    public EntityCollidable? CollisionInformation { get; private set; }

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
        {
            var shape = (EntityShape)collisionInformation.Shape!;
            BecomeDynamic(mass, shape.VolumeDistribution * (mass * InertiaToolbox.InertiaTensorScale));
        }
        else
        {
            BecomeKinematic();
        }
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

    /// <summary>Makes the body kinematic; a body of the default dynamic group, or of none, moves to the default kinematic group. Wakes it.</summary>
    private void BecomeKinematic()
    {
        IsDynamic = false;
        Mass = Fix64.Zero;
        Matrix3x3.AdaptiveInvert(default, out var tensor);
        LocalInertiaTensor = tensor;
        MoveGroup(CollisionRules.DefaultDynamicGroup, CollisionRules.DefaultKinematicGroup);
        IslandMember.Activate();
    }

    /// <summary>Makes the body dynamic; a body of the default kinematic group, or of none, moves to the default dynamic group. Wakes it.</summary>
    private void BecomeDynamic(Fix64 mass, Matrix3x3 inertiaTensor)
    {
        IsDynamic = true;
        Mass = mass;
        LocalInertiaTensor = inertiaTensor;
        MoveGroup(CollisionRules.DefaultKinematicGroup, CollisionRules.DefaultDynamicGroup);
        IslandMember.Activate();
    }

    private void MoveGroup(CollisionGroup from, CollisionGroup to)
    {
        CollisionRules rules = CollisionInformation!.CollisionRules;
        if (rules.Group is null || rules.Group == from)
            rules.SetGroup(to);
    }

    public override int GetHashCode() => hashCode;
}
