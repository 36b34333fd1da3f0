/*
 * Helpers shared by the engine tests: a behaviour that writes down its lifecycle calls, a
 * collector of log messages and a scratch folder. The last two take hold in their constructors and
 * let go in Dispose, so a test keeps them in using variables.
 */
namespace Engine.Tests;

/// <summary>Records lifecycle calls of a behaviour into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Can be replaced, so several recorders may write to one list and show their relative order;
    /// Label then tells their entries apart, as in "r.Awake".
    /// </summary>
    public List<string> Journal = [];
    public string Label = "r";
    public Action<Recorder>? OnUpdateAction;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        Note("Update");
        OnUpdateAction?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnTransformParentChanged() => Note("ParentChanged");
}

/// <summary>
/// Collects the messages logged in the current context, as a main-thread subscriber. A log subscriber that threw
/// fails the test when the capture is disposed.
/// </summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string Message, string Stack, LogType Type)> Entries = [];
    private readonly Logger log;

    public LogCapture()
    {
        // Kept so that Dispose examines the same logger that was current here.
        log = Debug.Logger;
        log.WriteToConsole = false;
        Application.LogMessageReceived += OnMessage;
    }

    private void OnMessage(string message, string stack, LogType type) => Entries.Add((message, stack, type));

    /// <summary>
    /// Evaluated lazily: each enumeration also sees messages logged since the call.
    /// </summary>
    public IEnumerable<string> Of(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message);

    public void Dispose()
    {
        // Unsubscribes first, so a failing assertion cannot leave the handler attached.
        Application.LogMessageReceived -= OnMessage;
        Assert.Empty(log.SubscriberFaults);
    }
}

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
