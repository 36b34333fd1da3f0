using System.Globalization;
using Engine;
using Scripting.Binding;
using C = Pym.PymTexts.Collector;

namespace Pym;

/// <summary>
/// The SDK's collector. The scripts start it with an app id and a report address; from then on it samples every
/// frame's time, keeps memory, battery, thermal and network facts fresh on their own timers, and answers the
/// scripts' device, memory and storage queries. Its state is kept once per engine; a scene object made by
/// <see cref="Init"/> carries the component that supplies the frame, pause and focus callbacks and the routines.
/// Everything runs on the main thread.
/// </summary>
[ScriptClass]
public static partial class PymCollecterMgr
{
    public const float FailCheckInterval = 60f;
    public const int RetryMaxCount = 3;
    public const int FailDisableCount = 5;
    public const int SkipFrame = 5;
    public const float BatterySampleInterval = 60f;
    public const float RiskSnapshotHeavyCatchUpSec = 90f;
    public const float DeviceProfileResendSec = 1800f;
    public const float JankThresholdSec = 0.033f;
    public const float BigJankThresholdSec = 0.083f;
    public const int MaxPendingTrackingEvents = 200;
    public const int MaxTrackingEventsPayloadBytes = 524_288;
    public const int SampleCapacity = 4096;
    public const float LagMultiplier = 3f;
    public const float LagMinSec = 0.05f;
    public const float LagMaxSec = 0.5f;
    [ScriptMember]
    public const int QuickDebugHookCapacityDefault = 16384;
    [ScriptMember]
    public const int QuickDebugHookCapacityMin = 256;
    [ScriptMember]
    public const int QuickDebugHookCapacityMax = 65536;

    private static readonly ContextLocal<State> states = new(() => new State());

    private static State S => states.Value;

    /// <summary>The collector's state in one engine.</summary>
    internal sealed partial class State
    {
        // Lifecycle.
        public bool inited;
        public bool enable = true;
        public bool isShutDown;
        public bool collectPaused;
        public bool collectPausedByDeepProfiler;
        public bool quickDebugMode;
        public bool pymExtremeOverviewEnabled;
        public int appId;
        public string? reportPath;
        public float reportInterval = 30f;
        public float normalReportInterval = 30f;
        public bool requestImmediateReport;
        public string sceneId = "";
        public string? pendingUserId;
        public float startTime;
        public int failCount;
        public CollectInfo? collectInfo;
        public GameObject? collectorSceneObject;
        public PymCollecterComponent? component;
        public IPymCollectorBridge? bridgeClass;
        public Func<IPymCollectorBridge> bridgeFactory = () => new Client.Platform.LinuxCollectorBridge();

        // Memory, battery, network.
        public float memorySampleInterval = 1800f;
        public bool memoryCollectEnabled = true;
        public float lastMemoryNativeSampleRealtime = -1f;
        public float peakNativePssMB;
        public float lastBatterySampleRealtime = -1f;
        public int cachedBatteryLevelInt = -1;
        public string cachedBatteryStateStr = "";
        public string cachedBatteryTemperatureStr = "";
        public string? customPingUrl;
        public int stableNetworkLatencyMs;
        public readonly HashSet<string> warnedFailures = new(StringComparer.Ordinal);

        // Seams: the battery reading and the round-trip measurement.
        public Func<(float Level, BatteryStatus Status)> readBattery = static () => (SystemInfo.BatteryLevel, SystemInfo.BatteryStatus);
        public Func<string?, Action<int?>, System.Collections.IEnumerator> measureRtt = TryMeasureUrlRtt;

        // Frame sampling.
        public float lagThresholdOverride = -1f;
        public int cachedResolvedTargetFps;
        public int cachedTargetFrameRate = int.MinValue;
        public int cachedVSyncCount = int.MinValue;
        public float cachedRefreshReadAt = -10f;
        public readonly Lock snapshotLock = new();
        public volatile bool snapshotActive;
        public string? snapshotLabel;
        public readonly List<FPSSample> snapshotSamples = new(1024);
        public int snapshotGC0;
        public int snapshotGC1;
        public int snapshotGC2;
    }

    internal static State Current => S;

    // ---- Properties and setters ----

    [ScriptMember]
    public static bool IsInited => S.inited;

    [ScriptMember]
    public static bool IsPaused => S.collectPaused;

    [ScriptMember]
    public static int AppId => S.appId;

    [ScriptMember]
    public static string ReportPath => S.reportPath ?? "";

