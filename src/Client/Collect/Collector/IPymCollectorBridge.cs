namespace Pym;

/// <summary>
/// The platform side of the collector: device identity, memory, battery, thermal state and storage figures.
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
}
