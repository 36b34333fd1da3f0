using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

/// <summary>A motor kind that does nothing but expose the base's impulse cap.</summary>
internal sealed class ProbeMotor : TwoBodyMotor
{
    public override void Update(Fix64 dt)
    {
    }

    public override void WarmStart()
    {
    }

    public override Fix64 SolveIteration() => Fix64.Zero;
}

/// <summary>A limit kind that does nothing, for the bases' settings.</summary>
internal sealed class ProbeLimit : JointLimit
{
    public Fix64 SquaredCap => maxCorrectiveVelocitySquared;

    public override void Update(Fix64 dt)
    {
    }

    public override void WarmStart()
    {
    }

    public override Fix64 SolveIteration() => Fix64.Zero;
}

internal static class Steps
{
    /// <summary>One solver step of a lone item, as the solver runs it: update, warm start, then iterations.</summary>
    public static void Run(SolverUpdateable item, Fix64 dt, int iterations = 10)
    {
        item.Update(dt);
        if (!item.RunsInSolver)
            return;
        item.LockedUpdate();
        for (int i = 0; i < iterations; i++)
            item.IterateOnce();
    }

    /// <summary>Puts <paramref name="body"/> to sleep (it belongs to no island yet).</summary>
    public static void Sleep(Entity body) => body.IslandMember.SlowTime = 1;

    public static Fix64 Raw(long raw) => Fix64.FromRaw(raw);

    /// <summary>Whether the two values lie within <paramref name="tolerance"/> of each other.</summary>
    public static bool Near(Fix64 a, Fix64 b, Fix64 tolerance) => Fix64.Abs(a - b) <= tolerance;

    public static bool Near(Vector3 a, Vector3 b, Fix64 tolerance) =>
        Near(a.X, b.X, tolerance) && Near(a.Y, b.Y, tolerance) && Near(a.Z, b.Z, tolerance);
}
