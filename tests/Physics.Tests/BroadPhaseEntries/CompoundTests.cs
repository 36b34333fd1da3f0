/*
 * Checks compound shapes, the collidables built from them, and the helper that splits, strips and
 * partially rebuilds compound bodies. A compound shape shifts its entries so that their weighted
 * centre lies at the origin, and most expected positions follow from that shift. The small
 * factories build rows of unit boxes along X, mostly of weight 1, so centres and masses can be
 * worked out by hand. A counting sphere shape shows how many children a ray query really reached.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseEntries;

/// <summary>A sphere whose collidables count the rays they are asked.</summary>
internal sealed class CountingSphereShape(Fix64 radius) : SphereShape(radius)
{
    /// <summary>
    /// The counter sits on the shape, so all children made from the same shape add to one total.
    /// </summary>
    public int RayCasts { get; set; }

    /// <summary>
    /// A compound gets its children's collidables from their shapes, so this override is what puts
    /// the counting kind into it.
    /// </summary>
    public override EntityCollidable CreateCollidable() => new CountingSphereCollidable(this);
}

internal sealed class CountingSphereCollidable(CountingSphereShape shape) : ConvexCollidable<SphereShape>(shape)
{
    /// <summary>
    /// Counts before delegating, so a ray that reaches this child and misses is counted too.
    /// </summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit)
    {
        ((CountingSphereShape)Shape!).RayCasts++;
        return base.RayCast(ray, maximumLength, out rayHit);
    }
}

public class CompoundTests
{
    /// <summary>
    /// Shared by the compounds of this class; a test that resized it would upset the numbers
    /// expected by the others.
    /// </summary>
    private static readonly BoxShape unitBox = new(1, 1, 1);

    private static CompoundShapeEntry Box(decimal x, Fix64 weight) => new(unitBox, new Vector3(x, 0, 0), weight);

    [Fact]
    public void TheShapeIsRecentredOnTheWeightedCentreAndSumsTheVolumes()
    {
        var shape = new CompoundShape([Box(-1, 1), Box(3, 1)], out Vector3 center);
        // The centre is (-1 + 3) / 2 = 1, so the entries move to -2 and 2, and the box ends half a
        // unit further out, at 2.5.
        Assert.Equal(new Vector3(1, 0, 0), center);
        Assert.Equal([new Vector3(-2, 0, 0), new Vector3(2, 0, 0)], shape.Shapes.Select(e => e.LocalTransform.Position));
        Assert.Equal(2, Fix64.ToDecimal(shape.Volume));
        shape.GetBoundingBox(RigidTransform.GetIdentity(), out BoundingBox box);
        Assert.Equal((new Vector3(-2.5m, -0.5m, -0.5m), new Vector3(2.5m, 0.5m, 0.5m)), (box.Min, box.Max));

        var large = new SphereShape(2);
        var small = new SphereShape(0.5m);
        _ = new CompoundShape([new CompoundShapeEntry(large, new Vector3(-1, 0, 0)), new CompoundShapeEntry(small, new Vector3(1, 0, 0))], out Vector3 byVolume);
        // Without weights the volumes count: radii 2 and 0.5 give 64 to 1, so the centre lies at
        // (-64 + 1) / 65, about -0.97.
        Assert.True(byVolume.X < -0.9m, byVolume.ToString());

        // A total weight of zero gives no finite centre, while an empty list is refused as a bad
        // argument.
        Assert.Throws<NotFiniteNumberException>(() => new CompoundShape([Box(-1, 0), Box(1, 0)]));
        Assert.Throws<ArgumentException>(() => new CompoundShape([]));
    }

    [Fact]
    public void ASingleTurnedEntryKeepsItsChildsDistributionTurned()
    {
        var capsule = new CapsuleShape(2, 0.5m);
        Quaternion turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        var shape = new CompoundShape([new CompoundShapeEntry(capsule, new RigidTransform(new Vector3(2, 3, 4), turn), 1)], out Vector3 center);
        // With one entry the centre is that entry's own position, so its local position becomes
        // zero and only the turn is left to show in the distribution.
        Assert.Equal(new Vector3(2, 3, 4), center);
        Assert.Equal(Vector3.GetZero(), shape.Shapes[0].LocalTransform.Position);
        // Turned a quarter about Z, the capsule's long Y axis lies along X.
        Matrix3x3 child = capsule.VolumeDistribution, turned = shape.VolumeDistribution;
        // The quarter turn swaps M11 and M22 and leaves M33 alone; the tolerance covers
        // fixed-point rounding in the rotation.
        Assert.True(Fix64.Abs(turned.M11 - child.M22) < 0.0001m && Fix64.Abs(turned.M22 - child.M11) < 0.0001m && Fix64.Abs(turned.M33 - child.M33) < 0.0001m);
    }

    private static CompoundCollidable Compound(params (decimal X, Material? Material)[] children) =>
        new(children.Select(c => new CompoundChildData { Entry = Box(c.X, 1), Material = c.Material }).ToArray());

    [Fact]
    public void TheChildrenTakeOverTheirDataAndTheirEventsGoThroughTheCompound()
    {
        var events = new ContactEventManager<EntityCollidable>(null);
        var rules = new CollisionRules();
        var material = new Material(0.5m, 0.5m, 0.5m);
        var compound = new CompoundCollidable([
            new CompoundChildData { Entry = Box(-1, 1), Events = events, CollisionRules = rules, Material = material, Tag = "first" },
            new CompoundChildData { Entry = Box(1, 1) },
        ]);

        CompoundChild first = compound.Children[0], second = compound.Children[1];
        Assert.Same(events, first.CollisionInformation.Events);
        Assert.Same(rules, first.CollisionInformation.CollisionRules);
        Assert.Same(material, first.Material);
        Assert.Equal("first", first.CollisionInformation.Tag);
        // A child described without a material still gets one, whereas children built from a bare
        // shape, below, have none.
        Assert.NotNull(second.Material);
        Assert.Equal((0, 1), (first.IndexInCompound, second.IndexInCompound));
        Assert.All(compound.Children, c => Assert.Same(compound.Events, c.CollisionInformation.Events.Parent));

        var replacement = new CompoundEventManager();
        // Replacing the manager must re-parent each child's manager, or the children would go on
        // reporting to the old one.
        compound.Events = replacement;
        Assert.All(compound.Children, c => Assert.Same(replacement, c.CollisionInformation.Events.Parent));

        var fromShape = new CompoundCollidable(compound.Shape!);
        Assert.Equal(2, fromShape.Children.Count);
        Assert.Null(fromShape.Children[0].Material);
        Assert.Same(fromShape.Events, fromShape.Children[1].CollisionInformation.Events.Parent);
    }

    [Fact]
    public void TheChildrenFollowTheCompoundsPlacementAndTheBoxIsTheTreesRoot()
    {
        CompoundCollidable compound = Compound((-1, null), (1, null));
        // The hierarchy placed each child at its entry's transform in the compound's own frame.
        Assert.Equal(new Vector3(-1, 0, 0), compound.Children[0].CollisionInformation.WorldTransform.Position);

        var body = new TypedEntity<CompoundCollidable>(compound, 2);
        Assert.All(compound.Children, c => Assert.Same(body, c.CollisionInformation.Entity));
        Quaternion turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Fix64.PiOver2);
        compound.SetTransform(new RigidTransform(new Vector3(10, 0, 0), turn));
        // The quarter turn about Y sends the local (1, 0, 0) to (0, 0, -1), so this child stands
        // at (10, 0, -1). Its sibling lands at z = 1, and half a box more gives the maximum of 1.5
        // checked below.
        RigidTransform placed = compound.Children[1].CollisionInformation.WorldTransform;
        Assert.True(Vector3.DistanceSquared(placed.Position, new Vector3(10, 0, -1)) < 0.000001m, placed.Position.ToString());
        Assert.Equal(compound.Hierarchy.Tree.BoundingBox, compound.BoundingBox);
        Assert.True(Fix64.Abs(compound.BoundingBox.Max.Z - 1.5m) < 0.01m);
    }

    [Fact]
    public void ARayAsksOnlyTheChildrenUnderItAndReportsTheFirstOfEqualHits()
    {
        var counting = new CountingSphereShape(0.5m);
        var compound = new CompoundCollidable([
            new CompoundChildData { Entry = new CompoundShapeEntry(counting, new Vector3(-1, 0, 0), 1) },
            new CompoundChildData { Entry = new CompoundShapeEntry(counting, new Vector3(-1, 0, 0), 1) },
            new CompoundChildData { Entry = new CompoundShapeEntry(counting, new Vector3(1, 0, 0), 1) },
        ]);
        compound.SetTransform(RigidTransform.GetIdentity());

        // The three entries have their centre at x = -1/3, so they stand at -2/3, -2/3 and 4/3.
        // With radius 0.5 the nearest edges are at -1/6 and 5/6, and a ray at x = 0 passes between
        // them without asking a child.
        Assert.False(compound.RayCast(new Ray(new Vector3(0, 5, 0), new Vector3(0, -1, 0)), 100, out RayHit miss));
        Assert.Equal(default, miss);
        Assert.Equal(0, counting.RayCasts);

        Vector3 first = compound.Children[0].CollisionInformation.WorldTransform.Position;
        var ray = new Ray(first + new Vector3(0, 5, 0), new Vector3(0, -1, 0));
        Assert.True(compound.RayCast(ray, 100, out RayHit hit, out CompoundChild? child));
        // The ray starts 5 above the sphere's centre and meets its surface 0.5 earlier, at 4.5.
        Assert.Equal(4.5m, Fix64.ToDecimal(hit.T), 4);
        // The first two spheres coincide and tie. The winner is the one the tree lists first,
        // which need not be the first in Children, so the expected child is taken from the tree's
        // own overlap order.
        var order = new List<CompoundChild>();
        compound.Hierarchy.Tree.GetOverlaps(ray, 100, order);
        Assert.Same(order[0], child);
        // Both coinciding spheres were asked and the third was not.
        Assert.Equal(2, counting.RayCasts);

        Assert.True(compound.RayCast(ray, 100, out RayCastResult result));
        Assert.Same(child!.CollisionInformation, result.HitObject);
        Assert.False(compound.RayCast(new Ray(new Vector3(0, 5, 0), new Vector3(0, -1, 0)), 100, out RayCastResult none));
        Assert.Null(none.HitObject);
        // The filter is consulted at two levels: refusing the compound ends the cast, and
        // accepting the compound but refusing its children gives a miss as well.
        Assert.False(compound.RayCast(ray, 100, entry => entry != compound, out RayHit filtered));
        Assert.Equal(default, filtered);
        Assert.False(compound.RayCast(ray, 100, entry => entry == compound, out RayHit childrenRejected));

        Vector3 last = compound.Children[2].CollisionInformation.WorldTransform.Position;
        Assert.True(compound.ConvexCast(new SphereShape(0.25m), new RigidTransform(last + new Vector3(0, 5, 0)), new Vector3(0, -10, 0), out RayHit swept, out CompoundChild? sweptChild));
        Assert.Same(compound.Children[2], sweptChild);
        // The spheres touch when their centres are 0.25 + 0.5 = 0.75 apart. T is a fraction of the
        // sweep: (5 - 0.75) / 10 = 0.425.
        Assert.True(Fix64.Abs(swept.T - 0.425m) < 0.001m, swept.T.ToString());
    }

    /// <summary>
    /// The mass equals the number of boxes, so each box accounts for a mass of 1 after a split.
    /// </summary>
    private static TypedEntity<CompoundCollidable> Body(params decimal[] xs)
    {
        var compound = new CompoundCollidable(xs.Select(x => new CompoundChildData { Entry = Box(x, 1) }).ToArray());
        return new TypedEntity<CompoundCollidable>(compound, xs.Length);
    }

    [Fact]
    public void SplittingTwoEqualChildrenGivesTwoBodiesWhereTheyStoodMovingWithTheSpin()
    {
        TypedEntity<CompoundCollidable> a = Body(-1, 1);
        a.AngularVelocity = new Vector3(0, 1, 0);

        Assert.True(CompoundHelper.SplitCompound(child => child.IndexInCompound == 1, a, out TypedEntity<CompoundCollidable>? b));

        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(1, 0, 0)), (a.Position, b!.Position));
        Assert.Equal((Fix64.One, Fix64.One), (a.Mass, b.Mass));
        // Each part takes the spin's velocity at its own centre, the cross product of angular
        // velocity and offset: (0, 1, 0) × (1, 0, 0) = (0, 0, -1), and the opposite for the part
        // at -1.
        Assert.Equal((new Vector3(0, 0, 1), new Vector3(0, 0, -1)), (a.LinearVelocity, b.LinearVelocity));
        Assert.Equal(new Vector3(0, 1, 0), b.AngularVelocity);
        // The children stay where they were in the world.
        a.CollisionInformation!.UpdateBoundingBox(Fix64.Zero);
        Assert.Equal(new Vector3(-1, 0, 0), a.CollisionInformation.Children[0].CollisionInformation.WorldTransform.Position);
        Assert.Same(b.CollisionInformation!.Events, b.CollisionInformation.Children[0].CollisionInformation.Events.Parent);
    }

    [Fact]
    public void AFilterThatTakesEveryChildMovesThemAllInDescendingOrderAndOneThatTakesNoneChangesNothing()
    {
        TypedEntity<CompoundCollidable> a = Body(-1, 0, 2);
        a.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Fix64.PiOver2);
        Quaternion orientation = a.Orientation;
        // The target has the same shape but starts with no children, so whatever it holds
        // afterwards came from the split.
        var b = new TypedEntity<CompoundCollidable>(new CompoundCollidable { Shape = a.CollisionInformation!.Shape });

        Assert.False(CompoundHelper.SplitCompound(_ => false, a, b));
        Assert.Equal(3, a.CollisionInformation.Children.Count);

        Assert.True(CompoundHelper.SplitCompound(_ => true, a, b));
        // IndexInCompound names the entry in the shared shape and survives the move; the children
        // arrive from the last entry to the first.
        Assert.Equal([2, 1, 0], b.CollisionInformation!.Children.Select(c => c.IndexInCompound));
        Assert.Empty(a.CollisionInformation.Children);
        // The emptied source keeps its mass of 3, and the target carries the full 3 as well.
        Assert.Equal(3, Fix64.ToDecimal(a.Mass));
        Assert.Equal(3, Fix64.ToDecimal(b.Mass));
        Assert.Equal(orientation, b.Orientation);
    }

    [Fact]
    public void RemovingEveryChildLeavesTheBodyAsItWasWithAZeroRemainder()
    {
        TypedEntity<CompoundCollidable> body = Body(-1, 1);
        body.Position = new Vector3(5, 0, 0);
        // One slot for each child that can be removed.
        var records = new ShapeDistributionInformation[2];

        Assert.True(CompoundHelper.RemoveChildren(body, _ => true, records, out ShapeDistributionInformation remainder));

        // With no child left there is nothing to recentre on, so the remainder is default and the
        // body keeps its mass and position. The call still returns true; the next one finds no
        // children and returns false.
        Assert.Equal(default, remainder);
        Assert.Equal((2, new Vector3(5, 0, 0)), (Fix64.ToDecimal(body.Mass), body.Position));
        Assert.False(CompoundHelper.RemoveChildren(body, _ => true, records));

        TypedEntity<CompoundCollidable> half = Body(-1, 1);
        Assert.True(CompoundHelper.RemoveChildren(half, c => c.IndexInCompound == 0, records));
        // The child at 1 remains, so the body moves onto it with half of the mass.
        Assert.Equal((Fix64.One, new Vector3(1, 0, 0)), (half.Mass, half.Position));
    }

    [Fact]
    public void APartialCompoundNeedsIndicesOfSomeWeightAndHearsItsChildren()
    {
        // The third entry has weight 0, so it does not shift the centre, which stays at 0. Chosen
        // alone it has no total weight and is refused just like an empty selection.
        var shape = new CompoundShape([Box(-1, 1), Box(1, 1), Box(3, 0)]);
        Assert.Throws<ArgumentException>(() => CompoundHelper.CreatePartialCompound(shape, []));
        Assert.Throws<ArgumentException>(() => CompoundHelper.CreatePartialCompound(shape, [2]));

        CompoundCollidable partial = CompoundHelper.CreatePartialCompound(shape, [1, 2]);
        // The indices refer to entries of the full shape, not to positions in the partial list.
        Assert.Equal([1, 2], partial.Children.Select(c => c.IndexInCompound));
        // The chosen entries have their centre at x = 1, as the one at 3 weighs nothing. The local
        // position is the negative of that centre, which keeps the children in the full shape's
        // frame while the body stands at their centre.
        Assert.Equal(new Vector3(-1, 0, 0), partial.LocalPosition);
        Assert.Same(shape, partial.Shape);
        Assert.All(partial.Children, c => Assert.Same(partial.Events, c.CollisionInformation.Events.Parent));
    }

    [Fact]
    public void ACompoundDeliversItsChildsDeferredEventsBeforeItsOwn()
    {
        CompoundCollidable compound = Compound((-1, null), (1, null));
        var stage = new DeferredEventStage();
        // Only the compound's manager is added to the stage; the child's events reach it through
        // the parent link.
        stage.Add(compound.Events!);
        var log = new List<string>();
        compound.Events!.PairCreated += (_, _, _) => log.Add("compound");
        compound.Children[0].CollisionInformation.Events.PairCreated += (_, _, _) => log.Add("child");
        Assert.True(compound.Events.IsActive);

        var other = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        var pair = new Physics.Tests.Events.TestPair();
        // The compound is notified first on purpose: the reversed log shows that delivery order is
        // set by the stage update, not by the order of these calls.
        compound.Events.NotifyPairCreated(other, pair);
        compound.Children[0].CollisionInformation.Events.NotifyPairCreated(other, pair);
        stage.Update();

        Assert.Equal(["child", "compound"], log);
    }
}

/// <summary>
/// Checks that the ready-made compound body stands at the weighted centre of its entries, is
/// dynamic only when given a mass, and can be split by the same helper as other compound bodies.
/// </summary>
public class CompoundEntityTests
{
    [Fact]
    public void ACompoundBodyStandsAtItsEntriesCentreAndSplitsLikeAnyCompoundBody()
    {
        var box = new BoxShape(1, 1, 1);
        var body = new CompoundEntity([new CompoundShapeEntry(box, new Vector3(1, 0, 0), 1), new CompoundShapeEntry(box, new Vector3(3, 0, 0), 1)], 2);
        Assert.Equal(new Vector3(2, 0, 0), body.Position);
        Assert.Equal(2, body.Shapes.Count);
        Assert.True(body.IsDynamic);

        Assert.True(CompoundHelper.SplitCompound(c => c.IndexInCompound == 0, body, out TypedEntity<CompoundCollidable>? other));
        // The entries at 1 and 3 put the whole body at 2. After the split each part moves to its
        // own box: the source keeps the one at 3, and the new body takes the one at 1.
        Assert.Equal((new Vector3(3, 0, 0), new Vector3(1, 0, 0)), (body.Position, other!.Position));

        var fromChildren = new CompoundEntity([new CompoundChildData { Entry = new CompoundShapeEntry(box, new Vector3(0, 5, 0), 1) }]);
        Assert.Equal(new Vector3(0, 5, 0), fromChildren.Position);
        Assert.False(fromChildren.IsDynamic);
    }
}
