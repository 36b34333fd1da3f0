using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// A child of a contact constraint: one row of the contact response between the owning constraint's two bodies.
/// Either body may be null (the static world); only a present dynamic body takes impulses.
/// </summary>
public abstract class ContactChildConstraint : SolverUpdateable
{
    protected ContactChildConstraint()
    {
        IsActive = false;
    }

    /// <summary>Body A, copied from the owning constraint while in use.</summary>
    public Entity? EntityA { get; protected set; }

    /// <summary>Body B, copied from the owning constraint while in use.</summary>
    public Entity? EntityB { get; protected set; }

    /// <summary>Whether body A is present and dynamic; refreshed by <see cref="SolverUpdateable.Update"/>.</summary>
    public bool EntityADynamic { get; protected set; }

    /// <inheritdoc cref="EntityADynamic"/>
    public bool EntityBDynamic { get; protected set; }

    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
        if (EntityA is not null)
            outputInvolvedEntities.Add(EntityA);
        if (EntityB is not null)
            outputInvolvedEntities.Add(EntityB);
    }

    /// <summary>
    /// Whether body A is present and either dynamic or moving; a body that is neither (a resting peg) adds exactly
    /// zero to every row velocity and takes no impulse, so the solver skips its products. Refreshed with the
    /// dynamic flags: the solver changes no velocity of a body that is not dynamic.
    /// </summary>
    private protected bool EntityAMoves;

    /// <inheritdoc cref="EntityAMoves"/>
    private protected bool EntityBMoves;

    // The row's iteration counters and the settings they are checked against, beside the row's data while its
    // constraint is solved: taken from SolverSettings when the row is updated, given back after the passes.
    private protected int IterationCount;
    private protected int QuietCount;
    private protected int IterationCap;
    private protected int QuietLimit;
    private protected Fix64 QuietImpulse;

    /// <summary>Resets the counters, in <see cref="SolverSettings"/> and beside the row, and takes the settings' limits.</summary>
    internal void ResetCounters()
    {
        SolverSettings settings = SolverSettings;
        settings.CurrentIterations = 0;
        settings.QuietIterations = 0;
        IterationCount = 0;
        QuietCount = 0;
        IterationCap = settings.MaxIterations;
        QuietLimit = settings.QuietIterationLimit;
        QuietImpulse = settings.MinimumImpulse;
    }

    /// <summary>Takes the counters and the limits from <see cref="SolverSettings"/> as they stand.</summary>
    internal void LoadCounters()
    {
        SolverSettings settings = SolverSettings;
        IterationCount = settings.CurrentIterations;
        QuietCount = settings.QuietIterations;
        IterationCap = settings.MaxIterations;
        QuietLimit = settings.QuietIterationLimit;
        QuietImpulse = settings.MinimumImpulse;
    }

    /// <summary>Gives the counters back to <see cref="SolverSettings"/>.</summary>
    internal void StoreCounters()
    {
        SolverSettings settings = SolverSettings;
        settings.CurrentIterations = IterationCount;
        settings.QuietIterations = QuietCount;
    }

    /// <summary>What the solver's packed passes read of the row whatever its kind: its flags, bodies and counters.</summary>
    private protected void CopyCommonTo(PackedContactRows packed, ref PackedRow row)
    {
        row.Runs = RunsInSolver;
        row.Planar = Planar;
        row.ADynamic = EntityADynamic;
        row.BDynamic = EntityBDynamic;
        row.BodyA = packed.SlotOf(EntityA, EntityAMoves);
        row.BodyB = packed.SlotOf(EntityB, EntityBMoves);
        row.IterationCount = IterationCount;
        row.IterationCap = IterationCap;
        row.QuietCount = QuietCount;
        row.QuietLimit = QuietLimit;
        row.QuietImpulse = QuietImpulse;
    }

    /// <summary>Takes what the packed passes changed of the row whatever its kind: whether it runs and its counters.</summary>
    private protected void TakeCommonFrom(in PackedRow row)
    {
        RunsInSolver = row.Runs;
        IterationCount = row.IterationCount;
        QuietCount = row.QuietCount;
    }

    /// <summary>
    /// Counts the impulse of one iteration of the row as the solver counts an item's: the row stops after too many
    /// low impulses in a row. True while the row keeps running.
    /// </summary>
    internal bool CountIteration(Fix64 impulse)
    {
        if (impulse < QuietImpulse)
        {
            if (++QuietCount > QuietLimit)
            {
                RunsInSolver = false;
                return false;
            }
        }
        else
        {
            QuietCount = 0;
        }
        return true;
    }

    /// <summary>Counts the visit; false, with the row stopped, when it is past the solver's limit or its own cap.</summary>
    internal bool EnterIteration(int iterationLimit)
    {
        int current = ++IterationCount;
        if (current > iterationLimit || current > IterationCap)
        {
            RunsInSolver = false;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the row, as its update computed it, lies in the x–y plane: its linear part has no z component and
    /// the angular part of each present body turns about z alone. The terms of the other components are exact
    /// zeros, and the solver leaves them out.
    /// </summary>
    private protected bool Planar;

    // The rows' small helpers are inlined into their updates, which are large enough to use up the runtime's
    // inlining budget: as calls, with their vectors passed through memory, they cost more than their work.

    /// <summary>Sets <see cref="Planar"/> from the row's parts; an absent body's angular part does not count.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected void RefreshPlanar(in Vector3 linear, in Vector3 angularA, in Vector3 angularB) =>
        Planar = linear.Z == Fix64.Zero
            && (EntityA is null || (angularA.X == Fix64.Zero && angularA.Y == Fix64.Zero))
            && (EntityB is null || (angularB.X == Fix64.Zero && angularB.Y == Fix64.Zero));

    /// <summary>
    /// <see cref="Vector3.Cross(in Vector3, in Vector3, out Vector3)"/> with the same bits: when both vectors lie in
    /// the x–y plane their product's x and y components are differences of exact zeros, and only z is formed.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected static void CrossInPlane(in Vector3 a, in Vector3 b, out Vector3 result)
    {
        if (a.Z == Fix64.Zero && b.Z == Fix64.Zero)
            result = new Vector3(Fix64.Zero, Fix64.Zero, a.X * b.Y - a.Y * b.X);
        else
            Vector3.Cross(a, b, out result);
    }

    /// <summary>Refreshes both dynamic flags and whether each body moves.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected void RefreshDynamicFlags()
    {
        EntityADynamic = EntityA is not null && EntityA.IsDynamic;
        EntityBDynamic = EntityB is not null && EntityB.IsDynamic;
        EntityAMoves = EntityADynamic || (EntityA is not null && !IsAtRest(EntityA));
        EntityBMoves = EntityBDynamic || (EntityB is not null && !IsAtRest(EntityB));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool IsAtRest(Entity body)
    {
        Vector3 v = body.LinearVelocity, w = body.AngularVelocity;
        return v.X == Fix64.Zero && v.Y == Fix64.Zero && v.Z == Fix64.Zero && w.X == Fix64.Zero && w.Y == Fix64.Zero && w.Z == Fix64.Zero;
    }

    /// <summary>
    /// The effective-mass term of a dynamic body for a row whose angular part is <paramref name="angular"/>:
    /// angular · (angular × the world inverse inertia) + the inverse mass.
    /// </summary>
    protected static Fix64 EffectiveMass(Entity body, in Vector3 angular)
    {
        Matrix3x3.Transform(angular, body.InertiaTensorInverse, out Vector3 t);
        return angular.X * t.X + angular.Y * t.Y + angular.Z * t.Z + body.InverseMass;
    }

    /// <summary>
    /// <see cref="EffectiveMass"/> of a row's update: a planar row's angular part turns about z alone, and the
    /// terms of its zero components are left out.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected Fix64 RowEffectiveMass(Entity body, in Vector3 angular)
    {
        if (!Planar)
            return EffectiveMass(body, angular);
        Fix64 z = angular.Z;
        return z * (z * body.InertiaTensorInverseInPlace.M33) + body.InverseMass;
    }

    /// <summary>
    /// Applies <paramref name="lambda"/> along a scalar row: linear × λ and angularA × λ to a dynamic A, the
    /// negated linear impulse and angularB × λ to a dynamic B. A zero λ changes no velocity: every product is an
    /// exact zero, so nothing is done.
    /// </summary>
    protected void ApplyImpulse(Fix64 lambda, in Vector3 linear, in Vector3 angularA, in Vector3 angularB)
    {
        if (lambda == Fix64.Zero)
            return;
        if (Planar)
        {
            Fix64 planarX = linear.X * lambda, planarY = linear.Y * lambda;
            if (EntityADynamic)
                EntityA!.ApplyPlanarRowImpulse(planarX, planarY, angularA.Z * lambda);
            if (EntityBDynamic)
                EntityB!.ApplyPlanarRowImpulse(-planarX, -planarY, angularB.Z * lambda);
            return;
        }
        Fix64 x = linear.X * lambda, y = linear.Y * lambda, z = linear.Z * lambda;
        if (EntityADynamic)
            EntityA!.ApplyRowImpulse(x, y, z, angularA.X * lambda, angularA.Y * lambda, angularA.Z * lambda);
        if (EntityBDynamic)
            EntityB!.ApplyRowImpulse(-x, -y, -z, angularB.X * lambda, angularB.Y * lambda, angularB.Z * lambda);
    }

    /// <summary>
    /// The relative velocity along a scalar row: linear · vA + angularA · ωA for a present A, minus linear · vB
    /// plus angularB · ωB for a present B.
    /// </summary>
    protected Fix64 RowVelocity(in Vector3 linear, in Vector3 angularA, in Vector3 angularB)
    {
        Fix64 velocity = Fix64.Zero;
        if (EntityA is Entity a)
        {
            Vector3 v = a.LinearVelocity, w = a.AngularVelocity;
            velocity += linear.X * v.X + linear.Y * v.Y + linear.Z * v.Z;
            velocity += angularA.X * w.X + angularA.Y * w.Y + angularA.Z * w.Z;
        }
        if (EntityB is Entity b)
        {
            Vector3 v = b.LinearVelocity, w = b.AngularVelocity;
            velocity -= linear.X * v.X + linear.Y * v.Y + linear.Z * v.Z;
            velocity += angularB.X * w.X + angularB.Y * w.Y + angularB.Z * w.Z;
        }
        return velocity;
    }

    /// <summary>
    /// <see cref="RowVelocity"/> as the solver takes it between a row's update and the end of its step: the terms of
    /// a body at rest are exact zeros and are left out.
    /// </summary>
    private protected Fix64 SolverRowVelocity(in Vector3 linear, in Vector3 angularA, in Vector3 angularB)
    {
        Fix64 velocity = Fix64.Zero;
        if (Planar)
        {
            if (EntityAMoves)
            {
                Entity a = EntityA!;
                ref readonly Vector3 v = ref a.LinearVelocityInPlace;
                velocity += linear.X * v.X + linear.Y * v.Y;
                velocity += angularA.Z * a.AngularVelocityInPlace.Z;
            }
            if (EntityBMoves)
            {
                Entity b = EntityB!;
                ref readonly Vector3 v = ref b.LinearVelocityInPlace;
                velocity -= linear.X * v.X + linear.Y * v.Y;
                velocity += angularB.Z * b.AngularVelocityInPlace.Z;
            }
            return velocity;
        }
        if (EntityAMoves)
        {
            Entity a = EntityA!;
            ref readonly Vector3 v = ref a.LinearVelocityInPlace;
            ref readonly Vector3 w = ref a.AngularVelocityInPlace;
            velocity += linear.X * v.X + linear.Y * v.Y + linear.Z * v.Z;
            velocity += angularA.X * w.X + angularA.Y * w.Y + angularA.Z * w.Z;
        }
        if (EntityBMoves)
        {
            Entity b = EntityB!;
            ref readonly Vector3 v = ref b.LinearVelocityInPlace;
            ref readonly Vector3 w = ref b.AngularVelocityInPlace;
            velocity -= linear.X * v.X + linear.Y * v.Y + linear.Z * v.Z;
            velocity += angularB.X * w.X + angularB.Y * w.Y + angularB.Z * w.Z;
        }
        return velocity;
    }

    /// <summary>The velocity of <paramref name="body"/> at the point <paramref name="offset"/> from its centre: ω × offset + v.</summary>
    protected static Vector3 VelocityAt(Entity body, in Vector3 offset)
    {
        Vector3.Cross(body.AngularVelocity, offset, out Vector3 spin);
        Vector3 linear = body.LinearVelocity;
        return new Vector3(spin.X + linear.X, spin.Y + linear.Y, spin.Z + linear.Z);
    }
}
