using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems;

/// <summary>
/// Tests every pair of its entries. It keeps its own list and does not bind the entries, so an entry may also
/// belong to another broad phase.
/// </summary>
public class BruteForceBroadPhase : BroadPhase
{
    private readonly PackedList<BroadPhaseEntry> entries = new();

    public BruteForceBroadPhase()
    {
    }

    public BruteForceBroadPhase(ParallelLooper? parallelLooper) : base(parallelLooper)
    {
    }

    public override void Add(BroadPhaseEntry entry) => entries.Add(entry);

    public override void Remove(BroadPhaseEntry entry) => entries.Remove(entry);

    protected override void UpdateMultithreaded() => UpdateSingleThreaded();

    protected override void UpdateSingleThreaded()
    {
        Overlaps.Clear();
        BroadPhaseEntry[] elements = entries.Elements;
        for (int i = 0; i < entries.Count; i++)
        {
            for (int j = i + 1; j < entries.Count; j++)
            {
                if (elements[i].BoundingBox.Intersects(elements[j].BoundingBox))
                    ReportPair(elements[i], elements[j]);
            }
        }
    }
}
