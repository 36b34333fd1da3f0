using Qor_Dorn_SDK;

namespace Qor_SQLiteStore;

/// <summary>The SQLite layer's log lines over the SDK log. Errors always reach the engine log; the rest only in debug mode.</summary>
public static class SQLiteDbLog
{
    public const string Tag = "数据中台 SQLite";

    private const string Prefix = "[" + Tag + "] ";

    public static bool IsDebug => RumaTracking.GetDebugMode();

    public static void Info(string message) => RumaSdkLog.DbgInfo(Prefix + message);

    public static void Success(string operation, string? detail)
    {
        if (!IsDebug) return;
        RumaSdkLog.DbgInfo(Prefix + operation + (string.IsNullOrEmpty(detail) ? " succeeded" : ": " + detail));
    }

    public static void Fail(string operation, string? detail)
    {
        if (!IsDebug) return;
        RumaSdkLog.DbgWarning(Prefix + operation + (string.IsNullOrEmpty(detail) ? " failed" : " failed: " + detail));
    }

    public static void Error(string message) => RumaSdkLog.Error(Prefix + message);
}
