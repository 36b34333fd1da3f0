using Engine;
using Scripting.Binding;

namespace Client.Common;

/// <summary>Levels of <see cref="AppLogger"/>; <see cref="None"/> is never written.</summary>
public enum LogLevel
{
    DebugLevel = 0,
    InformationLevel = 1,
    WarningLevel = 2,
    ErrorLevel = 3,
    FatalLevel = 4,
    None = 5,
}

/// <summary>The levelled log front end over the engine's log. Messages go out unchanged.</summary>
[ScriptClass]
public sealed class AppLogger
{
    /// <summary>Messages below this level are dropped.</summary>
    private static readonly LogLevel minimumLevel = LogLevel.DebugLevel;

    [ScriptMember]
    public AppLogger()
    {
    }

    public static void Trace(string message) => WriteLog(message, LogLevel.DebugLevel);

    public static void Log(string message) => WriteLog(message, LogLevel.InformationLevel);

    [ScriptMember]
    public static void Infor(string message) => WriteLog(message, LogLevel.InformationLevel);

    public static void Warning(string message) => WriteLog(message, LogLevel.WarningLevel);

    public static void Error(string message) => WriteLog(message, LogLevel.ErrorLevel);

    public static void Fatal(string message) => WriteLog(message, LogLevel.FatalLevel);

    public static void WriteLog(string message, LogLevel level)
    {
        if (level < minimumLevel || (uint)level > (uint)LogLevel.FatalLevel)
            return;
        switch (level)
        {
            case LogLevel.DebugLevel or LogLevel.InformationLevel:
                Debug.Log(message);
                break;
            case LogLevel.WarningLevel:
                Debug.LogWarning(message);
                break;
            default:
                Debug.LogError(message);
                break;
        }
    }
}
