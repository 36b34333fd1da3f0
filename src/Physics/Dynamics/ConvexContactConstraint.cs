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
    private const int ContactCapacity = 4;

    private readonly PackedList<PenetrationConstraint> penetrationConstraints = new(ContactCapacity);
    private readonly Stack<PenetrationConstraint> penetrationPool = new(ContactCapacity);

    public ConvexContactConstraint(CollidablePairHandler pair) : base(pair)
    {
        for (int i = 0; i < ContactCapacity; i++)
        {
            var penetration = new PenetrationConstraint();
            Add(penetration);
            penetrationPool.Push(penetration);
        }
        SlidingFriction = new SlidingFrictionConstraint();
        Add(SlidingFriction);
        SpinFriction = new SpinFrictionConstraint();
        Add(SpinFriction);
    }

    public SpinFrictionConstraint SpinFriction { get; }

    public SlidingFrictionConstraint SlidingFriction { get; }

    /// <summary>The penetration constraints in use, in the order their contacts were added.</summary>
    public ReadOnlyList<PenetrationConstraint> PenetrationConstraints => new(penetrationConstraints);

    /// <summary>Serves the contact with a pooled penetration constraint; the first contact also sets up both frictions.</summary>
    public override void AddContact(Contact contact)
    {
        PenetrationConstraint penetration = penetrationPool.Pop();
        penetration.Setup(this, contact);
        penetrationConstraints.Add(penetration);
        if (!SpinFriction.IsActive)
        {
            SpinFriction.Setup(this);
            SlidingFriction.Setup(this);
        }
    }

    /// <summary>Returns the contact's penetration constraint to the pool; the last contact also cleans up both frictions.</summary>
    public override void RemoveContact(Contact contact)
    {
        for (int i = 0; i < penetrationConstraints.Count; i++)
        {
            PenetrationConstraint penetration = penetrationConstraints.Elements[i];
            if (!ReferenceEquals(penetration.Contact, contact))
                continue;
            penetration.CleanUp();
            penetrationConstraints.RemoveAt(i);
            penetrationPool.Push(penetration);
            break;
        }
        if (penetrationConstraints.Count == 0)
        {
            SpinFriction.CleanUp();
            SlidingFriction.CleanUp();
        }
    }

    /// <summary>Forgets the bodies and returns every child in use, the penetration constraints last to first.</summary>
    public override void CleanUp()
    {
        base.CleanUp();
        for (int i = penetrationConstraints.Count - 1; i >= 0; i--)
        {
            PenetrationConstraint penetration = penetrationConstraints.Elements[i];
            penetration.CleanUp();
            penetrationConstraints.RemoveAt(i);
            penetrationPool.Push(penetration);
        }
        if (SpinFriction.IsActive)
        {
            SpinFriction.CleanUp();
            SlidingFriction.CleanUp();
        }
    }
}
