/*
 * Checks the device operations against a simulated platform that records calls, can be told to
 * fail and counts open handles. The operations are called on DeviceServices, directly or from a
 * script, while AndroidDeviceServices supplies the class and method names used to look up recorded
 * calls and to plan failures. A scenario decides the device's answers, and installing another
 * platform replaces them in the middle of a test. Several tests finish by requiring zero open
 * handles, also after a failure.
 */
using Client.Native;
using Client.Platform;
using Client.Tests.Shell;
using Engine;
using Scripting;

namespace Client.Tests.Native;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly NativeFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Every operation that calls the platform, by name, as the scripts call it.</summary>
    public static TheoryData<string> PlatformOperations => new()
    {
        "AddBatteryChangeListen", "RemoveBattleListen", "CopyToClipboard('x')", "GetTextFromClipboard", "IsNotifyEnabled",
        "IsRooted", "Jump2Notification", "IsGpsEnable", "OpenGPS", "OpenAppDetailsSetting", "GetIDFA", "GetUUID", "GetFreeDiskSpace",
    };

    [Fact]
    public void TheAdvertisingIdentifierIsMadeOncePerInstallAndIsAlsoTheUuid()
    {
        string idfa = DeviceServices.GetIDFA();

        Assert.True(Guid.TryParse(idfa, out _));
        Assert.Equal(idfa, DeviceServices.GetUUID());
        // A fresh platform knows nothing of the earlier calls, so the same identifier afterwards
        // shows that it is kept outside the simulated platform.
        SimPlatform.Install(new SimScenario());
        Assert.Equal(idfa, DeviceServices.GetIDFA());
    }

    [Fact]
    public void OperationsAnsweredByTheHostMakeNoPlatformCall()
    {
        Assert.Equal(SdkResults.DefaultText, DeviceServices.GetContact());
        DeviceServices.OpenPhoneMessage("+100", "hello");
        DeviceServices.SetSecureValue("k", "v");
        // Null is expected right after the value was set: on this host a secure value is not kept.
        Assert.Null(DeviceServices.GetSecureValue("k"));
        DeviceServices.DeleteSecureValue("k");
        DeviceServices.Vibrate();
        // The unknown-system text is taken out of the device model first, since the result is not
        // expected to contain it.
        Assert.Contains(SystemInfo.DeviceModel.Replace(DeviceServices.UnknownSystemText, ""), DeviceServices.GetSystemInfo());

        Assert.Empty(f.Platform.Calls);
        // Vibration has its own counter and does not count as a platform call, so Calls stays
        // empty although the device vibrated once.
        Assert.Equal(1, f.Platform.Vibration.Count);
    }

    [Fact]
    public void TheDevicesAnswersComeFromTheScenarioWithTheirDefaults()
    {
        Assert.Equal((true, false, true), (DeviceServices.IsNotifyEnabled(), DeviceServices.IsRooted(), DeviceServices.IsGpsEnable()));

        // The scenario reverses all three defaults, so an answer fixed in the code could not pass
        // both assertions.
        SimPlatform.Install(SimScenario.Parse("""{"notifyEnabled":false,"rooted":true,"gpsEnabled":false}"""));

        Assert.Equal((false, true, false), (DeviceServices.IsNotifyEnabled(), DeviceServices.IsRooted(), DeviceServices.IsGpsEnable()));
    }

    [Fact]
    public void TheClipboardIsTheEnginesAndPagesAndTheHookAreRecorded()
    {
        DeviceServices.CopyToClipboard("copied ü");
        Assert.Equal("copied ü", Clipboard.Text);
        // Written on the engine's side and read through the service, the reverse of the step
        // above; both must use one clipboard.
        Clipboard.Text = "from the desktop";
        Assert.Equal("from the desktop", DeviceServices.GetTextFromClipboard());

        DeviceServices.OpenSysSetting();
        DeviceServices.OpenGPS();
        AndroidDeviceServices.CallPlatformStaticHook();

        var settings = Assert.Single(f.Platform.CallsOf(AndroidDeviceServices.ClassName, AndroidDeviceServices.OpenSysSettingMethod));
        Assert.Equal("""{"page":"settings"}""", settings.Arguments[0]);
        Assert.Single(f.Platform.CallsOf(AndroidDeviceServices.ClassName, AndroidDeviceServices.OpenGPSMethod));
        Assert.Single(f.Platform.CallsOf(AndroidDeviceServices.ClassName, AndroidDeviceServices.StaticHookMethod));
        Assert.Equal(0, f.Platform.OpenHandles);
    }

    [Fact]
    public void TheFreeDiskSpaceWarnsOnEveryCallBeforeAskingThePlatform()
    {
        long free = DeviceServices.GetFreeDiskSpace();
        Assert.True(free > 0);
        // Set after one successful call, so the second call fails inside the platform. Two
        // warnings in the end prove that the warning comes before the platform is asked.
        f.Platform.FailingCalls.Add(AndroidDeviceServices.ClassName + "." + AndroidDeviceServices.GetFreeDiskSpaceMethod);

        Assert.Throws<PlatformCallException>(() => DeviceServices.GetFreeDiskSpace());

        Assert.Equal([DeviceServices.FreeDiskSpaceWarning, DeviceServices.FreeDiskSpaceWarning], f.Engine.Warnings());
        Assert.Equal(0, f.Platform.OpenHandles);
    }

    [Theory]
    [MemberData(nameof(PlatformOperations))]
    public void AFailingPlatformCallLeavesNoOpenHandleAndReachesTheScriptAsAnError(string operation)
    {
        using var scripts = new ScriptHostFixture();
        scripts.Start("");
        string call = "DeviceServices." + (operation.Contains('(') ? operation : operation + "()");
        // Collects the constants whose names end in Method and forms class-dot-method entries from
        // them, so a newly added constant of that kind is covered without a change here.
        string[] everyMethod = [.. typeof(AndroidDeviceServices).GetFields()
            .Where(field => field.Name.EndsWith("Method", StringComparison.Ordinal))
            .Select(field => AndroidDeviceServices.ClassName + "." + field.GetValue(null))];

        // The class cannot be opened, then it opens and its method fails: either way the script gets an error.
        foreach (var failing in new[] { [AndroidDeviceServices.ClassName], everyMethod })
        {
            // Installed anew in each round, so the handle count starts from zero. An entry with
            // the class name alone makes opening the class fail; the class-dot-method entries let
            // it open and fail the call.
            var platform = SimPlatform.Install(new SimScenario { FailingCalls = [.. failing] });

            var error = Assert.Throws<ScriptException>(() => scripts.Lua.DoString(call, "test", ScriptErrorMode.Raise));

            Assert.Contains(AndroidDeviceServices.ClassName, error.Message);
            Assert.Equal(0, platform.OpenHandles);
            // With the failures cleared the same call must succeed, which shows that the failed
            // one left nothing behind that blocks it.
            platform.FailingCalls.Clear();
            scripts.Lua.DoString(call, "test", ScriptErrorMode.Raise);
            Assert.Equal(0, platform.OpenHandles);
        }
    }

    [Fact]
    public void AFailingSettingsPageIsLoggedAsOneErrorAndNotPassedOn()
    {
        f.Platform.FailingCalls.Add(AndroidDeviceServices.ClassName + "." + AndroidDeviceServices.OpenSysSettingMethod);

        // Unlike the operations in the theory above, this one catches the platform's failure
        // itself: the caller sees no exception, and the log gets one error with the reason.
        DeviceServices.OpenSysSetting();

        string error = Assert.Single(f.Engine.Errors());
        Assert.StartsWith(DeviceServices.SettingsFailedError, error);
        Assert.Contains("failed on the platform side", error);
        Assert.Equal(0, f.Platform.OpenHandles);
    }

    [Fact]
    public void UnknownClassesAndMethodsAreFailuresOfThePlatformCall()
    {
        Assert.Throws<PlatformCallException>(() => new AndroidJavaClass("com.example.Missing"));
        using (var services = new AndroidJavaClass(AndroidDeviceServices.ClassName))
        {
            Assert.Throws<PlatformCallException>(() => services.CallStatic("NoSuchMethod"));
            // The method exists but is asked for an int, and the next line passes a number where a
            // text belongs: wrong types fail like unknown names.
            Assert.Throws<PlatformCallException>(() => services.CallStatic<int>(AndroidDeviceServices.IsRootedMethod));
            Assert.Throws<PlatformCallException>(() => services.CallStatic(AndroidDeviceServices.CopyToClipboardMethod, 1.5));
            // The one open handle is the class itself. The failed constructor and the three failed
            // calls added none, and the using block closes this one.
            Assert.Equal(1, f.Platform.OpenHandles);
        }
        Assert.Equal(0, f.Platform.OpenHandles);
    }

    [Fact]
    public void BatteryReportsComeOnTheChannelWhileReportingIsOn()
    {
        f.Native.AddListener(SdkEventKeys.BatteryChangedEvent, "battery");
        QorSDKMgr.Instance();

        // Three reports are raised: 10 before reporting is on, 57 while it is on and 58 after it
        // is off. The first is dropped rather than kept for later, so 57 alone arrives, and not
        // before a frame has run.
        f.Platform.RaiseBatteryChange(10, false);
        DeviceServices.AddBatteryChangeListen();
        f.Platform.RaiseBatteryChange(57, true);
        Assert.Empty(f.Delivered);
        f.Frames();
        DeviceServices.RemoveBattleListen();
        f.Platform.RaiseBatteryChange(58, true);
        f.Frames();

        Assert.Equal(["""{"event":"battery_changed","level":57,"charging":true}"""], f.To("battery"));
    }
}
