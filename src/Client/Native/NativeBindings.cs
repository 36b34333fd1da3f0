using Scripting.Binding;

namespace Client.Native;

/// <summary>The platform bridges as the scripts reach them.</summary>
public static class NativeBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        b.Class<QorSDKMgr>(nameof(QorSDKMgr))
            .StaticProperty("Instance", QorSDKMgr.Instance)
            .Method<QorSDKMgr, string, string>(nameof(QorSDKMgr.RegisterOperateType), (m, type, id) => m.RegisterOperateType(type, id))
            .Method<QorSDKMgr, string, string>(nameof(QorSDKMgr.RemoveOperateType), (m, type, id) => m.RemoveOperateType(type, id))
            .Method<QorSDKMgr, string>(nameof(QorSDKMgr.AndroidNotifyHandle), (m, json) => m.AndroidNotifyHandle(json));

        b.Class<DeviceServices>(nameof(DeviceServices))
            .Method("New", () => new DeviceServices())
            .Method(nameof(DeviceServices.AddBatteryChangeListen), DeviceServices.AddBatteryChangeListen)
            .Method(nameof(DeviceServices.RemoveBattleListen), DeviceServices.RemoveBattleListen)
            .Method(nameof(DeviceServices.GetContact), DeviceServices.GetContact)
            .Method<string, string>(nameof(DeviceServices.OpenPhoneMessage), DeviceServices.OpenPhoneMessage)
            .Method(nameof(DeviceServices.Vibrate), DeviceServices.Vibrate)
            .Method(nameof(DeviceServices.GetSystemInfo), DeviceServices.GetSystemInfo)
            .Method<string>(nameof(DeviceServices.CopyToClipboard), DeviceServices.CopyToClipboard)
            .Method(nameof(DeviceServices.GetTextFromClipboard), DeviceServices.GetTextFromClipboard)
            .Method(nameof(DeviceServices.IsNotifyEnabled), DeviceServices.IsNotifyEnabled)
            .Method(nameof(DeviceServices.IsRooted), DeviceServices.IsRooted)
            .Method(nameof(DeviceServices.Jump2Notification), DeviceServices.Jump2Notification)
            .Method<string, bool>(nameof(DeviceServices.HasAndroidPermission), DeviceServices.HasAndroidPermission)
            .Method<string>(nameof(DeviceServices.PermissionRequest), DeviceServices.PermissionRequest)
            .Method(nameof(DeviceServices.IsGpsEnable), DeviceServices.IsGpsEnable)
            .Method(nameof(DeviceServices.OpenGPS), DeviceServices.OpenGPS)
            .Method(nameof(DeviceServices.OpenSysSetting), DeviceServices.OpenSysSetting)
            .Method(nameof(DeviceServices.OpenAppDetailsSetting), DeviceServices.OpenAppDetailsSetting)
            .Method(nameof(DeviceServices.GetIDFA), DeviceServices.GetIDFA)
            .Method(nameof(DeviceServices.GetUUID), DeviceServices.GetUUID)
            .Method(nameof(DeviceServices.GetFreeDiskSpace), DeviceServices.GetFreeDiskSpace);

        b.Class<GpsLocationServer>(nameof(GpsLocationServer))
            .StaticProperty(nameof(GpsLocationServer.Instance), () => GpsLocationServer.Instance)
            .Method<GpsLocationServer>("Initialize", s => s.RunInitialize())
            .Method(nameof(GpsLocationServer.StartGPS), GpsLocationServer.StartGPS)
            .Method(nameof(GpsLocationServer.StopGPS), GpsLocationServer.StopGPS)
            .Method<GpsLocationServer>(nameof(GpsLocationServer.StartGPSCoroutine), s => s.StartGPSCoroutine())
            .Method<string>(nameof(GpsLocationServer.NotifyLocationFailed), GpsLocationServer.NotifyLocationFailed)
            .Property(nameof(GpsLocationServer.gps_info), s => s.gps_info, (s, value) => s.gps_info = value);
        return b;
    }
}
