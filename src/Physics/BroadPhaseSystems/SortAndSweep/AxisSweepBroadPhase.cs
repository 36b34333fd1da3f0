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
    private const int SortSections = 4;

    private readonly PackedList<BroadPhaseEntry> entries = new();
    private readonly PackedList<BroadPhaseEntry> mergeBuffer = new();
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
        MatchMergeBuffer();
        Overlaps.Clear();
        SweepOrder.InsertionSort(entries);
        ParallelLooper!.ForLoop(0, SweepSections, updateSection);
    }

    /// <summary>The entries in their current order.</summary>
    internal ReadOnlySpan<BroadPhaseEntry> Entries => entries.Elements.AsSpan(0, entries.Count);

    /// <summary>What <see cref="MergeSections"/> wrote, at the same indices as the entries it came from.</summary>
    internal ReadOnlySpan<BroadPhaseEntry> MergeBuffer => mergeBuffer.Elements.AsSpan(0, mergeBuffer.Count);

    /// <summary>
    /// Insertion-sorts section <paramref name="section"/> of the entries by box Min.X (equal keys keep their order).
    /// The list falls into 4 sections of count / 4 entries, the last taking the remainder. Each entry after the
    /// section's first moves down past every larger key before it, also past the section's start.
    /// </summary>
    public void SortSection(int section)
    {
        var (start, end) = SortSectionBounds(section);
        SweepOrder.InsertionSort(entries, start + 1, end);
    }

    /// <summary>
    /// Merges the sorted sections <paramref name="first"/> and <paramref name="second"/> by box Min.X into the merge
    /// buffer, from the first section's start on. On equal Min.X the entry of the second section goes first.
    /// </summary>
    public void MergeSections(int first, int second)
    {
        MatchMergeBuffer();
        var (a, aEnd) = SortSectionBounds(first);
        var (b, bEnd) = SortSectionBounds(second);
        BroadPhaseEntry[] source = entries.Elements;
        BroadPhaseEntry[] target = mergeBuffer.Elements;
        int at = a;
        while (a < aEnd && b < bEnd)
        {
            if (source[a].BoundingBox.Min.X < source[b].BoundingBox.Min.X)
                target[at++] = source[a++];
            else
                target[at++] = source[b++];
        }
        while (a < aEnd)
            target[at++] = source[a++];
        while (b < bEnd)
            target[at++] = source[b++];
    }

    private (int Start, int End) SortSectionBounds(int section)
    {
        if ((uint)section >= SortSections)
            throw new ArgumentOutOfRangeException(nameof(section), section, "There are 4 sort sections.");
        int length = entries.Count / SortSections;
        return (length * section, section == SortSections - 1 ? entries.Count : length * (section + 1));
    }

    /// <summary>Gives the merge buffer the entries' capacity and count when its count differs.</summary>
    private void MatchMergeBuffer()
    {
        if (mergeBuffer.Count == entries.Count)
            return;
        mergeBuffer.Capacity = entries.Capacity;
        mergeBuffer.Count = entries.Count;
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
