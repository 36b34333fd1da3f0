using Engine;

namespace Client.Platform;

/// <summary>A call of the advertising SDK that failed on its side.</summary>
public sealed class AdSdkException(string message) : Exception(message);

/// <summary>What the advertising SDK's initialise answers, on a thread of its own.</summary>
public interface IAdInitListener
{
    void OnSuccess();

    void OnFailure(string message);
}

/// <summary>The data of an ad notification: the placement, a failure's code and message, and the callback information.</summary>
public sealed record AdInfo(string? PlacementId, string? ErrorCode = null, string? ErrorMessage = null, AdCallbackInfo? CallbackInfo = null);

/// <summary>What the SDK says about the ad that a notification is about.</summary>
public sealed record AdCallbackInfo(string? AdUnitFormat);

/// <summary>The notifications of the two auto-load clients.</summary>
public enum AdNotification
{
    Loaded,
    LoadFailed,
    Shown,
    Clicked,
    Reward,
    Closed,
    VideoFailed,
}

/// <summary>
/// The advertising mediation SDK, simulated: debug logging, the consent dialog, the channel, the initialisation
/// and the rewarded and interstitial auto-load clients. Every callback runs on the SDK's own thread, never on
/// the main thread. Callbacks fall due after counted frames; by default they are handed to the SDK thread at
/// the start of the frame they fall due in. A stepped SDK (<see cref="Stepped"/>) keeps them until
/// <see cref="Release"/>, which runs the due ones on the SDK thread and waits for them, so that runs repeat exactly.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The idle signal is shared with the SDK thread for the whole process run; it holds no native handle unless a wait blocks.")]
public sealed class AdMediationSdk
{
    public const string ThreadName = "ad-sdk";

    /// <summary>The names of the SDK's calls, as recorded and as <see cref="SimAdScenario.FailingCalls"/> names them.</summary>
    public const string SetDebugLogCall = "setDebugLog";
    public const string ConsentCall = "showConsentDialog";
    public const string SetChannelCall = "setChannel";
    public const string InitCall = "init";

    private readonly SimAdScenario scenario;
    private readonly List<(int Due, Action Run)> pending = [];
    private readonly Queue<Action> ready = new();
    private readonly ManualResetEventSlim idle = new(true);
    private readonly List<(string Call, string[] Arguments)> calls = [];
    private int frame;
    private bool consentShownBefore;
    private int initCalls;
    private bool working;

    internal AdMediationSdk(SimAdScenario scenario)
    {
        this.scenario = scenario;
        FailingCalls = new HashSet<string>(scenario.FailingCalls, StringComparer.Ordinal);
        Rewarded = scenario.HasRewardedClient ? new AdAutoLoadClient(this, AdAutoLoadClient.RewardedName) : null;
        Interstitial = scenario.HasInterstitialClient ? new AdAutoLoadClient(this, AdAutoLoadClient.InterstitialName) : null;
    }

    /// <summary>The SDK of the running engine's simulated platform.</summary>
    public static AdMediationSdk Current => SimPlatform.Current.Ads;

    /// <summary>The rewarded auto-load client; null when the SDK has none.</summary>
    public AdAutoLoadClient? Rewarded { get; }

    /// <summary>The interstitial auto-load client; null when the SDK has none.</summary>
    public AdAutoLoadClient? Interstitial { get; }

    /// <summary>When set, callbacks wait for <see cref="Release"/>.</summary>
    public bool Stepped { get; set; }

    /// <summary>Calls that fail, by the names above or "rewarded.…" / "interstitial.…"; tests may change it.</summary>
    public HashSet<string> FailingCalls { get; }

    public bool DebugLog { get; private set; }

    public string? Channel { get; private set; }

    /// <summary>The name of the thread the last callback ran on.</summary>
    public string? LastCallbackThread { get; private set; }

    /// <summary>Every call that reached the SDK, failing ones included, in order.</summary>
    public IReadOnlyList<(string Call, string[] Arguments)> Calls
    {
        get
        {
            lock (calls)
                return [.. calls];
        }
    }

    public int CountOf(string call) => Calls.Count(c => c.Call == call);

    public void SetDebugLog(bool on)
    {
        Enter(SetDebugLogCall, on ? "true" : "false");
        DebugLog = on;
    }

