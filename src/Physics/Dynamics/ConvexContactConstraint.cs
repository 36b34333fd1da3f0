using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The contact constraint of two convex collidables: up to four penetration constraints, one sliding friction
/// at the centre of the contacts and one spin friction, all made once with the constraint and pooled.
/// </summary>
public class ConvexContactConstraint : ContactConstraintBase
{
    public ConvexContactConstraint(CollidablePairHandler pair) : base(pair)
    {
        for (int i = 0; i < ContactCapacity; i++)
        {
            var penetration = new PenetrationConstraint();
            Add(penetration);
            PoolPenetrationConstraint(penetration);
        }
        SlidingFriction = new SlidingFrictionConstraint();
        Add(SlidingFriction);
        SpinFriction = new SpinFrictionConstraint();
        Add(SpinFriction);
    }

    public SpinFrictionConstraint SpinFriction { get; }

    public SlidingFrictionConstraint SlidingFriction { get; }

    /// <summary>The penetration constraints in use, in list order, then the sliding friction, then the spin friction.</summary>
    public override void Update(Fix64 dt)
    {
        UpdateChildren(PenetrationList, dt);
        UpdateChild(SlidingFriction, dt);
        UpdateChild(SpinFriction, dt);
    }

    /// <summary>The warm starts, in the order of <see cref="Update"/>.</summary>
    public override void LockedUpdate()
    {
        LockedUpdateChildren(PenetrationList);
        if (SlidingFriction.RunsInSolver)
            SlidingFriction.LockedUpdate();
        if (SpinFriction.RunsInSolver)
            SpinFriction.LockedUpdate();
    }

    /// <summary>
    /// One iteration of every running child, in the order of <see cref="Update"/>. Only the children drop out for
    /// small impulses: the constraint always reports more than its own minimum impulse.
    /// </summary>
    public override Fix64 IterateOnce()
    {
        int active = 0;
        SolveChildren(PenetrationList, ref active);
        SolveChild(SlidingFriction, ref active);
        SolveChild(SpinFriction, ref active);
        RunsInSolver = active > 0;
        return SolverSettings.MinimumImpulse + Fix64.One;
    }

    /// <summary>Serves the contact with a pooled penetration constraint; the first contact also sets up both frictions.</summary>
    public override void AddContact(Contact contact)
    {
        TakePenetrationConstraint(contact);
        if (!SpinFriction.IsActive)
        {
            SpinFriction.Setup(this);
            SlidingFriction.Setup(this);
        }
    }

    /// <summary>Returns the contact's penetration constraint to the pool; the last contact also cleans up both frictions.</summary>
    public override void RemoveContact(Contact contact)
    {
        ReturnPenetrationConstraint(contact);
        if (PenetrationConstraints.Count == 0)
        {
            SpinFriction.CleanUp();
            SlidingFriction.CleanUp();
        }
    }

    /// <summary>Forgets the bodies and returns every child in use, the penetration constraints last to first.</summary>
    public override void CleanUp()
    {
        base.CleanUp();
        ReturnAllPenetrationConstraints();
        if (SpinFriction.IsActive)
        {
            SpinFriction.CleanUp();
            SlidingFriction.CleanUp();
        }
    }
}
