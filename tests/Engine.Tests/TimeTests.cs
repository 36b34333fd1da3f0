namespace Engine.Tests;

public class TimeTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    [Fact]
    public void FrameTimesAndFixedStepsFollowTheClockAndTimeScale()
    {
        using var host = new HeadlessHost(frameStep: 0.05f);
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.RunFrames(1);
        host.RunFrames(4);
        Assert.Equal(5, Time.FrameCount);
        Assert.Equal(0.25f, Time.ScaledTime, 4);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
        Assert.Equal(0.25f, Time.RealtimeSinceStartup, 4);
        // The first frame's steps ran before the component started.
        Assert.Equal(10, counter.Steps);
        Assert.Equal(0.02f, counter.SeenDelta, 5);

        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.025f;
        host.RunFrames(2);
        Assert.Equal(0.30f, Time.ScaledTime, 4);
        Assert.Equal(0.35f, Time.UnscaledTime, 4);
        Assert.Equal(0.025f, Time.DeltaTime, 4);
        Assert.Equal(12, counter.Steps);
    }

    [Fact]
    public void AFrameRunsAtMostTheLongestFrameTimesWorthOfFixedStepsHoweverLargeTheTimeScale()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.RunFrames(1);

        // A clipped frame at scale 1 still runs all its steps: 1/3 s of 0.02 s steps, and the remainder carried.
        Time.MaximumDeltaTime = 1f / 30f;
        Assert.Equal(2, (int)Math.Ceiling(Time.MaximumDeltaTime / Time.FixedDeltaTime - 1e-6));
        int before = counter.Steps;
        host.RunFrames(3);
        Assert.Equal(5, counter.Steps - before);
        Time.MaximumDeltaTime = 1f / 3f;

        // At a scale of a billion the frame covers years of scaled time; it runs 17 steps and the rest is skipped.
        Time.TimeScale = 1e9f;
        before = counter.Steps;
        host.RunFrames(1);
        Assert.Equal(17, counter.Steps - before);
        Assert.True(Time.ScaledTime - Time.FixedTime < Time.FixedDeltaTime * 2f, $"{Time.ScaledTime} {Time.FixedTime}");
        before = counter.Steps;
        host.RunFrames(2);
        Assert.Equal(34, counter.Steps - before);

        // Back at scale 1 the fixed time does not chase what was skipped: a frame of 1/30 s runs one or two steps.
        Time.TimeScale = 1f;
        before = counter.Steps;
        host.RunFrames(3);
        Assert.InRange(counter.Steps - before, 4, 6);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void BadTimeScaleIsRefused(float value)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
    }
}
