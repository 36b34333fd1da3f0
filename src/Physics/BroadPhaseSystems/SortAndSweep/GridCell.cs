using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;

/// <summary>One occupied cell of the grid: its entries, sorted by box Min.X after each sweep.</summary>
public sealed class GridCell
{
    internal readonly PackedList<GridEntry> entries = new();

    public Int2 CellIndex { get; private set; }

    /// <summary>The cell index's <see cref="Int2.GetCellHash"/>, by which the cell set is ordered.</summary>
    public int Hash { get; private set; }

    public int EntryCount => entries.Count;

    internal void Initialize(Int2 cellIndex)
    {
        CellIndex = cellIndex;
        Hash = cellIndex.GetCellHash();
    }

    internal void Add(GridEntry entry) => entries.Insert(SweepOrder.GetIndex(entries, entry.BoundingBox.Min.X), entry);

    internal void Remove(GridEntry entry) => entries.Remove(entry);

    /// <summary>
    /// Sorts the cell and sweeps it. A pair that shares several cells is reported only by the cell that owns it:
    /// the one at the larger of the two minimum cells, clamped into the later entry's range.
    /// </summary>
    internal void UpdateOverlaps(GridSweepBroadPhase grid)
    {
        SweepOrder.InsertionSort(entries);
        GridEntry[] elements = entries.Elements;
        for (int i = 0; i < entries.Count; i++)
        {
            GridEntry a = elements[i];
            BoundingBox boxA = a.BoundingBox;
            for (int j = i + 1; j < entries.Count; j++)
            {
                GridEntry b = elements[j];
                BoundingBox boxB = b.BoundingBox;
                if (SweepOrder.EndsSweep(boxA, boxB))
                    break;
                if (SweepOrder.AreApartInYOrZ(boxA, boxB))
                    continue;
                int ownerY = Math.Min(Math.Max(a.PreviousMin.Y, b.PreviousMin.Y), b.PreviousMax.Y);
                int ownerZ = Math.Min(Math.Max(a.PreviousMin.Z, b.PreviousMin.Z), b.PreviousMax.Z);
                if (ownerY == CellIndex.Y && ownerZ == CellIndex.Z)
                    grid.ReportPair(a.Entry!, b.Entry!);
            }
        }
    }

    public override string ToString() => "(" + CellIndex.Y + ", " + CellIndex.Z + "): " + entries.Count + " entries";
}
