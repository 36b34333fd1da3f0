using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;

/// <summary>
/// The occupied cells of a grid, sorted by ascending cell hash. Cells whose hashes are equal lie next to each
/// other in the order they were created; a lookup scans that run comparing cell indices.
/// </summary>
public sealed class SortedCellSet
{
    internal readonly PackedList<GridCell> cells = new();
    private readonly UnlockedObjectPool<GridCell> cellPool = new();

    public int Count => cells.Count;

    public GridCell this[int index] => cells[index];

    public bool TryGetCell(Int2 cellIndex, out GridCell cell)
    {
        if (TryFind(cellIndex, out int position))
        {
            cell = cells.Elements[position];
            return true;
        }
        cell = null!;
        return false;
    }

    /// <summary>Adds the entry to the cell, creating the cell where the order wants it.</summary>
    internal void Add(Int2 cellIndex, GridEntry entry)
    {
        if (TryFind(cellIndex, out int position))
        {
            cells.Elements[position].Add(entry);
            return;
        }
        GridCell cell = cellPool.Take();
        cell.Initialize(cellIndex);
        cell.Add(entry);
        cells.Insert(position, cell);
    }

    /// <summary>Removes the entry from the cell, and the cell from the set when it is left empty.</summary>
    internal void Remove(Int2 cellIndex, GridEntry entry)
    {
        if (!TryFind(cellIndex, out int position))
            return;
        GridCell cell = cells.Elements[position];
        cell.Remove(entry);
        if (cell.EntryCount == 0)
        {
            cells.RemoveAt(position);
            cellPool.Return(cell);
        }
    }

    /// <summary>
    /// Binary search by hash; at an equal hash, the run of equal hashes is scanned for the index. Not found leaves
    /// in <paramref name="position"/> where a new cell keeps the order: the end of its run of equal hashes.
    /// </summary>
    private bool TryFind(Int2 cellIndex, out int position)
    {
        int hash = cellIndex.GetCellHash();
        GridCell[] elements = cells.Elements;
        int lo = 0, hi = cells.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            int cellHash = elements[mid].Hash;
            if (cellHash > hash)
            {
                hi = mid;
            }
            else if (cellHash < hash)
            {
                lo = mid + 1;
            }
            else
            {
                int first = mid;
                while (first > 0 && elements[first - 1].Hash == hash)
                    first--;
                for (position = first; position < cells.Count && elements[position].Hash == hash; position++)
                {
                    if (elements[position].CellIndex == cellIndex)
                        return true;
                }
                return false;
            }
        }
        position = lo;
        return false;
    }
}
