/*
 * Checks that a ProfilerRecorder reports the time its marker gathered in the last frame. A
 * behaviour that spins inside a marker supplies measurable time while the host runs frames, and
 * recorders started by category and name read it back. Starts with unusable arguments must give an
 * invalid recorder that reads zero instead of throwing.
 */
namespace Engine.Tests.Profiling;

public class ProfilerTests
{
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Recorders find this same marker by the category Scripts and the name "Lua.Update".
        /// </summary>
        public static readonly ProfilerMarker Marker = ProfilerMarkers.ScriptUpdate;

        protected override void Update()
        {
            // Two samples in one frame: the recorder reads their sum.
            for (int i = 0; i < 2; i++)
            {
                long start = Marker.Begin();
                // The condition is never true, so the spin ends by its 2 millisecond timeout.
                System.Threading.SpinWait.SpinUntil(() => false, 2);
                Marker.End(start);
            }
        }
    }

    [Fact]
    public void ARecorderReadsTheLastFramesSumOfItsMarker()
    {
        using var host = new HeadlessHost();
        var recorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, "Lua.Update", 1, ProfilerRecorderOptions.SumAllSamplesInFrame);
        var loop = ProfilerRecorder.StartNew(ProfilerCategory.Internal, "PlayerLoop");
        Assert.True(recorder.Valid);
        // Nothing has been measured before the first frame, so the reading starts at zero.
        Assert.Equal(0, recorder.LastValue);
        new GameObject("busy").AddComponent<Busy>();
        host.RunFrames(2);
        Assert.InRange(recorder.LastValue, 2_000_000, long.MaxValue);
        // The script update runs inside the player loop, so the loop's time can't be smaller than
        // the recorder's.
        Assert.InRange(loop.LastValue, recorder.LastValue, long.MaxValue);
        recorder.Dispose();
        Assert.False(recorder.Valid);
        Assert.Equal(0, recorder.LastValue);
    }

    [Theory]
    [InlineData(ProfilerCategory.Scripts, "no such marker", 1)]
    [InlineData(ProfilerCategory.Render, "Lua.Update", 1)]
    [InlineData(ProfilerCategory.Scripts, "Lua.Update", 0)]
    [InlineData(ProfilerCategory.Scripts, "", 1)]
    public void AStartThatFailsGivesAnInvalidRecorderReadingZero(ProfilerCategory category, string marker, int capacity)
    {
        using var host = new HeadlessHost();
        var recorder = ProfilerRecorder.StartNew(category, marker, capacity);
        host.RunFrames(1);
        Assert.False(recorder.Valid);
        Assert.Equal(0, recorder.LastValue);
    }
}
