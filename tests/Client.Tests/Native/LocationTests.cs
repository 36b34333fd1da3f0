/*
 * Drives the location flow of DeviceServices and GpsLocationServer on a simulated platform, whose
 * permission answers and service behaviour come from a small JSON scenario. Make builds the
 * fixture and registers one listener for the location event. A test then starts the flow with a
 * permission request or with StartGPS, and advances simulated time by frames or seconds. It judges
 * the outcome by the messages that listener received and by the start and stop counts the platform
 * kept. Time moves only when a test runs frames, so a check placed before them sees just what the
 * call did at once.
 */
using System.Text.Json;
using Client.Native;
using Client.Platform;
using Engine;

namespace Client.Tests.Native;

public sealed class LocationTests
{
    private const string Listener = "loc";

    private static NativeFixture Make(string scenario)
    {
        var f = new NativeFixture(SimScenario.Parse(scenario));
        f.Native.AddListener(GpsLocationServer.LocationEvent, Listener);
        QorSDKMgr.Instance();
        return f;
    }

    /// <summary>
    /// GetProperty throws when the message has no reason member, so a success message passed here
    /// fails the test instead of giving null.
    /// </summary>
    private static string Reason(string message) => JsonDocument.Parse(message).RootElement.GetProperty(GpsLocationServer.ReasonMember).GetString()!;

    /// <summary>
    /// One grant of the two is enough: "denied" with "granted" starts the service once, while two
    /// refusals of either kind start nothing and give one error.
    /// </summary>
    [Theory]
    [InlineData("granted", "granted", true)]
    [InlineData("denied", "granted", true)]
    [InlineData("granted", "deniedAndDontAskAgain", true)]
    [InlineData("denied", "denied", false)]
    [InlineData("deniedAndDontAskAgain", "denied", false)]
    public void ALocationPermissionRequestStartsTheServiceOrReportsTheFailureOnce(string fine, string coarse, bool starts)
    {
        // Three dollar signs make only triple braces an interpolation, so the doubled closing
        // brace of the JSON stays literal text.
        using var f = Make($$$"""
            {"permissions":{"{{{DeviceServices.FineLocationPermission}}}":"{{{fine}}}","{{{DeviceServices.CoarseLocationPermission}}}":"{{{coarse}}}"},
             "location":{"initSeconds":0}}
            """);

        // Only the coarse permission is asked for here, yet the platform must see the whole
        // LocationPermissions list requested. Nothing is delivered until frames run, because the
        // answers do not come inside the call.
        DeviceServices.PermissionRequest(DeviceServices.CoarseLocationPermission);
        Assert.Empty(f.Delivered);
        f.Frames(3);

        Assert.Equal(DeviceServices.LocationPermissions, f.Platform.Permissions.Requested);
        Assert.Equal(starts ? 1 : 0, f.Platform.Location.Starts);
        // Two permissions were answered, but the listener gets a single message in both the
        // starting and the failing case.
        string message = Assert.Single(f.To(Listener));
        if (!starts)
            Assert.Equal(SdkResults.ResultError, Reason(message));
    }

    [Fact]
    public void OtherPermissionsStartNothingAndReportNothing()
    {
        using var f = Make("{}");

        // The empty scenario grants this permission, as the check below shows, so the silence is
        // not the result of a refusal.
        DeviceServices.PermissionRequest("android.permission.CAMERA");
        f.Frames(3);

        Assert.Equal(["android.permission.CAMERA"], f.Platform.Permissions.Requested);
        Assert.True(DeviceServices.HasAndroidPermission("android.permission.CAMERA"));
        Assert.Equal(0, f.Platform.Location.Starts);
        Assert.Empty(f.Delivered);
    }

    [Fact]
    public void OnlyTheFirstAnswerOfARequestCounts()
    {
        using var f = Make("""{"location":{"initSeconds":0}}""");
        // With scenario answers off, the test decides the order. The refusal comes first and
        // settles the request, so the later grant for the other permission starts nothing.
        f.Platform.Permissions.AnswerFromScenario = false;

        DeviceServices.PermissionRequest(DeviceServices.FineLocationPermission);
        f.Platform.AnswerPermission(DeviceServices.FineLocationPermission, PermissionAnswer.Denied);
        f.Platform.AnswerPermission(DeviceServices.CoarseLocationPermission, PermissionAnswer.Granted);
        f.Frames(3);

        Assert.Equal(0, f.Platform.Location.Starts);
        Assert.Equal(SdkResults.ResultError, Reason(Assert.Single(f.To(Listener))));
    }