    [ScriptMember]
    public static bool PymExtremeOverviewEnabled => S.pymExtremeOverviewEnabled;

    [ScriptMember]
    public static bool IsQuickDebugEnabled => S.quickDebugMode;

    /// <summary>The custom ping address, or empty.</summary>
    [ScriptMember]
    public static string PingUrl => S.customPingUrl ?? "";

    /// <summary>The user id: the record's, else the one waiting for <see cref="Init"/>, else empty.</summary>
    [ScriptMember]
    public static string Uid
    {
        get
        {
            var s = S;
            if (s.collectInfo is { } info && !string.IsNullOrEmpty(info.Uid)) return info.Uid;
            return s.pendingUserId ?? "";
        }
    }

    /// <summary>Seconds between reports.</summary>
    public static float ReportInterval => S.reportInterval;

    /// <summary>Posting is allowed.</summary>
    public static bool Enabled => S.enable;

    public static bool IsShutDown => S.isShutDown;

    /// <summary>The report record; null before the first <see cref="Init"/>.</summary>
    public static CollectInfo? CollectInfo => S.collectInfo;

    internal static string SceneIdOrEmpty => S.sceneId ?? "";

    internal static bool ImmediateReportRequested => S.requestImmediateReport;

    [ScriptMember]
    public static void SetReportInterval(float seconds) => S.reportInterval = seconds;

    [ScriptMember]
    public static void ReportNow() => S.requestImmediateReport = true;

    [ScriptMember]
    public static void SetHotfixVersion(string? version)
    {
        if (S.collectInfo is { } info) info.HotfixVersion = version;
    }

    [ScriptMember]
    public static string GetBrindleSdkVersion() => PymCollecterSdk.Version;

    [ScriptMember]
    public static void SetCustomData(string? data)
    {
        if (S.collectInfo is { } info) info.CustomData = data ?? "";
    }

    [ScriptMember]
    public static void SetSceneID(string? sceneId) => S.sceneId = sceneId ?? "";

    /// <summary>The handle of the platform side, made on first use and kept for the engine's life.</summary>
    internal static IPymCollectorBridge AndroidBridgeClass
    {
        get
        {
            var s = S;
            return s.bridgeClass ??= s.bridgeFactory();
        }
    }

    /// <summary>Replaces the platform side of the current engine's collector (tests, other platforms).</summary>
    internal static void SetBridge(IPymCollectorBridge bridge) => S.bridgeClass = bridge ?? throw new ArgumentNullException(nameof(bridge));

    // ---- Lifecycle ----