    /// <summary>Shows the consent dialog; the user dismisses it after the scenario's frames the first time, at once afterwards.</summary>
    public void ShowConsentDialog(Action onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        Enter(ConsentCall);
        int after = consentShownBefore ? 0 : scenario.ConsentFrames;
        consentShownBefore = true;
        Later(after, onDismissed);
    }

    public void SetChannel(string channel)
    {
        Enter(SetChannelCall, channel);
        Channel = channel;
    }

    /// <summary>Starts the SDK; the listener hears success, or failure with the scenario's message while failures remain.</summary>
    public void Init(string appId, string appKey, IAdInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Enter(InitCall, appId, appKey);
        bool fails = scenario.InitFailures < 0 || initCalls < scenario.InitFailures;
        initCalls++;
        Later(scenario.AnswerFrames, fails ? () => listener.OnFailure(scenario.InitFailureMessage) : listener.OnSuccess);
    }

    /// <summary>Hands the callbacks due by now to the SDK thread and waits until they have run; false on time-out.</summary>
    public bool Release(TimeSpan timeout)
    {
        HandOver();
        return idle.Wait(timeout);
    }

    /// <summary>A callback of the SDK that falls due after <paramref name="frames"/> frames.</summary>
    internal void Later(int frames, Action callback)
    {
        lock (pending)
            pending.Add((frame + Math.Max(0, frames), callback));
    }

    internal void Enter(string call, params string[] arguments)
    {
        lock (calls)
            calls.Add((call, arguments));
        if (FailingCalls.Contains(call))
            throw new AdSdkException($"The advertising SDK's {call} failed.");
    }

    internal int LoadFrames => scenario.LoadFrames;

    internal SimAdScenario Scenario => scenario;

    internal void FrameStarted()
    {
        lock (pending)
            frame++;
        if (!Stepped)
            HandOver();
    }

    private void HandOver()
    {
        lock (pending)
        {
            // Most frames nothing is due: they look without building the list.
            bool anyDue = false;
            foreach (var p in pending)
                anyDue |= p.Due <= frame;
            if (!anyDue)
                return;
            var due = pending.Where(p => p.Due <= frame).ToList();
            if (due.Count == 0)
                return;
            pending.RemoveAll(p => p.Due <= frame);
            lock (ready)
            {
                foreach (var (_, run) in due)
                    ready.Enqueue(run);
                idle.Reset();
                if (working)
                    return;
                working = true;
            }
        }
        new Thread(Work) { IsBackground = true, Name = ThreadName }.Start();
    }

    private void Work()
    {
        while (true)
        {
            Action next;
            lock (ready)
            {
                if (!ready.TryDequeue(out next!))
                {
                    working = false;
                    idle.Set();
                    return;
                }
            }
            LastCallbackThread = Thread.CurrentThread.Name;
            try
            {
                next();
            }
            catch (Exception e)
            {
                Debug.LogError("An advertising SDK listener failed: " + e.Message);
            }
        }
    }
}

/// <summary>
/// An auto-load client of the advertising SDK: it loads the placements it was given by itself and loads a
/// placement again after it was shown. Its notifications run on the SDK's thread.
/// </summary>
public sealed class AdAutoLoadClient
{
    public const string RewardedName = "rewarded";
    public const string InterstitialName = "interstitial";

    public const string AddPlacementsCall = "addAutoLoadPlacements";
    public const string ReadyCall = "isReady";
    public const string EntryScenarioCall = "entryScenario";
    public const string ShowCall = "show";

    /// <summary>The ad-unit formats the callback information names.</summary>
    public const string RewardedFormat = "REWARDED";
    public const string InterstitialFormat = "INTERSTITIAL";

