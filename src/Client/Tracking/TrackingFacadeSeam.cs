namespace Qor_Dorn_SDK;

/// <summary>The facade's debug switch and batch size, which the SDK's parts below the facade read.</summary>
internal static class TrackingFacadeSeam
{
    private static volatile bool s_debugMode;
    private static volatile int s_reportBatchCount = 30;

    public static bool DebugMode => s_debugMode;

    /// <summary>Switching debug mode on begins a debug log file session, switching it off ends one.</summary>
    public static void SetDebugMode(bool enabled)
    {
        if (enabled == s_debugMode) return;
        s_debugMode = enabled;
        if (enabled) RumaDebugFileLog.BeginSession();
        else RumaDebugFileLog.EndSession();
    }

    public static int GetReportBatchCount() => s_reportBatchCount;

    public static void SetReportBatchCount(int count) => s_reportBatchCount = Math.Max(1, count);
}
