/*
 * Follows the collector from before Init through pause, loss of focus, shutdown and a new start.
 * Each test calls the static PymCollecterMgr, steps frames with the host, and then looks at three
 * places: the manager's flags, the record in Info and the sample ring in Component. Frames matter
 * to the outcome, because sampling, the discarded frame after a return and the removal of a
 * destroyed object take effect only when a frame runs. Two further tests compare the device items
 * answered without a record with those read from it.
 */
using Engine;
using Pym;
using C = Pym.PymTexts.Collector;

namespace Client.Tests.Collect.Collector;

[Collection(CollectorCollection.Name)]
public sealed class LifecycleTests : CollectorFixture
{
    [Fact]
    public void AUidSetBeforeInitIsAnsweredAndCarriedIntoTheRecord()
    {
        // No record exists yet, so the manager has to hold the id itself and hand it over when
        // Init creates the record.
        PymCollecterMgr.SetUid("player-7");
        Assert.Equal("player-7", PymCollecterMgr.Uid);
        Assert.Equal("player-7", PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.Uid));

        PymCollecterMgr.Init(10006, "http://127.0.0.1:1/collect/report");

        Assert.Equal("player-7", Info.Uid);
        Assert.Equal("player-7", PymCollecterMgr.Uid);
        PymCollecterMgr.SetUid(null);
        Assert.Equal("", Info.Uid);
    }

    [Fact]
    public void ASecondInitKeepsTheAddressTakesTheNewIdAndRebuildsNothing()
    {
        PymCollecterMgr.Init(1, "http://first/collect/report");
        var info = Info;
        var host = GameObject.Find(C.SceneObjectName);
        // Twenty frames leave samples in the ring; a rebuild during the second Init would change
        // their number.
        Frames(20);
        int samples = Component.SampleCount;

        // An empty address means keep the current one, while the application id is always taken
        // over. The third call shows that a non-empty address does replace it.
        PymCollecterMgr.Init(2, "");

        Assert.Equal(2, PymCollecterMgr.AppId);
        Assert.Equal("http://first/collect/report", PymCollecterMgr.ReportPath);
        Assert.Same(info, PymCollecterMgr.CollectInfo);
        Assert.Same(host, GameObject.Find(C.SceneObjectName));
        Assert.Equal(samples, Component.SampleCount);
        PymCollecterMgr.Init(3, "http://second/collect/report");
        Assert.Equal("http://second/collect/report", PymCollecterMgr.ReportPath);
    }

    [Fact]
    public void InitAfterPauseClearsThePauseEmptiesTheRingAndRestartsTheReportClock()
    {
        PymCollecterMgr.Init(1, "p");
        Frames(20);
        PymCollecterMgr.Pause();
        Assert.True(PymCollecterMgr.IsPaused);
        Assert.False(PymCollecterMgr.Enabled);
        // Time goes on during the pause, so the report clock can equal Now below only if Init set
        // it again.
        Frames(3);

        PymCollecterMgr.Init(1, "");

        Assert.False(PymCollecterMgr.IsPaused);
        Assert.True(PymCollecterMgr.Enabled);
        Assert.Equal(0, Component.SampleCount);
        // -1 means that no window start has been found, which fits an empty ring.
        Assert.Equal(-1, Component.WindowStartIdx);
        Assert.True(Component.DiscardNextSample);
        Assert.Equal(Now, Component.lastReportTime);
    }

    [Fact]
    public void PausingTwiceThenResumingOnceSamplesAgainAndResumeWithoutPauseDoesNothing()
    {
        PymCollecterMgr.Init(1, "p");
        Frames(10);
        int samples = Component.SampleCount;
        float clock = Component.lastReportTime;
        // Not being paused, Resume must leave both ring and clock alone; otherwise a stray call
        // would throw away a running window.
        PymCollecterMgr.Resume();
        Assert.Equal(samples, Component.SampleCount);
        Assert.Equal(clock, Component.lastReportTime);

        PymCollecterMgr.Pause();
        // Pauses are not counted: two of them are undone by one Resume.
        PymCollecterMgr.Pause();
        Frames(5);
        // Pausing only stops sampling and keeps the samples; it is Resume that empties the ring.
        // Its first frame is then discarded, so three frames leave two samples.
        Assert.Equal(samples, Component.SampleCount);
        PymCollecterMgr.Resume();
        Assert.False(PymCollecterMgr.IsPaused);
        Frames(1);
        Assert.Equal(0, Component.SampleCount);
        Frames(2);
        Assert.Equal(2, Component.SampleCount);
    }

    [Fact]
    public void TheFirstFiveFramesOfTheComponentAreNotSampled()
    {
        PymCollecterMgr.Init(1, "p");
        // Exactly SkipFrame frames leave the ring empty, and the next one is the first sample.
        Frames(PymCollecterMgr.SkipFrame);
        Assert.Equal(0, Component.SampleCount);
        Frames(1);
        Assert.Equal(1, Component.SampleCount);
    }

    [Fact]
    public void FocusLossThenAppPauseClearOnceAndTheReturnDiscardsOneFrame()
    {
        PymCollecterMgr.Init(1, "p");
        Frames(30);
        Host.SetFocused(false);
        Assert.Equal(0, Component.SampleCount);
        Assert.True(Component.AppPaused);
        // The request is made between the two events as a probe: if the app pause cleared the
        // state a second time, the flag would be gone.
        PymCollecterMgr.ReportNow();
        Host.SetPaused(true);
        Assert.True(PymCollecterMgr.ImmediateReportRequested);
        Frames(10);
        Assert.Equal(0, Component.SampleCount);

        // The end of the app pause counts as the return even though focus is still missing. It
        // drops the pending request and restarts the clock.
        Host.SetPaused(false);
        Assert.False(Component.AppPaused);
        Assert.False(PymCollecterMgr.ImmediateReportRequested);
        float returned = Now;
        Assert.Equal(returned, Component.lastReportTime);
        Host.SetFocused(true);
        Frames(1);
        Assert.Equal(0, Component.SampleCount);
        // The discarded frame moves the clock on once more, so its length is not part of the new
        // period.
        Assert.True(Component.lastReportTime > returned);
        Frames(1);
        Assert.Equal(1, Component.SampleCount);
    }

    [Fact]
    public void ShutDownThenInitAfterTheObjectIsGoneStartsAFreshRecord()
    {
        PymCollecterMgr.Init(1, "p");
        PymCollecterMgr.SetUid("someone");
        var first = Info;
        PymCollecterMgr.ShutDown();
        // The object is only marked for destruction here and goes when the frame ends, so the
        // collector still counts as initialised.
        Assert.True(PymCollecterMgr.IsInited);
        Frames(1);
        Assert.False(PymCollecterMgr.IsInited);
        Assert.True(PymCollecterMgr.IsShutDown);

        PymCollecterMgr.Init(1, "");

        Assert.NotSame(first, Info);
        Assert.Equal("", Info.Uid);
        // After a shutdown no earlier address is left to keep, so the empty one stands, unlike in
        // a second Init on a running collector. The user id is gone as well.
        Assert.Equal("", PymCollecterMgr.ReportPath);
        Assert.False(PymCollecterMgr.IsShutDown);
        Assert.NotNull(GameObject.Find(C.SceneObjectName));
    }

    [Fact]
    public void DestroyingTheCollectorsObjectStopsIt()
    {
        PymCollecterMgr.Init(1, "p");
        // Destroying the object from outside leads to the same state as ShutDown, again only after
        // a frame.
        EngineObject.Destroy(GameObject.Find(C.SceneObjectName));
        Frames(1);
        Assert.False(PymCollecterMgr.IsInited);
        Assert.True(PymCollecterMgr.IsShutDown);
        Assert.False(PymCollecterMgr.IsPaused);
    }

    [Fact]
    public void SettersThatNeedTheRecordWaitForInitAndTheHotfixVersionStartsFalse()
    {
        // Unlike the user id, these two values are not held for later: without a record the calls
        // leave nothing behind, and Init starts from the defaults.
        PymCollecterMgr.SetHotfixVersion("h1");
        PymCollecterMgr.SetCustomData("c1");
        Assert.Null(PymCollecterMgr.CollectInfo);

        PymCollecterMgr.Init(1, "p");
        Assert.Equal(PymTexts.FalseText, Info.HotfixVersion);
        Assert.Equal("", Info.CustomData);
        // Null is stored as empty text, so it also replaces the default "false" text.
        PymCollecterMgr.SetHotfixVersion(null);
        PymCollecterMgr.SetCustomData(null);
        Assert.Equal("", PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.HotfixVersion));
        Assert.Equal("", Info.CustomData);
        PymCollecterMgr.SetHotfixVersion("h2");
        Assert.Equal("h2", PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.HotfixVersion));
    }

    /// <summary>
    /// Without a record, numeric and yes/no items answer with the false text and descriptive ones
    /// with empty text. The SDK version needs no record, and the bare numbers 0 and 29 give empty
    /// text instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(PymDeviceInfo.SdkVersion, "1.0.7")]
    [InlineData(PymDeviceInfo.IsEmulator, PymTexts.FalseText)]
    [InlineData(PymDeviceInfo.EmulatorTier, PymTexts.FalseText)]
    [InlineData(PymDeviceInfo.TotalMemoryMB, PymTexts.FalseText)]
    [InlineData(PymDeviceInfo.DeviceScore, PymTexts.FalseText)]
    [InlineData(PymDeviceInfo.Supports2DArrayTextures, PymTexts.FalseText)]
    [InlineData(PymDeviceInfo.Model, "")]
    [InlineData(PymDeviceInfo.DeviceTier, "")]
    [InlineData(PymDeviceInfo.Uid, "")]
    [InlineData((PymDeviceInfo)0, "")]
    [InlineData((PymDeviceInfo)29, "")]
    public void DeviceItemsBeforeInit(PymDeviceInfo item, string expected)
        => Assert.Equal(expected, PymCollecterMgr.GetDeviceInfo(item));

    [Fact]
    public void DeviceItemsAfterInitComeFromTheRecord()
    {
        PymCollecterMgr.Init(1, "p");
        // The two core counts have different sources: one is the processor count of the runtime,
        // the other the hardware figure. The emulator tier is now "0", where it was the false text
        // before Init.
        var expected = new Dictionary<PymDeviceInfo, string>
        {
            [PymDeviceInfo.IsEmulator] = PymTexts.FalseText,
            [PymDeviceInfo.EmulatorName] = "",
            [PymDeviceInfo.EmulatorTier] = "0",
            [PymDeviceInfo.Model] = "SKU-1",
            [PymDeviceInfo.EngineDeviceModel] = SystemInfo.DeviceModel,
            [PymDeviceInfo.AndroidDeviceCodename] = "board",
            [PymDeviceInfo.AndroidBrand] = "Brand",
            [PymDeviceInfo.AndroidManufacturer] = "Maker",
            [PymDeviceInfo.DeviceName] = SystemInfo.DeviceName,
            [PymDeviceInfo.DeviceId] = SystemInfo.DeviceUniqueIdentifier,
            [PymDeviceInfo.OperatingSystem] = C.PlatformLinux,
            [PymDeviceInfo.OsVersion] = SystemInfo.OperatingSystem,
            [PymDeviceInfo.AppVersion] = Application.Version,
            [PymDeviceInfo.SdkVersion] = "1.0.7",
            [PymDeviceInfo.IsRooted] = PymTexts.FalseText,
            [PymDeviceInfo.TotalMemoryMB] = "4000",
            [PymDeviceInfo.CpuCoreCount] = Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [PymDeviceInfo.HardwareCpuCoreCount] = "8",
            [PymDeviceInfo.GpuMemoryMB] = SystemInfo.GraphicsMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [PymDeviceInfo.SupportsAstc] = PymTexts.FalseText,
            [PymDeviceInfo.Supports2DArrayTextures] = PymTexts.FalseText,
            [PymDeviceInfo.DeviceScore] = PymDeviceTier.CurrentScore.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [PymDeviceInfo.DeviceTier] = PymDeviceTier.TierLabel,
        };
        // The loop names the item in its message, since a bare comparison would not tell which of
        // the entries failed.
        foreach (var (item, text) in expected)
            Assert.True(text == PymCollecterMgr.GetDeviceInfo(item), $"{item}: expected \"{text}\", got \"{PymCollecterMgr.GetDeviceInfo(item)}\"");
        Assert.Equal(1000, Info.UsedMemoryMB);
        // 1000 of 4000 MB in use are 25 %.
        Assert.Equal(25f, Info.UsedMemoryPercent);
        // No window has been analysed yet, so the match rate still has its value for unknown.
        Assert.Equal(-1f, Info.FpsMatchRate);
        Assert.Equal(30f, Info.PeriodSeconds);
    }
}
