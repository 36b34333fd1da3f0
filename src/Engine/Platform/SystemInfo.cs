using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the machine, read from the running Linux system where it offers them.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> deviceModel = new(ReadDeviceModel);
    private static readonly Lazy<string> operatingSystem = new(ReadOperatingSystem);
    private static readonly Lazy<string> uniqueId = new(ReadUniqueId);
    private static readonly Lazy<string> processor = new(() => ReadField("/proc/cpuinfo", "model name", ':') ?? RuntimeInformation.ProcessArchitecture.ToString());
    private static readonly Lazy<int> memoryMb = new(ReadMemory);
    private static readonly Lazy<int> vramMb = new(ReadVideoMemory);
    private static readonly Lazy<int> frequencyMhz = new(ReadFrequency);

    /// <summary>Maker's product name of the machine, or "PC".</summary>
    public static string DeviceModel => deviceModel.Value;

    public static string DeviceName => Environment.MachineName;

    /// <summary>Whether the device has a vibration motor.</summary>
    public static bool SupportsVibration => EngineContext.Current.Vibration.IsSupported;

    /// <summary>Distribution and kernel, e.g. "Debian GNU/Linux 12 (bookworm) (Linux 6.1.0)".</summary>
    public static string OperatingSystem => operatingSystem.Value;

    /// <summary>A stable identifier of this machine: a hash of its machine id, never the id itself.</summary>
    public static string DeviceUniqueIdentifier => uniqueId.Value;

    public static string ProcessorType => processor.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Highest processor frequency in MHz: the first CPU's frequency limit, else the processor list's figure; 0 when unknown.</summary>
    public static int ProcessorFrequency => frequencyMhz.Value;

    /// <summary>Whether compute shaders can run: the graphics API is OpenGL 4.3 or later.</summary>
    public static bool SupportsComputeShaders => GraphicsVersionAtLeast(4, 3);

    /// <summary>Whether instanced drawing is available: the graphics API is OpenGL 3.3 or later.</summary>
    public static bool SupportsInstancing => GraphicsVersionAtLeast(3, 3);

    /// <summary>Installed memory in megabytes; 0 when unknown.</summary>
    public static int SystemMemorySize => memoryMb.Value;

    /// <summary>Name of the graphics device the host draws with; set by the window host.</summary>
    public static string GraphicsDeviceName => EngineContext.Current.GraphicsDeviceName;

    /// <summary>Version text of the graphics API the host draws with, e.g. "OpenGL 3.3"; set by the window host.</summary>
    public static string GraphicsDeviceVersion => EngineContext.Current.GraphicsDeviceVersion;

    /// <summary>
    /// Graphics memory in MB: what the window host measured, else the VRAM figure of the machine's DRM cards,
    /// else the settings' figure (0 when unknown).
    /// </summary>
    public static int GraphicsMemorySize
    {
        get
        {
            var ctx = EngineContext.Current;
            if (ctx.GraphicsMemoryMb is int measured) return measured;
            int vram = vramMb.Value;
            return vram > 0 ? vram : ctx.Options.GraphicsMemoryMb;
        }
    }

    /// <summary>Whether 2D array textures can be made: from the window's GL version, else from the settings.</summary>
    public static bool Supports2DArrayTextures => EngineContext.Current.GraphicsCapabilities?.TextureArrays ?? EngineContext.Current.Options.Supports2DArrayTextures;

    /// <summary>Whether ASTC 4×4 compressed textures can be sampled: from the window's GL extensions, else from the settings.</summary>
    public static bool SupportsAstc => EngineContext.Current.GraphicsCapabilities?.Astc ?? EngineContext.Current.Options.SupportsAstc;

    /// <summary>Called by the window host once it knows what its GL context offers; a negative memory figure leaves the machine's.</summary>
    public static void SetGraphicsCapabilities(bool textureArrays, bool astc, int memoryMb)
    {
        var ctx = EngineContext.Current;
        ctx.GraphicsCapabilities = (textureArrays, astc);
        if (memoryMb > 0) ctx.GraphicsMemoryMb = memoryMb;
    }

    /// <summary>Charge of the first battery, 0..1; -1 without a battery.</summary>
    public static float BatteryLevel => Battery.Read().Level;

    /// <summary>Charging state of the first battery; <see cref="BatteryStatus.Unknown"/> without one.</summary>
    public static BatteryStatus BatteryStatus => Battery.Read().Status;

    /// <summary>Called by the window host once its graphics device is up.</summary>
    public static void SetGraphicsDevice(string name, string version)
    {
        var ctx = EngineContext.Current;
        ctx.GraphicsDeviceName = name ?? "";
        ctx.GraphicsDeviceVersion = version ?? "";
    }

    /// <summary>Whether the graphics version text ("OpenGL 4.6", "4.6 Mesa 23.0") names at least major.minor.</summary>
    internal static bool GraphicsVersionAtLeast(int major, int minor)
    {
        var match = System.Text.RegularExpressions.Regex.Match(GraphicsDeviceVersion ?? "", @"(\d+)\.(\d+)");
        if (!match.Success) return false;
        int foundMajor = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int foundMinor = int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        return foundMajor > major || (foundMajor == major && foundMinor >= minor);
    }

    private static int ReadFrequency()
    {
        if (long.TryParse(ReadLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out long khz) && khz > 0)
            return (int)Math.Min(int.MaxValue, khz / 1000);
        return double.TryParse(ReadField("/proc/cpuinfo", "cpu MHz", ':'), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double mhz) && mhz > 0 ? (int)mhz : 0;
    }

    private static string ReadDeviceModel()
    {
        var product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
        var vendor = ReadLine("/sys/devices/virtual/dmi/id/sys_vendor");
        if (string.IsNullOrEmpty(product)) return "PC";
        return string.IsNullOrEmpty(vendor) ? product : $"{product} ({vendor})";
    }

    private static string ReadOperatingSystem()
    {
        var pretty = ReadField("/etc/os-release", "PRETTY_NAME", '=')?.Trim('"');
        var kernel = ReadLine("/proc/sys/kernel/osrelease");
        var system = string.IsNullOrEmpty(pretty) ? RuntimeInformation.OSDescription : pretty;
        return string.IsNullOrEmpty(kernel) ? system : $"{system} (Linux {kernel})";
    }

    private static string ReadUniqueId()
    {
        var id = ReadLine("/etc/machine-id") ?? ReadLine("/var/lib/dbus/machine-id");
        if (string.IsNullOrEmpty(id)) id = Environment.MachineName;
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(id)));
    }

    private static int ReadMemory()
    {
        var total = ReadField("/proc/meminfo", "MemTotal", ':');
        if (total is null) return 0;
        var kb = total.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return long.TryParse(kb, out var v) ? (int)(v / 1024) : 0;
    }

    private static int ReadVideoMemory()
    {
        const string Drm = "/sys/class/drm";
        try
        {
            if (!Directory.Exists(Drm)) return 0;
            long best = 0;
            foreach (var card in Directory.EnumerateDirectories(Drm, "card*"))
            {
                if (long.TryParse(ReadLine(Path.Combine(card, "device", "mem_info_vram_total")), System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture, out long bytes))
                    best = Math.Max(best, bytes);
            }
            return (int)Math.Min(int.MaxValue, best / (1024 * 1024));
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    internal static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static string? ReadField(string path, string key, char separator)
    {
        try
        {
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadLines(path))
            {
                int i = line.IndexOf(separator);
                if (i > 0 && line[..i].Trim() == key) return line[(i + 1)..].Trim();
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
