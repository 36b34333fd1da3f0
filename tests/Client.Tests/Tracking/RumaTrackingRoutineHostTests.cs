using System.Collections;
using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public class RumaTrackingRoutineHostTests
{
    private static IEnumerator Frames(int count, List<string>? trace = null, string? tag = null)
    {
        try
        {
            for (int i = 0; i < count; i++) yield return null;
        }
        finally
        {
            trace?.Add(tag + " ended");
        }
    }

    [Fact]
    public void RoutinesAreCountedAndStoppedByName()
    {
        using var env = new TrackingTestEnv();
        var host = RumaTrackingRoutineHost.Instance;
        var trace = new List<string>();
        host.StartRoutine(Frames(100, trace, "a1"), "a");
        host.StartRoutine(Frames(100, trace, "a2"), "a");
        host.StartRoutine(Frames(100, trace, "b"), "b");
        host.StartRoutine(Frames(100, trace, "anon"), null);

        Assert.Equal((2, 1, 4), (host.CountByName("a"), host.CountByName("b"), host.CountByName("")));
        host.StopByName("a");

        Assert.Equal(["a1 ended", "a2 ended"], trace);
        Assert.Equal((0, 2), (host.CountByName("a"), host.Count));
        host.StopAll();
        Assert.Equal(0, host.Count);
        Assert.Equal(4, trace.Count);
    }

    [Fact]
    public void AnUnnamedStartIsRecordedWhetherCalledOnTheClassOrThroughTheInterface()
    {
        using var env = new TrackingTestEnv();
        var host = RumaTrackingRoutineHost.Instance;
        var trace = new List<string>();
        var direct = host.StartRoutine(Frames(100, trace, "direct"));
        ((IRumaRoutineHost)host).StartRoutine(Frames(100, trace, "interface"));

        Assert.Equal((2, 2), (host.Count, host.CountByName(null)));
        host.StopRoutine(direct);
        Assert.Equal(["direct ended"], trace);
        Assert.Equal(1, host.Count);
        host.StopAll();
        Assert.Equal(0, host.Count);
    }

    [Fact]
    public void ARoutineThatEndsByItselfLeavesTheCounts()
    {
        using var env = new TrackingTestEnv();
        var host = RumaTrackingRoutineHost.Instance;
        host.StartRoutine(Frames(2), "short");
        var instant = host.StartRoutine(Frames(0), "instant");
        host.StartRoutine(null, "none");

        Assert.True(instant.IsDone);
        Assert.Equal(1, host.Count);
        env.Host.RunFrames(3);
        Assert.Equal((0, 0), (host.Count, host.CountByName("short")));
    }

    [Fact]
    public void ShutdownStopsEverythingAndANewHostIsMadeOnNextUse()
    {
        using var env = new TrackingTestEnv();
        var first = RumaTrackingRoutineHost.Instance;
        var trace = new List<string>();
        first.StartRoutine(Frames(100, trace, "r"), "r");

        RumaTrackingRoutineHost.Shutdown();

        Assert.False(RumaTrackingRoutineHost.IsAlive);
        Assert.Equal(["r ended"], trace);
        Assert.NotSame(first, RumaTrackingRoutineHost.Instance);
    }
}
