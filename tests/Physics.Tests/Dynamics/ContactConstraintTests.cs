/*
 * Checks which solver may hold a constraint, and how contact constraints hand out penetration and
 * friction items as contacts come and go. The constraints are built over a bare TestPair and
 * driven by hand through AddContact, RemoveContact and CleanUp; no space is stepped and nothing is
 * solved.
 */
using Physics.Tests.Events;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionTests;

namespace Physics.Tests.Dynamics;

public class ContactConstraintTests
{
    [Fact]
    public void TheSolverOwnsWhatItHoldsAndRefusesWhatItDoesNot()
    {
        var solver = new Solver();
        var other = new Solver();
        var constraint = new ConvexContactConstraint(new TestPair());
        solver.Add(constraint);
        Assert.Same(solver, constraint.Solver);
        Assert.All(constraint.SolverUpdateables, child => Assert.Same(solver, child.Solver));
        // A constraint belongs to one solver at a time, so another can neither take it nor release
        // it.
        Assert.Throws<ArgumentException>(() => other.Add(constraint));
        Assert.Throws<ArgumentException>(() => other.Remove(constraint));

        solver.Remove(constraint);
        Assert.Null(constraint.Solver);
        Assert.Empty(solver.SolverUpdateables);
        Assert.Throws<ArgumentException>(() => solver.Remove(constraint));
    }

    [Fact]
    public void AConvexConstraintRunsItsFrictionsWhileItHasContacts()
    {
        var constraint = new ConvexContactConstraint(new TestPair());
        // The child items are present before any contact is added; contacts only switch them on
        // and off.
        Assert.Equal(6, constraint.SolverUpdateables.Count);
        Contact first = new(), second = new();
        constraint.AddContact(first);
        constraint.AddContact(second);
        Assert.True(constraint.SpinFriction.IsActive && constraint.SlidingFriction.IsActive);
        // Leaves a mark that the last assertion looks for: a penetration item taken up again must
        // start from zero impulse, not from an earlier contact's.
        constraint.PenetrationConstraints[0].AccumulatedImpulse = 2;

        constraint.RemoveContact(first);
        Assert.Same(second, constraint.PenetrationConstraints.Single().Contact);
        Assert.True(constraint.SpinFriction.IsActive);
        constraint.RemoveContact(second);
        Assert.False(constraint.SpinFriction.IsActive || constraint.SlidingFriction.IsActive);

        constraint.AddContact(first);
        Assert.Equal(Qor_EngineUtilities.Fix64.Zero, constraint.PenetrationConstraints[0].AccumulatedImpulse);
    }

    [Fact]
    public void ANonConvexConstraintPairsEachPenetrationWithAFriction()
    {
        var constraint = new NonConvexContactConstraint(new TestPair());
        Contact[] contacts = [new(), new(), new()];
        foreach (Contact contact in contacts)
            constraint.AddContact(contact);
        // Taking out the middle contact must keep the others in order and each friction matched to
        // the penetration at its own index.
        constraint.RemoveContact(contacts[1]);

        Assert.Equal([contacts[0], contacts[2]], constraint.PenetrationConstraints.Select(penetration => penetration.Contact));
        Assert.Equal(constraint.PenetrationConstraints, constraint.FrictionConstraints.Select(friction => friction.PenetrationConstraint!));
        constraint.CleanUp();
        Assert.Empty(constraint.PenetrationConstraints);
        Assert.Empty(constraint.FrictionConstraints);
        // After a clean-up the constraint must be usable again, here with one contact more than
        // before.
        for (int i = 0; i < 4; i++)
            constraint.AddContact(new Contact());
        Assert.Equal(4, constraint.FrictionConstraints.Count);
    }
}
