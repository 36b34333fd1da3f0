using Engine;

namespace Client.Platform;

/// <summary>A platform-side call that failed: an unknown class or method, bad arguments, or a failure of the platform side.</summary>
public sealed class PlatformCallException(string message) : Exception(message);

/// <summary>Work handed to the platform to run on a thread of its own (its UI thread).</summary>
public delegate void AndroidJavaRunnable();

/// <summary>One call that reached the simulated platform side.</summary>
public readonly record struct PlatformCall(string ClassName, string Method, IReadOnlyList<object?> Arguments);

/// <summary>
/// The phone's platform side, simulated: the platform classes by fixed name, the calls the platform makes on
/// named scene objects, the device's permission and location services and the platform log. It answers only on
/// counted frames: whatever it sends to the host is queued and delivered at the start of the next frame, so
/// headless runs are deterministic. One simulation per running engine; the scenario sets its answers and the
/// test hooks (<see cref="RaiseBatteryChange"/>, <see cref="AnswerPermission"/>) are the only way to raise events
/// that the platform starts on its own.
/// </summary>
public sealed partial class SimPlatform
{
    private static readonly ContextLocal<SimPlatform?> current = new();

    private readonly Dictionary<string, SimClass> classes = new(StringComparer.Ordinal);
    private readonly List<PlatformCall> calls = [];
    private readonly List<(string Level, string Text)> log = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> toHost = new();
    private readonly List<(string ObjectName, string Method, string Text)> undelivered = [];

    private SimPlatform(SimScenario scenario)
    {
        Scenario = scenario;
        FailingCalls = new HashSet<string>(scenario.FailingCalls, StringComparer.Ordinal);
        Permissions = new SimPermissions(this);
        Location = new SimLocationService(scenario.Location);
        Microphone = new SimMicrophone(scenario.Microphone);
        UiThread = new SimUiThread(this);
        Ads = new AdMediationSdk(scenario.Ads);
        Vibration.IsSupported = scenario.VibrationSupported;
        RegisterClasses();
        RegisterSdkClasses();
        RegisterStoreClasses();
    }

    /// <summary>The simulation of the running engine, made from the data folder's scenario on first use.</summary>
    public static SimPlatform Current => current.Value ?? Install(SimScenario.Load());

    public SimScenario Scenario { get; }

    /// <summary>Calls that fail: a class name or "class.method". Tests may change it at any time.</summary>
    public HashSet<string> FailingCalls { get; }

    /// <summary>Class and object handles opened and not yet released.</summary>
    public int OpenHandles { get; private set; }

    /// <summary>Every platform call that reached a class or object, failing ones included, in order.</summary>
    public IReadOnlyList<PlatformCall> Calls
    {
        get
        {
            lock (calls)
                return [.. calls];
        }
    }

    /// <summary>The platform's own log: (level, text) lines its logger wrote.</summary>
    public IReadOnlyList<(string Level, string Text)> Log => log;

    /// <summary>Calls of the platform on scene objects that were not there when they were delivered.</summary>
    public IReadOnlyList<(string ObjectName, string Method, string Text)> Undelivered => undelivered;

    public SimPermissions Permissions { get; }

    public SimLocationService Location { get; }

    public SimMicrophone Microphone { get; }

    public RecordedVibration Vibration { get; } = new();

    /// <summary>The platform's UI thread, which runs the runnables handed to it.</summary>
    public SimUiThread UiThread { get; }

    /// <summary>The advertising mediation SDK of the phone.</summary>
    public AdMediationSdk Ads { get; }

    /// <summary>Whether the platform reports battery changes to the host.</summary>
    public bool BatteryReporting { get; internal set; }

