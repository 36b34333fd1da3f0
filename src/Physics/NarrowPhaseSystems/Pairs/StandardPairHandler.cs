using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// A pair handler with one contact manifold and one contact constraint. The constraint is in the solver exactly
/// while the manifold has contacts: from the update in which the count becomes positive until the update,
/// <see cref="ClearContacts"/> or <see cref="CleanUp"/> in which it falls to zero.
/// </summary>
public abstract class StandardPairHandler : CollidablePairHandler
{
    /// <summary>Subscribes the pair to its manifold's notifications; a concrete handler makes its manifold before this runs.</summary>
    protected StandardPairHandler()
    {
        ContactManifold manifold = Manifold;
        manifold.ContactAdded += OnContactAdded;
        manifold.ContactRemoved += OnContactRemoved;
    }

    /// <summary>The pair's contact manifold.</summary>
    public abstract ContactManifold Manifold { get; }

    /// <summary>The pair's contact constraint.</summary>
    public abstract ContactConstraintBase Constraint { get; }

    public override int ContactCount => Manifold.ContactCount;

    /// <summary>Binds the manifold and the constraint, then raises the pair-created events.</summary>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        Manifold.Initialize(CollidableA, CollidableB);
        Constraint.Initialize(EntityA, EntityB);
        base.Initialize(entryA, entryB);
    }

    /// <summary>
    /// Raises pair updated, updates the manifold (whose added and removed contacts raise their events at once),
    /// then raises pair touched while there are contacts; the first contacts bring the constraint into the solver
    /// and raise initial collision detected, the loss of the last takes it out and raises collision ended.
    /// </summary>
    public override void UpdateCollision(Fix64 dt)
    {
        RaisePairUpdated();
        Manifold.Update(dt);
        int contactCount = Manifold.ContactCount;
        if (contactCount > 0)
        {
            RaisePairTouched();
            if (PreviousContactCount == 0)
            {
                AddConstraintToSolver();
                RaiseInitialCollisionDetected();
            }
        }
        else if (PreviousContactCount > 0)
        {
            RemoveConstraintFromSolver();
            RaiseCollisionEnded();
        }
        PreviousContactCount = contactCount;
    }

    /// <summary>The constraint serves the contact first, then the events are raised.</summary>
    protected override void OnContactAdded(Contact contact)
    {
        Constraint.AddContact(contact);
        base.OnContactAdded(contact);
    }

    /// <summary>The constraint lets the contact go first, then the events are raised.</summary>
    protected override void OnContactRemoved(Contact contact)
    {
        Constraint.RemoveContact(contact);
        base.OnContactRemoved(contact);
    }

    public override void SetMaterialProperties(InteractionProperties properties) => Constraint.Interaction = properties;

    /// <summary>A null material stands for the material of the body on that side, when there is one.</summary>
    public override void UpdateMaterialProperties(Material? materialA, Material? materialB)
    {
        materialA ??= EntityA?.Material;
        materialB ??= EntityB?.Material;
        Constraint.BlendMaterials(materialA, materialB);
    }

    /// <summary>A touching pair leaves the solver and raises collision ended; then every contact goes with its events.</summary>
    public override void ClearContacts()
    {
        if (PreviousContactCount > 0)
        {
            RemoveConstraintFromSolver();
            RaiseCollisionEnded();
        }
        Manifold.ClearContacts();
        base.ClearContacts();
    }

    /// <summary>
    /// Lets every contact go, last to first, with its events; takes the constraint out of the solver (or the
    /// parent) and cleans it up; runs the base clean-up; finally empties the manifold without events.
    /// </summary>
    public override void CleanUp()
    {
        ReadOnlyList<Contact> contacts = Manifold.Contacts;
        for (int i = contacts.Count - 1; i >= 0; i--)
            OnContactRemoved(contacts[i]);
        ContactConstraintBase constraint = Constraint;
        if (constraint.Solver is not null)
            RemoveConstraintFromSolver();
        else if (Parent is not null && constraint.SolverGroup is not null)
            Parent.RemoveSolverUpdateable(constraint);
        constraint.CleanUp();
        base.CleanUp();
        Manifold.CleanUp();
    }

    /// <summary>Through the parent when there is one, else through the narrow phase when there is one.</summary>
    private void AddConstraintToSolver()
    {
        if (Parent is not null)
            Parent.AddSolverUpdateable(Constraint);
        else
            NarrowPhase?.NotifyUpdateableAdded(Constraint);
    }

    private void RemoveConstraintFromSolver()
    {
        if (Parent is not null)
            Parent.RemoveSolverUpdateable(Constraint);
        else
            NarrowPhase?.NotifyUpdateableRemoved(Constraint);
    }

    /// <summary>The velocity of A's body at <paramref name="point"/> minus that of B's; a missing body counts zero.</summary>
    protected void GetRelativeVelocity(in Vector3 point, out Vector3 relativeVelocity)
    {
        GetVelocityAt(EntityA, point, out Vector3 velocityA);
        GetVelocityAt(EntityB, point, out Vector3 velocityB);
        Vector3.Subtract(velocityA, velocityB, out relativeVelocity);
    }

    private static void GetVelocityAt(Entity? entity, in Vector3 point, out Vector3 velocity)
    {
        if (entity is null)
        {
            velocity = default;
            return;
        }
        Vector3.Subtract(point, entity.Position, out Vector3 offset);
        Vector3.Cross(entity.AngularVelocity, offset, out Vector3 spin);
        Vector3.Add(entity.LinearVelocity, spin, out velocity);
    }

    /// <summary>The contact information of a pair served by a <see cref="NonConvexContactConstraint"/>.</summary>
    protected void GetNonConvexContactInformation(NonConvexContactConstraint constraint, int index, out ContactInformation info)
    {
        info.Contact = Manifold.Contacts[index];
        info.Pair = this;
        info.NormalImpulse = Fix64.Zero;
        info.FrictionImpulse = Fix64.Zero;
        ReadOnlyList<PointFrictionConstraint> frictions = constraint.FrictionConstraints;
        for (int i = 0; i < frictions.Count; i++)
        {
            PointFrictionConstraint friction = frictions[i];
            PenetrationConstraint penetration = friction.PenetrationConstraint!;
            if (!ReferenceEquals(penetration.Contact, info.Contact))
                continue;
            info.FrictionImpulse = friction.AccumulatedImpulse;
            info.NormalImpulse = penetration.AccumulatedImpulse;
            break;
        }
        GetRelativeVelocity(info.Contact.Position, out info.RelativeVelocity);
    }
}
