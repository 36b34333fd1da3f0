/*
 * Publishes the collector to the script engine: the device-item enum, the report address and the
 * collector manager's calls and state. Register runs once over a binding table that the caller
 * owns and keeps no state here, so later script calls go straight to the manager's static members.
 * Script-side names come from nameof, so renaming a bound C# member also renames it for scripts,
 * and the compiler does not check those scripts.
 */
using Scripting.Binding;

namespace Pym;

/// <summary>The collector as the scripts reach it.</summary>
public static class CollectorBindings
{
    public static ScriptBindings Register(ScriptBindings bindings)
    {
        // GetDeviceInfo, bound below, takes a value of this enum, so scripts need its names to
        // choose an item, for example Model for 7.
        bindings.Enum<PymDeviceInfo>(nameof(PymDeviceInfo));
        // Only a getter is given, so scripts can read the address but not set it here. The lambda
        // reads the property when it is called, so an address the app assigns after registration
        // is still the one returned.
        bindings.Static(nameof(PymCollectSettings))
            .StaticProperty(nameof(PymCollectSettings.ReportUrl), () => PymCollectSettings.ReportUrl);
        // The explicit type arguments must fit each method's signature, so a changed parameter has
        // to be changed here too. Values pass through unchecked, because the limits live in the
        // manager: SetMemorySampleInterval(2) stores 5, the lower end of its 5 to 86400 clamp. The
        // memory and storage getters ask the platform directly and answer -1 when that throws, so
        // scripts must treat a negative figure as unknown.
        bindings.Static(nameof(PymCollecterMgr))
            .Method<int, string>(nameof(PymCollecterMgr.Init), PymCollecterMgr.Init)
            .Method<float>(nameof(PymCollecterMgr.SetReportInterval), PymCollecterMgr.SetReportInterval)
            .Method(nameof(PymCollecterMgr.ReportNow), PymCollecterMgr.ReportNow)
            .Method<float>(nameof(PymCollecterMgr.SetMemorySampleInterval), PymCollecterMgr.SetMemorySampleInterval)
            .Method<bool>(nameof(PymCollecterMgr.SetMemoryCollectEnabled), PymCollecterMgr.SetMemoryCollectEnabled)
            .Method<string>(nameof(PymCollecterMgr.SetHotfixVersion), PymCollecterMgr.SetHotfixVersion)
            .Method(nameof(PymCollecterMgr.GetBrindleSdkVersion), PymCollecterMgr.GetBrindleSdkVersion)
            .Method<string>(nameof(PymCollecterMgr.SetCustomData), PymCollecterMgr.SetCustomData)
            .Method<string>(nameof(PymCollecterMgr.SetSceneID), PymCollecterMgr.SetSceneID)
            .Method(nameof(PymCollecterMgr.ShutDown), PymCollecterMgr.ShutDown)
            .Method(nameof(PymCollecterMgr.Pause), PymCollecterMgr.Pause)
            .Method(nameof(PymCollecterMgr.Resume), PymCollecterMgr.Resume)
            .Method<string>(nameof(PymCollecterMgr.SetUid), PymCollecterMgr.SetUid)
            .Method<PymDeviceInfo, string>(nameof(PymCollecterMgr.GetDeviceInfo), PymCollecterMgr.GetDeviceInfo)
            .Method<float>(nameof(PymCollecterMgr.SetLagThreshold), PymCollecterMgr.SetLagThreshold)
            .Method<string>(nameof(PymCollecterMgr.StartSnapshot), PymCollecterMgr.StartSnapshot)
            .Method(nameof(PymCollecterMgr.EndSnapshot), PymCollecterMgr.EndSnapshot)
            .Method<string>(nameof(PymCollecterMgr.SetPingUrl), PymCollecterMgr.SetPingUrl)
            .Method(nameof(PymCollecterMgr.GetUsedMemoryMB), PymCollecterMgr.GetUsedMemoryMB)
            .Method(nameof(PymCollecterMgr.GetAvailableMemoryPercent), PymCollecterMgr.GetAvailableMemoryPercent)
            .Method(nameof(PymCollecterMgr.GetUsedMemoryPercent), PymCollecterMgr.GetUsedMemoryPercent)
            .Method(nameof(PymCollecterMgr.GetAvailableStorageMB), PymCollecterMgr.GetAvailableStorageMB)
            .Method(nameof(PymCollecterMgr.GetAvailableStorageKB), PymCollecterMgr.GetAvailableStorageKB)
            .Method(nameof(PymCollecterMgr.GetTotalStorageMB), PymCollecterMgr.GetTotalStorageMB)
            .Method(nameof(PymCollecterMgr.GetThermalStatusString), PymCollecterMgr.GetThermalStatusString)
            .StaticProperty(nameof(PymCollecterMgr.IsInited), () => PymCollecterMgr.IsInited)
            .StaticProperty(nameof(PymCollecterMgr.IsPaused), () => PymCollecterMgr.IsPaused)
            .StaticProperty(nameof(PymCollecterMgr.AppId), () => PymCollecterMgr.AppId)
            .StaticProperty(nameof(PymCollecterMgr.ReportPath), () => PymCollecterMgr.ReportPath)
            .StaticProperty(nameof(PymCollecterMgr.PymExtremeOverviewEnabled), () => PymCollecterMgr.PymExtremeOverviewEnabled)
            .StaticProperty(nameof(PymCollecterMgr.PingUrl), () => PymCollecterMgr.PingUrl)
            .StaticProperty(nameof(PymCollecterMgr.Uid), () => PymCollecterMgr.Uid)
            .StaticProperty(nameof(PymCollecterMgr.IsQuickDebugEnabled), () => PymCollecterMgr.IsQuickDebugEnabled)
            .StaticProperty(nameof(PymCollecterMgr.QuickDebugHookCapacityDefault), () => PymCollecterMgr.QuickDebugHookCapacityDefault)
            .StaticProperty(nameof(PymCollecterMgr.QuickDebugHookCapacityMin), () => PymCollecterMgr.QuickDebugHookCapacityMin)
            .StaticProperty(nameof(PymCollecterMgr.QuickDebugHookCapacityMax), () => PymCollecterMgr.QuickDebugHookCapacityMax);
        // Hands back the same table it was given, so the caller can go on chaining registrations.
        return bindings;
    }
}
