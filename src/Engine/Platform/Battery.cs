using System.Globalization;

namespace Engine;

/// <summary>Charging states of a battery.</summary>
public enum BatteryStatus
{
    Unknown,
    Charging,
    Discharging,
    NotCharging,
    Full,
}

/// <summary>Reads the first battery of the machine from the kernel's power-supply folder.</summary>
internal static class Battery
{
    private const string PowerSupply = "/sys/class/power_supply";

    public static (float Level, BatteryStatus Status) Read()
    {
        string? folder = FirstBattery();
        if (folder is null) return (-1f, BatteryStatus.Unknown);
        float level = int.TryParse(SystemInfo.ReadLine(Path.Combine(folder, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent)
            ? Math.Clamp(percent, 0, 100) / 100f
            : -1f;
        var status = SystemInfo.ReadLine(Path.Combine(folder, "status")) switch
        {
            "Charging" => BatteryStatus.Charging,
            "Discharging" => BatteryStatus.Discharging,
            "Not charging" => BatteryStatus.NotCharging,
            "Full" => BatteryStatus.Full,
            _ => BatteryStatus.Unknown,
        };
        return (level, status);
    }

    /// <summary>The folder of the first battery (BAT0, BAT1, ...), or null.</summary>
    public static string? FirstBattery()
    {
        try
        {
            if (!Directory.Exists(PowerSupply)) return null;
            return FolderEntries.FirstFolderStartingWith(PowerSupply, "BAT");
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
