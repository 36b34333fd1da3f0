using System.Globalization;
using System.Text;
using Engine;

namespace Qor_Dorn_SDK;

/// <summary>
/// A plain text file in the persistent data folder that receives the SDK's log lines while its
/// debug mode is on. Appended to, never truncated; each session starts with a header.
/// </summary>
public static class RumaDebugFileLog
{
    public const string LogFileName = "ruma_sdk_debug.log";

    private const string SessionBanner = "========== Ruma SDK debug session ==========";
    private const string ContinuedBanner = "---------- Ruma SDK debug log (continued) ----------";
    private const string InfoLevel = "INFO";
    private const string WarningLevel = "WARN";
    private const string ErrorLevel = "ERROR";
    private const string LineOpening = "[";
    private const string LineMiddle = "][";
    private const string LineClosing = "] ";
    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private static readonly object Sync = new();
    private static readonly UTF8Encoding fileEncoding = new(encoderShouldEmitUTF8Identifier: true);
    // Process-wide: the SDK writes one debug log file per process (under Sync), whichever engine logs.
    private static string? _logPath;
    private static bool _sessionActive;

    public static string LogFilePath => _logPath ??= Path.Combine(RumaPaths.PersistentDataPath, LogFileName);

    /// <summary>Writes the full session header; only in debug mode.</summary>
    public static void BeginSession()
    {
        if (!RumaTracking.GetDebugMode()) return;
        lock (Sync)
        {
            try
            {
                _sessionActive = true;
                var header = new StringBuilder(512)
                    .Append(SessionBanner).Append('\n')
                    .Append(FormatLine(InfoLevel, "Started: " + NowStamp())).Append('\n')
                    .Append(FormatLine(InfoLevel, "Engine version: " + Application.EngineVersion)).Append('\n')
                    .Append(FormatLine(InfoLevel, string.Format(CultureInfo.InvariantCulture, "Platform: {0}", Application.Platform))).Append('\n')
                    .Append(FormatLine(InfoLevel, "Device: " + SystemInfo.DeviceModel + " / " + SystemInfo.OperatingSystem)).Append('\n')
                    .Append(FormatLine(InfoLevel, "Log file: " + LogFilePath)).Append('\n');
                AppendRaw(header.ToString());
            }
            catch (Exception e)
            {
                Debug.LogWarning("Ruma debug log: cannot write the session header: " + e.Message);
                _sessionActive = false;
            }
        }
    }

    /// <summary>Writes the end line when a session is active; in any mode.</summary>
    public static void EndSession()
    {
        lock (Sync)
        {
            try
            {
                if (_sessionActive) AppendRaw(FormatLine(InfoLevel, "Session ended") + "\n");
            }
            catch (Exception e)
            {
                Debug.LogWarning("Ruma debug log: cannot write the end line: " + e.Message);
            }
            finally
            {
                _sessionActive = false;
            }
        }
    }

    public static void Info(string? message) => Write(InfoLevel, message);

    public static void Warning(string? message) => Write(WarningLevel, message);

    public static void Error(string? message) => Write(ErrorLevel, message);

    private static void Write(string level, string? message)
    {
        if (!RumaTracking.GetDebugMode()) return;
        lock (Sync)
        {
            try
            {
                if (!_sessionActive) BeginSessionUnlocked();
                AppendRaw(FormatLine(level, message) + "\n");
            }
            catch (Exception e)
            {
                Debug.LogWarning("Ruma debug log: cannot write a line: " + e.Message);
            }
        }
    }

    private static void BeginSessionUnlocked()
    {
        _sessionActive = true;
        AppendRaw(ContinuedBanner + "\n"
            + FormatLine(InfoLevel, "Started: " + NowStamp()) + "\n"
            + FormatLine(InfoLevel, "Log file: " + LogFilePath) + "\n");
    }

    private static string FormatLine(string level, string? message) =>
        LineOpening + NowStamp() + LineMiddle + level + LineClosing + (message ?? "");

    private static string NowStamp() => DateTime.Now.ToString(StampFormat, CultureInfo.InvariantCulture);

    private static void AppendRaw(string text)
    {
        if (text.Length == 0) return;
        var path = LogFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.AppendAllText(path, text, fileEncoding);
    }

    /// <summary>Forgets the computed path and the session, so the next line starts over (tests move the data folder).</summary>
    internal static void Reset()
    {
        lock (Sync)
        {
            _logPath = null;
            _sessionActive = false;
        }
    }
}
