using System.Diagnostics;

namespace Engine;

/// <summary>Kinds of log messages, most severe first.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>The log switches of one engine context.</summary>
public sealed class Logger
{
    /// <summary>When false nothing is logged.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The least severe kind that is still logged: <see cref="LogType.Error"/> keeps errors (and exceptions) only,
    /// <see cref="LogType.Log"/> keeps everything.
    /// </summary>
    public LogType FilterLogType { get; set; } = LogType.Log;

    /// <summary>Write messages to the console as well as to the message event.</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>Where <see cref="Debug.WriteStandardOutput"/> writes; null is the process's standard output.</summary>
    public TextWriter? StandardOutput { get; set; }

    public bool IsLogTypeAllowed(LogType type)
        => Enabled && (type == LogType.Exception || FilterLogType == LogType.Exception || type <= FilterLogType);

    internal event Action<string, string, LogType>? MessageReceived;

    internal void Write(LogType type, string message, EngineObject? context, Exception? exception)
    {
        if (!IsLogTypeAllowed(type)) return;
        var handlers = MessageReceived;
        string stack = exception?.ToString()
            ?? (handlers is not null || type is LogType.Error or LogType.Assert ? CallerStack() : "");
        if (WriteToConsole)
        {
            var where = context is null ? "" : $" [{context.Name}]";
            var line = $"{Label(type)}{where} {message}";
            if (type is LogType.Log or LogType.Warning) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(exception is null ? line : $"{line}\n{stack}");
        }
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string, string, LogType>)h)(message, stack, type); }
            catch (Exception e) { if (WriteToConsole) Console.Error.WriteLine($"[error] log handler failed: {e}"); }
        }
    }

    /// <summary>The stack of the code that logged, without the log's own frames.</summary>
    static string CallerStack()
    {
        var frames = new StackTrace(false).GetFrames();
        int skip = 0;
        while (skip < frames.Length && frames[skip].GetMethod()?.DeclaringType is { } t && (t == typeof(Logger) || t == typeof(Debug)))
            skip++;
        return new StackTrace(skip, true).ToString();
    }

    static string Label(LogType type) => type switch
    {
        LogType.Log => "[info]",
        LogType.Warning => "[warning]",
        LogType.Error => "[error]",
        LogType.Assert => "[assert]",
        _ => "[exception]",
    };
}

/// <summary>The engine's levelled log: plain, warning, error and exception channels.</summary>
public static class Debug
{
    public static Logger Logger => EngineContext.Current.Log;

    public static void Log(object? message, EngineObject? context = null)
        => EngineContext.Current.Log.Write(LogType.Log, message?.ToString() ?? "Null", context, null);

    public static void LogWarning(object? message, EngineObject? context = null)
        => EngineContext.Current.Log.Write(LogType.Warning, message?.ToString() ?? "Null", context, null);

    public static void LogError(object? message, EngineObject? context = null)
        => EngineContext.Current.Log.Write(LogType.Error, message?.ToString() ?? "Null", context, null);

    /// <summary>Writes one line to the process's standard output, past the log's filter and handlers.</summary>
    public static void WriteStandardOutput(string line)
        => (EngineContext.Current.Log.StandardOutput ?? Console.Out).WriteLine(line);

    /// <summary>Logs an exception with its own stack trace.</summary>
    public static void LogException(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        EngineContext.Current.Log.Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception);
    }
}
