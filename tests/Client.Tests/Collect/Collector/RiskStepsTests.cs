using Engine;
using Pym;
using T = Pym.PymTexts.Risk;

namespace Client.Tests.Collect.Collector;

[Collection(CollectorCollection.Name)]
public sealed class RiskStepsTests : CollectorFixture
{
    private const string Renderer = "llvmpipe (LLVM 15.0.6, 256 bits)";

    /// <summary>Starts the collector with the graphics name still unknown, so the heuristics wait for the test.</summary>
    private static void InitWithoutGraphicsName()
    {
        SystemInfo.SetGraphicsDevice("", "");
        PymCollecterMgr.Init(1, "p");
        Assert.Equal("", SystemInfo.GraphicsDeviceName);
    }

    /// <summary>Makes the engine know the graphics name and the processor type the heuristics read.</summary>
    private static void KnowHardware(string graphicsName, string processor = "Intel(R) Core(TM) i5")
    {
        SystemInfo.SetGraphicsDevice(graphicsName, "OpenGL 4.5");
        State.reportProcessorType = processor;
    }

    [Fact]
    public void TheFirstInitRunsTheRiskStepsInOrderAndAnswersThemAsDeviceItems()
    {
        SystemInfo.SetGraphicsDevice(Renderer, "OpenGL 4.5");
        Bridge.Emulator = false;
        Bridge.EmulatorScore = 6;
        Bridge.EmulatorEvidence = "HYPERVISOR;GL=" + Renderer + "|";
        Bridge.EmulatorTier = PymEmulatorTier.Emulator;
        Bridge.Rooted = true;

        PymCollecterMgr.Init(1, "p");

        string[] steps = ["EnrichWithEngineGpuName", "IsEmulator", "GetEmulatorTier", "GetSensorProbeSessionCount", "IsBehaviorResultReady",
            "IsRooted", "WarmupRiskSnapshot", "GetRiskSnapshot"];
        var order = steps.Select(step => Bridge.CallOrder.IndexOf(step)).ToArray();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order().ToArray(), order);
        Assert.Equal(Renderer, Bridge.EnrichedGpuName);
        Assert.Equal(1, Bridge.Calls("GetEmulatorScore"));

        Assert.False(Info.IsEmulator);
        Assert.Equal(PymEmulatorTier.Emulator, Info.EmulatorTier);
        Assert.Equal(T.GenericEmulatorName, Info.EmulatorName);
        Assert.Contains(T.ReportTier + T.TierLabelEmulator, Info.EmulatorReport, StringComparison.Ordinal);
        // The warm-up builds of the form count as a sending of the refreshed profile.
        Assert.False(PymCollecterMgr.DeviceProfileDirty);
        Assert.Equal(Info.RiskSnapshot, State.lastUploadedRiskSnapshot);
        Assert.False(State.riskSnapshotHeavyCatchUpDone);
        Assert.Equal("{\"risk\":1}", Info.RiskSnapshot);

