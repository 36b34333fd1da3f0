/*
 * Checks the figures that the collector derives from its ring of frame samples. Most tests build
 * samples by hand, load them through Analyse and read the outcome from Info; the others step the
 * headless host with Frames so that the collector samples and reports by itself. The constructor
 * runs Init first, because Component and Info are used by the tests straight away. The remaining
 * tests cover the lag threshold, the resolved target frame rate and the snapshot line, which share
 * the collector's static state.
 */
using Engine;
using Pym;

namespace Client.Tests.Collect.Collector;

[Collection(CollectorCollection.Name)]
public sealed class FrameAnalysisTests : CollectorFixture
{
    public FrameAnalysisTests() => PymCollecterMgr.Init(1, "p");

    /// <summary>Samples one frame apart, starting at second 1 and frame 100, with the given frame times and targets.</summary>
    private static FPSSample[] Ring(float[] deltas, int target = 60, float step = 1f / 60f)
    {
        var samples = new FPSSample[deltas.Length];
        // Timestamps and frame numbers advance evenly whatever the deltas are, so a test can vary
        // frame times without touching the frame rate.
        for (int i = 0; i < deltas.Length; i++)
            samples[i] = new FPSSample { timestamp = 1f + i * step, frameNumber = 100 + i, deltaTime = deltas[i], targetFps = target };
        return samples;
    }

