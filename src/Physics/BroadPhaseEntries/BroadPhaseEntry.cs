using System.Runtime.CompilerServices;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>
/// Everything the broad phase holds: an object with a world bounding box and collision rules. Entries are
/// compared by identity; the hash code is fixed at construction.
/// </summary>
public abstract class BroadPhaseEntry : IBoxBounded, IRulesOwner
{
    private readonly int hashCode;
    private readonly Action rulesChangedHandler;
    private CollisionRules collisionRules = null!;

    /// <summary>The world-space box, written in place by the bounding-box updates.</summary>
    protected internal BoundingBox boundingBox;

    protected BroadPhaseEntry()
    {
        rulesChangedHandler = CollisionRulesUpdated;
        CollisionRules = new CollisionRules();
#pragma warning disable RS0030 // the identity hash places the entry in hash tables that are only looked up by key, never walked in slot order, so no result depends on it.
        hashCode = unchecked((int)((uint)RuntimeHelpers.GetHashCode(this) * 0xD8163841));
#pragma warning restore RS0030
    }

    private BroadPhase? broadPhase;

    /// <summary>The broad phase that holds the entry, or none; only broad phases set it.</summary>
    public BroadPhase? BroadPhase
    {
        get => broadPhase;
        internal set
        {
            broadPhase = value;
            if (value is null)
                OnLeftBroadPhase();
        }
    }

    /// <summary>Called when the entry has left its broad phase.</summary>
    private protected virtual void OnLeftBroadPhase()
    {
    }

    public BoundingBox BoundingBox
    {
        get => boundingBox;
        set
        {
            boundingBox = value;
            OnBoundingBoxWritten();
        }
    }

    /// <summary>Follows a write of the box from outside the stages' own update; nothing here.</summary>
    private protected virtual void OnBoundingBoxWritten()
    {
    }

    /// <summary>
    /// The entry's rules; never null once constructed. Installing other rules moves the entry's change
    /// handler to them and runs <see cref="CollisionRulesUpdated"/>; the same rules again do nothing.
    /// </summary>
    public CollisionRules CollisionRules
    {
        get => collisionRules;
        set
        {
            if (ReferenceEquals(value, collisionRules))
                return;
            if (collisionRules is not null)
                collisionRules.RulesChanged -= rulesChangedHandler;
            collisionRules = value;
            if (value is not null)
                value.RulesChanged += rulesChangedHandler;
            CollisionRulesUpdated();
        }
    }

    /// <summary>An opaque user object.</summary>
    public object? Tag { get; set; }

    /// <summary>Called whenever the entry's rules or their contents change.</summary>
    protected abstract void CollisionRulesUpdated();

    /// <summary>Whether the entry takes part in the simulation now; the broad phase drops pairs of two inactive entries.</summary>
    public abstract bool IsActive { get; }

    /// <summary>The ray against the entry; hits beyond <paramref name="maximumLength"/> are rejected.</summary>
    public abstract bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit);

    /// <summary>The ray against the entry when <paramref name="filter"/> accepts it; otherwise false with a cleared hit.</summary>
    public virtual bool RayCast(Ray ray, Fix64 maximumLength, Func<BroadPhaseEntry, bool> filter, out RayHit rayHit)
    {
        if (!filter(this))
        {
            rayHit = default;
            return false;
        }
        return RayCast(ray, maximumLength, out rayHit);
    }

    /// <summary>Sweeps <paramref name="castShape"/> from <paramref name="startingTransform"/> by <paramref name="sweep"/> against the entry.</summary>
    public abstract bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit);

    /// <summary>The convex cast when <paramref name="filter"/> accepts the entry; otherwise false with a cleared hit.</summary>
    public virtual bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, Func<BroadPhaseEntry, bool> filter, out RayHit hit)
    {
        if (!filter(this))
        {
            hit = default;
            return false;
        }
        return ConvexCast(castShape, startingTransform, sweep, out hit);
    }

    /// <summary>Recomputes <see cref="BoundingBox"/> from the entry's current state.</summary>
    public abstract void UpdateBoundingBox();

    public override int GetHashCode() => hashCode;
}
