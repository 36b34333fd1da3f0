/*
 * Checks the device services and per-frame hooks of a host that has no window. Each test starts a
 * HeadlessHost, calls the static classes, runs frames where the result is delivered later, and
 * reads back lists, counters or a writer that the host's context filled.
 */
namespace Engine.Tests;

public sealed class DeviceServiceTests
{
    [Fact]
    public void TheDesktopGrantsEveryPermissionAndAnswersRequestsAtTheNextFrame()
    {
        using var host = new HeadlessHost();
        var answers = new List<string>();
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += p => answers.Add("granted " + p);
        callbacks.PermissionDenied += p => answers.Add("denied " + p);

        Assert.True(Permission.HasUserAuthorizedPermission("camera"));
        Permission.RequestUserPermissions(["a", "b"], callbacks);
        // The request only queues its answers; they arrive during the next frame, one for each
        // permission in the order asked.
        Assert.Empty(answers);
        host.RunFrame();

        Assert.Equal(["granted a", "granted b"], answers);
    }

    [Fact]
    public void WithoutALocationServiceLocationIsOffAndVibrationIsCounted()
    {
        using var host = new HeadlessHost();

        // Starting without a service is no error: the status simply stays Stopped.
        LocationService.Start(10, 10);
        Handheld.Vibrate();

        Assert.False(LocationService.IsEnabledByUser);
        Assert.Equal(LocationServiceStatus.Stopped, LocationService.Status);
        // The cast holds because a headless host's vibration only records its calls.
        Assert.Equal(1, ((RecordedVibration)host.Context.Vibration).Count);
    }

    [Fact]
    public void FrameStartHandlersRunEachFrameAfterTheQueuedWorkAndAFailingOneIsLogged()
    {
        using var host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        var order = new List<string>();
        host.Context.FrameStarting += () => order.Add("start " + Time.FrameCount);
        // This handler throws in both frames. It must neither end the frame nor be dropped, so two
        // exceptions are logged while the first handler still runs twice.
        host.Context.FrameStarting += () => throw new InvalidOperationException("boom");
        int exceptions = 0;
        // Only exceptions are counted, so other log messages cannot disturb the result.
        Application.LogMessageReceived += (_, _, type) => exceptions += type == LogType.Exception ? 1 : 0;

        host.RunFrames(2);

        Assert.Equal(["start 0", "start 1"], order);
        Assert.Equal(2, exceptions);
    }

    [Fact]
    public void StandardOutputLinesGoToTheContextsWriter()
    {
        using var host = new HeadlessHost();
        var output = new StringWriter();
        Debug.Logger.StandardOutput = output;

        Debug.WriteStandardOutput("one line");

        Assert.Equal("one line" + Environment.NewLine, output.ToString());
    }
}