    private static bool Analyse(FPSSample[] samples)
    {
        Component.LoadSamples(samples);
        // The last report is placed at the newest sample. An empty array has no last element, so
        // it gets 0 instead.
        Component.lastReportTime = samples.Length > 0 ? samples[^1].timestamp : 0f;
        return Component.CalculateTrueFPS();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FewerThanTwoSamplesGiveAWarningAndNoFigures(int count)
    {
        // 77 is a marker: if the refused analysis wrote any frame rate, the last assertion would
        // see it change.
        Info.CurrentFPS = 77;
        Assert.False(Analyse(Ring(new float[count])));
        Assert.Contains(PymTexts.Collector.WindowTooShort, Warnings);
        Assert.Equal(77, Info.CurrentFPS);
    }

    [Fact]
    public void AfterAFullRingTheWindowStartsAtTheOldestSurvivingSample()
    {
        Host.FrameStep = 1f / 144f;
        // Two report intervals at 144 frames per second: the second window's search must not start at the first
        // window's slot, which the ring has long overwritten with a recent sample.
        int perInterval = 30 * 144;
        // One interval is 30 × 144 = 4320 frames; the ten extra carry the run past the unsampled
        // start-up frames and over the first report.
        Frames(perInterval + 10);
        var first = Info.TotalFramesInPeriod;
        float firstReport = Component.lastReportTime;
        Frames(perInterval);
        Assert.True(Component.lastReportTime > firstReport);

        Assert.Equal(PymCollecterMgr.SampleCapacity, first);
        Assert.Equal(PymCollecterMgr.SampleCapacity, Info.TotalFramesInPeriod);
        Assert.InRange(Info.CurrentFPS, 143, 145);
    }

    [Fact]
    public void AWindowWithoutFrameTimesZeroesTheFiguresButKeepsTheFrameRate()
    {
        Info.JankCount = 5;
        Info.AverageFrameTimeMS = 12f;
        // 31 samples span 30 steps of 1/60 s, so frame numbers and timestamps still give 30 / 0.5
        // = 60. The frame times add up to zero, which leaves no weighted target to match, hence
        // -1.
        Assert.True(Analyse(Ring(new float[31])));
        Assert.Equal(60, Info.CurrentFPS);
        Assert.Equal(-1f, Info.FpsMatchRate);
        Assert.Equal(0, Info.JankCount);
        Assert.Equal(0f, Info.AverageFrameTimeMS);
        Assert.Equal(31, Info.TotalFramesInPeriod);
    }

    [Fact]
    public void MixedTargetsMatchTheTimeWeightedMeanTarget()
    {
        // 19 steps of 1/30 s give the rate of 30. A plain mean of the targets would be 45 and a
        // match of 66.7 %, so only weighting by time reaches 75.
        var samples = Ring([.. Enumerable.Repeat(1f / 30f, 10), .. Enumerable.Repeat(1f / 60f, 10)], step: 1f / 30f);
        for (int i = 0; i < 10; i++) samples[i].targetFps = 30;
        Assert.True(Analyse(samples));
        // Σ d·h = 20 over Σ d = 0.5 s: a mean target of 40, which 30 frames per second match to 75 %.
        Assert.Equal(30, Info.CurrentFPS);
        Assert.Equal(75f, Info.FpsMatchRate, 3);
    }

    [Fact]
    public void JankJitterLagAndTheWorstFrameAreCountedStrictly()
    {
        // 33 ms stays out of the jank count while 33.1 ms enters it, and only 84 ms is a big jank
        // and a lag frame: one of five, a ratio of 0.2. With so few samples the 99th percentile is
        // the worst frame.
        Assert.True(Analyse(Ring([0.033f, 0.0331f, 0.084f, 0.0166f, 0.0166f])));
        Assert.Equal(2, Info.JankCount);
        Assert.Equal(1, Info.BigJankCount);
        Assert.Equal(1, Info.LagFrameCount);
        Assert.Equal(0.2f, Info.LagFrameRatio, 5);
        Assert.Equal(3, Info.FpsJitterCount);
        Assert.Equal(84f, Info.P99FrameTimeMS, 3);
        Assert.Equal((0.033f + 0.0331f + 0.084f + 0.0166f * 2) / 5 * 1000f, Info.AverageFrameTimeMS, 3);
        // The period is the report interval, not the 4/60 s that these samples span.
        Assert.Equal(30f, Info.PeriodSeconds);
    }

    /// <summary>
    /// The samples lie at seconds 1, 2 and 3, so 61 frames over 2 s are 30.5, rounded to 30, and 63
    /// are 31.5, rounded to 32. The middle sample has no frame time but still counts in the total
    /// of three.
    /// </summary>
    [Theory]
    [InlineData(61, 30)]
    [InlineData(63, 32)]
    public void TheFrameRateIsRoundedHalfToEvenAndEverySlotCounts(int frames, int expected)
    {
        var samples = Ring([0.5f, 0f, 0.5f], step: 1f);
        samples[1].frameNumber = 130;
        samples[2].frameNumber = 100 + frames;
        Assert.True(Analyse(samples));
        Assert.Equal(expected, Info.CurrentFPS);
        Assert.Equal(3, Info.TotalFramesInPeriod);
    }

    /// <summary>
    /// Set values are held between 0.05 and 0.5 s. A negative one selects the automatic threshold,
    /// stored as -1, and so does NaN, which a plain clamp would let through.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.05f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void TheLagThresholdIsClampedOrAutomatic(float set, float stored)
    {
        PymCollecterMgr.SetLagThreshold(set);
        Assert.Equal(stored, PymCollecterMgr.LagThresholdOverride);
    }

    [Fact]
    public void TheAutomaticLagThresholdIsThreeFrameBudgets()
    {
        PymCollecterMgr.SetLagThreshold(-1f);
        Assert.Equal(0.05f, PymCollecterMgr.GetLagThresholdSeconds(60), 6);
        Assert.Equal(0.1f, PymCollecterMgr.GetLagThresholdSeconds(30), 6);
        // Three budgets at 2 frames per second would be 1.5 s, so the upper limit of 0.5 applies.
        Assert.Equal(0.5f, PymCollecterMgr.GetLagThresholdSeconds(2), 6);
    }

    [Fact]
    public void TheTargetFollowsVerticalSyncAndIsReReadAtMostOnceASecond()
    {
        Application.TargetFrameRate = -1;
        QualitySettings.VSyncCount = 2;
        Screen.SetRefreshRate(60f);
        Frames(1);
        // Without a target of its own the application follows the screen: 60 Hz with every second
        // sync gives 30.
        Assert.Equal(30, PymCollecterMgr.ResolveTargetFPS());

        Screen.SetRefreshRate(120f);
        // A new refresh rate alone is not seen until over a second of frames has passed; then 120
        // / 2 = 60.
        Assert.Equal(30, PymCollecterMgr.ResolveTargetFPS());
        Frames(61);
        Assert.Equal(60, PymCollecterMgr.ResolveTargetFPS());
        QualitySettings.VSyncCount = 0;
        // Changes to the sync count or the target show without stepping a frame. A refresh rate of
        // 0 falls back to 60.
        Assert.Equal(120, PymCollecterMgr.ResolveTargetFPS());
        Application.TargetFrameRate = 45;
        Assert.Equal(45, PymCollecterMgr.ResolveTargetFPS());
        Application.TargetFrameRate = -1;
        Screen.SetRefreshRate(0f);
        Assert.Equal(60, PymCollecterMgr.ResolveTargetFPS());
    }

    [Fact]
    public void SnapshotsWarnWhenMisusedAndEndWithOneSummaryLine()
    {
        PymCollecterMgr.EndSnapshot();
        Assert.Contains(PymTexts.Collector.SnapshotNotRunning, Warnings);

        PymCollecterMgr.StartSnapshot("boss fight");
        // The second start is refused with a warning that names the running snapshot, and the
        // final line still carries the first name.
        PymCollecterMgr.StartSnapshot("other");
        Assert.Contains(Warnings, w => w.StartsWith(PymTexts.Collector.SnapshotRunning + "boss fight", StringComparison.Ordinal));
        Frames(30);
        PymCollecterMgr.EndSnapshot();

        var line = Assert.Single(Infos, l => l.StartsWith(PymTexts.Collector.SnapshotLine, StringComparison.Ordinal));
        Assert.StartsWith(PymTexts.Collector.SnapshotLine + "boss fight: fps 60", line, StringComparison.Ordinal);
        // Of the 30 frames the first five are not sampled; the 25 samples left have 24 steps
        // between them.
        Assert.Contains("frames 24,", line, StringComparison.Ordinal);
        Assert.Contains(PymTexts.Collector.SnapshotCollections, line, StringComparison.Ordinal);
        Assert.Contains(PymTexts.Collector.SnapshotGen2, line, StringComparison.Ordinal);
    }
}
