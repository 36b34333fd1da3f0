namespace LocalServer.Collect;

/// <summary>
/// The data-collection report form as the collection server reads it: the keys of each block in row order, the SDK
/// version header and the two report routes. Written from the form's description, apart from the client's own
/// tables, so that a key the client misspells or misorders fails here instead of passing on both sides.
/// </summary>
internal static class ReportFormKeys
{
    public const string ReportRoute = "/collect/report";
    public const string QuickDebugReportRoute = "/collect/qd/report";
    public const string SdkHeader = "X-Pym-Sdk-Version";
    public const string QuickDebug = "QuickDebug";
    public const string TrackingEvents = "TrackingEvents";

    /// <summary>Rows 1 to 15.</summary>
    public static readonly string[] Head =
    [
        "AppId", "ClientReportAt", "Uid", "RunEnv", "OperatingSystem", "OsVersion", "ModelSku", "EngineDeviceModelRaw",
        "AndroidBrand", "AndroidManufacturer", "AndroidDeviceCodename", "DeviceName", "IsEmulator", "EmulatorTier", "EmulatorScore",
    ];

    /// <summary>Rows 16 to 43: the device-profile block, present whole or not at all.</summary>
    public static readonly string[] DeviceProfile =
    [
        "EmulatorEvidence", "EmulatorReport", "EmulatorName", "IsRooted", "SensorProbeSessionCount", "SensorFrozenCount",
        "SensorLowVarianceCount", "SensorComputerGeneratedCount", "SensorLowEntropyCount", "SensorDynamicRiskScore",
        "SensorProbeElapsedMs", "SensorProbeDurationMs", "SensorAccelElapsedMs", "SensorMagElapsedMs", "SensorGyroElapsedMs",
        "SensorAccelVariance", "SensorMagVariance", "SensorGyroVariance", "SensorAccelEntropy", "SensorMagEntropy", "SensorGyroEntropy",
        "SensorAccelSampleCount", "SensorMagSampleCount", "SensorGyroSampleCount", "SensorAccelMean", "SensorMagMean", "SensorGyroMean",
        "RiskSnapshot",
    ];

    /// <summary>Rows 44 to 86.</summary>
    public static readonly string[] Body =
    [
        "NetworkType", "NetworkLatencyMs", "Device", "CPUCoreCount", "HardwareCpuCoreCount", "GPUMemorySizeMB", "CurrentFPS", "TargetFPS",
        "FpsMatchRate", "AverageFrameTimeMS", "P99FrameTimeMS", "LagFrameCount", "LagFrameRatio", "TotalFramesInPeriod", "JankCount",
        "BigJankCount", "FpsJitterCount", "FpsJitterMs", "PeriodSeconds", "NativePssMB", "PeakNativePssMB", "TotalPssMB", "Version",
        "HotfixVersion", "BrindleSdkVersion", "SceneID", "LuaMemoryMB", "TotalMemoryMB", "UsedMemoryMB", "AvailableMemoryPercent",
        "UsedMemoryPercent", "Supports2DArrayTextures", "SupportsAstc", "AppRunTimeSeconds", "DeviceScore", "DeviceTier", "GpuName", "CpuType",
        "BatteryLevel", "BatteryTemp", "BatteryState", "ThermalStatusString", "CustomData",
    ];

    /// <summary>Rows 88 to 101: the bench overview, quick-debug channel only.</summary>
    public static readonly string[] Overview =
    [
        "QdTag", "QdScriptMs", "QdRenderMs", "QdPhysicsMs", "QdAnimMs", "QdUiMs", "QdLoadingMs", "QdParticleMs", "QdWaitMs",
        "QdNativeMs", "QdFtMainMs", "QdFtRenderMs", "QdFtGpuMs", "QdFtPresentMs",
    ];

    /// <summary>Rows 103 to 109, always last.</summary>
    public static readonly string[] Timing =
    [
        "CollectTimingMemoryMs", "CollectTimingLuaMs", "CollectTimingThermalMs", "CollectTimingFormMs", "BatterySampleAgeSec",
        "CollectTimingDetail", "CollectTimingTotalMs",
    ];
}