    /// <summary>Starts the collector, or refreshes the app id and report address of a running one.</summary>
    [ScriptMember]
    public static void Init(int id, string? path)
    {
        var s = S;
        PymLocalStorage.WarmupPaths();
        if (s.inited && EngineObject.Exists(s.collectorSceneObject))
        {
            InitAgain(s, id, path);
            return;
        }

        ComputeDeviceTier();
        s.inited = true;
        s.enable = true;
        s.isShutDown = false;
        s.collectPaused = false;
        s.failCount = 0;
        s.lastFailTime = 0;
        s.deviceProfileDirty = true;
        s.lastUploadedRiskSnapshot = "";
        s.lastDeviceProfileUploadRealtime = -1f;
        s.startTime = Time.RealtimeSinceStartup;
        s.warnedFailures.Clear();

        if (s.collectorSceneObject is not null)
        {
            EngineObject.Destroy(s.collectorSceneObject);
            s.collectorSceneObject = null;
            s.component = null;
        }
        var host = new GameObject(C.SceneObjectName);
        EngineObject.DontDestroyOnLoad(host);
        s.collectorSceneObject = host;
        s.component = host.AddComponent<PymCollecterComponent>();
        s.component.lastReportTime = Time.RealtimeSinceStartup;

        s.appId = id;
        s.reportPath = path;
        s.normalReportInterval = s.reportInterval;

        var info = new CollectInfo
        {
            OperatingSystem = getOperatingSystemStr(),
            OsVersion = SystemInfo.OperatingSystem ?? "",
            Version = Application.Version ?? "",
            DeviceName = SystemInfo.DeviceName ?? "",
            Uid = string.IsNullOrEmpty(s.pendingUserId) ? "" : s.pendingUserId,
            Device = SystemInfo.DeviceUniqueIdentifier ?? "",
        };
        s.pendingUserId = null;
        s.collectInfo = info;
        LoadStaticDeviceIdentity();

        info.CurrentFPS = 0;
        info.TargetFPS = 0;
        info.FpsMatchRate = -1f;
        info.LuaMemoryMB = 0;
        info.CPUCoreCount = SystemInfo.ProcessorCount;
        info.HardwareCpuCoreCount = ReadHardwareCpuCoreCount();
        info.TotalMemoryMB = SystemInfo.SystemMemorySize;
        info.GPUMemorySizeMB = SystemInfo.GraphicsMemorySize;
        info.Supports2DArrayTextures = SystemInfo.Supports2DArrayTextures;
        info.SupportsAstc = SystemInfo.SupportsAstc;
        info.HotfixVersion = PymTexts.FalseText;
        info.BrindleSdkVersion = PymCollecterSdk.Version;

        info.ThermalStatusString = "";
        info.CustomData = "";
        info.RiskSnapshot = "";
        info.NetworkType = ResolveNetworkType();
        info.NetworkLatencyMs = 0;
        s.stableNetworkLatencyMs = 0;
        WarmupRiskSnapshot();

        ZeroFrameAnalysis(info, s.reportInterval);
        info.NativePssMB = 0f;
        info.PeakNativePssMB = 0f;
        info.TotalPssMB = 0f;
        s.peakNativePssMB = 0f;

        if (s.memoryCollectEnabled)
        {
            UpdateUsedMemoryMB(out _, out _);
            s.lastMemoryNativeSampleRealtime = Time.RealtimeSinceStartup;
        }
        s.lastBatterySampleRealtime = -1f;
        MaybeRefreshBatteryCache(Time.RealtimeSinceStartup);
        WarmupThermalProbeOnce();
        // On every fresh start, not once a process: the warm-up builds also take the fresh device profile, which
        // the first real report would otherwise carry before its time.
        WarmupCollectionEncodingHotPath();

        if (!TryEnterRegularCollect())
        {
            Debug.LogWarning(C.RegularCollectRefused);
            s.enable = false;
        }

        Debug.Log(C.InitFirst + id.ToString(CultureInfo.InvariantCulture) + C.InitPath + (path ?? "") + C.InitInterval
            + s.reportInterval.ToString(CultureInfo.InvariantCulture) + C.InitDevice + info.Device);
        s.component.StartRoutine(WarmupNetworkProbeConnection());
    }

    private static void InitAgain(State s, int id, string? path)
    {
        s.appId = id;
        if (!string.IsNullOrEmpty(path)) s.reportPath = path;
        bool wasPaused = s.collectPaused;
        s.isShutDown = false;
        s.collectPaused = false;
        if (!s.collectPausedByDeepProfiler)
        {
            s.enable = true;
            if (wasPaused)
            {
                s.component?.PrepareResumeAfterPause();
                if (s.quickDebugMode) StartQuickDebugExtras();
            }
        }
        if (s.collectInfo is { } info && !string.IsNullOrEmpty(s.pendingUserId))
        {
            info.Uid = s.pendingUserId;
            s.pendingUserId = null;
        }
        Debug.Log(C.InitRepeated + id.ToString(CultureInfo.InvariantCulture) + C.InitPath + (s.reportPath ?? ""));
    }

    [ScriptMember]
    public static void Pause()
    {
        var s = S;
        if (!s.inited || s.isShutDown || s.collectPaused) return;
        s.collectPaused = true;
        s.enable = false;
        s.requestImmediateReport = false;
        if (!s.collectPausedByDeepProfiler) StopQuickDebugExtras();
        Debug.Log(C.Paused);
    }

    [ScriptMember]
    public static void Resume()
    {
        var s = S;
        if (!s.inited || s.isShutDown || !s.collectPaused) return;
        s.collectPaused = false;
        if (s.collectPausedByDeepProfiler)
        {
            s.enable = false;
            Debug.Log(C.ResumedHeldByProfiler);
            return;
        }
        s.enable = true;
        s.component?.PrepareResumeAfterPause();
        if (s.quickDebugMode) StartQuickDebugExtras();
        Debug.Log(C.Resumed);
    }

    [ScriptMember]
    public static void SetUid(string? uid)
    {
        var s = S;
        if (s.inited && s.collectInfo is { } info)
        {
            info.Uid = uid ?? "";
            s.pendingUserId = null;
            return;
        }
        s.pendingUserId = uid ?? "";
    }

