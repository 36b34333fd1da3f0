using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

/// <summary>
/// Rays without a length limit (MaxValue, the default of every cast without one) hit what the same ray with a
/// finite limit hits, whatever the length of the direction: the limit is scaled by it and must not wrap.
/// </summary>
public class UnlimitedRayTests
{
    private const double Resolution = 1e-6;

    /// <summary>Raw lengths of the direction: exactly one, one raw unit more, two, and a shade under one.</summary>
    public static readonly long[] DirectionLengths = [1L << 32, (1L << 32) + 1, 2L << 32, (1L << 32) - 1];

    private static Fix64 Length(int index) => Fix64.FromRaw(DirectionLengths[index]);

    /// <summary>A shape, the ray's start and unit direction, and the distance to the surface along it.</summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (string shape in new[] { "toolbox sphere", "sphere", "capsule cap along the axis", "capsule cap aslant", "cone", "hull" })
        {
            for (int i = 0; i < DirectionLengths.Length; i++)
                data.Add(shape, i);
        }
        return data;
    }

    private static (Vector3 Start, Vector3 Unit, double Distance) Geometry(string shape, out ConvexShape? convex)
    {
        switch (shape)
        {
            case "toolbox sphere":
                convex = null;
                return (new Vector3(-5, 0, 0), new Vector3(1, 0, 0), 4);
            case "sphere":
                convex = new SphereShape(1);
                return (new Vector3(-5, 0, 0), new Vector3(1, 0, 0), 4);
            case "capsule cap along the axis":
                // The end sphere at y = −1, its tip at y = −2.
                convex = new CapsuleShape(2, 1);
                return (new Vector3(0, -6, 0), new Vector3(0, 1, 0), 4);
            case "capsule cap aslant":
                // Meets the infinite cylinder below the cylinder part, so the end sphere decides: x = −√0.75.
                convex = new CapsuleShape(2, 1);
                return (new Vector3(-5, -1.5m, 0), new Vector3(1, 0, 0), 5 - System.Math.Sqrt(0.75));
            case "cone":
            {
                // Up beside the axis to the base, a quarter of the height below the centre, plus the margin.
                var cone = new ConeShape(2, 1);
                convex = cone;
                return (new Vector3(0.3m, -5, 0), new Vector3(0, 1, 0), 4.5 - Fix64.ToDouble(cone.CollisionMargin));
            }
            default:
            {
                var corners = new List<Vector3>();
                for (int i = 0; i < 8; i++)
                    corners.Add(new Vector3((i & 1) * 2 - 1, (i & 2) - 1, ((i >> 2) & 1) * 2 - 1));
                var hull = new ConvexHullShape(corners);
                convex = hull;
                return (new Vector3(-5, 0, 0), new Vector3(1, 0, 0), 4 - Fix64.ToDouble(hull.CollisionMargin));
            }
        }
    }

    private static bool Cast(ConvexShape? shape, in Ray ray, Fix64 maximumLength, out RayHit hit) =>
        shape is null
            ? GeometryToolbox.RayCastSphere(ray, default, 1, maximumLength, out hit)
            : shape.RayTest(ray, RigidTransform.GetIdentity(), maximumLength, out hit);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnUnlimitedRayHitsAsAFiniteOneDoes(string shape, int lengthIndex)
    {
        (Vector3 start, Vector3 unit, double distance) = Geometry(shape, out ConvexShape? convex);
        Fix64 length = Length(lengthIndex);
        var ray = new Ray(start, unit * length);

        Assert.True(Cast(convex, ray, 100, out RayHit finite));
        Assert.True(Cast(convex, ray, Fix64.MaxValue, out RayHit unlimited));
        Assert.Equal(finite, unlimited);

        double tolerance = convex is null or SphereShape or CapsuleShape ? Resolution : 1e-4;
        Assert.Equal(distance / Fix64.ToDouble(length), Fix64.ToDouble(unlimited.T), tolerance);
        Vector3 expected = start + unit * (Fix64)distance;
        Assert.Equal(Fix64.ToDouble(expected.X), Fix64.ToDouble(unlimited.Location.X), tolerance);
        Assert.Equal(Fix64.ToDouble(expected.Y), Fix64.ToDouble(unlimited.Location.Y), tolerance);
        Assert.Equal(Fix64.ToDouble(expected.Z), Fix64.ToDouble(unlimited.Location.Z), tolerance);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ALimitShortOfTheSurfaceStillMisses(string shape, int lengthIndex)
    {
        (Vector3 start, Vector3 unit, double distance) = Geometry(shape, out ConvexShape? convex);
        Fix64 length = Length(lengthIndex);
        var ray = new Ray(start, unit * length);
        Assert.False(Cast(convex, ray, (Fix64)(distance / Fix64.ToDouble(length) - 0.01), out _));
    }

    [Fact]
    public void TheSpaceCastsWithoutALengthReachABodyWithALongDirection()
    {
        var space = new Space();
        var ball = new Entity(new SphereShape(1));
        space.Add(ball);
        space.Update();
        var ray = new Ray(new Vector3(-5, 0, 0), new Vector3(Fix64.FromRaw((1L << 32) + 1), Fix64.Zero, Fix64.Zero));

        Assert.True(space.RayCast(ray, out RayCastResult closest));
        Assert.Same(ball.CollisionInformation, closest.HitObject);
        Assert.Equal(4, Fix64.ToDouble(closest.HitData.T), Resolution);

        Assert.True(space.RayCast(ray, _ => true, out RayCastResult filtered));
        Assert.Equal(closest.HitData, filtered.HitData);

        var all = new List<RayCastResult>();
        Assert.True(space.RayCast(ray, Fix64.MaxValue, all));
        Assert.Equal(closest.HitData, Assert.Single(all).HitData);

        Assert.True(space.RayCast(ray, 100, out RayCastResult finite));
        Assert.Equal(finite.HitData, closest.HitData);
    }
}
