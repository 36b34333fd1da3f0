namespace Pym;

public static partial class PymTexts
{
    /// <summary>
    /// The report form's wire texts: keys in row order, value formats, fixed values, the two request headers and
    /// the channel paths. The collection stand-in keeps its own table of the keys.
    /// </summary>
    public static class Report
    {
        // Keys of the main rows, in order.
        public const string AppId = "AppId";
        public const string ClientReportAt = "ClientReportAt";
        public const string Uid = "Uid";
        public const string RunEnv = "RunEnv";
        public const string HotfixVersion = "HotfixVersion";
        public const string DeviceScore = "DeviceScore";
        public const string DeviceTier = "DeviceTier";
        public const string GpuName = "GpuName";
        public const string CpuType = "CpuType";
        public const string BatteryLevel = "BatteryLevel";
        public const string BatteryTemp = "BatteryTemp";
        public const string BatteryState = "BatteryState";
        public const string QuickDebug = "QuickDebug";
        public const string QdTag = "QdTag";
        public const string QdPrefix = "Qd";
        public const string TrackingEvents = "TrackingEvents";

        /// <summary>Rows 1 to 15.</summary>
        public static readonly string[] HeadKeys =
        [
            AppId, ClientReportAt, Uid, RunEnv, "OperatingSystem", "OsVersion", "ModelSku", "EngineDeviceModelRaw",
            "AndroidBrand", "AndroidManufacturer", "AndroidDeviceCodename", "DeviceName", "IsEmulator", "EmulatorTier", "EmulatorScore",
        ];

        /// <summary>Rows 16 to 43: the device-profile block, written whole or not at all.</summary>
        public static readonly string[] DeviceProfileKeys =
        [
            "EmulatorEvidence", "EmulatorReport", "EmulatorName", "IsRooted", "SensorProbeSessionCount", "SensorFrozenCount",
            "SensorLowVarianceCount", "SensorComputerGeneratedCount", "SensorLowEntropyCount", "SensorDynamicRiskScore",
            "SensorProbeElapsedMs", "SensorProbeDurationMs", "SensorAccelElapsedMs", "SensorMagElapsedMs", "SensorGyroElapsedMs",
            "SensorAccelVariance", "SensorMagVariance", "SensorGyroVariance", "SensorAccelEntropy", "SensorMagEntropy", "SensorGyroEntropy",
            "SensorAccelSampleCount", "SensorMagSampleCount", "SensorGyroSampleCount", "SensorAccelMean", "SensorMagMean", "SensorGyroMean",
            "RiskSnapshot",
        ];

        /// <summary>Rows 44 to 86.</summary>
        public static readonly string[] BodyKeys =
        [
            "NetworkType", "NetworkLatencyMs", "Device", "CPUCoreCount", "HardwareCpuCoreCount", "GPUMemorySizeMB", "CurrentFPS", "TargetFPS",
            "FpsMatchRate", "AverageFrameTimeMS", "P99FrameTimeMS", "LagFrameCount", "LagFrameRatio", "TotalFramesInPeriod", "JankCount",
            "BigJankCount", "FpsJitterCount", "FpsJitterMs", "PeriodSeconds", "NativePssMB", "PeakNativePssMB", "TotalPssMB", "Version",
            HotfixVersion, "BrindleSdkVersion", "SceneID", "LuaMemoryMB", "TotalMemoryMB", "UsedMemoryMB", "AvailableMemoryPercent",
            "UsedMemoryPercent", "Supports2DArrayTextures", "SupportsAstc", "AppRunTimeSeconds", DeviceScore, DeviceTier, GpuName, CpuType,
            BatteryLevel, BatteryTemp, BatteryState, "ThermalStatusString", "CustomData",
        ];

        /// <summary>Rows 88 to 101: the bench overview snapshot, quick-debug channel only.</summary>
        public static readonly string[] OverviewKeys =
        [
            QdTag, QdPrefix + "ScriptMs", QdPrefix + "RenderMs", QdPrefix + "PhysicsMs", QdPrefix + "AnimMs", QdPrefix + "UiMs",
            QdPrefix + "LoadingMs", QdPrefix + "ParticleMs", QdPrefix + "WaitMs", QdPrefix + "NativeMs", QdPrefix + "FtMainMs",
            QdPrefix + "FtRenderMs", QdPrefix + "FtGpuMs", QdPrefix + "FtPresentMs",
        ];

        /// <summary>Rows 103 to 109, always last.</summary>
        public static readonly string[] TimingKeys =
        [
            "CollectTimingMemoryMs", "CollectTimingLuaMs", "CollectTimingThermalMs", "CollectTimingFormMs", "BatterySampleAgeSec",
            "CollectTimingDetail", "CollectTimingTotalMs",
        ];

        // Value formats, applied with invariant-culture rules.
        public const string ClientReportAtPattern = "yyyy-MM-dd HH:mm:ss";
        public const string MetricFormat = "0.##";
        public const string SensorStatFormat = "0.####";
        public const string RatioFormat = "0.####";
        public const string TimingFormat = "0.###";
        public const string SecondsFormat = "0.#";
        public const string GeneralFormat = "G7";

        // Fixed values.
        public const string RunEnvEditor = "editor";
        public const string RunEnvDevice = "device";
        public const string OsVersionUnknown = "unknown";

        // Labels of the timing detail.
        public const string DetailMemory = "mem=";
        public const string DetailLua = ";lua=";
        public const string DetailThermal = ";thermal=";
        public const string DetailBatteryAge = ";batteryAge=";
        public const string DetailBatteryInterval = ";batteryInterval=";
        public const string DetailTotal = ";total=";

        // The post.
        public const string Method = "POST";
        public const string ContentType = "application/x-www-form-urlencoded";
        public const string SdkHeader = "X-Pym-Sdk-Version";

        /// <summary>Appended to the quick-debug base address the scripts give.</summary>
        public const string QuickDebugReportPath = "/collect/qd/report";
    }
}
