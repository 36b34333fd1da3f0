using Client.Platform;

namespace Client.Native;

/// <summary>Device services of the platform side.</summary>
public static class AndroidDeviceServices
{
    private const string HookClass = "com.qorpoker.client.DeviceHooks";
    private const string HookMethod = "onHostStarted";

    /// <summary>Calls the platform side's start-up hook (a static method without arguments).</summary>
    public static void CallJavaStaticHook()
    {
        using var hooks = new AndroidJavaClass(HookClass);
        hooks.CallStatic(HookMethod);
    }
}
