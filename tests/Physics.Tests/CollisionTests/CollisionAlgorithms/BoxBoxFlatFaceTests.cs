using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests.CollisionAlgorithms;

/// <summary>
/// Box pairs where one box is flat (a zero half extent, so some of its faces have no width or no height): every
/// contact lies on one of the boxes (within the clip margin) and no deeper in the other than the boxes overlap.
/// Faces without width used to clip through the overflowing square of their size's reciprocal and accept
/// corners far off both boxes.
/// </summary>
public class BoxBoxFlatFaceTests
{
    private static double D(Fix64 value) => Fix64.ToDouble(value);

    private static Fix64 Uniform(Random random, double low, double high) => (Fix64)(low + random.NextDouble() * (high - low));

    // The distance in doubles from a world point to the solid box (its full half extents) placed by the transform.
    private static double DistanceToBox(BoxShape box, in RigidTransform transform, in Vector3 point)
    {
        RigidTransform.TransformByInverse(point, transform, out Vector3 local);
        double Outside(Fix64 value, Fix64 half) => System.Math.Max(System.Math.Abs(D(value)) - D(half), 0);
        double x = Outside(local.X, box.HalfWidth), y = Outside(local.Y, box.HalfHeight), z = Outside(local.Z, box.HalfLength);
        return System.Math.Sqrt(x * x + y * y + z * z);
    }

    // How far a contact lies past the sound region: on one box within the clip margin, and in the other no
    // deeper than the overlap (the separation is negative for overlapping boxes).
    private static double Off(double toA, double toB, Fix64 distance) =>
        System.Math.Max(System.Math.Min(toA, toB) - 0.015, System.Math.Max(toA, toB) - 0.015 + D(distance));

    private static Quaternion RandomTurn(Random random, int i) => (i % 4) switch
    {
        0 => Quaternion.GetIdentity(),
        1 => Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.Pi),
        _ => Quaternion.Normalize(new Quaternion(Uniform(random, -1, 1), Uniform(random, -1, 1), Uniform(random, -1, 1), Uniform(random, -1, 1))),
    };

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void ContactsOfAFlatBoxLieWhereTheBoxesMeet(int flatAxis, bool flatFirst)
    {
        var random = new Random(1082 + 2 * flatAxis + (flatFirst ? 1 : 0));
        double worst = 0;
        string note = "";
        int contactsSeen = 0;
        for (int i = 0; i < 600; i++)
        {
            var solid = new BoxShape(Uniform(random, 0.4, 3), Uniform(random, 0.4, 3), Uniform(random, 0.4, 3));
            Fix64[] sizes = [Uniform(random, 0.4, 3), Uniform(random, 0.4, 3), Uniform(random, 0.4, 3)];
            if (flatAxis >= 0)
                sizes[flatAxis] = Fix64.Zero;
            var flat = new BoxShape(sizes[0], sizes[1], sizes[2]);
            Quaternion turnSolid = RandomTurn(random, i), turnFlat = i % 8 < 2 ? turnSolid : RandomTurn(random, i / 2);
            var transformSolid = new RigidTransform(default, turnSolid);
            var offset = new Vector3(Uniform(random, -1.5, 1.5), Uniform(random, -1.5, 1.5), Uniform(random, -1.5, 1.5));
            var transformFlat = new RigidTransform(offset, turnFlat);
            (BoxShape a, BoxShape b, RigidTransform transformA, RigidTransform transformB) = flatFirst
                ? (flat, solid, transformFlat, transformSolid)
                : (solid, flat, transformSolid, transformFlat);
            if (!BoxBoxCollider.GenerateContacts(a, b, transformA, transformB, out Fix64 distance, out _, out TinyStructList<BoxContactData> contacts))
                continue;
            for (int k = 0; k < contacts.Count; k++)
            {
                contacts.Get(k, out BoxContactData contact);
                contactsSeen++;
                double toA = DistanceToBox(a, transformA, contact.Position), toB = DistanceToBox(b, transformB, contact.Position);
                double off = Off(toA, toB, distance);
                if (off > worst)
                    note = $"case {i}: contact {contact.Id} {toA} from A and {toB} from B, the boxes overlapping by {-D(distance)}";
                worst = System.Math.Max(worst, off);
            }
        }
        Assert.True(contactsSeen > 200, $"{contactsSeen} contacts");
        Assert.True(worst <= 0, $"a contact lies {worst} too far: {note}");
    }

    public static TheoryData<decimal, decimal, decimal> FlatBoxOffsets => new()
    {
        // Against A's side faces and its top: B's faces along X and Z have no width or no height.
        { 2.08m, 0.3m, 0.2m }, { -2.1m, -0.2m, 0.1m }, { 0.3m, 0.2m, 1.09m }, { -0.4m, 0.1m, -1.1m },
        { 0.5m, 0.79m, 0.3m }, { 1.9m, 0.6m, 0.9m },
    };

    [Theory]
    [MemberData(nameof(FlatBoxOffsets))]
    public void APlateBesideATurnedBoxTouchesItOnItsRim(decimal x, decimal y, decimal z)
    {
        // Both turned half a turn about Z, the plate B without height.
        var a = new BoxShape(2.528m, 1.588m, 1.14m);
        var b = new BoxShape(1.738m, 0, 1.096m);
        Quaternion turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.Pi);
        var transformA = new RigidTransform(default, turn);
        var transformB = new RigidTransform(new Vector3(x, y, z), turn);
        foreach (bool plateFirst in new[] { false, true })
        {
            bool colliding = plateFirst
                ? BoxBoxCollider.GenerateContacts(b, a, transformB, transformA, out Fix64 distance, out _, out TinyStructList<BoxContactData> contacts)
                : BoxBoxCollider.GenerateContacts(a, b, transformA, transformB, out distance, out _, out contacts);
            Assert.True(colliding);
            Assert.True(contacts.Count > 0);
            for (int k = 0; k < contacts.Count; k++)
            {
                contacts.Get(k, out BoxContactData contact);
                double toA = DistanceToBox(a, transformA, contact.Position), toB = DistanceToBox(b, transformB, contact.Position);
                Assert.True(Off(toA, toB, distance) <= 0, $"contact {contact.Id} lies {toA} from A and {toB} from B");
            }
        }
    }
}