    private readonly AdMediationSdk sdk;
    private readonly HashSet<string> placements = new(StringComparer.Ordinal);
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);

    internal AdAutoLoadClient(AdMediationSdk sdk, string name)
    {
        this.sdk = sdk;
        Name = name;
    }

    public event Action<AdInfo?>? Loaded;

    public event Action<AdInfo?>? LoadFailed;

    public event Action<AdInfo?>? Shown;

    public event Action<AdInfo?>? Clicked;

    public event Action<AdInfo?>? Reward;

    public event Action<AdInfo?>? Closed;

    public event Action<AdInfo?>? VideoFailed;

    public string Name { get; }

    private string Format => Name == RewardedName ? RewardedFormat : InterstitialFormat;

    /// <summary>How many handlers are attached to all notifications together.</summary>
    public int HandlerCount
        => new Delegate?[] { Loaded, LoadFailed, Shown, Clicked, Reward, Closed, VideoFailed }.Sum(d => d?.GetInvocationList().Length ?? 0);

    /// <summary>Gives the client placements to load by itself; a placement it has is not loaded twice.</summary>
    public void AddAutoLoadPlacements(string[] ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        Enter(AddPlacementsCall, ids);
        foreach (string id in ids)
        {
            bool added;
            lock (placements)
                added = placements.Add(id);
            if (added)
                Load(id);
        }
    }

    public bool IsReady(string placementId)
    {
        Enter(ReadyCall, placementId);
        lock (placements)
            return loaded.Contains(placementId);
    }

    public void EntryScenario(string placementId, string scenarioId) => Enter(EntryScenarioCall, placementId, scenarioId);

    public void Show(string placementId) => Show(placementId, null);

    /// <summary>Shows a loaded placement: the reward (rewarded only) and the close follow, then it loads again.</summary>
    public void Show(string placementId, IReadOnlyDictionary<string, string>? extra)
    {
        Enter(ShowCall, extra is null ? [placementId] : [placementId, .. extra.Select(e => e.Key + "=" + e.Value)]);
        lock (placements)
        {
            if (!loaded.Remove(placementId))
                return;
        }
        var info = new AdInfo(placementId, CallbackInfo: new AdCallbackInfo(Format));
        if (Name == RewardedName)
            sdk.Later(1, () => Reward?.Invoke(info));
        else
            sdk.Later(1, () => Shown?.Invoke(info));
        sdk.Later(2, () => Closed?.Invoke(info));
        sdk.Later(2, () => Load(placementId));
    }

    /// <summary>The client notifies its handlers on the SDK's thread, at the next hand-over; a hook for tests.</summary>
    public void Raise(AdNotification notification, AdInfo? info) => sdk.Later(0, () => HandlerOf(notification)?.Invoke(info));

    private void Enter(string call, params string[] arguments) => sdk.Enter(Name + "." + call, arguments);

    private Action<AdInfo?>? HandlerOf(AdNotification notification) => notification switch
    {
        AdNotification.Loaded => Loaded,
        AdNotification.LoadFailed => LoadFailed,
        AdNotification.Shown => Shown,
        AdNotification.Clicked => Clicked,
        AdNotification.Reward => Reward,
        AdNotification.Closed => Closed,
        _ => VideoFailed,
    };

    private void Load(string placementId)
    {
        var scenario = sdk.Scenario;
        sdk.Later(sdk.LoadFrames, () =>
        {
            if (scenario.LoadFails)
            {
                LoadFailed?.Invoke(new AdInfo(placementId, scenario.LoadFailureCode, scenario.LoadFailureMessage));
                return;
            }
            lock (placements)
                loaded.Add(placementId);
            Loaded?.Invoke(new AdInfo(placementId, CallbackInfo: new AdCallbackInfo(Format)));
        });
    }
}

/// <summary>The simulated advertising SDK's answers.</summary>
public sealed class SimAdScenario
{
    /// <summary>Frames until the user dismisses the consent dialog the first time; later dialogs are dismissed at once.</summary>
    public int ConsentFrames { get; set; } = 2;

    /// <summary>Frames until the SDK answers its initialisation.</summary>
    public int AnswerFrames { get; set; } = 1;

    /// <summary>How many initialisations fail before one succeeds; below 0 every one fails.</summary>
    public int InitFailures { get; set; }

    public string InitFailureMessage { get; set; } = "network unreachable";

    public bool HasRewardedClient { get; set; } = true;

    public bool HasInterstitialClient { get; set; } = true;

    /// <summary>Frames a placement takes to load.</summary>
    public int LoadFrames { get; set; } = 10;

    /// <summary>Whether every load fails, with the code and message below.</summary>
    public bool LoadFails { get; set; }

    public string LoadFailureCode { get; set; } = "204";

    public string LoadFailureMessage { get; set; } = "no fill";

    /// <summary>Calls that fail, as <see cref="AdMediationSdk.FailingCalls"/> names them.</summary>
    public List<string> FailingCalls { get; set; } = [];
}