        Assert.Equal(PymTexts.FalseText, PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.IsEmulator));
        Assert.Equal(T.GenericEmulatorName, PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.EmulatorName));
        Assert.Equal("2", PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.EmulatorTier));
        Assert.Equal("6", PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.EmulatorScore));
        Assert.Equal(Info.EmulatorEvidence, PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.EmulatorEvidence));
        Assert.Equal(Info.EmulatorReport, PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.EmulatorReport));
        Assert.Equal(PymTexts.TrueText, PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.IsRooted));

        // A later full initialisation repeats neither the enrichment, nor the read, nor the heuristics.
        PymCollecterMgr.ShutDown();
        Frames(1);
        PymCollecterMgr.Init(1, "p");
        Assert.Equal(1, Bridge.Calls("EnrichWithEngineGpuName"));
        Assert.Equal(1, Bridge.Calls("IsEmulator"));
        Assert.Equal(0, Info.EmulatorScore);
        Assert.Equal(2, Bridge.Calls("IsRooted"));
    }

    [Fact]
    public void TheEnrichmentWaitsForTheGraphicsNameAndThenForcesARead()
    {
        InitWithoutGraphicsName();
        Assert.Null(Bridge.EnrichedGpuName);
        Assert.Equal(1, Bridge.Calls("IsEmulator"));
        PymCollecterMgr.RefreshEmulatorDetectIfNeeded();
        Assert.Equal(1, Bridge.Calls("IsEmulator"));

        SystemInfo.SetGraphicsDevice(Renderer, "OpenGL 4.5");
        Bridge.EmulatorScore = 3;
        PymCollecterMgr.RefreshEmulatorDetectIfNeeded();
        Assert.Equal(Renderer, Bridge.EnrichedGpuName);
        Assert.Equal(2, Bridge.Calls("IsEmulator"));
        Assert.Equal(3, Info.EmulatorScore);
    }

    [Fact]
    public void AFailingEnrichmentCountsAsDoneWithoutARead()
    {
        SystemInfo.SetGraphicsDevice(Renderer, "OpenGL 4.5");
        Bridge.Fail("EnrichWithEngineGpuName");
        PymCollecterMgr.Init(1, "p");
        PymCollecterMgr.RefreshEmulatorDetectIfNeeded();
        Assert.Equal(1, Bridge.Calls("EnrichWithEngineGpuName"));
        Assert.Equal(1, Bridge.Calls("IsEmulator"));
    }

    [Theory]
    [InlineData("IsEmulator")]
    [InlineData("GetEmulatorScore")]
    [InlineData("GetEmulatorEvidence")]
    public void AFailingDetectorReadIsTriedAgainAtTheNextCall(string failing)
    {
        Bridge.Fail(failing);
        Bridge.EmulatorScore = 4;
        Bridge.EmulatorEvidence = "PROPS";
        Bridge.EmulatorTier = PymEmulatorTier.Suspect;
        InitWithoutGraphicsName();
        Assert.False(State.emulatorPlatformSynced);

        Bridge.Heal();
        PymCollecterMgr.RefreshEmulatorDetectIfNeeded();
        Assert.True(State.emulatorPlatformSynced);
        Assert.Equal((4, "PROPS", PymEmulatorTier.Suspect), (Info.EmulatorScore, Info.EmulatorEvidence, Info.EmulatorTier));
    }

    [Fact]
    public void WhenOnlyTheTierCallFailsTheTierIsComputedAndTheVerdictFollowsIt()
    {
        Bridge.Fail("GetEmulatorTier");
        Bridge.Emulator = false;
        Bridge.EmulatorScore = 6;
        Bridge.EmulatorEvidence = null;
        InitWithoutGraphicsName();
        Assert.Equal("", Info.EmulatorEvidence);
        Assert.Equal((PymEmulatorTier.Suspect, false), (Info.EmulatorTier, Info.IsEmulator));
        Assert.True(State.emulatorPlatformSynced);

        Bridge.EmulatorEvidence = "GL=virgl";
        Bridge.Emulator = false;
        KnowHardware(Renderer);
        PymCollecterMgr.RefreshEmulatorDetectIfNeeded();
        Assert.Equal((PymEmulatorTier.Emulator, true), (Info.EmulatorTier, Info.IsEmulator));
    }

    public static TheoryData<string, string, string, string, RuntimePlatform, int, string> HeuristicCases => new()
    {
        // detector evidence, graphics name, model, device name, platform → added points, resulting evidence
        { "NONE", Renderer, "pc", "box", RuntimePlatform.Desktop, 4, T.HostGpuTag },
        { "", Renderer, "pc", "box", RuntimePlatform.Desktop, 4, T.HostGpuTag },
        { "HYPERVISOR", Renderer, "pc", "box", RuntimePlatform.Desktop, 4, "HYPERVISOR;" + T.HostGpuTag },
        { "GL=" + Renderer, Renderer, "pc", "box", RuntimePlatform.Desktop, 0, "GL=" + Renderer },
        { "PGPU", Renderer, "pc", "box", RuntimePlatform.Desktop, 0, "PGPU" },
        { "NONE", "Mali-G78", "Android SDK built for x86", "generic_x86_64", RuntimePlatform.Desktop, 6, T.HostDeviceTag },
        { "PROPS", "Mali-G78", "Android SDK built for x86", "generic_x86_64", RuntimePlatform.Desktop, 0, "PROPS" },
        { "NONE", "Mali-G78", "pc", "goldfish", RuntimePlatform.Desktop, 6, T.HostDeviceTag },
        { "NONE", "SwiftShader", "sdk_gphone64", "sdk_gphone64", RuntimePlatform.Android, 10, T.HostGpuTag + ";" + T.HostDeviceTag },
    };

    [Theory]
    [MemberData(nameof(HeuristicCases))]
    public void TheHeuristicsAddTheirTagsOnce(string evidence, string graphics, string model, string name, RuntimePlatform platform, int points, string expected)
    {
        Bridge.EmulatorScore = 1;
        Bridge.EmulatorEvidence = evidence;
        InitWithoutGraphicsName();
        Application.Platform = platform;
        Info.EngineDeviceModelRaw = model;
        Info.DeviceName = name;
        Info.OsVersion = "Linux 6.1";
        KnowHardware(graphics);
        PymCollecterMgr.DeviceProfileDirty = false;

        PymCollecterMgr.ApplyEngineEmulatorFallbackHeuristics();

        Assert.Equal(1 + points, Info.EmulatorScore);
        Assert.Equal(expected, Info.EmulatorEvidence);
        Assert.Equal(points > 0, PymCollecterMgr.DeviceProfileDirty);
        Assert.True(State.engineFallbackDone);
        Info.EmulatorScore = 1;
        PymCollecterMgr.ApplyEngineEmulatorFallbackHeuristics();
        Assert.Equal(1, Info.EmulatorScore);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, 0)]
    [InlineData(RuntimePlatform.Android, 6)]
    public void AProcessorKeywordCountsOnlyOnAndroid(RuntimePlatform platform, int points)
    {
        InitWithoutGraphicsName();
        Application.Platform = platform;
        Info.EngineDeviceModelRaw = "pc";
        Info.DeviceName = "box";
        KnowHardware("Mali-G78", "Goldfish ARMv8");
        PymCollecterMgr.ApplyEngineEmulatorFallbackHeuristics();
        Assert.Equal(points, Info.EmulatorScore);
        Assert.Equal(points > 0 ? T.HostProcessorTag : "", Info.EmulatorEvidence);
    }

    [Fact]
    public void NoHeuristicHitKeepsTheDetectorsValuesAndTheHeuristicsNeverRunAgain()
    {
        Bridge.EmulatorScore = 2;
        Bridge.EmulatorEvidence = "HYPERVISOR";
        Bridge.EmulatorTier = PymEmulatorTier.Real;
        InitWithoutGraphicsName();
        Info.EngineDeviceModelRaw = "pc";
        Info.DeviceName = "box";
        KnowHardware("Mesa Intel(R) UHD Graphics 620");
        PymCollecterMgr.ApplyEngineEmulatorFallbackHeuristics();
        Assert.Equal((2, "HYPERVISOR", PymEmulatorTier.Real), (Info.EmulatorScore, Info.EmulatorEvidence, Info.EmulatorTier));

        Info.DeviceName = "goldfish";
        PymCollecterMgr.ApplyEngineEmulatorFallbackHeuristics();
        Assert.Equal(2, Info.EmulatorScore);
    }

    [Theory]
    [InlineData(PymEmulatorTier.Suspect, "bluestacks", "")]
    [InlineData(PymEmulatorTier.Real, "bluestacks", "")]
    [InlineData(PymEmulatorTier.Emulator, "BlueStacks HD-Player", "BlueStacks")]
    [InlineData(PymEmulatorTier.Emulator, "Nox", "NoxPlayer")]
    [InlineData(PymEmulatorTier.Emulator, "sdk_gphone64_x86_64", "Android Studio Emulator")]
    [InlineData(PymEmulatorTier.Emulator, "pc", T.GenericEmulatorName)]
    public void TheEmulatorNameNeedsAConfirmedEmulator(int tier, string model, string name)
    {
        InitWithoutGraphicsName();
        Info.EmulatorTier = tier;
        Info.EngineDeviceModelRaw = model;
        Info.DeviceName = "box";
        Info.ModelSku = "";
        Info.AndroidBrand = "";
        Info.AndroidManufacturer = "";
        Info.AndroidDeviceCodename = "";
        Info.OsVersion = "";
        Assert.Equal(name, PymCollecterMgr.ResolveEmulatorName());
    }

    [Fact]
    public void TheReportShowsTierScoreEvidenceAndProbeFigures()
    {
        InitWithoutGraphicsName();
        Info.EmulatorTier = PymEmulatorTier.Suspect;
        Info.EmulatorScore = 4;
        Info.EmulatorEvidence = "NONE";
        PymCollecterMgr.RebuildEmulatorReport();
        Assert.Equal("Tier: suspect\nTier number: 1, score: 4 (suspect at 3, emulator at 6)\n" + T.ReportNoEvidenceOther + "Motion probes: 0\n",
            Info.EmulatorReport);

        Info.EmulatorEvidence = "HYPERVISOR";
        Info.SensorProbeSessionCount = 2;
        Info.SensorFrozenCount = 1;
        Info.SensorAccelSampleCount = 100;
        Info.SensorAccelMean = 9.80665f;
        PymCollecterMgr.RebuildEmulatorReport();
        Assert.EndsWith("Evidence: HYPERVISOR\nMotion probes: 2\nFrozen: 1, low variance: 0, generated: 0, low entropy: 0, dynamic risk: 0,"
            + " accelerometer 100@9.8067, magnetometer 0@0, gyroscope 0@0\n", Info.EmulatorReport, StringComparison.Ordinal);
    }

    // ---- Root ----

    [Fact]
    public void AFailingRootCheckReportsNotRooted()
    {
        Bridge.Rooted = true;
        Bridge.Fail("IsRooted");
        PymCollecterMgr.Init(1, "p");
        Assert.False(Info.IsRooted);
        Bridge.Heal();
        PymCollecterMgr.LoadRootedOnce();
        Assert.True(Info.IsRooted);
    }

    // ---- Motion probe ----

    [Fact]
    public void AProbeStartedAtATickIsReadByTheFirstFormBuiltTwoSecondsLater()
    {
        PymCollecterMgr.Init(1, "p");
        float t = Now;
        PymCollecterMgr.TryStartPeriodicSensorProbe(t);
        Assert.Equal([1000], Bridge.ProbeStartLengths);
        Assert.Equal((t, t + 2f), (State.lastSensorProbeRealtime, State.sensorProbeResultReadyAt));

        Bridge.ProbeSessions = 1;
        Bridge.AccelSamples = 90;
        Host.Clock.Advance(1.9);
        PymCollecterMgr.RefreshEmulatorDetectIfNeeded();
        Assert.Equal(0, Info.SensorProbeSessionCount);

        Host.Clock.Advance(0.1);
        Assert.True(Now >= t + 2f);
        PymCollecterMgr.RefreshEmulatorDetectIfNeeded();
        Assert.Equal((1, 90), (Info.SensorProbeSessionCount, Info.SensorAccelSampleCount));
        Assert.Equal(-1f, State.sensorProbeResultReadyAt);
        Assert.Contains("Motion probes: 1", Info.EmulatorReport, StringComparison.Ordinal);
    }

    [Fact]
    public void ARefusedStartRecordsNothingAndTheNextTickAsksAgain()
    {
        PymCollecterMgr.Init(1, "p");
        Bridge.ProbeStarts = false;
        PymCollecterMgr.TryStartPeriodicSensorProbe(10f);
        Assert.Equal((-1f, -1f), (State.lastSensorProbeRealtime, State.sensorProbeResultReadyAt));
        Bridge.Fail("StartSensorProbe");
        PymCollecterMgr.TryStartPeriodicSensorProbe(40f);
        Assert.Equal(-1f, State.lastSensorProbeRealtime);
        Bridge.Heal();
        Bridge.ProbeStarts = true;
        PymCollecterMgr.TryStartPeriodicSensorProbe(70f);
        Assert.Equal(3, Bridge.Calls("StartSensorProbe"));
        Assert.Equal(70f, State.lastSensorProbeRealtime);
    }

    [Fact]
    public void ProbesAreDueEveryMemoryIntervalAndARunningOneBlocksTheTick()
    {
        PymCollecterMgr.Init(1, "p");
        Assert.Equal(1800f, PymCollecterMgr.MemorySampleInterval);
        PymCollecterMgr.TryStartPeriodicSensorProbe(10f);
        PymCollecterMgr.TryStartPeriodicSensorProbe(1809f);
        Assert.Equal(1, Bridge.Calls("StartSensorProbe"));
        Assert.Equal(0, Bridge.Calls("IsSensorProbeRunning") - 1);

        Bridge.ProbeRunning = true;
        int reads = Bridge.Calls("GetSensorProbeSessionCount");
        PymCollecterMgr.TryStartPeriodicSensorProbe(1810f);
        Assert.Equal(1, Bridge.Calls("StartSensorProbe"));
        Assert.Equal(reads, Bridge.Calls("GetSensorProbeSessionCount"));

        Bridge.ProbeRunning = false;
        PymCollecterMgr.TryStartPeriodicSensorProbe(1810f);
        Assert.Equal(2, Bridge.Calls("StartSensorProbe"));
        Assert.Equal(reads + 1, Bridge.Calls("GetSensorProbeSessionCount"));
        Assert.Equal(1812f, State.sensorProbeResultReadyAt);
    }

    [Fact]
    public void UnchangedOrUnreadableSensorValuesDoNotMarkTheProfile()
    {
        PymCollecterMgr.Init(1, "p");
        PymCollecterMgr.DeviceProfileDirty = false;
        PymCollecterMgr.SyncSensorProbeFieldsFromPlatform();
        Assert.False(PymCollecterMgr.DeviceProfileDirty);

        Bridge.ProbeElapsed = 1234;
        Bridge.GyroMean = 0.5f;
        Bridge.Fail("GetSensorGyroMean");
        PymCollecterMgr.SyncSensorProbeFieldsFromPlatform();
        Assert.False(PymCollecterMgr.DeviceProfileDirty);
        Assert.Equal(0f, Info.SensorProbeElapsedMs);

        Bridge.Heal();
        PymCollecterMgr.SyncSensorProbeFieldsFromPlatform();
        Assert.True(PymCollecterMgr.DeviceProfileDirty);
        Assert.Equal((1234f, 0.5f), (Info.SensorProbeElapsedMs, Info.SensorGyroMean));
        PymCollecterMgr.DeviceProfileDirty = false;
        PymCollecterMgr.SyncSensorProbeFieldsFromPlatform();
        Assert.False(PymCollecterMgr.DeviceProfileDirty);
    }

    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(5, true, 2)]
    [InlineData(5, false, 5)]
    [InlineData(0, false, 0)]
    public void TheBehaviourScoreMergesOncePerEvidence(int risk, bool discounted, int merged)
    {
        Bridge.EmulatorScore = 2;
        Bridge.EmulatorEvidence = discounted ? "HYPERVISOR;" + T.BehaviourDiscountMarker : "HYPERVISOR";
        PymCollecterMgr.Init(1, "p");
        string before = Info.EmulatorEvidence;
        Bridge.BehaviourReady = true;
        Bridge.DynamicRisk = risk;
        Bridge.Frozen = 1;
        Bridge.AccelSamples = 100;
        Bridge.AccelMean = 9.81f;
        PymCollecterMgr.SyncSensorProbeFieldsFromPlatform();

        PymCollecterMgr.MergeBehaviorScoreIfReady();
        Assert.Equal(2 + merged, Info.EmulatorScore);
        if (merged == 0)
        {
            Assert.Equal(before, Info.EmulatorEvidence);
            return;
        }
        Assert.Equal(before + ";" + T.BehaviourTag + merged + " (points " + merged + ", frozen 1, lowvar 0, generated 0, lowentropy 0,"
            + " accel 100@9.81, mag 0@0, gyro 0@0)", Info.EmulatorEvidence);
        Assert.Equal(PymEmulatorTier.Compute(2 + merged, Info.EmulatorEvidence), Info.EmulatorTier);

        PymCollecterMgr.MergeBehaviorScoreIfReady();
        Assert.Equal(2 + merged, Info.EmulatorScore);
    }

    [Fact]
    public void ABehaviourMergeReplacesEmptyEvidenceAndWaitsForTheResult()
    {
        Bridge.EmulatorEvidence = T.NoneMarker;
        PymCollecterMgr.Init(1, "p");
        Bridge.DynamicRisk = 4;
        PymCollecterMgr.SyncSensorProbeFieldsFromPlatform();
        PymCollecterMgr.MergeBehaviorScoreIfReady();
        Assert.Equal(0, Info.EmulatorScore);

        Bridge.BehaviourReady = true;
        PymCollecterMgr.MergeBehaviorScoreIfReady();
        Assert.Equal(4, Info.EmulatorScore);
        Assert.StartsWith(T.BehaviourTag + "4 ", Info.EmulatorEvidence, StringComparison.Ordinal);
        Assert.Equal(PymEmulatorTier.Suspect, Info.EmulatorTier);
    }

    // ---- Risk snapshot ----

    [Fact]
    public void ForcingTheSnapshotBeforeInitAnswersEmptyAndStoresNothing()
    {
        Assert.Equal("", PymCollecterMgr.ForceRefreshRiskSnapshot());
        Assert.Equal("", PymCollecterMgr.GetRiskSnapshotJson());
        Assert.Equal(-1f, State.lastRiskSnapshotRealtime);
        Assert.Equal(0, Bridge.Calls("GetRiskSnapshot"));
    }

    [Fact]
    public void TheSnapshotIsCaughtUpOnceNinetySecondsAfterStartUp()
    {
        Host.Clock.Advance(1);
        PymCollecterMgr.Init(1, "p");
        float t = Now;
        Assert.Equal(t, State.lastRiskSnapshotRealtime);
        Bridge.RiskSnapshot = "{\"risk\":2}";

        Host.Clock.Advance(89.9);
        PymCollecterMgr.MaybeCatchUpRiskSnapshotHeavy();
        Assert.Equal("{\"risk\":1}", PymCollecterMgr.GetRiskSnapshotJson());

        Host.Clock.Advance(0.1);
        PymCollecterMgr.MaybeCatchUpRiskSnapshotHeavy();
        Assert.Equal("{\"risk\":2}", PymCollecterMgr.GetRiskSnapshotJson());
        Assert.True(State.riskSnapshotHeavyCatchUpDone);

        Bridge.RiskSnapshot = "{\"risk\":3}";
        Host.Clock.Advance(200);
        PymCollecterMgr.MaybeCatchUpRiskSnapshotHeavy();
        Assert.Equal("{\"risk\":2}", PymCollecterMgr.GetRiskSnapshotJson());
        Assert.Equal("{\"risk\":3}", PymCollecterMgr.ForceRefreshRiskSnapshot());
        Bridge.RiskSnapshot = null;
        Assert.Equal("", PymCollecterMgr.ForceRefreshRiskSnapshot());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyCatchUpKeepsTheStartUpSnapshot(string? later)
    {
        PymCollecterMgr.Init(1, "p");
        Bridge.RiskSnapshot = later;
        Host.Clock.Advance(95);
        PymCollecterMgr.MaybeCatchUpRiskSnapshotHeavy();
        Assert.Equal("{\"risk\":1}", Info.RiskSnapshot);
        Assert.True(State.riskSnapshotHeavyCatchUpDone);
        Bridge.RiskSnapshot = "{\"risk\":4}";
        PymCollecterMgr.MaybeCatchUpRiskSnapshotHeavy();
        Assert.Equal("{\"risk\":1}", Info.RiskSnapshot);
    }

    [Fact]
    public void AFailingForcedRefreshKeepsTheSnapshot()
    {
        PymCollecterMgr.Init(1, "p");
        Bridge.Fail("GetRiskSnapshot");
        Assert.Equal("{\"risk\":1}", PymCollecterMgr.ForceRefreshRiskSnapshot());
    }
}
