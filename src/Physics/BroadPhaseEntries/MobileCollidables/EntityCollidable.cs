using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>The collidable of a rigid body; it owns its contact event manager.</summary>
public abstract class EntityCollidable : MobileCollidable
{
    private Entity? entity;
    // The entity's island member, read by the activity test without going through the entity.
    private SimulationIslandMember? islandMember;
    private ContactEventManager<EntityCollidable>? events;

    /// <summary>The shape's placement in world space, refreshed from the body before each bounding-box update.</summary>
    protected RigidTransform worldTransform;

    protected EntityCollidable()
    {
    }

    protected EntityCollidable(EntityShape shape)
    {
        Shape = shape;
    }

    /// <summary>The shape as an <see cref="EntityShape"/>.</summary>
    public new EntityShape? Shape
    {
        get => (EntityShape?)base.Shape;
        set => base.Shape = value;
    }

    /// <summary>The body that owns the collidable, if any; setting it runs <see cref="OnEntityChanged"/>.</summary>
    public Entity? Entity
    {
        get => entity;
        set
        {
            entity = value;
            islandMember = value?.IslandMember;
            SimulationIslandMember.NoteRestChange();
            OnEntityChanged();
        }
    }

    public RigidTransform WorldTransform => worldTransform;

    /// <summary>The shape's offset from the body's origin, in the body's frame; setting it does not move the box.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>
    /// The collidable's event manager. Installing one refuses a manager that belongs to another collidable,
    /// releases the old manager and hands its parent on to the new one.
    /// </summary>
    public ContactEventManager<EntityCollidable> Events
    {
        get => events!;
        set
        {
            if (value.Owner is not null && value != events)
                throw new ArgumentException("The event manager already belongs to another collidable.", nameof(value));
            CompoundEventManager? parent = null;
            if (events is not null)
            {
                events.Owner = null;
                parent = events.Parent;
                events.SetParent(null);
            }
            events = value;
            value.Owner = this;
            value.SetParent(parent);
        }
    }

    public override IContactEventSink EventSource => Events;

    /// <summary>The island member of the owning body, if any.</summary>
    internal SimulationIslandMember? IslandMember => islandMember ?? entity?.IslandMember;

    /// <summary>False without a body, else whether the body is awake.</summary>
    public override bool IsActive => islandMember is not null ? islandMember.IsActive : entity is not null && entity.IslandMember.IsActive;

    /// <summary>The bodies of the entity collidables paired with this one, once per pair.</summary>
    public EntityCollidableCollection OverlappedEntities => new(this);

    /// <summary>Reacts to a change of the owning body; nothing here.</summary>
    protected virtual void OnEntityChanged()
    {
    }

    /// <summary>Wakes the owning body; the rules of the existing pairs are left as they are.</summary>
    protected override void CollisionRulesUpdated() => entity?.IslandMember.Activate();

    /// <summary>Places the shape for a body at <paramref name="position"/> with <paramref name="orientation"/>.</summary>
    public virtual void UpdateWorldTransform(in Vector3 position, in Quaternion orientation)
    {
        Vector3 local = LocalPosition;
        // A shape centred on its body turns into an exact zero offset, and adding it changes no bit.
        if (local.X == Fix64.Zero && local.Y == Fix64.Zero && local.Z == Fix64.Zero)
        {
            worldTransform.Position = position;
        }
        else
        {
            Quaternion.Transform(local, orientation, out Vector3 offset);
            Vector3.Add(offset, position, out worldTransform.Position);
        }
        worldTransform.Orientation = orientation;
    }

    public override void UpdateBoundingBox() => UpdateBoundingBox(Fix64.Zero);

    /// <summary>
    /// Places the shape at the body's current pose, then recomputes the box widened by the motion over
    /// <paramref name="dt"/>. Without a body the shape keeps its placement.
    /// </summary>
    public override void UpdateBoundingBox(Fix64 dt)
    {
        if (entity is not null)
            UpdateWorldTransform(entity.Position, entity.Orientation);
        UpdateBoundingBoxInternal(dt);
        OnBoundingBoxWritten();
    }

    /// <summary>
    /// A new box for a body that rests alone moves the rest version: the broad phase, which passes such bodies'
    /// boxes by, takes it at its next update.
    /// </summary>
    private protected override void OnBoundingBoxWritten()
    {
        if (IslandMember is { RestsAlone: true })
            SimulationIslandMember.NoteRestChange();
    }

    /// <summary>Places the shape as a body at <paramref name="transform"/> would place it and recomputes the box without motion.</summary>
    public void SetTransform(in RigidTransform transform) => SetTransformAndUpdateBounds(transform, Fix64.Zero);

    /// <summary>Places the shape as a body at <paramref name="transform"/> would place it and recomputes the box for a step of <paramref name="dt"/>.</summary>
    public void SetTransformAndUpdateBounds(in RigidTransform transform, Fix64 dt)
    {
        UpdateWorldTransform(transform.Position, transform.Orientation);
        UpdateBoundingBoxInternal(dt);
        OnBoundingBoxWritten();
    }

    /// <summary>Computes the world box for the current <see cref="WorldTransform"/> and the body's motion over <paramref name="dt"/>.</summary>
    protected internal abstract void UpdateBoundingBoxInternal(Fix64 dt);

    /// <summary>
    /// Widens <paramref name="box"/> by the body's motion over <paramref name="dt"/>: on each axis the side toward
    /// which the linear velocity points moves by velocity × dt (a zero velocity counts as pointing down). A
    /// continuous body gets twice that, and every side moves out further by the step's travel of its fastest
    /// paired body, when <see cref="MotionSettings.ExpandContinuousBoundingBoxes"/> is on. Nothing when dt is not positive.
    /// </summary>
    public void ExpandBoundingBox(ref BoundingBox box, Fix64 dt)
    {
        if (dt <= Fix64.Zero || entity is null)
            return;
        bool widened = MotionSettings.ExpandContinuousBoundingBoxes && entity.PositionUpdateMode == PositionUpdateMode.Continuous;
        Fix64 factor = widened ? FixedConstants.C3 : FixedConstants.C1;
        Vector3 velocity = entity.LinearVelocity;
        ExpandAxis(ref box.Min.X, ref box.Max.X, velocity.X, factor * (velocity.X * dt));
        ExpandAxis(ref box.Min.Y, ref box.Max.Y, velocity.Y, factor * (velocity.Y * dt));
        ExpandAxis(ref box.Min.Z, ref box.Max.Z, velocity.Z, factor * (velocity.Z * dt));
        if (!widened)
            return;
        Fix64 fastest = Fix64.Zero;
        foreach (Entity other in OverlappedEntities)
            fastest = ScalarMath.Max(fastest, other.LinearVelocity.LengthSquared());
        Fix64 reach = Fix64.Sqrt(fastest) * dt;
        box.Min = new Vector3(box.Min.X - reach, box.Min.Y - reach, box.Min.Z - reach);
        box.Max = new Vector3(box.Max.X + reach, box.Max.Y + reach, box.Max.Z + reach);
    }

    private static void ExpandAxis(ref Fix64 min, ref Fix64 max, Fix64 velocity, Fix64 offset)
    {
        if (velocity > Fix64.Zero)
            max += offset;
        else
            min += offset;
    }
}
