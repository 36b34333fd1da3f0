using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;

/// <summary>
/// Bins its entries into square cells of a grid in the Y-Z plane and sorts and sweeps each cell along X. A pair
/// whose boxes share several cells is reported once, by the cell that owns it.
/// </summary>
public class GridSweepBroadPhase : BroadPhase
{
    private readonly SortedCellSet cellSet = new();
    private readonly PackedList<GridEntry> entries = new();
    private readonly Action<int> updateEntry;
    private readonly Action<int> updateCell;
    private readonly UnlockedObjectPool<GridEntry> entryPool = new();
    private readonly EngineSpinLock cellSetLock = new();

    public GridSweepBroadPhase()
    {
        updateEntry = UpdateEntry;
        updateCell = UpdateCell;
        Queries = new GridQueryAccelerator(this);
    }

    public GridSweepBroadPhase(ParallelLooper parallelLooper) : base(parallelLooper)
    {
        updateEntry = UpdateEntry;
        updateCell = UpdateCell;
        Queries = new GridQueryAccelerator(this);
    }

    /// <summary>One over the edge of a cell, shared by every grid: 1/8 at first.</summary>
    // Process-wide on purpose: the physics engine's tuning values are engine-wide statics.
    public static Fix64 CellSizeInverse { get; set; } = FixedConstants.C29;

    /// <summary>The edge of a cell. Grids holding entries when it changes keep stale cells until their next update.</summary>
    public static Fix64 CellSize
    {
        get => Fix64.One / CellSizeInverse;
        set => CellSizeInverse = Fix64.One / value;
    }

    /// <summary>The occupied cells.</summary>
    public SortedCellSet Cells => cellSet;

    /// <summary>The cell holding <paramref name="point"/>; X plays no part.</summary>
    public static Int2 GetCell(in Vector3 point) =>
        new(unchecked((int)Fix64.ToLong(Fix64.Floor(point.Y * CellSizeInverse))), unchecked((int)Fix64.ToLong(Fix64.Floor(point.Z * CellSizeInverse))));

    /// <summary>Binds the entry and puts it into every cell its box covers; an entry whose box has no volume has its box updated first.</summary>
    /// <exception cref="ArgumentException">The entry belongs to a broad phase already.</exception>
    public override void Add(BroadPhaseEntry entry)
    {
        base.Add(entry);
        if (SweepOrder.HasNoVolume(entry.BoundingBox))
            entry.UpdateBoundingBox();
        GridEntry gridEntry = entryPool.Take();
        gridEntry.Entry = entry;
        gridEntry.PreviousMin = GetCell(entry.BoundingBox.Min);
        gridEntry.PreviousMax = GetCell(entry.BoundingBox.Max);
        entries.Add(gridEntry);
        for (int y = gridEntry.PreviousMin.Y; y <= gridEntry.PreviousMax.Y; y++)
        {
            for (int z = gridEntry.PreviousMin.Z; z <= gridEntry.PreviousMax.Z; z++)
                cellSet.Add(new Int2(y, z), gridEntry);
        }
    }

    /// <exception cref="ArgumentException">The entry does not belong to this broad phase.</exception>
    public override void Remove(BroadPhaseEntry entry)
    {
        base.Remove(entry);
        for (int i = 0; i < entries.Count; i++)
        {
            GridEntry gridEntry = entries.Elements[i];
            if (!ReferenceEquals(gridEntry.Entry, entry))
                continue;
            entries.RemoveAt(i);
            for (int y = gridEntry.PreviousMin.Y; y <= gridEntry.PreviousMax.Y; y++)
            {
                for (int z = gridEntry.PreviousMin.Z; z <= gridEntry.PreviousMax.Z; z++)
                    cellSet.Remove(new Int2(y, z), gridEntry);
            }
            gridEntry.Entry = null;
            entryPool.Return(gridEntry);
            return;
        }
    }

    protected override void UpdateSingleThreaded()
    {
        lock (UpdateLock)
        {
            Overlaps.Clear();
            for (int i = 0; i < entries.Count; i++)
                MoveEntry(entries.Elements[i], locked: false);
            for (int i = 0; i < cellSet.Count; i++)
                cellSet.cells.Elements[i].UpdateOverlaps(this);
        }
    }

    protected override void UpdateMultithreaded()
    {
        lock (UpdateLock)
        {
            Overlaps.Clear();
            ParallelLooper!.ForLoop(0, entries.Count, updateEntry);
            ParallelLooper.ForLoop(0, cellSet.Count, updateCell);
        }
    }

    private void UpdateEntry(int index) => MoveEntry(entries.Elements[index], locked: true);

    private void UpdateCell(int index) => cellSet.cells.Elements[index].UpdateOverlaps(this);

    /// <summary>Takes the entry out of the cells it left and into the cells it reached since the last update.</summary>
    private void MoveEntry(GridEntry entry, bool locked)
    {
        BoundingBox box = entry.BoundingBox;
        Int2 min = GetCell(box.Min), max = GetCell(box.Max);
        Int2 previousMin = entry.PreviousMin, previousMax = entry.PreviousMax;
        for (int y = previousMin.Y; y <= previousMax.Y; y++)
        {
            for (int z = previousMin.Z; z <= previousMax.Z; z++)
            {
                if (y < min.Y || y > max.Y || z < min.Z || z > max.Z)
                    ChangeCell(new Int2(y, z), entry, add: false, locked);
            }
        }
        for (int y = min.Y; y <= max.Y; y++)
        {
            for (int z = min.Z; z <= max.Z; z++)
            {
                if (y < previousMin.Y || y > previousMax.Y || z < previousMin.Z || z > previousMax.Z)
                    ChangeCell(new Int2(y, z), entry, add: true, locked);
            }
        }
        entry.PreviousMin = min;
        entry.PreviousMax = max;
    }

    private void ChangeCell(Int2 cell, GridEntry entry, bool add, bool locked)
    {
        if (locked)
            cellSetLock.Enter();
        if (add)
            cellSet.Add(cell, entry);
        else
            cellSet.Remove(cell, entry);
        if (locked)
            cellSetLock.Exit();
    }
}
