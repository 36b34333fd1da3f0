/*
 * Checks the triangle shape by itself, inside its collidable, and on its way through the object
 * pools. There are two ways to give it corners: the constructor recentres them on the centroid and
 * computes the radii and volume, while the collidable's Initialize stores them unchanged and
 * leaves the maximum radius alone. Which way a test uses decides what its expected numbers mean.
 * The pool tests follow the order take, change, return and inspect, so that resetting is seen to
 * happen on return and not on the next take.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class TriangleShapeTests
{
    private static readonly Vector3 a = new(1, 2, 3), b = new(4, -1, 0), c = new(-2, 5, 7);

    [Fact]
    public void ABuiltShapeIsCentredOnItsCentroidAndGivesBackEachCorner()
    {
        var shape = new TriangleShape(a, b, c, out Vector3 center);

        // Written as a product with the rounded third, since the comparison is exact: z = 10 ×
        // (1/3) need not have the same bits as 10 / 3.
        Assert.Equal((a + b + c) * (Fix64.One / 3), center);
        // Fixed-point addition and subtraction do not round, so adding the centre back restores
        // the corner bit for bit.
        Assert.Equal(a, center + shape.VertexA);
        Assert.Equal(b, center + shape.VertexB);
        Assert.Equal(c, center + shape.VertexC);
        Assert.Equal(TriangleSidedness.DoubleSided, shape.Sidedness);
        Fix64 margin = ContactDetectionSettings.DefaultMargin;
        // A flat triangle has no thickness of its own, so the margin alone sets the minimum
        // radius. The maximum adds the margin to the distance of the farthest corner.
        Assert.Equal(margin, shape.MinimumRadius);
        Assert.Equal(margin, shape.CollisionMargin);
        Fix64 farthest = ScalarMath.Max(shape.VertexA.Length(), ScalarMath.Max(shape.VertexB.Length(), shape.VertexC.Length()));
        Assert.Equal(margin + farthest, shape.MaximumRadius);
        // The cross product's length is twice the area. Multiplied by the margin it gives area ×
        // (2 × margin), a slab with one margin on each side of the plane.
        Fix64 area2 = Vector3.Cross(shape.VertexB - shape.VertexA, shape.VertexC - shape.VertexA).Length();
        Assert.Equal(area2 * margin, shape.Volume);
    }

    [Fact]
    public void TheDescriptionOfARightTriangleHasItsVolumeDistribution()
    {
        // Corners on the axes: the sums of the corner products are exact, so the entries follow by hand.
        ConvexShapeDescription d = TriangleShape.ComputeDescription(new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 0), Fix64.One / 2);

        // |n| = 1, s = 1/24; MᵀKM = [[2, 1, 0], [1, 2, 0], [0, 0, 0]]; diagonal gains s × 2.
        Fix64 s = Fix64.One / 24;
        Matrix3x3 m = d.EntityShapeVolume.VolumeDistribution;
        Assert.Equal(Fix64.One / 2, d.EntityShapeVolume.Volume);
        // Kept as a sum in the order the entry is built: the matrix part −2s, then the diagonal's
        // 2s, which cancel. M33 has no matrix part and keeps 2s.
        Assert.Equal(-(s * 2) + s * 2, m.M11);
        Assert.Equal(-s, m.M12);
        Assert.Equal(s * 2, m.M33);
        Assert.Equal(Fix64.Zero, m.M13);
        // The corners are measured from the origin as given, with no recentring: the farthest is 1
        // away, plus the margin of 1/2.
        Assert.Equal((Fix64.One / 2, Fix64.One / 2 + 1), (d.MinimumRadius, d.MaximumRadius));
    }

    [Fact]
    public void TheDescriptionDividesTheFaceLengthBy24()
    {
        // |n| = 24: s = 24 / 24 is exactly 1, where 24 times a rounded 1/24 is off in the last bits.
        // M11 = s × (−(2 × (1 + 49 + 1) + 2 × (7 + 1 + 7)) + (1 + 49 + 17)) = −65.
        ConvexShapeDescription d = TriangleShape.ComputeDescription(new Vector3(1, 0, 0), new Vector3(7, 0, 0), new Vector3(1, 4, 0), Fix64.One / 2);
        // This is −65 × 2^32, the raw form of −65. Comparing raw values makes an error of a single
        // unit fail.
        Assert.Equal(-279172874240L, d.EntityShapeVolume.VolumeDistribution.M11.RawValue);
        // The face length of 24 times the margin of 1/2.
        Assert.Equal(new Fix64(12), d.EntityShapeVolume.Volume);
    }

    public static TheoryData<int, int, int, char> SupportCases() => new()
    {
        // direction, expected corner
        { 1, 0, 0, 'A' },
        { -1, 1, 0, 'B' },
        { 0, 0, 1, 'C' },
        // perpendicular to the plane y = 0: all three products equal, the last corner wins
        { 0, 1, 0, 'C' },
        // A and B tie above C: B
        { 0, 0, -1, 'B' },
    };

    [Theory]
    [MemberData(nameof(SupportCases))]
    public void SupportTiesGoToTheLaterCorner(int x, int y, int z, char expected)
    {
        var shape = new TriangleShape();
        // Initialize keeps these corners as they are, where the constructor would shift them by
        // their centroid, (0, 0, −1/3).
        new TriangleCollidable(shape).Initialize(new Vector3(1, 0, -1), new Vector3(-1, 0, -1), new Vector3(0, 0, 1));

        shape.GetLocalSupportPointWithoutMargin(new Vector3(x, y, z), out Vector3 point);

        Vector3 corner = expected switch { 'A' => shape.VertexA, 'B' => shape.VertexB, _ => shape.VertexC };
        Assert.Equal(corner, point);
    }

    [Fact]
    public void SettersRaiseShapeChangedAndLeaveTheRadii()
    {
        var shape = new TriangleShape(a, b, c);
        Fix64 maximum = shape.MaximumRadius;
        int raised = 0;
        // Attached after construction, so the count of 4 is one notification for each of the four
        // setters below.
        shape.ShapeChanged += _ => raised++;

        shape.SetVertexA(new Vector3(100, 0, 0));
        shape.SetVertexB(new Vector3(0, 100, 0));
        shape.SetVertexC(new Vector3(0, 0, 100));
        shape.SetSidedness(TriangleSidedness.Clockwise);

        Assert.Equal(4, raised);
        // The corners are now 100 from the origin, yet the radius is still the one computed at
        // construction. Code that moves corners through the setters cannot take MaximumRadius as a
        // bound for them.
        Assert.Equal(maximum, shape.MaximumRadius);
        Assert.Equal(new Vector3(0, 100, 0), shape.VertexB);
        Assert.Equal(TriangleSidedness.Clockwise, shape.Sidedness);
    }

    [Fact]
    public void TheBoundingBoxTurnsTheCornersAndAddsThePositionAndMargin()
    {
        var shape = new TriangleShape(new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(0, 0, 3));
        var transform = new RigidTransform(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Fix64.PiOver2));

        shape.GetBoundingBox(transform, out BoundingBox box);

        Fix64 m = shape.CollisionMargin;
        // Recentred corners (−1, 0, −1), (2, 0, −1), (−1, 0, 2) turned a quarter about y: x ← z, z ← −x.
        Assert.True(Fix64.Abs(box.Min.X - (10 - 1 - m)) < Fix64.FromRaw(64));
        Assert.True(Fix64.Abs(box.Max.X - (10 + 2 + m)) < Fix64.FromRaw(64));
        Assert.True(Fix64.Abs(box.Min.Z - (-2 - m)) < Fix64.FromRaw(64));
        Assert.Equal((-m, m), (box.Min.Y, box.Max.Y));
    }

    [Fact]
    public void TheRayTestUsesTheShapesSidednessAndReportsInTheWorld()
    {
        // A floor triangle at height 3 whose N points up: Clockwise is hit from above only.
        var shape = new TriangleShape(new Vector3(-1, 0, -1), new Vector3(0, 0, 2), new Vector3(1, 0, -1));
        var transform = new RigidTransform(new Vector3(0, 3, 0));
        var fromAbove = new Ray(new Vector3(0, 5, 0), new Vector3(0, -1, 0));
        var fromBelow = new Ray(new Vector3(0, 1, 0), new Vector3(0, 1, 0));
        shape.SetSidedness(TriangleSidedness.Clockwise);

        Assert.True(shape.RayTest(fromAbove, transform, 10, out RayHit hit));
        Assert.Equal(new Vector3(0, 3, 0), hit.Location);
        Assert.Equal(2, hit.T);
        Assert.True(hit.Normal.Y > Fix64.Zero);
        Assert.False(shape.RayTest(fromBelow, transform, 10, out RayHit missed));
        // On a miss the location still follows the reported parameter.
        Assert.Equal(fromBelow.Position + fromBelow.Direction * missed.T, missed.Location);
        shape.SetSidedness(TriangleSidedness.DoubleSided);
        // The ray that missed a moment ago now hits, 2 above its start, with the normal turned
        // down towards it.
        Assert.True(shape.RayTest(fromBelow, transform, 10, out RayHit under));
        Assert.True(under.Normal.Y < Fix64.Zero);
    }

    [Fact]
    public void ACollidableStoresItsCornersUnchangedWithoutNotifyingAndCleanUpDropsItsHandlers()
    {
        var collidable = new TriangleCollidable();
        TriangleShape shape = collidable.Shape!;
        // Set before the handler is attached, so it is not counted. It gives Initialize a value
        // other than DoubleSided to reset.
        shape.SetSidedness(TriangleSidedness.Counterclockwise);
        int raised = 0;
        shape.ShapeChanged += _ => raised++;
        Fix64 maximum = shape.MaximumRadius;

        collidable.Initialize(a, b, c);

        Assert.Equal((a, b, c), (shape.VertexA, shape.VertexB, shape.VertexC));
        Assert.Equal(Fix64.Zero, shape.CollisionMargin);
        Assert.Equal(TriangleSidedness.DoubleSided, shape.Sidedness);
        // Initialize changes corners, margin and sidedness without raising ShapeChanged, so a
        // listener is not told of the new corners.
        Assert.Equal(0, raised);
        Assert.Equal(maximum, shape.MaximumRadius);

        int ending = 0;
        collidable.Events.ContactCreated += (_, _, _, _) => { };
        collidable.Events.CollisionEnding += (_, _, _) => ending++;
        Assert.True(collidable.Events.IsActive);
        collidable.CleanUp();
        Assert.False(collidable.Events.IsActive);
        // A CollisionEnding handler that survived CleanUp would raise the count to 1.
        collidable.Events.NotifyCollisionEnded(null!, null!);
        Assert.Equal(0, ending);
    }

    [Fact]
    public void PooledShapesAndCollidablesAreResetOnTheirWayBack()
    {
        TriangleShape shape = EngineListPoolsUnlocked.TakeTriangleShape();
        shape.SetSidedness(TriangleSidedness.Clockwise);
        shape.SetCollisionMargin(1);
        EngineListPoolsUnlocked.ReturnTriangleShape(shape);
        // The shape is read after its return and before the next take, which shows that the return
        // itself resets sidedness and margin.
        Assert.Equal((TriangleSidedness.DoubleSided, Fix64.Zero), (shape.Sidedness, shape.CollisionMargin));
        // The instance just returned is the next one handed out. This also shows that it was
        // really put back and not dropped.
        Assert.Same(shape, EngineListPoolsUnlocked.TakeTriangleShape());
        EngineListPoolsUnlocked.ReturnTriangleShape(shape);

        TriangleCollidable collidable = EngineListPools.TakeTriangleCollidable();
        collidable.Events.PairTouched += (_, _, _) => { };
        EngineListPools.ReturnTriangleCollidable(collidable);
        Assert.False(collidable.Events.IsActive);

        // The locking pool keeps triangle shapes as they come back.
        TriangleShape kept = EngineListPools.TakeTriangleShape();
        kept.SetSidedness(TriangleSidedness.Counterclockwise);
        EngineListPools.ReturnTriangleShape(kept);
        // Whoever takes a shape from this pool has to set its sidedness, because an earlier user's
        // value may still be there.
        Assert.Equal(TriangleSidedness.Counterclockwise, kept.Sidedness);
    }

    [Fact]
    public void TheThreadsOwnTriangleCollidablesComeSetUpForThreeCornersAndGoBackCleaned()
    {
        Vector3 a = new(5, 0, 0), b = new(6, 0, 0), c = new(5, 0, 1);
        TriangleCollidable collidable = EngineListPoolsUnlocked.TakeTriangleCollidable(a, b, c);
        TriangleShape shape = collidable.Shape!;
        Assert.Equal((a, b, c), (shape.VertexA, shape.VertexB, shape.VertexC));
        // The transform is the identity, so the corners stored in the shape are also its world
        // positions, even this far from the origin.
        Assert.Equal(RigidTransform.GetIdentity(), collidable.WorldTransform);
        collidable.Events.PairTouched += (_, _, _) => { };
        EngineListPoolsUnlocked.ReturnTriangleCollidable(collidable);
        Assert.False(collidable.Events.IsActive);
        Assert.Same(collidable, EngineListPoolsUnlocked.TakeTriangleCollidable());
        EngineListPoolsUnlocked.ReturnTriangleCollidable(collidable);

        IslandConnection connection = EngineListPoolsUnlocked.TakeIslandConnection();
        // The owner is set so that the check for null after the return has something to clear; a
        // pooled connection that kept it would hold on to the old owner.
        connection.Owner = new Owner(connection);
        EngineListPoolsUnlocked.ReturnIslandConnection(connection);
        Assert.Null(connection.Owner);
        Assert.Same(connection, EngineListPoolsUnlocked.TakeIslandConnection());
    }

    /// <summary>
    /// The least an owner needs: it hands back the connection it was built with.
    /// </summary>
    private sealed class Owner(IslandConnection connection) : IIslandConnectionOwner
    {
        public IslandConnection IslandConnection => connection;
    }

    [Fact]
    public void TheVertexDistributionIsThatOfThreeEqualPointMasses()
    {
        // Each corner carries a mass of 1/3. M11 averages y² + z² of the offsets: (2 + 5 + 5) / 3
        // = 4. M12 is minus the average of x × y: −(−2 − 2 + 1) / 3 = 1.
        Matrix3x3 m = TriangleShape.ComputeVertexDistribution(new Vector3(3, 0, 0), new Vector3(0, 3, 0), new Vector3(0, 0, 3));

        // About the centroid (1, 1, 1): d = (2, −1, −1) and its permutations.
        // The centroid (3, 3, 3) × 1/3 falls a few raw units short of 1, so the entries are compared within raw 64.
        Assert.True(Fix64.Abs(m.M11 - 4) < Fix64.FromRaw(64), m.M11.ToString());
        Assert.Equal(m.M11, m.M22);
        Assert.True(Fix64.Abs(m.M12 - 1) < Fix64.FromRaw(64), m.M12.ToString());
    }
}
