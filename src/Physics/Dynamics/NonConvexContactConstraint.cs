using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The contact constraint of a pair whose contacts come from several parts of a shape: up to four penetration
/// constraints, each with a point friction of its own, all made once with the constraint and pooled.
/// </summary>
public class NonConvexContactConstraint : ContactConstraintBase
{
    private const int ContactCapacity = 4;

    private readonly PackedList<PenetrationConstraint> penetrationConstraints = new(ContactCapacity);
    private readonly Stack<PenetrationConstraint> penetrationPool = new(ContactCapacity);
    private readonly PackedList<PointFrictionConstraint> frictionConstraints = new(ContactCapacity);
    private readonly Stack<PointFrictionConstraint> frictionPool = new(ContactCapacity);

    public NonConvexContactConstraint(CollidablePairHandler pair) : base(pair)
    {
        for (int i = 0; i < ContactCapacity; i++)
        {
            var penetration = new PenetrationConstraint();
            penetrationPool.Push(penetration);
            Add(penetration);
            var friction = new PointFrictionConstraint();
            frictionPool.Push(friction);
            Add(friction);
        }
    }

    /// <summary>The penetration constraints in use, in the order their contacts were added.</summary>
    public ReadOnlyList<PenetrationConstraint> PenetrationConstraints => new(penetrationConstraints);

    /// <summary>The friction constraints in use, in the order their contacts were added.</summary>
    public ReadOnlyList<PointFrictionConstraint> FrictionConstraints => new(frictionConstraints);

    public override void AddContact(Contact contact)
    {
        PenetrationConstraint penetration = penetrationPool.Pop();
        penetration.Setup(this, contact);
        penetrationConstraints.Add(penetration);
        PointFrictionConstraint friction = frictionPool.Pop();
        friction.Setup(this, penetration);
        frictionConstraints.Add(friction);
    }

    /// <summary>Returns the contact's penetration constraint, then its friction constraint (searched from the back), to their pools.</summary>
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
            for (int j = frictionConstraints.Count - 1; j >= 0; j--)
            {
                PointFrictionConstraint friction = frictionConstraints.Elements[j];
                if (!ReferenceEquals(friction.PenetrationConstraint, penetration))
                    continue;
                friction.CleanUp();
                frictionConstraints.RemoveAt(j);
                frictionPool.Push(friction);
                break;
            }
            break;
        }
    }

    /// <summary>Forgets the bodies and returns every child in use, last to first, the penetration constraints first.</summary>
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
        for (int i = frictionConstraints.Count - 1; i >= 0; i--)
        {
            PointFrictionConstraint friction = frictionConstraints.Elements[i];
            friction.CleanUp();
            frictionConstraints.RemoveAt(i);
            frictionPool.Push(friction);
        }
    }
}
