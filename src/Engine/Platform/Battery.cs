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

/// <summary>
/// Reads the first battery of the machine from the kernel's power-supply folder. The battery's folder and its files
/// are kept between readings (the folder is looked through again in place at each), so a reading of an unchanged
/// battery makes no object.
/// </summary>
internal static class Battery
{
    private const string PowerSupply = "/sys/class/power_supply";

    private static readonly Reader machine = new(PowerSupply);

    public static (float Level, BatteryStatus Status) Read() => machine.Read();

    /// <summary>The folder of the first battery (BAT0, BAT1, ...), or null.</summary>
    public static string? FirstBattery() => machine.FirstBattery();

    /// <summary>The first battery of a power-supply folder, its folder and files kept between readings; safe to use from any thread.</summary>
    internal sealed class Reader(string powerSupply)
    {
        private readonly object gate = new();
        private readonly FolderListing batteries = new(powerSupply, "BAT", "", folders: true);
        private string? folder;
        private AttributeFile? capacity;
        private AttributeFile? status;

        public (float Level, BatteryStatus Status) Read()
        {
            lock (gate)
            {
                if (First() is null) return (-1f, BatteryStatus.Unknown);
                float level = ReadLine(capacity!, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent)
                    ? Math.Clamp(percent, 0, 100) / 100f
                    : -1f;
                var state = !ReadLine(status!, out text) ? BatteryStatus.Unknown : text switch
                {
                    "Charging" => BatteryStatus.Charging,
                    "Discharging" => BatteryStatus.Discharging,
                    "Not charging" => BatteryStatus.NotCharging,
                    "Full" => BatteryStatus.Full,
                    _ => BatteryStatus.Unknown,
                };
                return (level, state);
            }
        }

        public string? FirstBattery()
        {
            lock (gate) return First();
        }

        /// <summary>The first battery's folder in ordinal order, its files made ready; null without one or when the folder cannot be read.</summary>
        private string? First()
        {
            try
            {
                batteries.Refresh();
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            if (batteries.Paths.IsEmpty) return null;
            var first = batteries.Paths[0];
            if (!ReferenceEquals(first, folder))
            {
                capacity = new AttributeFile(Path.Combine(first, "capacity"));
                status = new AttributeFile(Path.Combine(first, "status"));
                folder = first;
            }
            return first;
        }

        /// <summary>The file's trimmed first line; false when it is missing or cannot be read.</summary>
        private static bool ReadLine(AttributeFile file, out ReadOnlySpan<char> text)
        {
            try
            {
                return file.TryReadLine(out text);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            text = default;
            return false;
        }
    }
}
