using Scripting.Binding;

namespace Pym;

/// <summary>The collector's report record: the latest value of every reported fact.</summary>
public sealed class CollectInfo
{
    public string OperatingSystem = "";
    public string OsVersion = "";
    public string Version = "";
    public string? HotfixVersion = "";
    public string BrindleSdkVersion = "";
    public string EngineDeviceModelRaw = "";
    public string ModelSku = "";
    public string AndroidDeviceCodename = "";
    public string AndroidBrand = "";
    public string AndroidManufacturer = "";
    public string DeviceName = "";
    public bool IsEmulator;
    public int EmulatorTier;
    public int EmulatorScore;
    public string EmulatorEvidence = "";
    public string EmulatorReport = "";
    public string EmulatorName = "";
    public bool IsRooted;
    public int SensorProbeSessionCount;
    public int SensorFrozenCount;
    public int SensorLowVarianceCount;
    public int SensorComputerGeneratedCount;
    public int SensorLowEntropyCount;
    public int SensorDynamicRiskScore;
    public float SensorProbeElapsedMs;
    public int SensorProbeDurationMs;
    public float SensorAccelElapsedMs;
    public float SensorMagElapsedMs;
    public float SensorGyroElapsedMs;
    public float SensorAccelVariance;
    public float SensorMagVariance;
    public float SensorGyroVariance;
    public float SensorAccelEntropy;
    public float SensorMagEntropy;
    public float SensorGyroEntropy;
    public int SensorAccelSampleCount;
    public int SensorMagSampleCount;
    public int SensorGyroSampleCount;
    public float SensorAccelMean;
    public float SensorMagMean;
    public float SensorGyroMean;
    public string NetworkType = "";
    public int NetworkLatencyMs;
    public string Uid = "";
    public string Device = "";
    public int CurrentFPS;
    public int TargetFPS;
    public float FpsMatchRate;
    public int TotalMemoryMB;
    public int UsedMemoryMB;
    public int CPUCoreCount;
    public int HardwareCpuCoreCount;
    public int GPUMemorySizeMB;
    public int LuaMemoryMB;
    public float AvailableMemoryPercent;
    public float UsedMemoryPercent;
    public bool Supports2DArrayTextures;
    public bool SupportsAstc;
    public long AppRunTimeSeconds;
    public string ThermalStatusString = "";
    public string CustomData = "";
    public string RiskSnapshot = "";
    public float AverageFrameTimeMS;
    public float P99FrameTimeMS;
    public int LagFrameCount;
    public float LagFrameRatio;
    public int TotalFramesInPeriod;
    public int JankCount;
    public int BigJankCount;
    public int FpsJitterCount;
    public float FpsJitterMs;
    public float PeriodSeconds;
    public float NativePssMB;
    public float PeakNativePssMB;
    public float TotalPssMB;
    public float CollectTimingTotalMs;
    public float CollectTimingMemoryMs;
    public float CollectTimingLuaMs;
    public float CollectTimingThermalMs;
    public float CollectTimingFormMs;
    /// <summary>
    /// The timing detail text of the last report. A report stores the figures it is made of; the text is built from
    /// them when it is first read, and the report's form writes the same text straight from them.
    /// </summary>
    public string CollectTimingDetail
    {
        get => timingDetail ??= PymCollecterMgr.BuildCollectTimingDetailString(System.Globalization.CultureInfo.InvariantCulture,
            detailFigures.MemoryMs, detailFigures.LuaMs, detailFigures.ThermalMs, detailFigures.BatteryAgeSec, detailFigures.TotalMs);
        set => timingDetail = value ?? "";
    }

    private string? timingDetail = "";
    private TimingDetailFigures detailFigures;

    /// <summary>The figures the timing detail text is made of; the text itself waits until it is read.</summary>
    internal void SetTimingDetailFigures(float memoryMs, float luaMs, float thermalMs, float batteryAgeSec, float totalMs)
    {
        detailFigures = new TimingDetailFigures(memoryMs, luaMs, thermalMs, batteryAgeSec, totalMs);
        timingDetail = null;
    }

    /// <summary>The figures of a detail text not built yet; false when the text is at hand (set, or read already).</summary>
    internal bool TryGetPendingTimingDetailFigures(out TimingDetailFigures figures)
    {
        figures = detailFigures;
        return timingDetail is null;
    }

    public float BatterySampleAgeSec;
}

/// <summary>The items of <see cref="PymCollecterMgr.GetDeviceInfo"/>.</summary>
[ScriptClass]
public enum PymDeviceInfo
{
    IsEmulator = 1,
    EmulatorName = 2,
    EmulatorTier = 3,
    EmulatorScore = 4,
    EmulatorEvidence = 5,
    EmulatorReport = 6,
    Model = 7,
    EngineDeviceModel = 8,
    AndroidDeviceCodename = 9,
    AndroidBrand = 10,
    AndroidManufacturer = 11,
    DeviceName = 12,
    DeviceId = 13,
    OperatingSystem = 14,
    OsVersion = 15,
    AppVersion = 16,
    HotfixVersion = 17,
    SdkVersion = 18,
    IsRooted = 19,
    Uid = 20,
    TotalMemoryMB = 21,
    CpuCoreCount = 22,
    HardwareCpuCoreCount = 23,
    GpuMemoryMB = 24,
    SupportsAstc = 25,
    Supports2DArrayTextures = 26,
    DeviceScore = 27,
    DeviceTier = 28,
}

/// <summary>The SDK's version.</summary>
public static class PymCollecterSdk
{
    public const string Version = "1.0.7";
}

/// <summary>One frame as the collector samples it.</summary>
public struct FPSSample
{
    /// <summary>Real seconds since start-up.</summary>
    public float timestamp;

    /// <summary>The engine's frame counter.</summary>
    public int frameNumber;

    /// <summary>Unscaled frame time in seconds.</summary>
    public float deltaTime;

    /// <summary>The resolved target frame rate at that frame.</summary>
    public int targetFps;
}

/// <summary>Frame-timing facts that differ between engine versions, read one way.</summary>
public static class FrameTimingCompat
{
    /// <summary>The screen's current refresh rate, as reported.</summary>
    public static float GetScreenRefreshRateHz() => Engine.Screen.CurrentRefreshRate;

    public static int GetGlobalTextureMipmapLimit() => Engine.QualitySettings.GlobalTextureMipmapLimit;

    public static float CpuMainThreadFrameTimeMs(Engine.FrameTiming timing) => (float)timing.CpuFrameTime;

    /// <summary>The engine renders on the main thread: no render-thread time.</summary>
    public static float CpuRenderThreadFrameTimeMs(Engine.FrameTiming timing) => 0f;

    public static float CpuMainThreadPresentWaitTimeMs(Engine.FrameTiming timing) => 0f;
}

/// <summary>The figures of one timing detail text.</summary>
internal readonly record struct TimingDetailFigures(float MemoryMs, float LuaMs, float ThermalMs, float BatteryAgeSec, float TotalMs);
