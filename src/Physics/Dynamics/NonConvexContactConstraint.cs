using System.Runtime.CompilerServices;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The contact constraint of a pair whose contacts come from several parts of a shape: up to four penetration
/// constraints, each with a point friction of its own, all made once with the constraint and pooled.
/// </summary>
public sealed class NonConvexContactConstraint : ContactConstraintBase
{
    private readonly PackedList<PointFrictionConstraint> frictionConstraints = new(ContactCapacity);
    private readonly Stack<PointFrictionConstraint> frictionPool = new(ContactCapacity);

    // The children in use, copied from the two lists whenever a contact comes or goes, inside the constraint
    // itself: the solver's passes reach them without going through the lists and their arrays.
    private PenetrationRows penetrationRows;
    private FrictionRows frictionRows;
    private int rowCount;
    private int frictionRowCount;

    /// <summary>Whether the counters lie beside the constraint and its children since the update, to be given back to their settings.</summary>
    private bool countersTaken;

    // The constraint's own iteration counters and limits, kept like its children's during the passes.
    private int passCount;
    private int passQuiet;
    private int passCap;
    private int passQuietLimit;
    private Fix64 passImpulse;

    public NonConvexContactConstraint(CollidablePairHandler pair) : base(pair)
    {
        for (int i = 0; i < ContactCapacity; i++)
        {
            var penetration = new PenetrationConstraint { RunsInSolver = false };
            PoolPenetrationConstraint(penetration);
            Add(penetration);
            var friction = new PointFrictionConstraint { RunsInSolver = false };
            frictionPool.Push(friction);
            Add(friction);
        }
    }

    /// <summary>The friction constraints in use, in the order their contacts were added.</summary>
    public ReadOnlyList<PointFrictionConstraint> FrictionConstraints => new(frictionConstraints);

    /// <summary>The penetration constraints in use, then the friction constraints in use, each in list order.</summary>
    public override void Update(Fix64 dt)
    {
        ContactStepConstants step = ContactStepConstants.Of(Solver, dt);
        countersTaken = true;
        SolverSettings settings = SolverSettings;
        passCount = settings.CurrentIterations;
        passQuiet = settings.QuietIterations;
        passCap = settings.MaxIterations;
        passQuietLimit = settings.QuietIterationLimit;
        passImpulse = settings.MinimumImpulse;
        for (int i = 0; i < rowCount; i++)
        {
            PenetrationConstraint penetration = penetrationRows[i];
            penetration.ResetCounters();
            if (penetration.RunsInSolver)
                penetration.Update(step);
        }
        for (int i = 0; i < frictionRowCount; i++)
        {
            PointFrictionConstraint friction = frictionRows[i];
            friction.ResetCounters();
            if (friction.RunsInSolver)
                friction.Update(dt);
        }
    }

    /// <summary>The warm starts, in the order of <see cref="Update"/>.</summary>
    public override void LockedUpdate()
    {
        for (int i = 0; i < rowCount; i++)
        {
            PenetrationConstraint penetration = penetrationRows[i];
            if (penetration.RunsInSolver)
                penetration.LockedUpdate();
        }
        for (int i = 0; i < frictionRowCount; i++)
        {
            PointFrictionConstraint friction = frictionRows[i];
            if (friction.RunsInSolver)
                friction.LockedUpdate();
        }
    }

    /// <summary>
    /// One iteration of every running child, in the order of <see cref="Update"/>. Only the children drop out for
    /// small impulses: the constraint always reports more than its own minimum impulse.
    /// </summary>
    public override Fix64 IterateOnce()
    {
        for (int i = 0; i < rowCount; i++)
            penetrationRows[i].LoadCounters();
        for (int i = 0; i < frictionRowCount; i++)
            frictionRows[i].LoadCounters();
        Fix64 impulse = IterateOnce(Solver?.IterationLimit ?? 0);
        StoreChildCounters();
        return impulse;
    }

    /// <summary>
    /// <see cref="IterateOnce()"/> under the solver's iteration limit: the children are visited in the same order
    /// with the same counting as <see cref="SolverUpdateableGroup"/>'s, called directly.
    /// </summary>
    internal Fix64 IterateOnce(int iterationLimit)
    {
        int active = 0;
        for (int i = 0; i < rowCount; i++)
        {
            PenetrationConstraint penetration = penetrationRows[i];
            if (penetration.RunsInSolver && penetration.EnterIteration(iterationLimit) && penetration.CountIteration(penetration.IterateOnce()))
                active++;
        }
        for (int i = 0; i < frictionRowCount; i++)
        {
            PointFrictionConstraint friction = frictionRows[i];
            if (friction.RunsInSolver && friction.EnterIteration(iterationLimit) && friction.CountIteration(friction.IterateOnce()))
                active++;
        }
        RunsInSolver = active > 0;
        return SolverSettings.MinimumImpulse + Fix64.One;
    }

    /// <summary>
    /// One pass over the constraint as the solver's passes count an item, with the constraint's own counters kept
    /// beside it like its children's: past the solver's limit or its own cap it stops; otherwise its children are
    /// iterated, and it stops after too many low impulses in a row.
    /// </summary>
    internal void IteratePass(int iterationLimit)
    {
        int current = ++passCount;
        if (current > iterationLimit || current > passCap)
        {
            RunsInSolver = false;
            return;
        }
        if (IterateOnce(iterationLimit) < passImpulse)
        {
            if (++passQuiet > passQuietLimit)
                RunsInSolver = false;
        }
        else
        {
            passQuiet = 0;
        }
    }

    /// <summary>Whether an update took the constraint's counters, as the packed passes expect.</summary>
    internal bool CanCopy => countersTaken;

