using System.Collections.Concurrent;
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

/// <summary>
/// The log of one engine context. Any thread may log. Subscribers of <see cref="MessageReceived"/> run on the
/// engine's main thread only: what other threads log is queued and handed to them at the start of the next
/// frame, in the order it was logged, with the logging thread noted at the top of the stack text. Subscribers of
/// <see cref="MessageReceivedThreaded"/> run at once on the logging thread and must be thread-safe. A subscriber
/// that throws is reported once on standard error and kept in <see cref="SubscriberFaults"/>.
/// </summary>
#pragma warning disable RS0030 // the engine's logger is the one writer of log lines to the console.
public sealed class Logger
{
    private readonly ConcurrentQueue<(string Message, string Stack, LogType Type)> pending = new();
    private readonly Lock deliveryLock = new();
    private readonly ConcurrentDictionary<Delegate, Exception> faults = new();
    private Action<string, string, LogType>? mainThreadHandlers;
    private Action<string, string, LogType>? threadedHandlers;
    private volatile int mainThreadId;

    /// <summary>When false nothing is logged.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The least severe kind that is still logged: <see cref="LogType.Error"/> keeps errors (and exceptions) only,
    /// <see cref="LogType.Log"/> keeps everything.
    /// </summary>
    public LogType FilterLogType { get; set; } = LogType.Log;

    /// <summary>Write messages to the console as well as to the message events.</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>Where <see cref="Debug.WriteStandardOutput"/> writes; null is the process's standard output.</summary>
    public TextWriter? StandardOutput { get; set; }

    /// <summary>The first failure of each subscriber that threw, in no particular order.</summary>
    public IReadOnlyCollection<Exception> SubscriberFaults => [.. faults.Values];

    /// <summary>Messages logged on other threads that wait for the next frame.</summary>
    public int PendingCount => pending.Count;

    internal void WriteStandardOutput(string line) => (StandardOutput ?? Console.Out).WriteLine(line);

    public bool IsLogTypeAllowed(LogType type)
        => Enabled && (type == LogType.Exception || FilterLogType == LogType.Exception || type <= FilterLogType);

    /// <summary>Raised on the main thread for every message that passes the filter.</summary>
    public event Action<string, string, LogType>? MessageReceived
    {
        add { lock (deliveryLock) mainThreadHandlers += value; }
        remove { lock (deliveryLock) mainThreadHandlers -= value; }
    }

    /// <summary>Raised on the logging thread, at once, for every message that passes the filter.</summary>
    public event Action<string, string, LogType>? MessageReceivedThreaded
    {
        add { lock (deliveryLock) threadedHandlers += value; }
        remove { lock (deliveryLock) threadedHandlers -= value; }
    }

    /// <summary>Makes the calling thread the main thread of this log: the host's thread that runs the frames.</summary>
    internal void BindMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread bound as this log's main thread.</summary>
    internal bool IsMainThread => mainThreadId == Environment.CurrentManagedThreadId;

    /// <summary>True on the main thread, or on any thread while no host has bound one.</summary>
    internal bool IsMainThreadOrUnbound => mainThreadId is var owner && (owner == 0 || owner == Environment.CurrentManagedThreadId);

    /// <summary>
    /// Leaves the log without a main thread (no host runs the context any more) and hands over what was queued.
    /// From then on, main-thread subscribers are called on the logging thread, one message at a time.
    /// </summary>
    internal void UnbindMainThread()
    {
        mainThreadId = 0;
        lock (deliveryLock) DeliverPending();
    }

    internal void Write(LogType type, string message, EngineObject? context, Exception? exception)
    {
        if (!IsLogTypeAllowed(type)) return;
        var main = mainThreadHandlers;
        var threaded = threadedHandlers;
        string stack = exception?.ToString()
            ?? (main is not null || threaded is not null || type is LogType.Error or LogType.Assert ? CallerStack() : "");
        if (WriteToConsole)
        {
            var where = context is null ? "" : $" [{context.Name}]";
            var line = $"{Label(type)}{where} {message}";
            if (type is LogType.Log or LogType.Warning) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(exception is null ? line : $"{line}\n{stack}");
        }
        if (threaded is not null) Invoke(threaded, message, stack, type);
        if (main is null) return;
        int owner = mainThreadId;
        if (owner == Environment.CurrentManagedThreadId)
        {
            DeliverPending();
            Invoke(main, message, stack, type);
        }
        else if (owner != 0)
        {
            pending.Enqueue((message, ThreadNote() + stack, type));
        }
        else
        {
            lock (deliveryLock) Invoke(main, message, ThreadNote() + stack, type);
        }
    }