    [ScriptMember]
    public static void ShutDown()
    {
        var s = S;
        s.isShutDown = true;
        s.collectPaused = false;
        s.quickDebugMode = false;
        s.collectPausedByDeepProfiler = false;
        StopQuickDebugExtras();
        ExitRegularCollect();
        if (s.collectorSceneObject is not null) EngineObject.Destroy(s.collectorSceneObject);
    }

    /// <summary>The component's object was destroyed: when it is the collector's, the collector stops.</summary>
    internal static void OnComponentDestroyed(PymCollecterComponent component)
    {
        var s = S;
        if (s.collectorSceneObject is null || !ReferenceEquals(s.collectorSceneObject, component.GameObject)) return;
        s.collectorSceneObject = null;
        s.component = null;
        s.inited = false;
        s.isShutDown = true;
        s.collectPaused = false;
    }

    // ---- Device queries ----

    /// <summary>One device fact as text; empty for an unknown item.</summary>
    [ScriptMember]
    public static string GetDeviceInfo(PymDeviceInfo item)
    {
        var s = S;
        if (item == PymDeviceInfo.SdkVersion) return PymCollecterSdk.Version;
        if (item == PymDeviceInfo.Uid) return s.collectInfo?.Uid ?? s.pendingUserId ?? "";
        var info = s.collectInfo;
        if (info is null)
            return item is >= PymDeviceInfo.IsEmulator and <= PymDeviceInfo.DeviceTier && IsNumberOrFlag(item) ? PymTexts.FalseText : "";
        return item switch
        {
            PymDeviceInfo.IsEmulator => Flag(info.IsEmulator),
            PymDeviceInfo.EmulatorName => info.EmulatorName ?? "",
            PymDeviceInfo.EmulatorTier => Number(info.EmulatorTier),
            PymDeviceInfo.EmulatorScore => Number(info.EmulatorScore),
            PymDeviceInfo.EmulatorEvidence => info.EmulatorEvidence ?? "",
            PymDeviceInfo.EmulatorReport => info.EmulatorReport ?? "",
            PymDeviceInfo.Model => info.ModelSku ?? "",
            PymDeviceInfo.EngineDeviceModel => info.EngineDeviceModelRaw ?? "",
            PymDeviceInfo.AndroidDeviceCodename => info.AndroidDeviceCodename ?? "",
            PymDeviceInfo.AndroidBrand => info.AndroidBrand ?? "",
            PymDeviceInfo.AndroidManufacturer => info.AndroidManufacturer ?? "",
            PymDeviceInfo.DeviceName => info.DeviceName ?? "",
            PymDeviceInfo.DeviceId => info.Device ?? "",
            PymDeviceInfo.OperatingSystem => info.OperatingSystem ?? "",
            PymDeviceInfo.OsVersion => info.OsVersion ?? "",
            PymDeviceInfo.AppVersion => info.Version ?? "",
            PymDeviceInfo.HotfixVersion => info.HotfixVersion ?? "",
            PymDeviceInfo.IsRooted => Flag(info.IsRooted),
            PymDeviceInfo.TotalMemoryMB => Number(info.TotalMemoryMB),
            PymDeviceInfo.CpuCoreCount => Number(info.CPUCoreCount),
            PymDeviceInfo.HardwareCpuCoreCount => Number(info.HardwareCpuCoreCount),
            PymDeviceInfo.GpuMemoryMB => Number(info.GPUMemorySizeMB),
            PymDeviceInfo.SupportsAstc => Flag(info.SupportsAstc),
            PymDeviceInfo.Supports2DArrayTextures => Flag(info.Supports2DArrayTextures),
            PymDeviceInfo.DeviceScore => Number(DeviceTierScore()),
            PymDeviceInfo.DeviceTier => DeviceTierLabel() ?? "",
            _ => "",
        };

        static string Flag(bool value) => value ? PymTexts.TrueText : PymTexts.FalseText;
        static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
    }

    private static bool IsNumberOrFlag(PymDeviceInfo item) => item is PymDeviceInfo.IsEmulator or PymDeviceInfo.EmulatorTier
        or PymDeviceInfo.EmulatorScore or PymDeviceInfo.IsRooted or PymDeviceInfo.TotalMemoryMB or PymDeviceInfo.CpuCoreCount
        or PymDeviceInfo.HardwareCpuCoreCount or PymDeviceInfo.GpuMemoryMB or PymDeviceInfo.SupportsAstc
        or PymDeviceInfo.Supports2DArrayTextures or PymDeviceInfo.DeviceScore;
}
