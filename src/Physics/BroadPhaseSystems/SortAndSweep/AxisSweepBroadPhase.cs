using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;

/// <summary>
/// Keeps its entries sorted by box Min.X and sweeps the list: each entry is tested against the later ones until
/// one starts beyond its end. Entry A of an overlap is the one earlier in the sorted list.
/// </summary>
public class AxisSweepBroadPhase : BroadPhase
{
    private const int SweepSections = 32;

    private readonly PackedList<BroadPhaseEntry> entries = new();
    private readonly Action<int> updateSection;

    public AxisSweepBroadPhase()
    {
        updateSection = SweepSection;
    }

    public AxisSweepBroadPhase(ParallelLooper parallelLooper) : base(parallelLooper)
    {
        updateSection = SweepSection;
    }

    /// <summary>Binds the entry and inserts it by its box Min.X; an entry whose box has no volume has its box updated first.</summary>
    /// <exception cref="ArgumentException">The entry belongs to a broad phase already.</exception>
    public override void Add(BroadPhaseEntry entry)
    {
        base.Add(entry);
        if (SweepOrder.HasNoVolume(entry.BoundingBox))
            entry.UpdateBoundingBox();
        entries.Insert(SweepOrder.GetIndex(entries, entry.BoundingBox.Min.X), entry);
    }

    /// <exception cref="ArgumentException">The entry does not belong to this broad phase.</exception>
    public override void Remove(BroadPhaseEntry entry)
    {
        base.Remove(entry);
        entries.Remove(entry);
    }

    protected override void UpdateSingleThreaded()
    {
        Overlaps.Clear();
        SweepOrder.InsertionSort(entries);
        for (int i = 0; i < entries.Count; i++)
            SweepFrom(i);
    }

    /// <summary>
    /// Sweeps in 32 sections of count / 32 entries each on the looper; the last section also takes the remainder,
    /// so with fewer than 32 entries it does all the work.
    /// </summary>
    protected override void UpdateMultithreaded()
    {
        Overlaps.Clear();
        SweepOrder.InsertionSort(entries);
        ParallelLooper!.ForLoop(0, SweepSections, updateSection);
    }

    private void SweepSection(int section)
    {
        int length = entries.Count / SweepSections;
        int end = section == SweepSections - 1 ? entries.Count : length * (section + 1);
        for (int i = length * section; i < end; i++)
            SweepFrom(i);
    }

    private void SweepFrom(int i)
    {
        BroadPhaseEntry[] elements = entries.Elements;
        BroadPhaseEntry a = elements[i];
        for (int j = i + 1; j < entries.Count; j++)
        {
            BroadPhaseEntry b = elements[j];
            if (SweepOrder.EndsSweep(a.BoundingBox, b.BoundingBox))
                break;
            if (!SweepOrder.AreApartInYOrZ(a.BoundingBox, b.BoundingBox))
                ReportPair(a, b);
        }
    }
}