    [Fact]
    public void WithLocationOffTheFirstPermissionIsAskedAndTheOffReasonSent()
    {
        using var f = Make("""{"location":{"enabledByUser":false}}""");

        GpsLocationServer.StartGPS();

        // The message is already there without a frame having run. Only the fine permission is
        // requested on this path, and the service is not started.
        Assert.Equal(
            $$"""{"result":"fail","event":"location","reason":"{{GpsLocationServer.LocationOffReason}}"}""",
            Assert.Single(f.To(Listener)));
        Assert.Equal([DeviceServices.FineLocationPermission], f.Platform.Permissions.Requested);
        Assert.Equal(0, f.Platform.Location.Starts);
        // "False" is how C# writes the boolean, so the text depends on that formatting.
        Assert.Equal(GpsLocationServer.LocationOffText + "False" + GpsLocationServer.LocationOffSuffix, GpsLocationServer.Instance.gps_info);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(20f)]
    public void AServiceStillInitialisingAtTheTwentiethSecondTimesOut(float initSeconds)
    {
        // The invariant culture keeps the number valid JSON on machines that write another minus
        // sign or decimal separator.
        using var f = Make("{\"location\":{\"initSeconds\":" + initSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}");

        GpsLocationServer.StartGPS();
        // The two runs bracket the limit: nothing after 19.5 s, the error by about 20.5 s.
        // RunSeconds rounds up to whole frames, so keep some distance from 20 on both sides.
        f.RunSeconds(19.5f);
        Assert.Empty(f.Delivered);
        f.RunSeconds(1f);

        Assert.Equal(SdkResults.ResultError, Reason(Assert.Single(f.To(Listener))));
        Assert.Equal(LocationServiceStatus.Stopped, LocationService.Status);
        Assert.Equal(1, f.Platform.Location.Stops);
        Assert.Equal(GpsLocationServer.TimeOutText, GpsLocationServer.Instance.gps_info);
        // Five more seconds show that the timeout ends the wait and no second message follows.
        f.RunSeconds(5f);
        Assert.Single(f.Delivered);
    }

    [Fact]
    public void AFailingServiceReportsFailAndIsStopped()
    {
        using var f = Make("""{"location":{"initSeconds":2,"outcome":"failed"}}""");

        // Three seconds pass the two-second initialisation but stay far below the timeout, so the
        // reason must be ResultFail and not the ResultError of a timeout.
        GpsLocationServer.StartGPS();
        f.RunSeconds(3f);

        Assert.Equal(SdkResults.ResultFail, Reason(Assert.Single(f.To(Listener))));
        Assert.Equal(1, f.Platform.Location.Stops);
        Assert.Equal(GpsLocationServer.FailedText, GpsLocationServer.Instance.gps_info);
    }

    [Fact]
    public void AServiceReadyAtOnceSendsThePositionOnTheFirstStepAndStaysOn()
    {
        // Both coordinates are exact in binary floating point (13.25 and -52.5), so they return in
        // the message with the same digits.
        using var f = Make("""{"location":{"initSeconds":0,"longitude":13.25,"latitude":-52.5}}""");

        GpsLocationServer.StartGPS();

        Assert.Equal(
            """{"result":"success","event":"location","longitude":13.25,"latitude":-52.5,"address":"","city":"","country":""}""",
            Assert.Single(f.To(Listener)));
        Assert.Equal((10f, 10f), f.Platform.Location.LastStart);
        // Success leaves the service running, whereas the timeout and failure paths each stop it
        // once.
        Assert.Equal(LocationServiceStatus.Running, LocationService.Status);
        Assert.Equal(0, f.Platform.Location.Stops);
    }

    [Fact]
    public void EveryStartSendsItsOwnResult()
    {
        using var f = Make("""{"location":{"initSeconds":1}}""");

        // Both starts happen before the one-second initialisation ends, so two waits are open
        // together and each one sends a message.
        GpsLocationServer.StartGPS();
        GpsLocationServer.StartGPS();
        f.RunSeconds(2f);

        Assert.Equal(2, f.To(Listener).Count);
        GpsLocationServer.StopGPS();
        Assert.Equal(LocationServiceStatus.Stopped, LocationService.Status);
    }
}
