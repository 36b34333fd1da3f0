using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests.CollisionAlgorithms;

public class BoxSphereTesterTests
{
    private static readonly BoxShape unitBox = new(1, 1, 1);
    private static readonly SphereShape ball = new(0.5m);

    private static long[] Raw(Vector3 v) => [v.X.RawValue, v.Y.RawValue, v.Z.RawValue];

    [Theory]
    // Sphere centre, reported, depth, normal and position (raw).
    [InlineData("0", "0.95", "0", true, 214748365L, new[] { 0L, 4294967296L, 0L }, new[] { 0L, 2147483648L, 0L })]
    [InlineData("0", "1.05", "0", true, -214748364L, new[] { 0L, 4294967296L, 0L }, new[] { 0L, 2147483648L, 0L })]
    // A gap of exactly the reach limit still counts here (the limit test is "beyond").
    [InlineData("0", "1.1", "0", true, -429496728L, new[] { 0L, 4294967297L, 0L }, new[] { 0L, 2147483648L, 0L })]
    // On the top face the centre counts as inside.
    [InlineData("0", "0.5", "0", true, 2147483648L, new[] { 0L, 4294967296L, 0L }, new[] { 0L, 2147483648L, 0L })]
    // At the centre every face is as near: the later axis wins and zero counts as negative.
    [InlineData("0", "0", "0", true, 4294967296L, new[] { 0L, 0L, -4294967296L }, new[] { 0L, 0L, 0L })]
    [InlineData("0.2", "0", "0.1", true, 3435973837L, new[] { 4294967296L, 0L, 0L }, new[] { 858993459L, 0L, 429496729L })]
    [InlineData("0", "1.2", "0", false, 0L, new[] { 0L, 0L, 0L }, new[] { 0L, 2147483648L, 0L })]
    public void TheBoxSphereBoundaries(string x, string y, string z, bool reported, long depth, long[] normal, long[] position)
    {
        var centre = new Vector3(Parse(x), Parse(y), Parse(z));
        bool colliding = BoxSphereTester.AreShapesColliding(unitBox, ball, RigidTransform.GetIdentity(), centre, out ContactData contact);

        Assert.Equal(reported, colliding);
        Assert.Equal(depth, contact.PenetrationDepth.RawValue);
        Assert.Equal(normal, Raw(contact.Normal));
        Assert.Equal(position, Raw(contact.Position));
    }

    [Fact]
    public void ATurnedBoxPushesAlongItsOwnFace()
    {
        var pose = new RigidTransform(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2));
        bool colliding = BoxSphereTester.AreShapesColliding(unitBox, ball, pose, new Vector3(1, 2, 3), out ContactData contact);

        // The centre: the later axis Z is taken in the box's frame, which the quarter turn about Z leaves as it is.
        Assert.True(colliding);
        Assert.Equal(Fix64.One, contact.PenetrationDepth);
        Assert.True(contact.Normal.Z < -0.999m);
    }

    private static Fix64 Parse(string text) => decimal.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
}
