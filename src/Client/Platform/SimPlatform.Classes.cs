using System.Globalization;
using Client.Native;
using Client.Shell;
using Engine;

namespace Client.Platform;

public sealed partial class SimPlatform
{
    /// <summary>The folder of the platform side's own files, in the persistent data folder.</summary>
    public const string FolderName = "platform";

    public const string AdvertisingIdFile = "advertising-id";

    /// <summary>The member names of a battery report on the native-result channel.</summary>
    public const string BatteryLevelMember = "level";
    public const string BatteryChargingMember = "charging";

    public const string InfoLevel = "I";
    public const string OtherLevel = "other";

    /// <summary>
    /// The battery changed: while the host has battery reporting on, the platform sends the report to the SDK
    /// manager at the start of the next frame.
    /// </summary>
    public void RaiseBatteryChange(int level, bool charging)
    {
        if (!BatteryReporting)
            return;
        string report = string.Create(CultureInfo.InvariantCulture,
            $"{{\"{SdkEventKeys.EventKey}\":\"{SdkEventKeys.BatteryChangedEvent}\",\"{BatteryLevelMember}\":{Math.Clamp(level, 0, 100)},\"{BatteryChargingMember}\":{(charging ? "true" : "false")}}}");
        SendMessage(QorSDKMgr.ObjectName, nameof(QorSDKMgr.AndroidNotifyHandle), report);
    }

    /// <summary>The user answers the waiting requests for a permission (with <see cref="SimPermissions.AnswerFromScenario"/> off).</summary>
    public void AnswerPermission(string permission, PermissionAnswer answer) => Permissions.Answer(permission, answer);

    /// <summary>The advertising identifier: a random identifier made once per install and kept in the data folder.</summary>
    public static string AdvertisingId()
    {
        string folder = Path.Combine(Application.PersistentDataPath, FolderName);
        string file = Path.Combine(folder, AdvertisingIdFile);
        if (File.Exists(file) && Guid.TryParse(File.ReadAllText(file).Trim(), out var kept))
            return kept.ToString();
        Directory.CreateDirectory(folder);
        string made = Guid.NewGuid().ToString();
        File.WriteAllText(file, made);
        return made;
    }

    private void RegisterClasses()
    {
        AddClass(Client.Voice.MicrophoneManager.NoMicrophoneClass)
            .Static(Client.Voice.MicrophoneManager.NoMicrophoneMethod, _ => WriteLog(InfoLevel, "The phone has no microphone."));
        AddClass(AndroidDeviceServices.ClassName)
            .Static(AndroidDeviceServices.AddBatteryChangeListenMethod, _ => BatteryReporting = true)
            .Static(AndroidDeviceServices.RemoveBattleListenMethod, _ => BatteryReporting = false)
            .Static(AndroidDeviceServices.CopyToClipboardMethod, args => Clipboard.Text = Text(args, 0))
            .Static(AndroidDeviceServices.GetTextFromClipboardMethod, _ => Clipboard.Text)
            .Static(AndroidDeviceServices.IsNotifyEnabledMethod, _ => Scenario.NotifyEnabled)
            .Static(AndroidDeviceServices.IsRootedMethod, _ => Scenario.Rooted)
            .Static(AndroidDeviceServices.IsGpsEnableMethod, _ => Scenario.GpsEnabled)
            .Static(AndroidDeviceServices.Jump2NotificationMethod, Recorded)
            .Static(AndroidDeviceServices.OpenGPSMethod, Recorded)
            .Static(AndroidDeviceServices.OpenSysSettingMethod, args => Text(args, 0))
            .Static(AndroidDeviceServices.OpenAppDetailsSettingMethod, Recorded)
            .Static(AndroidDeviceServices.OpenPhoneMessageMethod, args => Text(args, 0))
            .Static(AndroidDeviceServices.StaticHookMethod, Recorded)
            .Static(AndroidDeviceServices.GetIDFAMethod, _ => AdvertisingId())
            .Static(AndroidDeviceServices.GetFreeDiskSpaceMethod, _ => FreeSpaceOf(Application.DataPath));

        AddClass(QorPokerClient.PlatformStartupClass).Static(QorPokerClient.PlatformStartupMethod, Recorded);

        RegisterDeviceIdentityClasses();

        AddClass(FBToolKit.ShareClass)
            .Static(FBToolKit.ShareInitMethod, Recorded)
            .Static(FBToolKit.ImageShareMethod, Recorded)
            .Static(FBToolKit.LocalImageShareMethod, Recorded)
            .Static(FBToolKit.VideoShareMethod, Recorded)
            .Static(FBToolKit.TextShareMethod, Recorded);

        AddClass(AndroidLogBridge.LoggerClass).Constructs(() => new SimObject(AndroidLogBridge.LoggerClass)
            .Method(AndroidLogBridge.InfoMethod, args => WriteLog(InfoLevel, Text(args, 0)))
            .Method(AndroidLogBridge.OtherMethod, args => WriteLog(OtherLevel, Text(args, 0))));
    }

    /// <summary>Free bytes of the drive that holds the folder: the mounted drive with the longest root above it.</summary>
    private static long FreeSpaceOf(string folder)
    {
        string path = Path.GetFullPath(folder);
        var drive = DriveInfo.GetDrives()
            .Where(d => d.IsReady && path.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
            .MaxBy(d => d.RootDirectory.FullName.Length)
            ?? throw new PlatformCallException($"No drive holds {path}.");
        return drive.AvailableFreeSpace;
    }

    // Pages, switches and hooks that only the phone's own screens act on: the call is recorded, nothing runs.
    private static void Recorded(object?[] args)
    {
    }

    private static string Text(object?[] args, int index)
        => args.Length > index && args[index] is string text ? text : throw new PlatformCallException($"argument {index + 1} must be a text.");
}
