/*
 * Tests how the grid sorts entries into cells over Y and Z, finds pairs inside those cells and
 * answers queries. Grid adds the entries without calling Update: cells and queries are usable
 * straight after Add, while overlaps and moved boxes are checked after an Update. Cells and the
 * local Order turn the cell list into text, the first sorted and the second in list order. Several
 * scenes use distinct cells with equal hashes, which lookup and removal must tell apart by index.
 */
using Physics.Tests.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseSystems;

public class GridSweepBroadPhaseTests
{
    private static GridSweepBroadPhase Grid(params BroadPhaseEntry[] entries)
    {
        var grid = new GridSweepBroadPhase { Enabled = true };
        foreach (var entry in entries)
            grid.Add(entry);
        return grid;
    }

    /// <summary>
    /// Sorted as text, so callers depend on which cells exist and not on their place in the list.
    /// </summary>
    private static string Cells(GridSweepBroadPhase grid) =>
        string.Join(" ", Enumerable.Range(0, grid.Cells.Count).Select(i => grid.Cells[i].CellIndex).Select(c => $"({c.Y},{c.Z})").Order());

    [Fact]
    public void CellsAreEightUnitsInYAndZ()
    {
        // The raw value is 2^29, which is 1/8 when one is stored as 2^32.
        Assert.Equal(536870912, GridSweepBroadPhase.CellSizeInverse.RawValue);
        Assert.Equal((Fix64)8, GridSweepBroadPhase.CellSize);
        // X plays no part, and the division rounds down: -0.5 / 8 gives -1 and 7.9 / 8 gives 0.
        Assert.Equal(new Int2(-1, 0), GridSweepBroadPhase.GetCell(new Vector3(100, -0.5m, 7.9m)));
        // -8.1 / 8 is about -1.01 and goes to -2; rounding towards zero would give -1.
        Assert.Equal(new Int2(1, -2), GridSweepBroadPhase.GetCell(new Vector3(0, 8, -8.1m)));

        var tall = Bodies.Box(new Vector3(0, 0, 0), new Vector3(1, 9, 1), "tall");
        Assert.Equal("(0,0) (1,0)", Cells(Grid(tall)));
    }

    [Fact]
    public void APairSharingABlockOfCellsIsReportedOnceByTheCellAtTheLargerMinimum()
    {
        // Both boxes start below 0 and end between 0 and 8 on Y and Z, so they share all four
        // cells.
        var a = Bodies.Box(new Vector3(0, -4, -4), new Vector3(1, 4, 4), "a");
        var b = Bodies.Box(new Vector3(0.5m, -2, -2), new Vector3(1.5m, 6, 6), "b");
        var grid = Grid(a, b);
        Assert.Equal("(-1,-1) (-1,0) (0,-1) (0,0)", Cells(grid));

        grid.Update();
        // The larger minimum is -2 on both axes, in cell -1, so of the four shared cells (-1,-1)
        // reports the pair.
        Assert.Equal(new[] { "a-b" }, BroadPhases.Pairs(grid));
        Assert.True(grid.Cells.TryGetCell(new Int2(-1, -1), out GridCell corner));
        Assert.Equal(2, corner.EntryCount);

        // c covers cells 0 and 1 on each axis and meets a and b only in (0,0). That cell reports
        // both new pairs, whose larger minimum is 2, but must not repeat a-b.
        var c = Bodies.Box(new Vector3(0, 2, 2), new Vector3(1, 12, 12), "c");
        grid.Add(c);
        grid.Update();
        Assert.Equal(new[] { "a-b", "a-c", "b-c" }, BroadPhases.PairSet(grid));
    }

    [Fact]
    public void EntriesFollowTheirBoxesFromCellToCell()
    {
        var ball = Bodies.Ball(new Vector3(0, 4, 4), 1, name: "ball");
        var grid = Grid(ball);
        Assert.Equal("(0,0)", Cells(grid));

        // Y now runs from 7 to 9 and crosses the border at 8, so the ball is in two cells after
        // the update.
        Bodies.MoveTo(ball, new Vector3(-1, 7, 3), new Vector3(1, 9, 5));
        grid.Update();
        Assert.Equal("(0,0) (1,0)", Cells(grid));
        Bodies.MoveTo(ball, new Vector3(-1, 19, 3), new Vector3(1, 21, 5));
        grid.Update();
        // Y from 19 to 21 lies in cell 2 alone; the cells left behind are gone once empty.
        Assert.Equal("(2,0)", Cells(grid));

        grid.Remove(ball);
        Assert.Equal(0, grid.Cells.Count);
    }

    [Fact]
    public void CellsWithEqualHashesAreKeptApart()
    {
        // Cells (0, 0) and (-50996, -36412) have the same cell hash.
        Assert.Equal(new Int2(0, 0).GetCellHash(), new Int2(-50996, -36412).GetCellHash());
        var near = Bodies.Box(new Vector3(0, 1, 1), new Vector3(1, 2, 2), "near");
        // One unit inside the cell's lower corner, so the box fits in that single cell.
        var far = Bodies.Box(new Vector3(0, -50996 * 8 + 1, -36412 * 8 + 1), new Vector3(1, -50996 * 8 + 2, -36412 * 8 + 2), "far");
        var touching = Bodies.Box(new Vector3(0.5m, 1.5m, 1.5m), new Vector3(1.5m, 2.5m, 2.5m), "touching");
        var grid = Grid(far, near, touching);

        Assert.Equal(2, grid.Cells.Count);
        Assert.True(grid.Cells.TryGetCell(new Int2(0, 0), out GridCell cell));
        // A count of 3 would mean that far had been merged into this cell because of the equal
        // hash.
        Assert.Equal((new Int2(0, 0), 2), (cell.CellIndex, cell.EntryCount));
        grid.Update();
        Assert.Equal(new[] { "near-touching" }, BroadPhases.Pairs(grid));

        // Only the cell with far's own index may go; the other one with that hash must still be
        // found.
        grid.Remove(far);
        Assert.Equal(1, grid.Cells.Count);
        Assert.True(grid.Cells.TryGetCell(new Int2(0, 0), out _));
    }

