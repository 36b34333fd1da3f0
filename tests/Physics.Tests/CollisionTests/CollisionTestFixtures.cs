using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests;

/// <summary>
/// The GJK and portal tests read process-wide tolerances (the portal limits and the continuous-collision core
/// scale) that some of them change and restore, so they run apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CollisionToleranceCollection
{
    public const string Name = "Collision tolerances";
}

/// <summary>
/// A convex shape whose core support is given by a function; it counts its support queries and keeps the
/// first few directions and answers. Margin and radii are set by the test.
/// </summary>
internal sealed class ScriptedShape : ConvexShape
{
    private readonly Func<Vector3, Vector3> support;

    public ScriptedShape(Func<Vector3, Vector3> support, Fix64 margin, Fix64 maximumRadius)
    {
        this.support = support;
        SetCollisionMargin(margin);
        MaximumRadius = maximumRadius;
        MinimumRadius = Fix64.Zero;
    }

    public int Queries { get; private set; }

    public Vector3[] Directions { get; } = new Vector3[64];

    public Vector3[] Answers { get; } = new Vector3[64];

    public void Reset() => Queries = 0;

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<ScriptedShape>(this);

    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        extremePoint = support(direction);
        if (Queries < Directions.Length)
        {
            Directions[Queries] = direction;
            Answers[Queries] = extremePoint;
        }
        Queries++;
    }

    /// <summary>The core support of a box with the given half extents (a zero component gives a zero coordinate).</summary>
    public static Vector3 BoxSupport(in Vector3 direction, Fix64 x, Fix64 y, Fix64 z) =>
        new(Fix64.Sign(direction.X) * x, Fix64.Sign(direction.Y) * y, Fix64.Sign(direction.Z) * z);
}

internal static class Shapes
{
    public static RigidTransform At(Fix64 x, Fix64 y, Fix64 z) => new(new Vector3(x, y, z));

    public static void AssertNear(Vector3 expected, Vector3 actual, decimal tolerance)
    {
        Assert.InRange((decimal)actual.X, (decimal)expected.X - tolerance, (decimal)expected.X + tolerance);
        Assert.InRange((decimal)actual.Y, (decimal)expected.Y - tolerance, (decimal)expected.Y + tolerance);
        Assert.InRange((decimal)actual.Z, (decimal)expected.Z - tolerance, (decimal)expected.Z + tolerance);
    }

    public static void AssertNear(decimal expected, Fix64 actual, decimal tolerance) =>
        Assert.InRange((decimal)actual, expected - tolerance, expected + tolerance);
}
