using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

/// <summary>
/// Each joint, limit and joint group on a box against the world body, stepped in a space: the box moves as far as
/// the constraint lets it (gravity or a spin drives it), and the constrained measure stays where the constraint keeps it.
/// </summary>
public class SteppedConstraintTests
{
    private const int StepCount = 150;

    private static readonly Vector3 down45 = Vector3.Normalize(new Vector3(1, -1, 0));
    private static readonly Vector3 tilted = Vector3.Normalize(new Vector3(1, 1, 0));

    /// <summary>
    /// A scene: the space, the constraint's error (0 when the constraint holds exactly), how far the box got, and the
    /// error allowed and the distance it must get. The constraints are soft: a limit the box runs into gives a little
    /// at the impact, a few hundredths where the box would otherwise fall on by metres.
    /// </summary>
    private sealed record Scene(Space Space, Func<Fix64> Error, Func<Fix64> Progress, Fix64 Tolerance, Fix64 RequiredProgress);

    public static TheoryData<string> Kinds() =>
    [
        "distance joint", "point-on-line joint", "point-on-plane joint", "swivel joint",
        "distance limit", "axis limit", "ellipse swing limit", "twist limit",
        "spin slide group", "slide group", "plane slide group", "hinge twist group", "universal group",
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheConstraintHoldsWhileTheBoxMovesInASteppedSpace(string kind)
    {
        Scene scene = Build(kind);
        Fix64 worstError = Fix64.Zero, progress = Fix64.Zero;
        int worstStep = -1;
        for (int step = 0; step < StepCount; step++)
        {
            scene.Space.Update();
            Fix64 error = Fix64.Abs(scene.Error());
            if (error > worstError)
                (worstError, worstStep) = (error, step);
            progress = ScalarMath.Max(progress, scene.Progress());
        }
        Assert.True(worstError <= scene.Tolerance, $"{kind}: error {worstError} at step {worstStep}");
        Assert.True(progress >= scene.RequiredProgress, $"{kind}: the box got only {progress}");
    }

    private static Scene Build(string kind)
    {
        Space space;
        Entity box;
        switch (kind)
        {
            case "distance joint":
            {
                // A pendulum of length 2 swings down from the horizontal.
                (space, box) = Place(OptionalFixtures.Gravity, new Vector3(2, 0, 0));
                space.Add(new DistanceJoint(null, box, Vector3.GetZero(), box.Position));
                return new(space, () => box.Position.Length() - 2, () => -box.Position.Y, 0.03m, 1.5m);
            }
            case "point-on-line joint":
            {
                (space, box) = Place(OptionalFixtures.Gravity, Vector3.GetZero());
                space.Add(new PointOnLineJoint(null, box, Vector3.GetZero(), down45, box.Position));
                return new(space, () => OffLine(box.Position, down45), () => -box.Position.Y, 0.01m, 1);
            }
            case "point-on-plane joint":
            {
                (space, box) = Place(OptionalFixtures.Gravity, Vector3.GetZero());
                space.Add(new PointOnPlaneJoint(null, box, Vector3.GetZero(), tilted, box.Position));
                return new(space, () => Vector3.Dot(box.Position, tilted), () => -box.Position.Y, 0.01m, 1);
            }
            case "swivel joint":
            {
                // The world's z axis and the box's x axis stay perpendicular while the box tumbles.
                (space, box) = Place(default, Vector3.GetZero());
                box.AngularVelocity = new Vector3(1, 2, 3);
                space.Add(new SwivelAngularJoint(null, box, new Vector3(0, 0, 1), new Vector3(1, 0, 0)));
                return new(space, () => Vector3.Dot(new Vector3(0, 0, 1), Axis(box, new Vector3(1, 0, 0))), () => Angle(box), 0.01m, 1);
            }
            case "distance limit":
            {
                // Thrown down from 1 below the anchor, the box stops at the maximum length 1.5.
                (space, box) = Place(OptionalFixtures.Gravity, new Vector3(0, -1, 0));
                box.LinearVelocity = new Vector3(0, -3, 0);
                space.Add(new DistanceLimit(null, box, Vector3.GetZero(), box.Position, 0.5m, 1.5m));
                return new(space, () => Excess(box.Position.Length(), 0.5m, 1.5m), () => box.Position.Length(), 0.06m, 1.45m);
            }
            case "axis limit":
            {
                (space, box) = Place(OptionalFixtures.Gravity, Vector3.GetZero());
                space.Add(new LinearAxisLimit(null, box, Vector3.GetZero(), box.Position, new Vector3(0, 1, 0), -1, 1));
                return new(space, () => Excess(box.Position.Y, -1, 1), () => -box.Position.Y, 0.05m, 0.95m);
            }
            case "ellipse swing limit":
            {
                // Spinning about x, the box's y axis swings away from the world's until the limit of 0.4 holds it.
                (space, box) = Place(default, Vector3.GetZero());
                box.AngularVelocity = new Vector3(3, 0, 0);
                space.Add(new EllipseSwingLimit(null, box, new Vector3(0, 1, 0), 0.4m, 0.4m));
                Fix64 Swing() => Fix64.Acos(ScalarMath.Clamp(Axis(box, new Vector3(0, 1, 0)).Y, -1, 1));
                return new(space, () => Excess(Swing(), Fix64.Zero, 0.4m), Swing, 0.03m, 0.35m);
            }
            case "twist limit":
            {
                // Spinning about y, the box twists until the limit of ±0.5 holds it.
                (space, box) = Place(default, Vector3.GetZero());
                box.AngularVelocity = new Vector3(0, 3, 0);
                space.Add(new TwistLimit(null, box, new Vector3(0, 1, 0), new Vector3(0, 1, 0), -0.5m, 0.5m));
                return new(space, () => Excess(Angle(box), Fix64.Zero, 0.5m), () => Angle(box), 0.03m, 0.45m);
            }
            case "spin slide group":
            {
                // The box slides down the line and keeps only the spin about it.
                (space, box) = Place(OptionalFixtures.Gravity, Vector3.GetZero());
                box.AngularVelocity = new Vector3(1, 2, 3);
                space.Add(new SpinSlideGroup(null, box, Vector3.GetZero(), down45, box.Position));
                return new(space, () => ScalarMath.Max(Fix64.Abs(OffLine(box.Position, down45)), Vector3.Cross(Axis(box, down45), down45).Length()),
                    () => -box.Position.Y, 0.02m, 1);
            }
            case "slide group":
            {
                (space, box) = Place(OptionalFixtures.Gravity, Vector3.GetZero());
                box.AngularVelocity = new Vector3(1, 2, 3);
                space.Add(new SlideGroup(null, box, Vector3.GetZero(), down45, box.Position));
                return new(space, () => ScalarMath.Max(Fix64.Abs(OffLine(box.Position, down45)), Angle(box)), () => -box.Position.Y, 0.02m, 1);
            }
            case "plane slide group":
            {
                (space, box) = Place(OptionalFixtures.Gravity, Vector3.GetZero());
                space.Add(new PlaneSlideGroup(null, box, Vector3.GetZero(), tilted, down45, new Vector3(0, 0, 1), box.Position));
                return new(space, () => Vector3.Dot(box.Position, tilted), () => -box.Position.Y, 0.01m, 1);
            }
            case "hinge twist group":
            {
                // Hung 1.5 beside the anchor, the box swings down about z and stays at the arm's length.
                (space, box) = Place(OptionalFixtures.Gravity, new Vector3(1.5m, 0, 0));
                space.Add(new HingeTwistGroup(null, box, Vector3.GetZero(), new Vector3(0, 0, 1)));
                return new(space, () => ScalarMath.Max(Fix64.Abs(box.Position.Length() - 1.5m), Fix64.Abs(box.Position.Z)), () => -box.Position.Y, 0.02m, 1);
            }
            case "universal group":
            {
                // Hung 1 below the anchor and pushed sideways, the box swings at the arm's length.
                (space, box) = Place(OptionalFixtures.Gravity, new Vector3(0, -1, 0));
                box.LinearVelocity = new Vector3(2, 0, 1);
                space.Add(new UniversalGroup(null, box, Vector3.GetZero()));
                return new(space, () => box.Position.Length() - 1, () => new Vector3(box.Position.X, Fix64.Zero, box.Position.Z).Length(), 0.02m, 0.4m);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such scene");
        }
    }

    private static (Space Space, Entity Box) Place(Vector3 gravity, Vector3 position)
    {
        Space space = OptionalFixtures.CreateSpace(gravity);
        Entity box = OptionalFixtures.DynamicBox(position);
        space.Add(box);
        return (space, box);
    }

    /// <summary>The distance of <paramref name="point"/> from the line through the origin along the unit <paramref name="direction"/>.</summary>
    private static Fix64 OffLine(Vector3 point, Vector3 direction) => (point - (direction * Vector3.Dot(point, direction))).Length();

    /// <summary>How far <paramref name="value"/> lies outside [<paramref name="minimum"/>, <paramref name="maximum"/>].</summary>
    private static Fix64 Excess(Fix64 value, Fix64 minimum, Fix64 maximum) =>
        value > maximum ? value - maximum : value < minimum ? minimum - value : Fix64.Zero;

    /// <summary>The box's local <paramref name="axis"/> in world space.</summary>
    private static Vector3 Axis(Entity box, Vector3 axis) => Quaternion.Transform(axis, box.Orientation);

    /// <summary>The angle the box has turned from its starting orientation.</summary>
    private static Fix64 Angle(Entity box)
    {
        Quaternion.GetAxisAngle(box.Orientation, out _, out Fix64 angle);
        return angle > Fix64.Pi ? Fix64.PiTimes2 - angle : angle;
    }
}
