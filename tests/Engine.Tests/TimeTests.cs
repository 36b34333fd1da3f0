using Engine;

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
