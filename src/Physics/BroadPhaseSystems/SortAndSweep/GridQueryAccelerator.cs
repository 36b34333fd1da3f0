using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;

/// <summary>The ray and volume queries of a grid, answered from the cells that the query reaches.</summary>
public class GridQueryAccelerator : IBroadPhaseQueries
{
    private readonly GridSweepBroadPhase grid;

    public GridQueryAccelerator(GridSweepBroadPhase grid)
    {
        this.grid = grid;
    }

    public BroadPhase BroadPhase => grid;

    /// <summary>A walk over the cells needs an end.</summary>
    /// <exception cref="NotSupportedException">Always.</exception>
    public bool RayCast(in Ray ray, IList<BroadPhaseEntry> entries) =>
        throw new NotSupportedException("The grid casts rays only with a maximum length.");

    /// <summary>
    /// Walks the cells the ray crosses in the Y-Z plane and appends, once each, the entries whose boxes the ray
    /// enters before <paramref name="maximumLength"/>; true when the list holds any entry afterwards.
    /// </summary>
    /// <exception cref="NotSupportedException">The maximum length is <see cref="Fix64.MaxValue"/>.</exception>
    public bool RayCast(in Ray ray, Fix64 maximumLength, IList<BroadPhaseEntry> entries)
    {
        if (maximumLength == Fix64.MaxValue)
            throw new NotSupportedException("The grid casts rays only with a finite maximum length.");
        Fix64 cellSize = GridSweepBroadPhase.CellSize;
        Vector3 direction = ray.Direction;
        Vector3 position = ray.Position;
        Int2 cell = GridSweepBroadPhase.GetCell(position);
        Fix64 travelled = Fix64.Zero;
        while (true)
        {
            Fix64 tY = TimeToBoundary(cellSize, cell.Y, position.Y, direction.Y);
            Fix64 tZ = TimeToBoundary(cellSize, cell.Z, position.Z, direction.Z);
            bool stepY = tY < tZ;
            Fix64 t = stepY ? tY : tZ;
            if (grid.Cells.TryGetCell(cell, out GridCell occupied))
            {
                Fix64 limitX = direction.X >= Fix64.Zero ? position.X + direction.X * t : position.X;
                GridEntry[] elements = occupied.entries.Elements;
                for (int i = 0; i < occupied.entries.Count && elements[i].BoundingBox.Min.X <= limitX; i++)
                {
                    BroadPhaseEntry entry = elements[i].Entry!;
                    if (ray.Intersects(entry.BoundingBox, out Fix64 hit) && hit < maximumLength && !entries.Contains(entry))
                        entries.Add(entry);
                }
            }
            if (t + travelled > maximumLength)
                return entries.Count > 0;
            position += direction * t;
            travelled += t;
            cell = stepY
                ? cell with { Y = direction.Y < Fix64.Zero ? cell.Y - 1 : cell.Y + 1 }
                : cell with { Z = direction.Z < Fix64.Zero ? cell.Z - 1 : cell.Z + 1 };
        }
    }

    private static Fix64 TimeToBoundary(Fix64 cellSize, int cell, Fix64 position, Fix64 direction)
    {
        if (direction > Fix64.Zero)
            return (cellSize * (cell + 1) - position) / direction;
        if (direction < Fix64.Zero)
            return (cellSize * cell - position) / direction;
        return Fix64.MaxValue;
    }

    /// <summary>Appends, once each, the entries of the cells under the box whose boxes meet it.</summary>
    public void QueryEntries(in BoundingBox box, IList<BroadPhaseEntry> entries) => Query(box, null, entries);

    /// <summary>Appends, once each, the entries of the cells under the sphere's box whose boxes meet the sphere.</summary>
    public void QueryEntries(in BoundingSphere sphere, IList<BroadPhaseEntry> entries)
    {
        Fix64 r = sphere.Radius;
        Vector3 c = sphere.Center;
        var box = new BoundingBox(new Vector3(c.X - r, c.Y - r, c.Z - r), new Vector3(c.X + r, c.Y + r, c.Z + r));
        Query(box, sphere, entries);
    }

    /// <summary>The entries of the cells under <paramref name="box"/> that meet the sphere when there is one, else the box.</summary>
    private void Query(in BoundingBox box, BoundingSphere? sphere, IList<BroadPhaseEntry> entries)
    {
        Int2 min = GridSweepBroadPhase.GetCell(box.Min), max = GridSweepBroadPhase.GetCell(box.Max);
        for (int y = min.Y; y <= max.Y; y++)
        {
            for (int z = min.Z; z <= max.Z; z++)
            {
                if (!grid.Cells.TryGetCell(new Int2(y, z), out GridCell cell))
                    continue;
                GridEntry[] elements = cell.entries.Elements;
                for (int i = 0; i < cell.entries.Count && elements[i].BoundingBox.Min.X <= box.Max.X; i++)
                {
                    BroadPhaseEntry entry = elements[i].Entry!;
                    bool meets;
                    if (sphere is { } bounds)
                        entry.BoundingBox.IntersectsSphere(bounds, out meets);
                    else
                        meets = entry.BoundingBox.Intersects(box);
                    if (meets && !entries.Contains(entry))
                        entries.Add(entry);
                }
            }
        }
    }
}
