namespace Pym;

/// <summary>
/// The platform side of the collector: device identity, memory, battery, thermal state, storage figures and the
/// device-risk detector (emulator evidence, root check, motion-sensor probe, risk snapshot).
/// Any call may fail by throwing; the collector decides which failures it falls back from. A null text counts as
/// empty.
/// </summary>
public interface IPymCollectorBridge
{
    string? GetModelSku();

    string? GetBrand();

    string? GetManufacturer();

    string? GetDeviceCodename();

    int GetHardwareCpuCoreCount();

    /// <summary>Used MB, total MB, available percent, used percent.</summary>
    double[]? GetMemoryInfo();

    int GetUsedMemoryMB();

    double GetAvailableMemoryPercent();

    double GetUsedMemoryPercent();

    /// <summary>Native PSS MB, total PSS MB of this process.</summary>
    double[]? GetPss();

    string? GetBatteryTemperature();

    /// <summary>One of the five raw thermal texts of <see cref="PymTexts.Collector"/>, empty when unknown.</summary>
    string? GetThermalStatus();

    long GetAvailableStorageMB();

    long GetAvailableStorageKB();

    long GetTotalStorageMB();

    // ---- Emulator detector: its evidence uses the vocabulary of PymTexts.Risk ----

    /// <summary>Hands the engine's graphics-device name to the detector, which may use it in later verdicts.</summary>
    void EnrichWithEngineGpuName(string graphicsDeviceName);

    bool IsEmulator();

    int GetEmulatorScore();

    string? GetEmulatorEvidence();

    /// <summary>A <see cref="PymEmulatorTier"/> value.</summary>
    int GetEmulatorTier();

    // ---- Root check and motion-sensor probe ----

    bool IsRooted();

    bool IsSensorProbeRunning();

    /// <summary>Starts a probe of the given length in ms; false when none was started. Results can be read 2 s later.</summary>
    bool StartSensorProbe(int lengthMs);

    int GetSensorProbeSessionCount();

    int GetSensorFrozenCount();

    int GetSensorLowVarianceCount();

    int GetSensorComputerGeneratedCount();

    int GetSensorLowEntropyCount();

    int GetSensorDynamicRiskScore();

    long GetSensorProbeElapsedMs();

    int GetSensorProbeDurationMs();

    long GetSensorAccelElapsedMs();

    long GetSensorMagElapsedMs();

    long GetSensorGyroElapsedMs();

    float GetSensorAccelVariance();

    float GetSensorMagVariance();

    float GetSensorGyroVariance();

    float GetSensorAccelEntropy();

    float GetSensorMagEntropy();

    float GetSensorGyroEntropy();

    int GetSensorAccelSampleCount();

    int GetSensorMagSampleCount();

    int GetSensorGyroSampleCount();

    float GetSensorAccelMean();

    float GetSensorMagMean();

    float GetSensorGyroMean();

    /// <summary>True once the probe's dynamic risk score is final.</summary>
    bool IsBehaviorResultReady();

    // ---- Risk snapshot ----

    void WarmupRiskSnapshot();

    /// <summary>The snapshot as JSON, or null.</summary>
    string? GetRiskSnapshot();
}
