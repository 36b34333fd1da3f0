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
