/*
 * Exercises convex shapes built out of others: a hull wrapped around several entries, a Minkowski
 * sum of entries, and a child seen through a linear transform. Their volumes and centres are
 * estimated from sampled support points and are checked within bands, while positions and radii
 * that follow by plain addition are compared exactly. Constructors that compute the volume data
 * also move the shape onto its sampled centre; those given a ready description take its numbers
 * and leave the entries where they are.
 */
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class CompositeShapeTests
{
    private const decimal Tolerance = 0.000001m;

    /// <summary>
    /// Measures the length of the difference, so the tolerance bounds the error of the whole vector
    /// and not of each coordinate.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, decimal tolerance = Tolerance) =>
        Assert.InRange((decimal)(actual - expected).Length(), 0m, tolerance);

    /// <summary>
    /// Mixes axis, diagonal and unnormalized directions. The zero vector stays last so that a test
    /// which must normalize can drop it with a range.
    /// </summary>
    private static readonly Vector3[] directions =
        [new(1, 0, 0), new(0, -1, 0), new(0, 0, 1), new(1, 2, -3), new(-0.5m, 0.25m, 2), new(0, 0, 0)];

    [Fact]
    public void AWrappedPairOfSpheresIsCentredByMovingItsEntries()
    {
        var sphere = new SphereShape(0.5m);
        var moved = new WrappedShape(new ConvexShapeEntry(new Vector3(0, 0, 0), sphere), new ConvexShapeEntry(new Vector3(2, 0, 0), sphere), out Vector3 centre);
        // The samples in directions across the X axis reach both spheres equally far and go to the first one, so
        // the sampled hull lacks the second sphere's rim and its centre falls short of the midpoint by about 0.03.
        Assert.InRange((decimal)centre.X, 0.9702m, 0.9703m);
        // X is replaced by 0 because it was checked above; this line looks at Y and Z alone.
        Near(default, new Vector3(0, centre.Y, centre.Z));
        // Exact equality holds because the entries are moved by subtracting the very centre that
        // is handed out.
        Assert.Equal(new Vector3(0, 0, 0) - centre, moved.Shapes[0].Transform.Position);
        Assert.Equal(new Vector3(2, 0, 0) - centre, moved.Shapes[1].Transform.Position);
        Assert.True(moved.Volume > Fix64.Zero);

        var centred = new WrappedShape([new ConvexShapeEntry(new Vector3(-1, 0, 0), sphere), new ConvexShapeEntry(new Vector3(1, 0, 0), sphere)], out Vector3 none);
        // Symmetric entries move only by the same tie shift, toward the second sphere.
        Assert.InRange((decimal)none.X, -0.0298m, -0.0297m);
        Assert.Equal(new Vector3(-1, 0, 0) - none, centred.Shapes[0].Transform.Position);
        // The smallest radius is that of the sphere plus the wrapper's own margin, which comes on
        // top of the children's surface.
        Assert.Equal((Fix64)0.5m + centred.CollisionMargin, centred.MinimumRadius);
        // The shift of about 0.03 takes the second sphere farther from the origin, to about x =
        // 1.03, so this entry sets the maximum radius.
        Assert.Equal(centred.Shapes[1].Transform.Position.Length() + (Fix64)0.5m + centred.CollisionMargin, centred.MaximumRadius);

        // With a given description nothing is recentred: the spheres stay at x = ±1 and the bounds
        // reach 1 + 0.5 + 0.04 = 1.54 along X and 0.54 along Y and Z.
        var box = new WrappedShape([new ConvexShapeEntry(new Vector3(-1, 0, 0), sphere), new ConvexShapeEntry(new Vector3(1, 0, 0), sphere)],
            new ConvexShapeDescription { CollisionMargin = 0.04m });
        box.GetBoundingBox(new RigidTransform(new Vector3(0, 5, 0)), out BoundingBox bounds);
        Near(new Vector3(-1.54m, 4.46m, -0.54m), bounds.Min);
        Near(new Vector3(1.54m, 5.54m, 0.54m), bounds.Max);
        Assert.IsType<ConvexCollidable<WrappedShape>>(centred.CreateCollidable());
    }

    [Fact]
    public void WrappedSupportTiesGoToTheEarlierEntry()
    {
        var first = new BoxShape(1, 1, 1);
        var second = new BoxShape(1, 1, 1);
        // The boxes start 2 apart along Z, so the small shift from centring cannot change the sign
        // of either position, and the sign of Z tells which box answered.
        var wrapped = new WrappedShape([new ConvexShapeEntry(new Vector3(0, 0, -1), first), new ConvexShapeEntry(new Vector3(0, 0, 1), second)], out _);
        // Along X both boxes reach equally far; the earlier one (now at z = −1) answers.
        wrapped.GetLocalSupportPointWithoutMargin(new Vector3(1, 0, 0), out Vector3 tie);
        Assert.True(tie.Z < Fix64.Zero);
        // Tilting the direction toward +Z breaks the tie in favour of the later box.
        wrapped.GetLocalSupportPointWithoutMargin(new Vector3(1, 0, 1), out Vector3 far);
        Assert.True(far.Z > Fix64.Zero);
    }

    /// <summary>
    /// Entry lists trigger a recomputation, the child shapes do not. After changing a child, the
    /// owner's volume data stay as they were until its list, or another input, is changed.
    /// </summary>
    [Fact]
    public void AChangedEntryListResamplesAndNotifiesButAChangedChildDoesNot()
    {
        var sphere = new SphereShape(0.5m);
        var wrapped = new WrappedShape([new ConvexShapeEntry(new Vector3(-1, 0, 0), sphere), new ConvexShapeEntry(new Vector3(1, 0, 0), sphere)]);
        var sum = new MinkowskiSumShape([new OrientedConvexShapeEntry(sphere)]);
        int wrappedChanges = 0, sumChanges = 0;
        wrapped.ShapeChanged += shape => wrappedChanges++;
        sum.ShapeChanged += shape => sumChanges++;
        Fix64 before = wrapped.Volume;

        // The volume read before this line must survive it unchanged, although the child sphere is
        // now twice as wide.
        sphere.Radius = 1;
        Assert.Equal((0, 0, before), (wrappedChanges, sumChanges, wrapped.Volume));

        // This resampling also picks up the sphere's new radius of 1, so the volume grows for two
        // reasons.
        wrapped.Shapes.Add(new ConvexShapeEntry(new Vector3(0, 3, 0), sphere));
        sum.Shapes.Add(new OrientedConvexShapeEntry(new BoxShape(1, 1, 1)));
        Assert.Equal((1, 1), (wrappedChanges, sumChanges));
        Assert.True(wrapped.Volume > before);
        // The added entry pulls the centre upward, and recentring therefore lowers it from y = 3.
        Assert.True(wrapped.Shapes[2].Transform.Position.Y < 3);
        // Maximum radii add up over the entries, followed by the sum's margin once: 1 + 0.866 +
        // 0.04.
        Assert.Equal(sphere.MaximumRadius + new BoxShape(1, 1, 1).MaximumRadius + sum.CollisionMargin, sum.MaximumRadius);
    }

    /// <summary>
    /// The xUnit check demands exactly ArgumentException, so a derived type such as
    /// ArgumentNullException would fail too.
    /// </summary>
    [Fact]
    public void EmptyEntryListsFailWhereTheyMust()
    {
        Assert.Throws<ArgumentException>(() => new WrappedShape(Array.Empty<ConvexShapeEntry>()));
        Assert.Throws<ArgumentException>(() => new WrappedShape(Array.Empty<ConvexShapeEntry>(), out _));
        Assert.Throws<ArgumentException>(() => new WrappedShape(Array.Empty<ConvexShapeEntry>(), new ConvexShapeDescription()));
        Assert.Throws<ArgumentException>(() => new MinkowskiSumShape(Array.Empty<OrientedConvexShapeEntry>()));
        Assert.Throws<ArgumentException>(() => new MinkowskiSumShape(Array.Empty<OrientedConvexShapeEntry>(), out _));

        var description = new ConvexShapeDescription { MinimumRadius = 1, MaximumRadius = 2, CollisionMargin = 0.1m };
        // A Minkowski sum accepts an empty list only here, where offset and description are given
        // and nothing has to be sampled.
        var given = new MinkowskiSumShape(Array.Empty<OrientedConvexShapeEntry>(), new Vector3(1, 2, 3), description);
        Assert.Equal((new Vector3(1, 2, 3), (Fix64)2, 0), (given.LocalOffset, given.MaximumRadius, given.Shapes.Count));
        var kept = new WrappedShape([new ConvexShapeEntry(new Vector3(5, 0, 0), new SphereShape(1))], description);
        Assert.Equal(new Vector3(5, 0, 0), kept.Shapes[0].Transform.Position);
        // The description wins over the geometry: computing from the unit sphere with margin 0.1
        // would give 1.1, not 1.
        Assert.Equal((Fix64)1, kept.MinimumRadius);
    }

    [Fact]
    public void AMinkowskiSumOfOneSphereIsTheSphereGrownByTheMargin()
    {
        var sphere = new SphereShape(1);
        var sum = new MinkowskiSumShape([new OrientedConvexShapeEntry(sphere)], out Vector3 centre);
        Near(default, centre, 0.0001m);
        Near(default, sum.LocalOffset, 0.0001m);
        // The range leaves out the zero vector, which has no normalized form to compare with.
        foreach (Vector3 direction in directions[..5])
        {
            sum.GetLocalSupportPoint(direction, out Vector3 point);
            Near(Vector3.Normalize(direction) * (Fix64)1.04m, point, 0.0001m);
        }
        Assert.Equal((Fix64)1.04m, sum.MinimumRadius);
        Assert.Equal((Fix64)1.04m, sum.MaximumRadius);
        // The exact volume of a sphere of radius 1.04 is about 4.712; a hull of sampled points
        // lies inside it, so the estimate may fall well short but not exceed it.
        Assert.InRange((decimal)sum.Volume, 3.5m, 4.72m);

        Vector3 offset = sum.LocalOffset;
        // Updating twice shows that the offset is found anew each time; one that was added to the
        // previous offset would drift.
        sum.UpdateConvexShapeInfo();
        sum.UpdateConvexShapeInfo();
        Near(offset, sum.LocalOffset);
    }

    [Fact]
    public void AMinkowskiSumOfAnOffCentreBoxAndASphereIsRecentred()
    {
        var turned = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Fix64.PiOver4);
        var sum = new MinkowskiSumShape(new OrientedConvexShapeEntry(turned, new BoxShape(2, 1, 1)), new OrientedConvexShapeEntry(new SphereShape(0.5m)), out Vector3 centre);
        Near(default, centre, 0.001m);
        sum.GetLocalSupportPointWithoutMargin(new Vector3(0, 1, 0), out Vector3 top);
        // Half height 0.5 plus sphere radius 0.5. The turn about Y leaves the height alone, and
        // the sum's own margin is not included.
        Assert.InRange((decimal)top.Y, 0.99m, 1.01m);
        Assert.IsType<ConvexCollidable<MinkowskiSumShape>>(sum.CreateCollidable());
    }

    [Fact]
    public void AnIdentityTransformableShapeAnswersAsItsChild()
    {
        var child = new BoxShape(2, 1, 3);
        var shape = new TransformableShape(child, Matrix3x3.GetIdentity());
        foreach (Vector3 direction in directions)
        {
            shape.GetLocalSupportPointWithoutMargin(direction, out Vector3 point);
            // The child is asked with its margin and the wrapper without: the child's rounded
            // surface is the wrapper's core.
            child.GetLocalSupportPoint(direction, out Vector3 expected);
            Assert.Equal(expected, point);
        }
        // Volume data are estimates from 42 samples of the rounded box: a little below its volume of 6.
        Assert.InRange((decimal)shape.Volume, 5.8m, 6m);
        Assert.InRange((decimal)shape.MinimumRadius, 0.5m, 0.54m);
        Assert.IsType<ConvexCollidable<TransformableShape>>(shape.CreateCollidable());
    }

    [Fact]
    public void ATransformableShapesVolumeDataDescribeTheTransformedShape()
    {
        var child = new BoxShape(1, 1, 1);
        Fix64 sampledChild = new TransformableShape(child, Matrix3x3.GetIdentity()).Volume;
        var shape = new TransformableShape(child, Matrix3x3.CreateScale(2, 1, 1));
        // The volume scales with the determinant, here 2. The 3% band is needed because the
        // stretch changes which points of the child the sample directions reach.
        Assert.InRange((decimal)shape.Volume, 2 * (decimal)sampledChild * 0.97m, 2 * (decimal)sampledChild * 1.03m);
        // M22 depends on the extents along X and Z, so stretching X must raise it; data taken from
        // the untransformed child would not.
        Assert.True(shape.VolumeDistribution.M22 > new TransformableShape(child, Matrix3x3.GetIdentity()).VolumeDistribution.M22);
        shape.GetLocalSupportPointWithoutMargin(new Vector3(1, 1, 1), out Vector3 corner);
        // The child's rounded corner in the direction seen through the scale, (2, 1, 1), then stretched.
        child.GetLocalSupportPoint(new Vector3(2, 1, 1), out Vector3 childCorner);
        Assert.Equal(new Vector3(childCorner.X * 2, childCorner.Y, childCorner.Z), corner);
        shape.GetBoundingBox(RigidTransform.GetIdentity(), out BoundingBox box);
        Assert.Equal((box.Max - box.Min).Length(), shape.MaximumRadius);

        int notified = 0;
        shape.ShapeChanged += s => notified++;
        shape.Transform = Matrix3x3.CreateScale(3);
        Assert.Equal(1, notified);
        // A uniform scale of 3 multiplies the volume by 27 and reaches the same child points, so
        // the band can be narrower.
        Assert.InRange((decimal)shape.Volume, 27 * (decimal)sampledChild * 0.99m, 27 * (decimal)sampledChild * 1.01m);
        shape.Shape = new BoxShape(2, 2, 2);
        Assert.Equal(2, notified);
        // The scale of 3 stays in force when the child is replaced: 27 × 8 = 216 is the ceiling,
        // and sampling the rounded corners loses a little.
        Assert.InRange((decimal)shape.Volume, 27 * 8 * 0.95m, 27 * 8m);
    }
}
