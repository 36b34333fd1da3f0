using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>A convex pair served by a <see cref="ConvexContactConstraint"/>.</summary>
public abstract class ConvexConstraintPairHandler : ConvexPairHandler
{
    private readonly ConvexContactConstraint constraint;

    protected ConvexConstraintPairHandler()
    {
        constraint = new ConvexContactConstraint(this);
    }

    public override ContactConstraintBase Constraint => constraint;

    /// <summary>
    /// The contact with its normal impulse from its penetration constraint and its share, by normal impulse, of the
    /// sliding friction and of the twist friction at its distance from the friction centre.
    /// </summary>
    public override void GetContactInformation(int index, out ContactInformation info)
    {
        info.Contact = Manifold.Contacts[index];
        info.Pair = this;
        info.NormalImpulse = Fix64.Zero;
        Fix64 total = Fix64.Zero;
        ReadOnlyList<PenetrationConstraint> penetrations = constraint.PenetrationConstraints;
        for (int i = 0; i < penetrations.Count; i++)
        {
            PenetrationConstraint penetration = penetrations[i];
            total += penetration.AccumulatedImpulse;
            if (ReferenceEquals(penetration.Contact, info.Contact))
                info.NormalImpulse = penetration.AccumulatedImpulse;
        }
        if (total > Fix64.Zero)
        {
            SlidingFrictionConstraint sliding = constraint.SlidingFriction;
            Fix64 leverArm = Vector3.Distance(sliding.ManifoldCenter, info.Contact.Position);
            Fix64 friction = sliding.AccumulatedImpulse.Length() + constraint.SpinFriction.AccumulatedImpulse * leverArm;
            info.FrictionImpulse = info.NormalImpulse / total * friction;
        }
        else
        {
            info.FrictionImpulse = Fix64.Zero;
        }
        GetRelativeVelocity(info.Contact.Position, out info.RelativeVelocity);
    }
}
