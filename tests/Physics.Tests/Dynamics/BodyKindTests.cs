/*
 * Checks how body kinds take mass, size and pose from their constructors, and how a body stays
 * linked to its collidable, its space and its solver items. Most tests build a body on its own and
 * read its properties straight back. Where a body centres itself on its shape, the test builds the
 * same shape separately and takes the expected centre from that constructor's out parameter. Two
 * tests need a space: one swaps a collidable while the body is inside it, the other steps it once
 * so that two overlapping spheres get a contact constraint. Each test makes its own bodies, so
 * their order does not matter.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

public class BodyKindTests
{
    [Fact]
    public void ABoxIsKinematicUnlessGivenAPositiveMass()
    {
        var box = new BoxEntity(1, 2, 3);
        Assert.False(box.IsDynamic);
        Assert.Equal(Fix64.Zero, box.Mass);
        // Sizes go in as full extents and are halved: 1, 2, 3 gives 0.5, 1, 1.5.
        Assert.Equal(((Fix64)0.5m, Fix64.One, (Fix64)1.5m), (box.HalfWidth, box.HalfHeight, box.HalfLength));
        Assert.Equal(((Fix64)1, (Fix64)2, (Fix64)3), (box.Width, box.Height, box.Length));
        Assert.Equal(default(Vector3), box.Position);
        Assert.Equal(Quaternion.GetIdentity(), box.Orientation);

        // An explicit mass of zero means the same as no mass: the body is kinematic.
        Assert.False(new BoxEntity(1, 2, 3, 0).IsDynamic);
        var heavy = new BoxEntity(1, 2, 3, 6);
        Assert.True(heavy.IsDynamic);
        Assert.Equal((Fix64)6, heavy.Mass);

        // Read before the resize, so the last assertion can tell that a new width also renews the
        // inertia. The width of 4 must reach the shape as a half-width of 2.
        Matrix3x3 before = heavy.LocalInertiaTensor;
        heavy.Width = 4;
        Assert.Equal((Fix64)2, heavy.CollisionInformation!.Shape!.HalfWidth);
        Assert.NotEqual(before, heavy.LocalInertiaTensor);
    }

    [Fact]
    public void PositionAndMotionStateFormsPlaceTheBody()
    {
        var sphere = new SphereEntity(new Vector3(1, 2, 3), 0.5m, 2);
        Assert.Equal(new Vector3(1, 2, 3), sphere.Position);
        Assert.True(sphere.IsActive);
        Assert.True(sphere.IsDynamic);
        Assert.Equal((Fix64)0.5m, sphere.Radius);

        // Unlike a bare position, a motion state also carries velocity, which the body must start
        // with.
        var state = new MotionState { Position = new Vector3(4, 5, 6), Orientation = Quaternion.GetIdentity(), LinearVelocity = new Vector3(1, 0, 0) };
        var cylinder = new CylinderEntity(state, 2, 0.5m, 3);
        Assert.Equal(new Vector3(4, 5, 6), cylinder.Position);
        Assert.Equal(new Vector3(1, 0, 0), cylinder.LinearVelocity);
        Assert.Equal(((Fix64)2, (Fix64)0.5m), (cylinder.Height, cylinder.Radius));
        var cone = new ConeEntity(new Vector3(0, 1, 0), 2, 1);
        Assert.Equal(((Fix64)2, Fix64.One, false), (cone.Height, cone.Radius, cone.IsDynamic));
    }

    [Fact]
    public void ACapsuleFromASegmentLiesAlongItAtItsMiddle()
    {
        // Coinciding ends give no direction to align with, so the capsule must fall back to the
        // identity orientation with length zero.
        var point = new CapsuleEntity(new Vector3(1, 1, 1), new Vector3(1, 1, 1), 0.5m);
        Assert.Equal(Fix64.Zero, point.Length);
        Assert.Equal(Quaternion.GetIdentity(), point.Orientation);
        Assert.Equal(new Vector3(1, 1, 1), point.Position);

        // The ends lie 2 apart along x, so the length is 2 and the middle is (1, 0, 0).
        var along = new CapsuleEntity(new Vector3(0, 0, 0), new Vector3(2, 0, 0), 0.25m, 1);
        Assert.Equal((Fix64)2, along.Length);
        Assert.Equal(new Vector3(1, 0, 0), along.Position);
        // A capsule's own axis is y; turned by the orientation it must point along x. The ranges
        // leave room for fixed-point rounding.
        Vector3 axis = Quaternion.Transform(new Vector3(0, 1, 0), along.Orientation);
        Assert.InRange((decimal)axis.X, 0.9999m, 1.0001m);
        Assert.InRange((decimal)Fix64.Abs(axis.Y), 0m, 0.0001m);
        Assert.True(along.IsDynamic);
    }

    [Fact]
    public void CentredKindsSitAtTheirShapesCentreUnlessGivenAPosition()
    {
        Vector3[] points = [new(2, 0, 0), new(4, 0, 0), new(2, 2, 0), new(2, 0, 2)];
        // Built only for its centre, which the hull body must take as its position.
        _ = new ConvexHullShape(points, out Vector3 center);
        var hull = new ConvexHullEntity(points);
        Assert.Equal(center, hull.Position);
        // Guards the check above: with a centre at the origin, a body that ignored its centre
        // would pass too.
        Assert.NotEqual(default(Vector3), center);
        Assert.Equal(new Vector3(-5, 0, 0), new ConvexHullEntity(new Vector3(-5, 0, 0), points, 1).Position);

        var triangle = new TriangleEntity(new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(0, 3, 0));
        _ = new TriangleShape(new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(0, 3, 0), out Vector3 middle);
        Assert.Equal(middle, triangle.Position);
        Assert.Equal(new Vector3(3, 0, 0), triangle.VertexB);
        // The vertex is set in world space, and its local form is still measured from the middle
        // found before the change.
        triangle.VertexC = new Vector3(0, 6, 0);
        Assert.Equal(new Vector3(0, 6, 0) - middle, triangle.LocalVertexC);
    }

    [Fact]
    public void AMobileMeshBodySitsAtItsMeshsCentre()
    {
        Vector3[] vertices = [new(2, 0, 0), new(4, 0, 0), new(2, 2, 0), new(2, 0, 2)];
        // Four triangles close the tetrahedron: each edge is shared by two of them and run in
        // opposite directions, giving the solid mesh a closed surface.
        int[] indices = [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3];
        var transform = new AffineTransform(new Vector3(0, 0, 0));
        _ = new Qor_EnginePhysics.CollisionShapes.MobileMeshShape(vertices, indices, transform, Qor_EnginePhysics.CollisionShapes.MeshSolidity.Solid, out Vector3 center);
        var mesh = new MobileMeshEntity(vertices, indices, transform, Qor_EnginePhysics.CollisionShapes.MeshSolidity.Solid, 2);
        Assert.Equal(center, mesh.Position);
        Assert.True(mesh.IsDynamic);
        Assert.IsType<MobileMeshCollidable>(mesh.CollisionInformation);
    }

    [Fact]
    public void AMorphableBodyInASpaceLeavesAndRejoinsItWithItsNewCollidable()
    {
        var space = new Space();
        var body = new MorphableEntity(new SphereShape(0.5m), 2);
        body.Position = new Vector3(0, 3, 0);
        space.Add(body);
        // Kept because the body drops its reference in the swap, and the old collidable must be
        // seen to lose both its entity and its broad phase.
        EntityCollidable old = body.CollisionInformation!;
        var replacement = new ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1));

        body.SetCollisionInformation(replacement);

        Assert.Same(replacement, body.CollisionInformation);
        Assert.Null(old.Entity);
        Assert.Same(body, replacement.Entity);
        Assert.Same(space, body.Space);
        Assert.Contains(body, space.Entities);
        Assert.Same(space.BroadPhase, replacement.BroadPhase);
        Assert.Null(old.BroadPhase);
        Assert.True(body.IsDynamic);
        // The swap was given no mass, so the body keeps its 2; the call below passes 0 and turns
        // it kinematic.
        Assert.Equal((Fix64)2, body.Mass);
        Assert.Equal(new Vector3(0, 3, 0), body.Position);

        body.SetCollisionInformation(new ConvexCollidable<SphereShape>(new SphereShape(1)), 0);
        Assert.False(body.IsDynamic);
    }

    [Fact]
    public void TheConstraintViewsYieldOnlyLiveConnectionsOfTheirKind()
    {
        var lonely = new SphereEntity(0.5m, 1);
        Assert.Empty(lonely.GetConstraints());
        Assert.Empty(lonely.GetSolverUpdateables());

        Space space = FreeFlightScene.CreateSpace();
        var a = new SphereEntity(new Vector3(0, 0, 0), 0.5m, 1);
        // The centres are 0.9 apart and the radii add up to 1, so the spheres overlap by 0.1 and
        // one step is enough to create their pair.
        var b = new SphereEntity(new Vector3(0.9m, 0, 0), 0.5m, 1);
        space.Add(a);
        space.Add(b);
        space.Update();
        var pair = (Qor_EnginePhysics.NarrowPhaseSystems.Pairs.StandardPairHandler)Assert.Single(a.CollisionInformation!.Pairs);
        // The contact constraint shows among the solver items but not among the constraints, which
        // leave contacts out.
        Assert.Equal([pair.Constraint], a.GetSolverUpdateables());
        Assert.Empty(a.GetConstraints());

        IslandConnection connection = pair.Constraint.IslandConnection;
        // A connection awaiting removal is hidden at once, though still attached. Clearing the
        // flag brings it back for the enumerator checks below.
        connection.PendingRemoval = true;
        Assert.Empty(a.GetSolverUpdateables());
        connection.PendingRemoval = false;

        using var enumerator = b.GetSolverUpdateables().GetEnumerator();
        Assert.True(enumerator.MoveNext());
        Assert.False(enumerator.MoveNext());
        enumerator.Reset();
        Assert.True(enumerator.MoveNext());
        Assert.Same(pair.Constraint, enumerator.Current);
    }

    [Fact]
    public void TheTypedCollidableOfAnotherTypeIsAnInvalidCast()
    {
        var body = new TypedEntity<ConvexCollidable<BoxShape>>();
        Assert.Null(body.CollisionInformation);
        ((Entity)body).Initialize(new ConvexCollidable<SphereShape>(new SphereShape(1)));
        // Initializing through the base type accepts the sphere collidable; the mismatch surfaces
        // only when the typed property is read.
        Assert.Throws<InvalidCastException>(() => body.CollisionInformation);
    }
}
