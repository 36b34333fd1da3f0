using Engine;

namespace Client.Native;

/// <summary>
/// Small, direct phone functions for the scripts and the host: clipboard, vibration, notification settings,
/// permissions, location switches, settings pages, the advertising identifier, free disk space, the root check
/// and battery reporting. Most go to the platform's device-services class, whose failures reach the caller; a
/// few are answered by the engine or the host. It also sends host results on the native-result channel.
/// </summary>
public sealed class DeviceServices
{
    public const string FineLocationPermission = "android.permission.ACCESS_FINE_LOCATION";
    public const string CoarseLocationPermission = "android.permission.ACCESS_COARSE_LOCATION";

    public const string SystemInfoSeparator = " | ";

    /// <summary>The text in the system description that stands for a missing value.</summary>
    public const string UnknownSystemText = "unknown";

    public const string FreeDiskSpaceWarning = "Asking the platform for the free disk space.";
    public const string SettingsFailedError = "The system settings could not be opened: ";

    public const string NoMapWarning = "An SDK event was not sent: there is no event, or no SDK manager.";
    public const string NoEventKeyWarning = "An SDK event was not sent: it does not name its event.";
    public const string SendFailedWarning = "An SDK event could not be sent: ";

    /// <summary>The two location permissions, asked for together.</summary>
    public static IReadOnlyList<string> LocationPermissions { get; } = [FineLocationPermission, CoarseLocationPermission];

    public static void AddBatteryChangeListen() => AndroidDeviceServices.AddBatteryChangeListen();

    public static void RemoveBattleListen() => AndroidDeviceServices.RemoveBattleListen();

    /// <summary>Contacts come through the native toolkit; this returns the default text.</summary>
    public static string GetContact() => SdkResults.DefaultText;

    /// <summary>Does nothing: the message composer is not offered.</summary>
    public static void OpenPhoneMessage(string number, string content)
    {
    }

    public static void Vibrate() => Handheld.Vibrate();

    /// <summary>The device model and the operating system, with unknown parts left out.</summary>
    public static string GetSystemInfo()
        => (SystemInfo.DeviceModel + SystemInfoSeparator + SystemInfo.OperatingSystem).Replace(UnknownSystemText, SdkResults.DefaultText, StringComparison.Ordinal);

    public static void CopyToClipboard(string input) => AndroidDeviceServices.CopyToClipboard(input);

    public static string GetTextFromClipboard() => AndroidDeviceServices.GetTextFromClipboard();

    public static bool IsNotifyEnabled() => AndroidDeviceServices.IsNotifyEnabled();

    /// <summary>Whether the device is rooted; the host only reports it.</summary>
    public static bool IsRooted() => AndroidDeviceServices.IsRooted();

    /// <summary>Opens the notification settings.</summary>
    public static void Jump2Notification() => AndroidDeviceServices.Jump2Notification();

    public static bool HasAndroidPermission(string permission) => Permission.HasUserAuthorizedPermission(permission);

    /// <summary>
    /// Asks the user for a permission. For a location permission both are asked for together, and the first
    /// answer decides: when either is granted the location service starts, otherwise the location failure is
    /// reported. Other permissions are asked for without awaiting the answer.
    /// </summary>
    public static void PermissionRequest(string permission)
    {
        if (permission != FineLocationPermission && permission != CoarseLocationPermission)
        {
            Permission.RequestUserPermission(permission);
            return;
        }
        var handler = new LocationPermissionCallback();
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += handler.OnAnswer;
        callbacks.PermissionDenied += handler.OnAnswer;
        callbacks.PermissionDeniedAndDontAskAgain += handler.OnAnswer;
        Permission.RequestUserPermissions(LocationPermissions, callbacks);
    }

    public static bool IsGpsEnable() => AndroidDeviceServices.IsGpsEnable();

    public static void OpenGPS() => AndroidDeviceServices.OpenGPS();

    /// <summary>Opens the system settings; a failure is logged as an error, not passed on.</summary>
    public static void OpenSysSetting()
    {
        settingsPagesOpened.Value.Add("system");
        try
        {
            AndroidDeviceServices.OpenSysSetting();
        }
        catch (Exception e)
        {
            Debug.LogError(SettingsFailedError + e.Message);
        }
    }

    public static void OpenAppDetailsSetting()
    {
        settingsPagesOpened.Value.Add("app");
        AndroidDeviceServices.OpenAppDetailsSetting();
    }

    /// <summary>The advertising identifier.</summary>
    public static string GetIDFA() => AndroidDeviceServices.GetIDFA();

    /// <summary>The advertising identifier, as <see cref="GetIDFA"/>.</summary>
    public static string GetUUID() => AndroidDeviceServices.GetIDFA();

    /// <summary>Free bytes of the app's storage; logs its warning on every call.</summary>
    public static long GetFreeDiskSpace()
    {
        Debug.LogWarning(FreeDiskSpaceWarning);
        return AndroidDeviceServices.GetFreeDiskSpace();
    }

    /// <summary>Keeps nothing: this platform has no secure store.</summary>
    public static void SetSecureValue(string key, string value)
    {
    }

    /// <summary>No value: this platform has no secure store.</summary>
    public static string? GetSecureValue(string key) => null;

    public static void DeleteSecureValue(string key)
    {
    }

    private static readonly ContextLocal<List<string>> settingsPagesOpened = new(static () => []);

    /// <summary>The settings pages asked for so far in this engine ("system" or "app").</summary>
    public static IReadOnlyList<string> SettingsPagesOpened => settingsPagesOpened.Value;

    /// <summary>
    /// Sends a map on the native-result channel as one compact JSON object, members in insertion order. Strings,
    /// integers, enumeration values (as integers), numbers and booleans are written; a value of another kind, a
    /// map without the event key or a missing SDK manager is logged as a warning and nothing is sent.
    /// </summary>
    public static void PostSdkEvent(IEnumerable<KeyValuePair<string, object?>>? map)
    {
        try
        {
            if (map is null || !EngineObject.Exists(QorSDKMgr.Instance()))
            {
                Debug.LogWarning(NoMapWarning);
                return;
            }
            if (!map.Any(member => member.Key == SdkEventKeys.EventKey))
            {
                Debug.LogWarning(NoEventKeyWarning);
                return;
            }
            string json = ChannelMessage.Write(map);
            QorSDKMgr.Instance().AndroidNotifyHandle(json);
        }
        catch (Exception e)
        {
            Debug.LogWarning(SendFailedWarning + e.Message);
        }
    }

    /// <inheritdoc cref="PostSdkEvent(IEnumerable{KeyValuePair{string, object}})"/>
    public static void PostSdkEvent(Dictionary<string, object>? map)
        => PostSdkEvent(map?.Select(member => new KeyValuePair<string, object?>(member.Key, member.Value)));
}
