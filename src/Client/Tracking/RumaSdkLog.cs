using Engine;

namespace Qor_Dorn_SDK;

/// <summary>
/// The tracking SDK's levelled log over the engine log. The Dbg operations write only while the
/// SDK's debug mode is on; Warn and Error always reach the engine log. In debug mode every line
/// also goes to the debug log file.
/// </summary>
public static class RumaSdkLog
{
    public static void DbgInfo(string message)
    {
        if (!RumaTracking.GetDebugMode()) return;
        Debug.Log(message);
        RumaDebugFileLog.Info(message);
    }

    public static void DbgWarning(string message)
    {
        if (!RumaTracking.GetDebugMode()) return;
        Debug.LogWarning(message);
        RumaDebugFileLog.Warning(message);
    }

    public static void DbgError(string message)
    {
        if (!RumaTracking.GetDebugMode()) return;
        Debug.LogError(message);
        RumaDebugFileLog.Error(message);
    }

    public static void Warn(string message)
    {
        Debug.LogWarning(message);
        if (RumaTracking.GetDebugMode()) RumaDebugFileLog.Warning(message);
    }

    public static void Error(string message)
    {
        Debug.LogError(message);
        if (RumaTracking.GetDebugMode()) RumaDebugFileLog.Error(message);
    }
}
