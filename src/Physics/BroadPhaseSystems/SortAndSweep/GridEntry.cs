using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;

/// <summary>An entry of the grid with the cells of its box corners as of the last update.</summary>
public sealed class GridEntry : IBoxBounded
{
    public BroadPhaseEntry? Entry;
    public Int2 PreviousMin;
    public Int2 PreviousMax;

    public BoundingBox BoundingBox => Entry!.BoundingBox;
}
