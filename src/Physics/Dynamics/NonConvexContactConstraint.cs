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
    private readonly PackedList<PointFrictionConstraint> frictionConstraints = new(ContactCapacity);
    private readonly Stack<PointFrictionConstraint> frictionPool = new(ContactCapacity);

    public NonConvexContactConstraint(CollidablePairHandler pair) : base(pair)
    {
        for (int i = 0; i < ContactCapacity; i++)
        {
            var penetration = new PenetrationConstraint();
            PoolPenetrationConstraint(penetration);
            Add(penetration);
            var friction = new PointFrictionConstraint();
            frictionPool.Push(friction);
            Add(friction);
        }
    }

    /// <summary>The friction constraints in use, in the order their contacts were added.</summary>
    public ReadOnlyList<PointFrictionConstraint> FrictionConstraints => new(frictionConstraints);

    public override void AddContact(Contact contact)
    {
        PenetrationConstraint penetration = TakePenetrationConstraint(contact);
        PointFrictionConstraint friction = frictionPool.Pop();
        friction.Setup(this, penetration);
        frictionConstraints.Add(friction);
    }

    /// <summary>Returns the contact's penetration constraint, then its friction constraint (searched from the back), to their pools.</summary>
    public override void RemoveContact(Contact contact)
    {
        if (ReturnPenetrationConstraint(contact) is not PenetrationConstraint penetration)
            return;
        for (int j = frictionConstraints.Count - 1; j >= 0; j--)
        {
            PointFrictionConstraint friction = frictionConstraints.Elements[j];
            if (!ReferenceEquals(friction.PenetrationConstraint, penetration))
                continue;
            ReturnFriction(j);
            return;
        }
    }

    /// <summary>Forgets the bodies and returns every child in use, last to first, the penetration constraints first.</summary>
    public override void CleanUp()
    {
        base.CleanUp();
        ReturnAllPenetrationConstraints();
        for (int i = frictionConstraints.Count - 1; i >= 0; i--)
            ReturnFriction(i);
    }

    private void ReturnFriction(int index)
    {
        PointFrictionConstraint friction = frictionConstraints.Elements[index];
        friction.CleanUp();
        frictionConstraints.RemoveAt(index);
        frictionPool.Push(friction);
    }
}
