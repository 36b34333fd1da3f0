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

    /// <summary>Maker's product name of the machine, or "PC".</summary>
    public static string DeviceModel => deviceModel.Value;

    public static string DeviceName => Environment.MachineName;

    /// <summary>Distribution and kernel, e.g. "Debian GNU/Linux 12 (bookworm) (Linux 6.1.0)".</summary>
    public static string OperatingSystem => operatingSystem.Value;

    /// <summary>A stable identifier of this machine: a hash of its machine id, never the id itself.</summary>
    public static string DeviceUniqueIdentifier => uniqueId.Value;

    public static string ProcessorType => processor.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Installed memory in megabytes; 0 when unknown.</summary>
    public static int SystemMemorySize => memoryMb.Value;

    /// <summary>Name of the graphics device the host draws with; set by the window host.</summary>
    public static string GraphicsDeviceName => EngineContext.Current.GraphicsDeviceName;

    /// <summary>Version text of the graphics API the host draws with, e.g. "OpenGL 3.3"; set by the window host.</summary>
    public static string GraphicsDeviceVersion => EngineContext.Current.GraphicsDeviceVersion;

    /// <summary>Called by the window host once its graphics device is up.</summary>
    public static void SetGraphicsDevice(string name, string version)
    {
        var ctx = EngineContext.Current;
        ctx.GraphicsDeviceName = name ?? "";
        ctx.GraphicsDeviceVersion = version ?? "";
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

    private static string? ReadLine(string path)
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
