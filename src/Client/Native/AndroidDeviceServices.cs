using System.Text.Json;
using Client.Platform;

namespace Client.Native;

/// <summary>
/// The phone implementation of the device services: one static call on the platform's device-services class
/// per operation. The class is opened for the call and released afterwards, also when the call fails; a failure
/// reaches the caller.
/// </summary>
public static class AndroidDeviceServices
{
    public const string ClassName = "com.qorpoker.client.DeviceServices";

    public const string AddBatteryChangeListenMethod = "AddBatteryChangeListen";
    public const string RemoveBattleListenMethod = "RemoveBattleListen";
    public const string CopyToClipboardMethod = "CopyToClipboard";
    public const string GetTextFromClipboardMethod = "GetTextFromClipboard";
    public const string IsNotifyEnabledMethod = "IsNotifyEnabled";
    public const string IsRootedMethod = "IsRooted";
    public const string Jump2NotificationMethod = "Jump2Notification";
    public const string IsGpsEnableMethod = "IsGpsEnable";
    public const string OpenGPSMethod = "OpenGPS";
    public const string OpenSysSettingMethod = "OpenSysSetting";
    public const string OpenAppDetailsSettingMethod = "OpenAppDetailsSetting";
    public const string GetIDFAMethod = "GetIDFA";
    public const string GetFreeDiskSpaceMethod = "GetFreeDiskSpace";
    public const string OpenPhoneMessageMethod = "OpenPhoneMessage";
    public const string StaticHookMethod = "OnHostStarted";

    /// <summary>The member of the settings request that names the page.</summary>
    public const string SettingsPageMember = "page";
    public const string SettingsPageValue = "settings";

    public const string PhoneNumberMember = "number";
    public const string PhoneContentMember = "content";

    public static void AddBatteryChangeListen() => Call(AddBatteryChangeListenMethod);

    public static void RemoveBattleListen() => Call(RemoveBattleListenMethod);

    public static void CopyToClipboard(string input) => Call(CopyToClipboardMethod, input);

    public static string GetTextFromClipboard() => Call<string>(GetTextFromClipboardMethod);

    public static bool IsNotifyEnabled() => Call<bool>(IsNotifyEnabledMethod);

    public static bool IsRooted() => Call<bool>(IsRootedMethod);

    public static void Jump2Notification() => Call(Jump2NotificationMethod);

    public static bool IsGpsEnable() => Call<bool>(IsGpsEnableMethod);

    public static void OpenGPS() => Call(OpenGPSMethod);

    /// <summary>Opens the system settings: the request names the page as a one-member JSON object.</summary>
    public static void OpenSysSetting()
        => Call(OpenSysSettingMethod, JsonSerializer.Serialize(new Dictionary<string, string> { [SettingsPageMember] = SettingsPageValue }));

    public static void OpenAppDetailsSetting() => Call(OpenAppDetailsSettingMethod);

    public static string GetIDFA() => Call<string>(GetIDFAMethod);

    public static long GetFreeDiskSpace() => Call<long>(GetFreeDiskSpaceMethod);

    /// <summary>Opens the phone's message composer with the number and the text; the facade does not offer it.</summary>
    public static void OpenPhoneMessage(string number, string content)
        => Call(OpenPhoneMessageMethod, JsonSerializer.Serialize(new Dictionary<string, string> { [PhoneNumberMember] = number, [PhoneContentMember] = content }));

    /// <summary>Tells the platform side that the host has started (a static method without arguments or result).</summary>
    public static void CallPlatformStaticHook() => Call(StaticHookMethod);

    private static void Call(string method, params object?[] args)
    {
        using var services = new AndroidJavaClass(ClassName);
        services.CallStatic(method, args);
    }

    private static T Call<T>(string method, params object?[] args)
    {
        using var services = new AndroidJavaClass(ClassName);
        return services.CallStatic<T>(method, args);
    }
}
