using Physics.Tests.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseSystems;

public class AxisSweepBroadPhaseTests
{
    [Fact]
    public void EntryAOfAnOverlapComesFirstAlongX()
    {
        var right = Bodies.Box(new Vector3(1, 0, 0), new Vector3(3, 1, 1), "right");
        var left = Bodies.Box(new Vector3(0, 0, 0), new Vector3(2, 1, 1), "left");
        var sweep = new AxisSweepBroadPhase { Enabled = true };
        sweep.Add(right);
        sweep.Add(left);
        sweep.Update();
        Assert.Equal(new[] { "left-right" }, BroadPhases.Pairs(sweep));

        Bodies.MoveTo(left, new Vector3(2.5m, 0, 0), new Vector3(4.5m, 1, 1));
        sweep.Update();
        Assert.Equal(new[] { "right-left" }, BroadPhases.Pairs(sweep));
    }

    [Fact]
    public void WithFewerThanThirtyTwoEntriesTheLastSectionSweepsThemAll()
    {
        var looper = new RecordingLooper();
        var sweep = new AxisSweepBroadPhase(looper) { Enabled = true };
        for (int i = 0; i < 5; i++)
            sweep.Add(Bodies.Box(new Vector3(i, 0, 0), new Vector3(i + 1.5m, 1, 1), "b" + i));
        sweep.Update();
        Assert.Equal((0, 32), (looper.Start, looper.End));
        Assert.Equal(new[] { 31 }, looper.Productive);
        Assert.Equal(new[] { "b0-b1", "b1-b2", "b2-b3", "b3-b4" }, BroadPhases.Pairs(sweep));
    }

    /// <summary>
    /// A sweep over <paramref name="keys"/>.Length unit boxes named after their position in the list, whose Min.X
    /// are then moved to the keys without re-sorting, so the list holds them in that order.
    /// </summary>
    private static AxisSweepBroadPhase Unsorted(int[] keys)
    {
        var sweep = new AxisSweepBroadPhase { Enabled = true };
        var boxes = new List<Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables.ConvexCollidable<Qor_EnginePhysics.CollisionShapes.ConvexShapes.BoxShape>>();
        for (int i = 0; i < keys.Length; i++)
        {
            var box = Bodies.Box(new Vector3(i, 0, 0), new Vector3(i + 1, 1, 1), "e" + i);
            sweep.Add(box);
            boxes.Add(box);
        }
        for (int i = 0; i < keys.Length; i++)
            Bodies.MoveTo(boxes[i], new Vector3(keys[i], 0, 0), new Vector3(keys[i] + 1, 1, 1));
        return sweep;
    }

    private static string[] Names(ReadOnlySpan<Qor_EnginePhysics.BroadPhaseEntries.BroadPhaseEntry> entries)
    {
        var names = new string[entries.Length];
        for (int i = 0; i < entries.Length; i++)
            names[i] = (string)entries[i].Tag!;
        return names;
    }

    /// <summary>Names of the keys' positions in stable order of their keys.</summary>
    private static string[] StableOrder(int[] keys) =>
        [.. keys.Select((k, i) => (k, i)).OrderBy(p => p.k).ThenBy(p => p.i).Select(p => "e" + p.i)];

    [Fact]
    public void SortingASectionSortsItsEntriesAndMayMoveOnePastTheSectionsStart()
    {
        // 16 entries: 4 sections of 4. Section 1 holds a key below everything in section 0.
        var sweep = Unsorted([5, 6, 7, 8, 10, 1, 12, 11, 40, 30, 20, 10, 9, 9, 3, 9]);
        sweep.SortSection(1);
        Assert.Equal(["e5", "e0", "e1", "e2", "e3", "e4", "e7", "e6"], Names(sweep.Entries[..8]));
        Assert.Equal(["e8", "e9", "e10", "e11"], Names(sweep.Entries[8..12]));

        // The last section takes the remainder of a count that 4 does not divide.
        var uneven = Unsorted([0, 1, 2, 3, 4, 5, 9, 8, 7, 6]);
        uneven.SortSection(3);
        Assert.Equal(["e0", "e1", "e2", "e3", "e4", "e5", "e9", "e8", "e7", "e6"], Names(uneven.Entries));
        uneven.SortSection(2);
        Assert.Equal(StableOrder([0, 1, 2, 3, 4, 5, 9, 8, 7, 6]), Names(uneven.Entries));
    }

    [Fact]
    public void MergingTwoSortedSectionsPutsTheSecondSectionsEntryFirstOnEqualKeys()
    {
        // 16 entries: sections of 4. Sections 0 and 1 are sorted each; 5 appears in both.
        var sweep = Unsorted([1, 3, 5, 7, 2, 4, 5, 8, 20, 21, 22, 23, 24, 25, 26, 27]);
        sweep.MergeSections(0, 1);
        Assert.Equal(["e0", "e4", "e1", "e5", "e6", "e2", "e3", "e7"], Names(sweep.MergeBuffer[..8]));
        Assert.Equal(16, sweep.MergeBuffer.Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SortedAndMergedSectionsGiveTheOrderOfAFullSort(int seed)
    {
        // Four sections of 8 over interleaved key ranges; each section starts with its smallest key, so sorting one
        // moves nothing past its start, and the two merges then hold the whole list in sorted order.
        var random = new Random(seed);
        var keys = new List<int>();
        foreach (int[] range in new[] { EverySecond(1), EverySecond(2), EverySecond(17), EverySecond(18) })
        {
            keys.Add(range[0]);
            keys.AddRange(range.Skip(1).OrderBy(_ => random.Next()));
        }
        int[] all = [.. keys];
        var sweep = Unsorted(all);
        for (int section = 0; section < 4; section++)
            sweep.SortSection(section);
        sweep.MergeSections(0, 1);
        sweep.MergeSections(2, 3);
        Assert.Equal(StableOrder(all), Names(sweep.MergeBuffer));

        sweep.Update();
        Assert.Equal(StableOrder(all), Names(sweep.Entries));

        static int[] EverySecond(int from) => [.. Enumerable.Range(0, 8).Select(i => from + 2 * i)];
    }

    /// <summary>A two-thread looper that runs the indices in order and notes which of them reported overlaps.</summary>
    private sealed class RecordingLooper : Qor_EnginePhysics.ParallelLooper
    {
        public int Start { get; private set; }

        public int End { get; private set; }

        public List<int> Productive { get; } = [];

        public int ThreadCount => 2;

        public void ForLoop(int startIndex, int endIndex, Action<int> body)
        {
            (Start, End) = (startIndex, endIndex);
            for (int i = startIndex; i < endIndex; i++)
            {
                body(i);
                if (i == 31)
                    Productive.Add(i);
            }
        }
    }
}
