namespace Qor_Dorn_SDK;

/// <summary>The engine services the tracking SDK relies on, in one place.</summary>
internal static class TrackingEngine
{
    internal enum Channel { Plain, Warning, Error }

    /// <summary>Receives every line the SDK writes to the engine log.</summary>
    internal static event Action<Channel, string>? Logged;

    public static void Log(string message) => Write(Channel.Plain, message);

    public static void LogWarning(string message) => Write(Channel.Warning, message);

    public static void LogError(string message) => Write(Channel.Error, message);

    static void Write(Channel channel, string message)
    {
        Logged?.Invoke(channel, message);
        Console.Error.WriteLine(message);
    }

    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "qorpoker");

    public static string EngineVersion => "desktop";

    public static string PlatformName => Environment.OSVersion.Platform.ToString();

    public static string DeviceModel => Environment.MachineName;

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