    /// <summary>
    /// Makes a fresh simulation with this scenario the platform side of the running engine: its permission,
    /// location, microphone and vibration services become the engine's.
    /// </summary>
    public static SimPlatform Install(SimScenario scenario)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        var context = EngineContext.Current;
        if (current.Of(context) is { } old)
        {
            context.FrameStarting -= old.DeliverQueued;
            context.FrameStarting -= old.Ads.FrameStarted;
        }
        var platform = new SimPlatform(scenario);
        current.Value = platform;
        context.Permissions = platform.Permissions;
        context.Location = platform.Location;
        context.Microphone = platform.Microphone;
        context.Vibration = platform.Vibration;
        context.Purchasing = new Engine.Purchasing.SimPurchasingService(context, scenario.Store);
        context.FrameStarting += platform.DeliverQueued;
        context.FrameStarting += platform.Ads.FrameStarted;
        return platform;
    }

    /// <summary>The calls that reached the method of the class, in order.</summary>
    public IEnumerable<PlatformCall> CallsOf(string className, string method)
        => Calls.Where(c => c.ClassName == className && c.Method == method);

    /// <summary>
    /// The platform calls a method of a scene object by the object's name with one text. The call arrives on
    /// the main thread at the start of the next frame, through the handlers the object's components allow; an
    /// object that does not exist then receives nothing.
    /// </summary>
    public void SendMessage(string objectName, string method, string text)
        => Later(() =>
        {
            var target = GameObject.Find(objectName);
            if (target is null)
                undelivered.Add((objectName, method, text));
            else
                target.SendMessage(method, text);
        });

    /// <summary>Adds a class the platform side offers under its fixed name.</summary>
    public SimClass AddClass(string name)
    {
        var added = new SimClass(name);
        classes[name] = added;
        return added;
    }

    internal void Later(Action action) => toHost.Enqueue(action);

    internal void WriteLog(string level, string text)
    {
        lock (log)
            log.Add((level, text));
    }

    internal SimClass Open(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (!classes.TryGetValue(className, out var found))
            throw new PlatformCallException($"The platform has no class {className}.");
        lock (calls)
        {
            if (FailingCalls.Contains(className))
                throw new PlatformCallException($"The platform class {className} could not be opened.");
            OpenHandles++;
        }
        return found;
    }

    internal void Release()
    {
        lock (calls)
            OpenHandles--;
    }

    internal void Retain()
    {
        lock (calls)
            OpenHandles++;
    }

    /// <summary>Records the call and fails it when a switch says so, or when an argument is of a kind the platform does not take (platform objects it does).</summary>
    internal void Enter(string className, string method, object?[] arguments)
    {
        lock (calls)
        {
            calls.Add(new PlatformCall(className, method, arguments));
            if (FailingCalls.Contains(className + "." + method))
                throw new PlatformCallException($"{className}.{method} failed on the platform side.");
        }
        foreach (var argument in arguments)
            if (argument is not (null or string or bool or int or long or long[] or AndroidJavaObject or AndroidJavaRunnable))
                throw new PlatformCallException($"{className}.{method} cannot take a {argument.GetType().Name}.");
    }

    // What was queued before this frame began; what the deliveries queue waits for the next frame.
    private void DeliverQueued()
    {
        for (int n = toHost.Count; n > 0 && toHost.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>A platform class: static methods, static getters of platform objects and a constructor without arguments.</summary>
public sealed class SimClass(string name)
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SimObject>> getters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    internal Func<SimObject>? Constructor { get; private set; }

    public SimClass Static(string method, Func<object?[], object?> body)
    {
        methods[method] = body;
        return this;
    }

    public SimClass Static(string method, Action<object?[]> body) => Static(method, args =>
    {
        body(args);
        return null;
    });

    /// <summary>A static field or getter that hands out a platform object.</summary>
    public SimClass Getter(string field, Func<SimObject> make)
    {
        getters[field] = make;
        return this;
    }

    /// <summary>A static field that holds a value such as a text; null stands for a field left empty.</summary>
    public SimClass Field(string field, Func<object?> value)
    {
        fields[field] = value;
        return this;
    }

    public SimClass Constructs(Func<SimObject> make)
    {
        Constructor = make;
        return this;
    }

    internal Func<object?[], object?> Method(string method)
        => methods.GetValueOrDefault(method) ?? throw new PlatformCallException($"The platform class {Name} has no method {method}.");

    internal Func<object?> FieldOf(string field)
        => fields.GetValueOrDefault(field) ?? throw new PlatformCallException($"The platform class {Name} has no field {field}.");

    internal Func<SimObject> GetterOf(string field)
        => getters.GetValueOrDefault(field) ?? throw new PlatformCallException($"The platform class {Name} has no field {field}.");
}

/// <summary>A platform object with its methods.</summary>
public sealed class SimObject(string className)
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    public string ClassName { get; } = className;

    public SimObject Method(string method, Func<object?[], object?> body)
    {
        methods[method] = body;
        return this;
    }

    public SimObject Method(string method, Action<object?[]> body) => Method(method, args =>
    {
        body(args);
        return null;
    });

    internal Func<object?[], object?> Find(string method)
        => methods.GetValueOrDefault(method) ?? throw new PlatformCallException($"The platform object {ClassName} has no method {method}.");
}
