/*
 * Checks how a force field finds entities through its shape and applies an impulse to each. The
 * tests use a small field with a known push, so its call count tells how many entities were
 * reached and the linear velocities tell what they received. Each test calls Update on the field
 * by hand and reads both right after it, with no space step in between that could change the
 * velocities. The shapes range from a fixed list, which needs no space, to box, sphere, space-wide
 * and sensor volume shapes, whose fields are added to a space first.
 */
using Physics.Tests.BroadPhaseSystems;
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.Fluid;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Fluid;

public class ForceFieldTests
{
    /// <summary>A field that pushes up by 1 and counts its calls.</summary>
    private sealed class UpwardField(ForceFieldShape? shape) : ForceField(shape)
    {
        /// <summary>
        /// Kept per field and never reset, so a second Update adds to the count of the first.
        /// </summary>
        private int calls;

        public int Calls => calls;

        protected override void CalculateImpulse(Entity entity, Fix64 dt, out Vector3 impulse)
        {
            // With a parallel looper this method can run on several threads at once. A plain
            // increment could lose counts, and the check for exactly 40 calls would then fail now
            // and then.
            Interlocked.Increment(ref calls);
            impulse = new Vector3(0, 1, 0);
        }
    }

    /// <summary>A shape over a fixed list of entities.</summary>
    private sealed class ListShape(params Entity[] entities) : ForceFieldShape
    {
        public override IList<Entity> GetCandidateEntities() => entities;

        /// <summary>
        /// Accepts every candidate, so whether a body is skipped is decided by the field and not by
        /// the shape.
        /// </summary>
        public override bool Affects(Entity entity) => true;
    }

    /// <summary>
    /// Bodies at x = 1 and x = -1 with y = 3 lie inside this box, and a body at x = 20 lies
    /// outside.
    /// </summary>
    private static readonly BoundingBox region = new(new Vector3(-5, -5, -5), new Vector3(5, 5, 5));

    [Fact]
    public void AShapeBelongsToOneFieldAtATime()
    {
        var shape = new BoxFieldShape(region);
        var field = new UpwardField(shape);
        Assert.Same(field, shape.ForceField);
        // Even the field that already holds the shape may not assign it again. Both refused
        // assignments must leave the two fields as they were.
        Assert.Throws<ArgumentException>(() => field.Shape = shape);
        var other = new UpwardField(null);
        Assert.Throws<ArgumentException>(() => other.Shape = shape);
        Assert.Same(shape, field.Shape);
        Assert.Null(other.Shape);

        // Clearing the field's shape also clears the shape's link back to the field, which is what
        // lets the other field take it.
        field.Shape = null;
        Assert.Null(shape.ForceField);
        other.Shape = shape;
        Assert.Same(other, shape.ForceField);
    }

    [Fact]
    public void SleepingEntitiesAreLeftAloneUnlessTheFieldWakesThem()
    {
        Entity body = OptionalFixtures.DynamicBox();
        var field = new UpwardField(new ListShape(body));
        // Setting this time is enough to make the body inactive, which the next line confirms
        // before the field runs.
        body.IslandMember.SlowTime = 1;
        Assert.False(body.IslandMember.IsActive);
        field.Update(OptionalFixtures.Step);
        Assert.Equal(0, field.Calls);
        Assert.False(body.IslandMember.IsActive);
        Assert.Equal(Vector3.GetZero(), body.LinearVelocity);

        field.ForceWakeUp = true;
        field.Update(OptionalFixtures.Step);
        Assert.True(body.IslandMember.IsActive);
        Assert.Equal(new Vector3(0, 1, 0), body.LinearVelocity);
    }