    /// <summary>
    /// Copies the constraint and its children in use, penetration rows first, for the solver's packed passes;
    /// false when the counters were not taken by an update or a friction row's penetration constraint is not
    /// among the rows.
    /// </summary>
    internal bool CopyTo(PackedContactRows packed)
    {
        if (!CanCopy)
            return false;
        ref PackedItem item = ref packed.AddItem(this);
        int first = item.FirstRow;
        item.RowCount = rowCount + frictionRowCount;
        item.PassCount = passCount;
        item.PassCap = passCap;
        item.PassQuiet = passQuiet;
        item.PassQuietLimit = passQuietLimit;
        item.QuietAlways = SolverSettings.MinimumImpulse + Fix64.One < passImpulse;
        item.Runs = RunsInSolver;
        for (int i = 0; i < rowCount; i++)
            penetrationRows[i].CopyTo(packed, ref packed.AddRow());
        for (int i = 0; i < frictionRowCount; i++)
        {
            PointFrictionConstraint friction = frictionRows[i];
            int penetration = -1;
            for (int j = 0; j < rowCount; j++)
            {
                if (ReferenceEquals(penetrationRows[j], friction.PenetrationConstraint))
                {
                    penetration = first + j;
                    break;
                }
            }
            if (penetration < 0)
                return false;
            ref PackedRow row = ref packed.AddRow();
            friction.CopyTo(packed, ref row);
            row.Penetration = penetration;
        }
        return true;
    }

    /// <summary>Takes what the packed passes changed of the constraint and its children.</summary>
    internal void TakeFrom(in PackedItem item, PackedRow[] rows)
    {
        RunsInSolver = item.Runs;
        passCount = item.PassCount;
        passQuiet = item.PassQuiet;
        int first = item.FirstRow;
        for (int i = 0; i < rowCount; i++)
            penetrationRows[i].TakeFrom(rows[first + i]);
        for (int i = 0; i < frictionRowCount; i++)
            frictionRows[i].TakeFrom(rows[first + rowCount + i]);
    }

    /// <summary>Gives the counters of the constraint and its children back to their settings after a step's passes.</summary>
    internal void StoreCounters()
    {
        if (!countersTaken)
            return;
        countersTaken = false;
        SolverSettings.CurrentIterations = passCount;
        SolverSettings.QuietIterations = passQuiet;
        StoreChildCounters();
    }

    private void StoreChildCounters()
    {
        for (int i = 0; i < rowCount; i++)
            penetrationRows[i].StoreCounters();
        for (int i = 0; i < frictionRowCount; i++)
            frictionRows[i].StoreCounters();
    }

    /// <summary>Serves the contact with a pooled penetration constraint and a pooled friction constraint bound to it.</summary>
    // Contacts come and go only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public override void AddContact(Contact contact)
    {
        PenetrationConstraint penetration = TakePenetrationConstraint(contact);
        PointFrictionConstraint friction = frictionPool.Pop();
        friction.Setup(this, penetration);
        frictionConstraints.Add(friction);
        RefreshRows();
    }

    /// <summary>Returns the contact's penetration constraint, then its friction constraint (searched from the back), to their pools.</summary>
    // Contacts come and go only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
            break;
        }
        RefreshRows();
    }

    /// <summary>Forgets the bodies and returns every child in use, last to first, the penetration constraints first.</summary>
    // Contacts come and go only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public override void CleanUp()
    {
        base.CleanUp();
        ReturnAllPenetrationConstraints();
        for (int i = frictionConstraints.Count - 1; i >= 0; i--)
            ReturnFriction(i);
        RefreshRows();
    }

    /// <summary>
    /// As the general form, but the children out of use are left alone: they stopped running when they left use,
    /// and only the children in use are set.
    /// </summary>
    public override void RefreshSolverActivity()
    {
        if (!IsActive)
        {
            RunsInSolver = false;
            return;
        }
        bool runs = RunsFor(this);
        RunsInSolver = runs;
        for (int i = 0; i < rowCount; i++)
        {
            PenetrationConstraint penetration = penetrationRows[i];
            penetration.RunsInSolver = penetration.IsActive && runs;
        }
        for (int i = 0; i < frictionRowCount; i++)
        {
            PointFrictionConstraint friction = frictionRows[i];
            friction.RunsInSolver = friction.IsActive && runs;
        }
    }

    /// <summary>Copies the children in use from the two lists; those that left use stop running.</summary>
    // Contacts come and go only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void RefreshRows()
    {
        for (int i = 0; i < rowCount; i++)
        {
            if (!PenetrationList.Contains(penetrationRows[i]))
                penetrationRows[i].RunsInSolver = false;
        }
        for (int i = 0; i < frictionRowCount; i++)
        {
            if (!frictionConstraints.Contains(frictionRows[i]))
                frictionRows[i].RunsInSolver = false;
        }
        PackedList<PenetrationConstraint> penetrations = PenetrationList;
        rowCount = penetrations.Count;
        for (int i = 0; i < ContactCapacity; i++)
            penetrationRows[i] = i < rowCount ? penetrations.Elements[i] : null!;
        frictionRowCount = frictionConstraints.Count;
        for (int i = 0; i < ContactCapacity; i++)
            frictionRows[i] = i < frictionRowCount ? frictionConstraints.Elements[i] : null!;
    }

    [InlineArray(ContactCapacity)]
    private struct PenetrationRows
    {
        private PenetrationConstraint element;
    }

    [InlineArray(ContactCapacity)]
    private struct FrictionRows
    {
        private PointFrictionConstraint element;
    }

    private void ReturnFriction(int index)
    {
        PointFrictionConstraint friction = frictionConstraints.Elements[index];
        friction.CleanUp();
        frictionConstraints.RemoveAt(index);
        frictionPool.Push(friction);
    }
}
