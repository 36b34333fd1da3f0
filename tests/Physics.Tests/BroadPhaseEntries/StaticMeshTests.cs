/*
 * Checks how a StaticMesh keeps its bounding box, ray casts, sweeps, transform and event manager
 * consistent with each other. The cases start from a flat square board or from a mesh with few or
 * no triangles, and expected values are exact fixed-point numbers where the arithmetic allows it.
 * Setting WorldTransform must refresh both the tree used by casts and the box, and setting Events
 * must move ownership from the old manager to the new one.
 */
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseEntries;

public class StaticMeshTests
{
    /// <summary>
    /// The square lies in the plane y 0 and reaches from -1 to 1 along X and Z.
    /// </summary>
    private static StaticMesh Square() => new(Boards.SquareVertices(), Boards.SquareIndices());

    [Fact]
    public void TheSquareBoardsBoxIsItsRootBoxWithTheLeafMargin()
    {
        StaticMesh board = Square();

        // Raw values count in units of 1/2^32, so 4299262263 is one (4294967296) plus a margin of
        // 4294967, about 0.001. The board is flat, so its Y extent is the margin alone.
        Assert.Equal(new long[] { -4299262263, -4294967, -4299262263 }, Raw(board.BoundingBox.Min));
        Assert.Equal(new long[] { 4299262263, 4294967, 4299262263 }, Raw(board.BoundingBox.Max));
        Assert.Equal(TriangleSidedness.DoubleSided, board.Sidedness);
        Assert.True(board.CorrectBoundaryContacts);
        Assert.Same(board, board.Events.Owner);
        Assert.Same(board.Events, board.EventSource);
        Assert.Same(board.Events, board.DeferredEventSource);
        Assert.Same(board.GetShape().MeshData, board.Mesh.Data);

        // A single triangle must get the same margin: its corners span 0 to 2, 1 to 3 and 0 to 5,
        // each widened by m on both sides.
        var one = new StaticMesh([new(0, 1, 0), new(2, 1, 0), new(0, 3, 5)], [0, 1, 2]);
        Fix64 m = Fix64.FromRaw(4294967);
        Assert.Equal(new Vector3(-m, 1 - m, -m), one.BoundingBox.Min);
        Assert.Equal(new Vector3(2 + m, 3 + m, 5 + m), one.BoundingBox.Max);
    }

    [Fact]
    public void AnEmptyMeshHasTheZeroBoxAndItsCastsAnswerFalse()
    {
        // The vertices are present but no index uses them, so they must not contribute to the box.
        var empty = new StaticMesh(Boards.SquareVertices(), []);

        Assert.Equal(default, empty.BoundingBox);
        Assert.False(empty.RayCast(new Ray(new Vector3(0, 1, 0), new Vector3(0, -1, 0)), 10, out _));
        Assert.False(empty.ConvexCast(new SphereShape(1), new RigidTransform(Vector3.GetZero()), new Vector3(0, -1, 0), out RayHit hit));
        Assert.Equal(default, hit);
        // Four indices do not make whole triangles, and the constructor refuses them.
        Assert.Throws<ArgumentException>(() => new StaticMesh(Boards.SquareVertices(), [0, 1, 2, 3]));
    }

    [Fact]
    public void AClockwiseBoardIsHitFromAboveAndMissedFromBelow()
    {
        StaticMesh board = Square();
        board.Sidedness = TriangleSidedness.Clockwise;
        // The raw X and Z are 0.3 and -0.2, a point well within the board; starting two units away
        // gives T 2 from either side.
        var fromAbove = new Ray(new Vector3(Fix64.FromRaw(1288490189), 2, Fix64.FromRaw(-858993459)), new Vector3(0, -1, 0));
        var fromBelow = new Ray(new Vector3(Fix64.FromRaw(1288490189), -2, Fix64.FromRaw(-858993459)), new Vector3(0, 1, 0));

        Assert.True(board.RayCast(fromAbove, 10, out RayHit hit));
        Assert.Equal(2, hit.T);
        Assert.False(board.RayCast(fromBelow, 10, out _));
        // A sidedness passed to the call takes precedence over the board's own, so the ray from
        // below now hits.
        Assert.True(board.RayCast(fromBelow, 10, TriangleSidedness.DoubleSided, out RayHit under));
        Assert.Equal(2, under.T);
    }

    [Fact]
    public void AConvexCastFindsTheFirstTriangleOnTheSweepOrReportsTheMaximumOnAMiss()
    {
        StaticMesh board = Square();
        var sphere = new SphereShape(Fix64.One / 2);

        // The sphere of radius 0.5 meets the board after 4.5 of the 10 units, hence T 0.45.
        Assert.True(board.ConvexCast(sphere, new RigidTransform(new Vector3(0.3m, 5, 0.2m)), new Vector3(0, -10, 0), out RayHit hit));
        Assert.True(Fix64.Abs(hit.T - 0.45m) < 0.001m, hit.T.ToString());

        // The swept box reaches the leaf boxes (their top at raw 4294967, the sphere's bottom 3436 below it) but
        // the sweep runs parallel to the board above it.
        var skimming = new RigidTransform(new Vector3(0, Fix64.FromRaw(2150919331), 0));
        Assert.False(board.ConvexCast(sphere, skimming, new Vector3(1, 0, 0), out RayHit missed));
        // A sweep that reaches leaf boxes but meets no triangle reports the maximum T, unlike the
        // empty mesh above, whose hit is all zero.
        Assert.Equal(Fix64.MaxValue, missed.T);
        Assert.Equal(default, missed.Location);
        Assert.Equal(default, missed.Normal);
    }

    [Fact]
    public void ANewWorldTransformRefitsTheTreeAndTheBox()
    {
        StaticMesh board = Square();

        board.WorldTransform = new AffineTransform(new Vector3(0, 2, 0));

        Assert.Equal(new Vector3(0, 2, 0), board.WorldTransform.Translation);
        Assert.Equal(2 + Fix64.FromRaw(4294967), board.BoundingBox.Max.Y);
        // The ray starts at y 5 and meets the board at its new height 2, so the casts use the
        // refitted tree and not only the new box.
        Assert.True(board.RayCast(new Ray(new Vector3(0.5m, 5, -0.2m), new Vector3(0, -1, 0)), 10, out RayHit hit));
        Assert.Equal(3, hit.T);
    }

    [Fact]
    public void TheEventsSetterRefusesAManagerOwnedElsewhere()
    {
        StaticMesh board = Square(), other = Square();
        ContactEventManager<StaticMesh> original = board.Events;

        // A refused manager must leave the board with the one it had, still attached.
        Assert.Throws<ArgumentException>(() => board.Events = other.Events);
        Assert.Same(original, board.Events);

        // A manager without an owner is accepted; the board becomes its owner and the previous
        // manager is released.
        var fresh = new ContactEventManager<StaticMesh>(null);
        board.Events = fresh;
        Assert.Null(original.Owner);
        Assert.Same(board, fresh.Owner);
        // Assigning the manager the board already owns is not an error, although that manager has
        // an owner.
        board.Events = fresh;
        Assert.Same(fresh, board.EventSource);
    }

    private static long[] Raw(Vector3 v) => [v.X.RawValue, v.Y.RawValue, v.Z.RawValue];
}
