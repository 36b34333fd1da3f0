/*
 * Checks a single rigid body's identity, mass and inertia, sleep and waking, forces, damping,
 * momenta and scene link. A test builds a body straight from a shape, with a mass for a dynamic
 * body and without one for a kinematic body, changes a property and reads the result back. Where
 * waking matters, the body is first put to sleep and IsActive is read after the call. The gravity
 * and damping tests drive a ForceUpdater by hand, and only the world inertia test runs a whole
 * space. The numbers are fixed point, so results can often be compared exactly.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

public class EntityMassTests
{
    /// <summary>
    /// A SlowTime of 1 is enough for IsActive to read false, so a test gets a sleeping body without
    /// running any steps.
    /// </summary>
    private static void Sleep(Entity body) => body.IslandMember.SlowTime = 1;

    [Fact]
    public void ANewBodyHasTheDefaultsAndAnIdentityOfItsOwn()
    {
        var body = new Entity(new SphereShape(1), 1);
        var other = new Entity(new SphereShape(1), 1);
        // Raw values count units of 2^-32, so 0x26666666 (644245094) is 0.15 and 0x7AE147A
        // (128849018) is 0.03, both cut to a whole unit.
        Assert.Equal(0x26666666, body.AngularDamping.RawValue);
        Assert.Equal(0x7AE147A, body.LinearDamping.RawValue);
        Assert.Equal(PositionUpdateMode.Discrete, body.PositionUpdateMode);
        // The product is cut to 32 bits without an overflow check, so a large id still gives a
        // hash.
        Assert.Equal(unchecked((int)(body.InstanceId * 15)), body.GetHashCode());
        Assert.True(other.InstanceId > body.InstanceId);
        Assert.True(body.Equals(body));
        Assert.False(body.Equals(other));
        Assert.False(body.Equals((object?)null));
        Assert.Equal(Quaternion.GetIdentity(), body.Orientation);
        Assert.Same(body, body.BufferedStates.Entity);
        // The hash must survive a new InstanceId, or a body already stored in a dictionary or hash
        // set could no longer be found there.
        int hash = body.GetHashCode();
        body.InstanceId = 12345;
        Assert.Equal(hash, body.GetHashCode());
    }

    /// <summary>
    /// A dynamic body already has a tensor, which grows by the ratio of new to old mass, here 4 / 2
    /// = 2. A kinematic body has none to scale, so its tensor comes from the shape's volume
    /// distribution.
    /// </summary>
    [Fact]
    public void ANewMassScalesTheInertiaOfADynamicBodyAndDerivesItForAKinematicOne()
    {
        var shape = new BoxShape(1, 2, 3);
        var dynamic = new Entity(shape, 2);
        Matrix3x3 before = dynamic.LocalInertiaTensor;
        dynamic.Mass = 4;
        Assert.Equal(before * 2, dynamic.LocalInertiaTensor);
        Assert.Equal((Fix64)0.25m, dynamic.InverseMass);
        var kinematic = new Entity(new BoxShape(1, 2, 3));
        kinematic.Mass = 4;
        Assert.True(kinematic.IsDynamic);
        // The factor 10 is the mass 4 times 2.5.
        Assert.Equal(shape.VolumeDistribution * 10, kinematic.LocalInertiaTensor);
    }

    /// <summary>
    /// A negative mass is not kept: 0 and -1 both read back as zero mass with a zero inverse mass
    /// and inverse tensor, the form of a body that no impulse can move.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void AMassThatIsNotPositiveMakesTheBodyKinematic(int mass)
    {
        var body = new Entity(new SphereShape(1), 2);
        Assert.Same(CollisionRules.DefaultDynamicGroup, body.CollisionRules.Group);
        body.Mass = mass;
        Assert.False(body.IsDynamic);
        Assert.Equal(Fix64.Zero, body.Mass);
        Assert.Equal(Fix64.Zero, body.InverseMass);
        Assert.Equal(default(Matrix3x3), body.LocalInertiaTensorInverse);
        Assert.Same(CollisionRules.DefaultKinematicGroup, body.CollisionRules.Group);
        // A body moves to the default kinematic group only from the default dynamic one; a group
        // set by the caller stays.
        var own = new CollisionGroup();
        var grouped = new Entity(new SphereShape(1), 2);
        grouped.CollisionRules.SetGroup(own);
        grouped.Mass = mass;
        Assert.Same(own, grouped.CollisionRules.Group);
    }

    /// <summary>
    /// The mass becomes the reciprocal, 1 / 0.5 = 2. An inverse of zero has no reciprocal and makes
    /// the body kinematic instead.
    /// </summary>
    [Fact]
    public void TheInverseMassSetsTheMass()
    {
        var body = new Entity(new SphereShape(1), 1);
        body.InverseMass = 0.5m;
        Assert.Equal((Fix64)2, body.Mass);
        body.InverseMass = 0;
        Assert.False(body.IsDynamic);
    }

    [Fact]
    public void BecomingDynamicWithoutMassFailsAndChangesNothing()
    {
        var body = new Entity(new SphereShape(1));
        // The body sleeps so that the test also sees that the failed call does not wake it: the
        // mass has to be rejected before any state is written.
        Sleep(body);
        var error = Assert.Throws<InvalidOperationException>(() => body.BecomeDynamic(-3, Matrix3x3.GetIdentity()));
        Assert.Contains("-3", error.Message);
        Assert.False(body.IsDynamic);
        Assert.False(body.IsActive);
        Assert.Equal(default(Matrix3x3), body.LocalInertiaTensorInverse);
    }

    [Fact]
    public void AShapeChangeWakesADynamicBodyAndRefreshesItsInertia()
    {
        var shape = new SphereShape(1);
        var body = new Entity(shape, 2);
        Sleep(body);
        // Only the shape is touched here; its change has to reach the body that uses it, wake it
        // and renew the tensor for the new radius.
        shape.Radius = 2;
        Assert.True(body.IsActive);
        Assert.Equal(shape.VolumeDistribution * (body.Mass * InertiaToolbox.InertiaTensorScale), body.LocalInertiaTensor);
        var kinematicShape = new SphereShape(1);
        var kinematic = new Entity(kinematicShape);
        // A kinematic body can hold an inverse tensor set by hand. The shape change puts it back
        // to zero instead of computing one for the new radius.
        kinematic.LocalInertiaTensorInverse = Matrix3x3.GetIdentity();
        kinematicShape.Radius = 3;
        Assert.Equal(default(Matrix3x3), kinematic.LocalInertiaTensorInverse);
    }

    /// <summary>
    /// A shape change is passed over for two reasons: the body ignores changes, or the shape is no
    /// longer the one it uses. One Sleep serves all the checks, because neither clearing the flag
    /// nor swapping the collidable wakes the body.
    /// </summary>
    [Fact]
    public void IgnoredOrForeignShapeChangesDoNotReachTheBody()
    {
        var shape = new SphereShape(1);
        var body = new Entity(shape, 2) { IgnoreShapeChanges = true };
        Matrix3x3 inertia = body.LocalInertiaTensor;
        Sleep(body);
        shape.Radius = 2;
        Assert.False(body.IsActive);
        Assert.Equal(inertia, body.LocalInertiaTensor);
        body.IgnoreShapeChanges = false;
        // The replacement has radius 1, as the first shape had when the inertia was read, so the
        // stored tensor fits it, while one computed for radius 3 would differ.
        EntityCollidable replacement = new SphereShape(1).CreateCollidable();
        body.CollisionInformation = replacement;
        shape.Radius = 3;
        Assert.False(body.IsActive);
        Assert.Equal(inertia, body.LocalInertiaTensor);
        ((SphereShape)replacement.Shape!).Radius = 2;
        Assert.True(body.IsActive);
    }
}

public class EntityMotionTests
{
    private static readonly Fix64 dt = 0.016m;

    private static void Sleep(Entity body) => body.IslandMember.SlowTime = 1;

    /// <summary>
    /// A duration of zero is taken as one, so the velocity changes by force / mass: (3, -6, 1.5) /
    /// 2 = (1.5, -3, 0.75). The sleeping body takes on that velocity and still stays asleep.
    /// </summary>
    [Fact]
    public void AForceOverNoTimeActsAsOverOneSecondAndWakesNothing()
    {
        var force = new Vector3(3, -6, 1.5m);
        var zero = new Entity(new SphereShape(1), 2);
        var one = new Entity(new SphereShape(1), 2);
        Sleep(zero);
        zero.AddForce(force, Fix64.Zero);
        one.AddForce(force, Fix64.One);
        Assert.Equal(one.LinearVelocity, zero.LinearVelocity);
        Assert.Equal(new Vector3(1.5m, -3, 0.75m), zero.LinearVelocity);
        Assert.False(zero.IsActive);
        var floats = new Entity(new SphereShape(1), 2);
        // 1.5 has an exact binary form, so the float overload can be held to the same raw
        // velocity.
        floats.AddForce(new System.Numerics.Vector3(3, -6, 1.5f), Fix64.One);
        Assert.Equal(one.LinearVelocity, floats.LinearVelocity);
    }

    [Fact]
    public void AnImpulseAtAPointWakesADynamicBodyAndLeavesAKinematicOneAlone()
    {
        var dynamic = new Entity(new SphereShape(1), 1);
        Sleep(dynamic);
        // The impulse acts one unit above the centre: the arm (0, 1, 0) crossed with (1, 0, 0)
        // gives (0, 0, -1), hence the negative spin about z. With mass 1 the linear velocity
        // equals the impulse.
        dynamic.ApplyImpulseAt(new Vector3(0, 1, 0), new Vector3(1, 0, 0));
        Assert.True(dynamic.IsActive);
        Assert.Equal(new Vector3(1, 0, 0), dynamic.LinearVelocity);
        Assert.True(dynamic.AngularVelocity.Z < Fix64.Zero);
        var kinematic = new Entity(new SphereShape(1));
        Sleep(kinematic);
        kinematic.ApplyImpulseAt(new Vector3(0, 1, 0), new Vector3(1, 0, 0));
        Assert.False(kinematic.IsActive);
        Assert.Equal(default(Vector3), kinematic.LinearVelocity);
        Assert.Equal(default(Vector3), kinematic.AngularVelocity);
    }

    /// <summary>
    /// Values out of range are clamped, not refused: 1.5 reads back as 1 and -0.2 as 0.
    /// </summary>
    [Fact]
    public void DampingIsClampedIntoZeroToOne()
    {
        var body = new Entity(new SphereShape(1), 1) { LinearDamping = 1.5m, AngularDamping = -0.2m };
        Assert.Equal(Fix64.One, body.LinearDamping);
        Assert.Equal(Fix64.Zero, body.AngularDamping);
    }

    [Fact]
    public void TheForceStepAddsGravityThenDamps()
    {
        // The updater has step settings of its own and needs no space; bodies take part once they
        // are added.
        var updater = new ForceUpdater(new StepSettings { StepDuration = dt }) { Gravity = new Vector3(0, -10, 0) };
        var free = new Entity(new SphereShape(1), 1) { LinearDamping = 0, LinearVelocity = new Vector3(2, 0, 0) };
        // Full damping shows the order of the two steps: it also removes the gravity just added.
        // Were damping to come first, this body would end with -10 * 0.016 = -0.16 on y instead of
        // zero.
        var stopped = new Entity(new SphereShape(1), 1) { LinearDamping = 1, LinearVelocity = new Vector3(2, 0, 0) };
        updater.Add(free);
        updater.Add(stopped);
        updater.Update();
        Assert.Equal(new Vector3(2, 0, 0) + new Vector3(0, -10, 0) * dt, free.LinearVelocity);
        Assert.Equal(default(Vector3), stopped.LinearVelocity);
    }

    /// <summary>
    /// The setter compares with the value it holds: null over null, or (0, -2, 0) over itself,
    /// leaves the body asleep, while a new value or a return to null wakes it.
    /// </summary>
    [Fact]
    public void APersonalGravityWakesOnlyWhenItChanges()
    {
        var body = new Entity(new SphereShape(1), 1);
        Sleep(body);
        body.PersonalGravity = null;
        Assert.False(body.IsActive);
        body.PersonalGravity = new Vector3(0, -2, 0);
        Assert.True(body.IsActive);
        Sleep(body);
        body.PersonalGravity = new Vector3(0, -2, 0);
        Assert.False(body.IsActive);
        body.PersonalGravity = null;
        Assert.True(body.IsActive);
        Assert.False(body.HasPersonalGravity);
        var updater = new ForceUpdater(new StepSettings { StepDuration = dt }) { Gravity = new Vector3(0, -10, 0) };
        // A personal gravity replaces the updater's and is not added to it: 5 * 0.016 = 0.08 on y,
        // where the sum of both would point down.
        var own = new Entity(new SphereShape(1), 1) { LinearDamping = 0, PersonalGravity = new Vector3(0, 5, 0) };
        updater.Add(own);
        updater.Update();
        Assert.Equal(new Vector3(0, 5, 0) * dt, own.LinearVelocity);
    }

    [Fact]
    public void MomentaFollowTheVelocities()
    {
        var body = new Entity(new SphereShape(1), 2) { LinearMomentum = new Vector3(4, 0, 0) };
        Assert.Equal(new Vector3(2, 0, 0), body.LinearVelocity);
        Assert.Equal(new Vector3(4, 0, 0), body.LinearMomentum);
        body.AngularVelocity = new Vector3(0, 1, 0);
        Vector3 momentum = body.AngularMomentum;
        body.AngularVelocity = default(Vector3);
        // The way back goes through the inverse tensor, where fixed-point rounding can leave a
        // small error. The check therefore allows a distance below 0.01, whose square is 0.0001.
        body.AngularMomentum = momentum;
        Assert.True((body.AngularVelocity - new Vector3(0, 1, 0)).LengthSquared() < (Fix64)0.0001m);
    }

    /// <summary>
    /// The world inertia a body reports, and the angular momentum taken from it, are those of the orientation the
    /// last force step saw, which the position stage has turned since; a new local tensor takes the orientation of
    /// the moment. A sphere turning about z has its planar form, a box turning about a slanted axis the full products.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWorldInertiaIsThatOfTheOrientationTheLastForceStepSaw(bool slanted)
    {
        var space = new Space();
        Entity body = slanted ? new Entity(new BoxShape(1, 2, 3), 2) : new Entity(new SphereShape(1), 2);
        body.AngularVelocity = slanted ? new Vector3(1, 2, 0.5m) : new Vector3(0, 0, 3);
        space.Add(body);
        Matrix3x3 seen = default;
        // The hook runs when the force stage ends, before the position stage turns the body, so it
        // catches the orientation that the inertia must belong to.
        space.ForceUpdater.AddFinishingHook(() => seen = body.OrientationMatrix);
        // Takes a local tensor to world axes as r transposed times local times r. The results are
        // compared exactly, so the order of the products matters down to the last raw unit.
        static Matrix3x3 World(in Matrix3x3 r, in Matrix3x3 local)
        {
            Matrix3x3.MultiplyTransposed(r, local, out Matrix3x3 left);
            Matrix3x3.Multiply(left, r, out Matrix3x3 world);
            return world;
        }
        for (int step = 0; step < 5; step++)
        {
            space.Update();
            // If the body had not turned since the force stage, the checks below could not tell
            // the orientation seen there from the present one.
            Assert.NotEqual(seen, body.OrientationMatrix);
            Matrix3x3 expected = World(seen, body.LocalInertiaTensor);
            Assert.Equal(World(seen, body.LocalInertiaTensorInverse), body.InertiaTensorInverse);
            Matrix3x3.Transform(body.AngularVelocity, expected, out Vector3 momentum);
            Assert.Equal(momentum, body.AngularMomentum);
            Assert.Equal(expected, body.InertiaTensor);
        }
        // No step follows this setter, so the expected value is built from the present matrix and
        // not from the one the hook caught.
        body.LocalInertiaTensor = Matrix3x3.GetIdentity() * (Fix64)3;
        Assert.Equal(World(body.OrientationMatrix, body.LocalInertiaTensor), body.InertiaTensor);
    }

    /// <summary>
    /// Its answers are fixed at construction, so a link that is already dead can be handed to a
    /// body.
    /// </summary>
    private sealed class SceneObject(bool alive, object transform) : ISceneObjectLink
    {
        public bool IsAlive => alive;

        public object? Transform => transform;
    }

    [Fact]
    public void ASceneObjectThatIsGoneKeepsTheLastTransform()
    {
        var body = new Entity(new SphereShape(1), 1);
        object transform = new();
        body.SceneObject = new SceneObject(true, transform);
        body.SceneObject = null;
        Assert.Same(transform, body.SceneTransform);
        // The dead link carries a different transform object, so taking it over would show.
        body.SceneObject = new SceneObject(false, new object());
        Assert.Same(transform, body.SceneTransform);
    }

    [Fact]
    public void TheTextNamesTheTag()
    {
        var body = new Entity(new SphereShape(1), 1) { Tag = "cue ball" };
        Assert.EndsWith("cue ball", body.ToString());
    }
}
