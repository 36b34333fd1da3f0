namespace Qor_Dorn_SDK;

/// <summary>What the SDK reports of the device in its debug log, read from the machine until the engine offers it.</summary>
internal static class TrackingEngine
{
    public static string DeviceModel => Environment.MachineName;

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
