/*
 * Supplies the fakes that boot tests put behind the update, network and tracking seams, and in
 * place of kits, modules and the random source. They note what is asked of them in public fields
 * or in lists passed in by the test, adding Time.ScaledTime where the moment matters. A test runs
 * the boot sequence, then reads those records to check order and timing. Failures happen only when
 * a test asks for them through a field or constructor flag.
 */
using System.Collections;
using System.Text.Json;
using Client.Common;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

/// <summary>The update seam of a test: records what the boot sequence asks and completes at once unless told otherwise.</summary>
internal sealed class FakeUpdate : IUpdateSeam
{
    public int ResetCount;
    public int UpdateFlowStarts;
    public int OverrideClears;
    public float? VersionManagerInitTime;
    public bool SplashFinishedAtInit;
    public Exception? FailUpdateFlow;

    /// <summary>
    /// Handlers are dropped, so nothing a test does here can raise this event.
    /// </summary>
    public event MarlowDelegates.ObjectDelegate? InitCallBack
    {
        add { }
        remove { }
    }

    public bool IsLocalHotfix => false;

    public string BuildLocalHotfixConfigUrl() => throw new InvalidOperationException();

    public IEnumerator FetchHotUpdateConfig(bool flag)
    {
        yield break;
    }

    /// <summary>
    /// Has no yield of its own, so the exception or the count happens at the call itself, before
    /// the returned coroutine is stepped. A failed start is not counted.
    /// </summary>
    public IEnumerator StartUpdateFlow(Action completion)
    {
        if (FailUpdateFlow is not null)
            throw FailUpdateFlow;
        UpdateFlowStarts++;
        return Flow(completion);
    }

    public void ClearServerOverride() => OverrideClears++;

    public void ResetDownloadDirectory() => ResetCount++;

    public IEnumerator InitVersionManager()
    {
        // Runs only once the coroutine is stepped, so a null time means that never happened.
        VersionManagerInitTime = Time.ScaledTime;
        SplashFinishedAtInit = StartGame.IsFinished;
        yield break;
    }

    public void EnqueueAutoDownloadGroups()
    {
    }

    public T? LoadAsset<T>(string path) where T : class => null;

    public void TryHandleAssetBundleLoadError(string message)
    {
    }

    private static IEnumerator Flow(Action completion)
    {
        // Holds the completion back to the second step, so it never runs inside the call that
        // starts the flow.
        yield return null;
        completion();
    }
}

/// <summary>The network seam of a test: writes its per-frame calls into a shared log.</summary>
internal sealed class FakeNetwork(List<string> calls) : INetworkSeam
{
    public event Client.Net.NetDetectionHandler? DetectionHandler;

    /// <summary>
    /// An event can be tested for null only inside its declaring type, so tests ask through this
    /// property.
    /// </summary>
    public bool HasDetectionSubscriber => DetectionHandler is not null;

    public int Disconnects;

    public void RaiseDetection(string result) => DetectionHandler?.Invoke(result);

    /// <summary>
    /// Writes to the list given at construction; when recording modules share it, the order of
    /// network and module calls within a frame can be compared.
    /// </summary>
    public void TickClient() => calls.Add("tcp");

    public void ReleaseMessage() => calls.Add("http");

    public void Disconnect() => Disconnects++;
}

/// <summary>The tracking seam of a test: keeps every reported event.</summary>
internal sealed class FakeTracking : ITrackingSeam
{
    public readonly List<(string Name, string? Json, float Time, bool SdkReady)> Events = [];
    public Action? Ready;

    /// <summary>
    /// Only stores the callback; tracking becomes ready when the test invokes Ready.
    /// </summary>
    public void Init(string reportUrl, Action ready) => Ready = ready;

    /// <summary>
    /// Time and SDK state are captured at the moment of the report; with no client instance yet,
    /// the state reads false.
    /// </summary>
    public void ReportEvent(string eventName, string? json) =>
        Events.Add((eventName, json, Time.ScaledTime, QorPokerClient.Instance?.SdkReady ?? false));

    public void AddAdLocalLog(GameObject root)
    {
    }

    public void CloseLogFile()
    {
    }

    /// <summary>The start-up events as (step, detail, extra).</summary>
    public List<(string Step, string Detail, string Extra)> StartupSteps() =>
        [.. Events.Where(e => e.Name == TrackingEvents.Startup).Select(e =>
        {
            // The strings are copied out before the document is disposed. A start-up event without
            // JSON would throw here.
            using var doc = JsonDocument.Parse(e.Json!);
            var root = doc.RootElement;
            return (root.GetProperty("step").GetString()!, root.GetProperty("detail").GetString()!, root.GetProperty("extra").GetString()!);
        })];
}

/// <summary>A kit that records when it was started.</summary>
internal sealed class FakeKit(List<float> starts, bool fail = false) : ISdkKit
{
    public readonly List<bool> Pauses = [];
    public bool Released;

    public void InitKit()
    {
        // Noted before the throw, so a failing kit still counts as started.
        starts.Add(Time.ScaledTime);
        if (fail)
            throw new InvalidOperationException("kit failed");
    }

    public void ReleaseKit() => Released = true;

    public void PauseKit(bool paused) => Pauses.Add(paused);
}

/// <summary>A client module that writes its name into a shared log each update.</summary>
internal sealed class RecordingModule(string name, List<string> calls, bool failUpdate = false, bool failInit = false) : IClientModule, IScriptEventTarget
{
    public readonly List<(int Id, string Text)> NetworkEvents = [];
    public IModuleOwner? Owner;
    public bool Disposed;

    public string ModuleName => name;

    public bool Initialize(IModuleOwner owner)
    {
        // Set even when initialization reports failure.
        Owner = owner;
        return !failInit;
    }

    public void Dispose() => Disposed = true;

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        // Logged before the throw, so a failing module still shows its turn in the order.
        calls.Add(name);
        if (failUpdate)
            throw new InvalidOperationException(name + " failed");
    }

    public void RaiseNetworkEvent(int eventId, string text) => NetworkEvents.Add((eventId, text));
}

/// <summary>Always draws the largest value.</summary>
internal sealed class MaxRandom : Random
{
    /// <summary>
    /// NextSingle stays below 1, so a range of 0 to 10 scaled by this gives 9.9999. Other draws,
    /// such as Next, remain random.
    /// </summary>
    public override float NextSingle() => 0.99999f;
}