    /// <summary>Hands the queued messages of other threads to the main-thread subscribers; main thread only.</summary>
    internal void DeliverPending()
    {
        if (pending.IsEmpty) return;
        while (pending.TryDequeue(out var entry))
        {
            var main = mainThreadHandlers;
            if (main is not null) Invoke(main, entry.Message, entry.Stack, entry.Type);
        }
    }

    private void Invoke(Action<string, string, LogType> handlers, string message, string stack, LogType type)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(message, stack, type); }
            catch (Exception e)
            {
                if (faults.TryAdd(handler, e))
                    Console.Error.WriteLine($"[error] a log subscriber ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) failed: {e}");
            }
        }
    }

    private static string ThreadNote()
    {
        var thread = Thread.CurrentThread;
        return $"(logged on thread {thread.ManagedThreadId}{(thread.Name is { } name ? " " + name : "")})\n";
    }

    /// <summary>The stack of the code that logged, without the log's own frames.</summary>
    private static string CallerStack()
    {
        var frames = new StackTrace(false).GetFrames();
        int skip = 0;
        while (skip < frames.Length && frames[skip].GetMethod()?.DeclaringType is { } t && (t == typeof(Logger) || t == typeof(Debug)))
            skip++;
        return new StackTrace(skip, true).ToString();
    }

    private static string Label(LogType type) => type switch
    {
        LogType.Log => "[info]",
        LogType.Warning => "[warning]",
        LogType.Error => "[error]",
        LogType.Assert => "[assert]",
        _ => "[exception]",
    };
}

#pragma warning restore RS0030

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

    /// <summary>Whether this build of the engine is a debug build.</summary>
#if DEBUG
    public static bool IsDebugBuild => true;
#else
    public static bool IsDebugBuild => false;
#endif

    /// <summary>Logs a failed assertion.</summary>
    public static void LogAssertion(object? message, EngineObject? context = null)
        => EngineContext.Current.Log.Write(LogType.Assert, message?.ToString() ?? "Null", context, null);

    /// <summary>Writes one line to the process's standard output, past the log's filter and handlers.</summary>
    public static void WriteStandardOutput(string line)
        => EngineContext.Current.Log.WriteStandardOutput(line);

    private static readonly ContextLocal<DrawnLineList> drawnLines = new(() => new DrawnLineList());

    /// <summary>
    /// Draws a line in world space for debugging, for the frame it is drawn in. The window draws none of them: a
    /// debug view of the scene reads them through <see cref="DrawnLines"/>.
    /// </summary>
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Color color)
    {
        var list = drawnLines.Value;
        int frame = Time.FrameCount;
        if (list.Frame != frame)
        {
            list.Lines.Clear();
            list.Frame = frame;
        }
        list.Lines.Add(new DebugLine(start, end, color));
    }

    /// <summary>The debug lines drawn in this frame, in the order they were drawn.</summary>
    public static IReadOnlyList<DebugLine> DrawnLines
    {
        get
        {
            var list = drawnLines.Value;
            return list.Frame == Time.FrameCount ? list.Lines : [];
        }
    }

    private sealed class DrawnLineList
    {
        public int Frame = -1;
        public readonly List<DebugLine> Lines = [];
    }

    /// <summary>Logs an exception with its own stack trace.</summary>
    public static void LogException(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        EngineContext.Current.Log.Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception);
    }
}

/// <summary>A debug line in world space, drawn for one frame.</summary>
public readonly record struct DebugLine(System.Numerics.Vector3 Start, System.Numerics.Vector3 End, Color Color);