    [Fact]
    public void ABoxShapeActsOnlyOnEntitiesInsideIt()
    {
        Space space = OptionalFixtures.CreateSpace();
        // Above the board, which lies in the region but is no entity.
        Entity inside = OptionalFixtures.DynamicBox(new Vector3(1, 3, 0), 2);
        // The second argument of the body above is its mass, 2. This one leaves the mass at its
        // default, where an impulse of 1 gives a velocity of 1.
        Entity outside = OptionalFixtures.DynamicBox(new Vector3(20, 3, 0));
        Entity kinematic = OptionalFixtures.KinematicBox(new Vector3(-1, 3, 0));
        var board = new StaticMesh(Boards.GridVertices(), Boards.GridIndices());
        foreach (Entity body in new[] { inside, outside, kinematic })
            space.Add(body);
        space.Add(board);
        // The field joins the space after this step, so its calls all come from the Update made by
        // hand below.
        space.Update();
        var field = new UpwardField(new BoxFieldShape(region));
        space.Add(field);
        Assert.NotNull(field.QueryAccelerator);
        field.Update(OptionalFixtures.Step);
        // One call for three bodies: the one at x = 20 is out of the region, and the kinematic one
        // is passed over although it lies inside.
        Assert.Equal(1, field.Calls);
        // Applied as a linear impulse: velocity += impulse × inverse mass.
        Assert.Equal(new Vector3(0, 0.5m, 0), inside.LinearVelocity);
        Assert.Equal(Vector3.GetZero(), outside.LinearVelocity);

        space.Remove(field);
        Assert.Null(field.QueryAccelerator);
        // Centred on the body the box did not reach. That body is still at rest, so its whole
        // velocity comes from this field.
        var sphere = new UpwardField(new SphereFieldShape(new BoundingSphere(new Vector3(20, 3, 0), 2)));
        space.Add(sphere);
        sphere.Update(OptionalFixtures.Step);
        Assert.Equal(new Vector3(0, 1, 0), outside.LinearVelocity);
    }

    [Fact]
    public void AFieldWithoutAShapeDoesNothingAndAParallelLooperGivesTheSameImpulses()
    {
        var empty = new UpwardField(null);
        empty.Update(OptionalFixtures.Step);
        Assert.Equal(0, empty.Calls);

        // Builds a new space and new bodies on each call, so both runs start from the same state
        // and only the looper differs.
        Vector3[] Run(ParallelLooper? looper)
        {
            Space space = OptionalFixtures.CreateSpace();
            // Masses run from 1 to 40, so each body ends with its own velocity, such as 1/4 for
            // the body at index 3. An impulse given to the wrong body or given twice would show.
            var bodies = Enumerable.Range(0, 40).Select(i => OptionalFixtures.DynamicBox(new Vector3(i * 3, 0, 0), 1 + i)).ToArray();
            foreach (Entity body in bodies)
                space.Add(body);
            var field = new UpwardField(new SpaceWideFieldShape());
            space.Add(field);
            field.ParallelLooper = looper;
            field.Update(OptionalFixtures.Step);
            Assert.Equal(40, field.Calls);
            return bodies.Select(b => b.LinearVelocity).ToArray();
        }

        // The arrays keep the order of the bodies and are compared without tolerance, whatever
        // order the threads worked in.
        Assert.Equal(Run(null), Run(new PoolLooper(4)));
    }

    [Fact]
    public void ASensorVolumeShapeActsOnTheEntitiesTheVolumeTouches()
    {
        Space space = OptionalFixtures.CreateSpace();
        var volume = new SensorVolume(new TriangleMesh(new StaticMeshData(Cubes.Vertices(4), Cubes.Indices(true))));
        Entity inside = OptionalFixtures.DynamicBox(new Vector3(0.5m, 0, 0));
        Entity outside = OptionalFixtures.DynamicBox(new Vector3(20, 0, 0));
        space.Add(volume);
        space.Add(inside);
        space.Add(outside);
        space.Update();
        var shape = new SensorVolumeFieldShape(volume);
        // The shape answers from the volume before any field uses it: the body at x = 0.5 is
        // listed and the one at x = 20 is not.
        Assert.Equal([inside], shape.GetCandidateEntities());
        Assert.True(shape.Affects(inside));
        Assert.False(shape.Affects(outside));

        var field = new UpwardField(shape);
        space.Add(field);
        field.Update(OptionalFixtures.Step);
        Assert.Equal(1, field.Calls);
        Assert.Equal(Vector3.GetZero(), outside.LinearVelocity);
    }
}