    [Fact]
    public void ANewCellGoesToTheEndOfItsRunOfEqualHashes()
    {
        // The cell hash is linear, so (0, 0) and ±(50996, 36412) share it.
        static ConvexCollidable<BoxShape> InCell(int y, int z, string name) =>
            Bodies.Box(new Vector3(0, y * 8 + 1, z * 8 + 1), new Vector3(1, y * 8 + 2, z * 8 + 2), name);
        string Order(GridSweepBroadPhase grid) =>
            string.Join(" ", Enumerable.Range(0, grid.Cells.Count).Select(i => grid.Cells[i].CellIndex).Select(c => $"({c.Y},{c.Z})"));

        var below = InCell(-50996, -36412, "below");
        var origin = InCell(0, 0, "origin");
        var above = InCell(50996, 36412, "above");
        Assert.Equal(new Int2(0, 0).GetCellHash(), new Int2(50996, 36412).GetCellHash());
        var grid = Grid(below, origin, above);
        Assert.Equal("(-50996,-36412) (0,0) (50996,36412)", Order(grid));

        // The first order also happens to be ascending by index. Adding below again tells the two
        // apart: it now comes last, where sorting by index would put it first.
        grid.Remove(below);
        grid.Add(below);
        Assert.Equal("(0,0) (50996,36412) (-50996,-36412)", Order(grid));
        // Lookup has to succeed for the first, middle and last cell of the run.
        foreach (var (y, z) in new[] { (0, 0), (50996, 36412), (-50996, -36412) })
            Assert.True(grid.Cells.TryGetCell(new Int2(y, z), out _));
    }

    [Fact]
    public void AnEntryWithoutVolumeHasItsBoxUpdatedWhenAdded()
    {
        foreach (BroadPhase broadPhase in new BroadPhase[] { new GridSweepBroadPhase(), new AxisSweepBroadPhase() })
        {
            var ball = new ConvexCollidable<SphereShape>(new SphereShape(1));
            _ = new Qor_EnginePhysics.TypedEntity<ConvexCollidable<SphereShape>>(ball, 1) { Position = new Vector3(0, 20, 0) };
            broadPhase.Add(ball);
            // The test never calls Update, and the expected corner is the centre (0, 20, 0) plus
            // the radius 1.
            Assert.Equal(new Vector3(1, 21, 1), ball.BoundingBox.Max);
        }
    }

    [Fact]
    public void QueriesReachTheEntriesOfTheCellsTheyCross()
    {
        var a = Bodies.Box(new Vector3(0, 0, 0), new Vector3(1, 1, 1), "a");
        var b = Bodies.Box(new Vector3(0, 0, 20), new Vector3(1, 1, 21), "b");
        // Z from 0 to 30 puts wide in cells 0 to 3, a is in cell 0 and b in cell 2, so a query can
        // meet wide several times but must list it once.
        var wide = Bodies.Box(new Vector3(0, 0, 0), new Vector3(1, 1, 30), "wide");
        var grid = Grid(a, b, wide);
        var found = new List<BroadPhaseEntry>();

        var ray = new Ray(new Vector3(0.5m, 0.5m, -5), new Vector3(0, 0, 1));
        // Within a cell, an entry added at an equal Min.X goes before the ones already there.
        Assert.True(grid.Queries!.RayCast(ray, 26, found));
        Assert.Equal(new[] { "wide", "a", "b" }, found.Select(e => (string)e.Tag!));
        found.Clear();
        // The ray ends at z = 17, inside b's cell (16 to 24) but short of b at z = 20, so sharing
        // a crossed cell is not enough for a hit.
        Assert.True(grid.Queries.RayCast(ray, 22, found));
        Assert.Equal(new[] { "wide", "a" }, found.Select(e => (string)e.Tag!));
        found.Clear();
        // Cells ignore X, so this ray crosses the same cells as the others and misses each box by
        // its x = 5.
        Assert.False(grid.Queries.RayCast(new Ray(new Vector3(5, 0.5m, -5), new Vector3(0, 0, 1)), 40, found));
        // The grid needs a bounded length: leaving it out and passing Fix64.MaxValue are both
        // refused.
        Assert.Throws<NotSupportedException>(() => grid.Queries.RayCast(ray, found));
        Assert.Throws<NotSupportedException>(() => grid.Queries.RayCast(ray, Fix64.MaxValue, found));

        found.Clear();
        grid.Queries.QueryEntries(new BoundingBox(new Vector3(0, 0, 15), new Vector3(2, 2, 25)), found);
        Assert.Equal(new[] { "b", "wide" }, found.Select(e => (string)e.Tag!).Order());
        found.Clear();
        // The centre is 2 above the top of a and wide at y = 1, just within the radius of 2.1.
        grid.Queries.QueryEntries(new BoundingSphere(new Vector3(0.5m, 3, 0.5m), 2.1m), found);
        Assert.Equal(new[] { "a", "wide" }, found.Select(e => (string)e.Tag!).Order());
    }
}
