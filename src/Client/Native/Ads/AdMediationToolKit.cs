using System.Collections;
using System.Globalization;
using Client.Common;
using Client.Platform;
using Client.Shell;
using Engine;
using Scripting.Binding;

namespace Client.Native;

/// <summary>
/// The bridge between the scripts and the advertising mediation SDK. Its start: the readiness test, the
/// consent dialog, the SDK's initialisation with the app's credentials from the SDK configuration, the retries
/// while the app is not ready or the SDK refuses, the restart on return to the foreground and the shutdown. The
/// SDK answers on threads of its own; every answer, and every request that reaches the SDK, runs on the main
/// thread through <see cref="MainThreadDispatcher"/>. Nothing the SDK does wrong reaches the scripts as an error:
/// it is logged, and what the scripts wait for arrives as events on the native-result channel. All state is
/// the running app's; instances carry nothing.
/// </summary>
[ScriptClass]
public sealed partial class AdMediationToolKit
{
    public const int MaxInitRetries = 40;
    public const float ResumeInterval = 10f;
    public const float RetryDelay = 0.5f;

    /// <summary>The keys of the SDK configuration that hold the SDK's channel and the app's credentials.</summary>
    public const string ChannelKey = "ads_channel";
    public const string AppIdKey = "ads_app_id";
    public const string AppKeyKey = "ads_app_key";

    /// <summary>The platform's player class, its current activity and the activity's application context.</summary>
    public const string PlayerClass = "com.qorpoker.engine.EnginePlayer";
    public const string PlayerActivityField = "currentActivity";
    public const string ActivityContextMethod = "getApplicationContext";

    public const string PlatformObjectWarning = "The platform's activity could not be reached: ";
    public const string RetriesExhaustedWarning = "The advertising SDK was not started: the app stayed unready through every retry.";
    public const string MissingConfigWarning = "The advertising SDK was not started: the SDK configuration lacks its channel, app id or app key.";
    public const string InitFailedWarning = "The advertising SDK refused to start: ";
    public const string RemoveListenersWarning = "The advertising listeners could not be removed: ";
    public const string DebugLogError = "The advertising SDK's debug logging could not be set: ";
    public const string ConsentFailedError = "The advertising consent dialog could not be shown: ";
    public const string ConsentDismissedError = "The advertising consent answer could not be handled: ";
    public const string StartFailedError = "The advertising SDK could not be started: ";
    public const string AfterSuccessError = "The advertising SDK started, but the bridge could not take it up: ";
    public const string AttachListenersError = "The advertising listeners could not be attached: ";
    public const string EventFailedError = "An advertising event could not be sent: ";
    public const string PostedActionFailedFormat = "An advertising action failed on the main thread: {0}";
    public const string PostFailedError = "An advertising action could not be handed to the main thread: ";

    private static readonly ContextLocal<BridgeState> state = new(static () => new BridgeState());

    private static BridgeState S => state.Value;

    /// <summary>An instance for the scripts; it carries nothing.</summary>
    [ScriptMember]
    public AdMediationToolKit()
    {
    }

    private static AdMediationSdk Sdk => AdMediationSdk.Current;

    /// <summary>Starts the initialisation, or sends <see cref="AdInitializedEvent"/> again when it is done.</summary>
    [ScriptMember]
    public static void Init()
    {
        var s = S;
        bool done;
        lock (s.StateLock)
        {
            if (s.Initialized)
                done = true;
            else if (s.Started)
                return;
            else
                done = false;
        }
        if (done)
        {
            PostToMainThread(SendInitializedEvent);
            return;
        }
        if (!IsAppReady())
        {
            ScheduleRetry();
            return;
        }
        lock (s.StateLock)
        {
            if (s.Initialized || s.Started)
                return;
            s.Stopped = false;
            s.Started = true;
        }
        s.RetryCount = 0;
        MainThreadDispatcher.Instance();
        BeginInit();
    }

    /// <summary>
    /// Resumes an unfinished initialisation when the app is back in the foreground, at most once per
    /// <see cref="ResumeInterval"/> of real time. It also starts again after <see cref="Uninit"/>.
    /// </summary>
    [ScriptMember]
    public static void TryResumeInitAfterForeground()
    {
        var s = S;
        float now = Time.RealtimeSinceStartup;
        if (now - s.LastResumeTime < ResumeInterval)
            return;
        s.LastResumeTime = now;
        lock (s.StateLock)
        {
            if (s.Initialized || s.InitCallPending)
                return;
        }
        if (!IsAppReady())
            return;
        s.RetryCount = 0;
        lock (s.StateLock)
        {
            if (s.Started)
                PostToMainThread(() =>
                {
                    if (IsAppReady())
                        PostToMainThread(SdkStartStep);
                });
            else
                Init();
        }
    }

    /// <summary>Shuts the bridge down: listeners off, state cleared, pending retries dropped. The SDK and the ready cache stay.</summary>
    [ScriptMember]
    public static void Uninit()
    {
        var s = S;
        lock (s.ListenerLock)
        {
            if (s.RewardedListeners && Sdk.Rewarded is { } rewarded)
                TryDetach(rewarded, DetachRewarded);
            s.RewardedListeners = false;
            if (s.InterstitialListeners && Sdk.Interstitial is { } interstitial)
                TryDetach(interstitial, DetachInterstitial);
            s.InterstitialListeners = false;
        }
        lock (s.StateLock)
        {
            s.Generation++;
            s.Started = false;
            s.Initialized = false;
            s.InitCallPending = false;
            s.Stopped = true;
            s.RetryCount = 0;
            s.RetryScheduled = false;
        }
        lock (s.AutoLoadRewardIds)
            s.AutoLoadRewardIds.Clear();
    }

    /// <summary>Whether the SDK reported success and the bridge took it up.</summary>
    public static bool IsInitialized()
    {
        var s = S;
        lock (s.StateLock)
            return s.Initialized;
    }

    /// <summary>The root client object exists, the app has the focus and the platform's activity is up.</summary>
    public static bool IsAppReady() => QorPokerClient.Instance is not null && Application.IsFocused && PlatformObjectReady();

    /// <summary>Whether the platform's player class hands out its activity and the activity its application context.</summary>
    public static bool PlatformObjectReady()
    {
        AndroidJavaClass? player = null;
        try
        {
            player = new AndroidJavaClass(PlayerClass);
            using AndroidJavaObject? activity = player.GetStatic<AndroidJavaObject>(PlayerActivityField);
            if (activity is null)
                return false;
            using AndroidJavaObject? context = activity.Call<AndroidJavaObject>(ActivityContextMethod);
            return context is not null;
        }
        catch (Exception e)
        {
            Debug.LogWarning(PlatformObjectWarning + e.Message);
            return false;
        }
        finally
        {
            player?.Dispose();
        }
    }

    /// <summary>
    /// Runs the action on the main thread through the dispatcher; its failure is logged there. When it cannot be
    /// handed over (no dispatcher) that is logged and the action is lost.
    /// </summary>
    public static void PostToMainThread(Action action)
    {
        try
        {
            var dispatcher = MainThreadDispatcher.Instance() ?? throw new InvalidOperationException("there is no main-thread dispatcher.");
            dispatcher.Enqueue(() =>
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture, PostedActionFailedFormat, e.Message));
                }
            });
        }
        catch (Exception e)
        {
            Debug.LogError(PostFailedError + e.Message);
        }
    }

    private static void BeginInit()
    {
        try
        {
            Sdk.SetDebugLog(DebugSettings.DebugMode);
        }
        catch (Exception e)
        {
            Debug.LogError(DebugLogError + e.Message);
        }
        PostToMainThread(ConsentStep);
    }

    private static void ConsentStep()
    {
        try
        {
            Sdk.ShowConsentDialog(OnConsentDismissed);
        }
        catch (Exception e)
        {
            Debug.LogError(ConsentFailedError + e.Message);
            PostToMainThread(SdkStartStep);
        }
    }

    // On an SDK thread.
    private static void OnConsentDismissed() => PostToMainThread(() =>
    {
        try
        {
            if (!S.Stopped)
                PostToMainThread(SdkStartStep);
        }
        catch (Exception e)
        {
            Debug.LogError(ConsentDismissedError + e.Message);
        }
    });

    private static void SdkStartStep()
    {
        var s = S;
        lock (s.StateLock)
        {
            if (s.Initialized || s.InitCallPending)
                return;
            s.InitCallPending = true;
        }
        if (!StillWanted(s))
            return;
        try
        {
            if (!SdkConfigCache.TryGetValue(ChannelKey, out string channel)
                || !SdkConfigCache.TryGetValue(AppIdKey, out string appId)
                || !SdkConfigCache.TryGetValue(AppKeyKey, out string appKey))
            {
                Debug.LogWarning(MissingConfigWarning);
                ClearAll(s);
                return;
            }
            lock (s.StateLock)
            {
                if (s.Initialized)
                {
                    s.InitCallPending = false;
                    return;
                }
            }
            Sdk.SetChannel(channel);
            Sdk.Init(appId, appKey, new InitListener());
        }
        catch (Exception e)
        {
            Debug.LogError(StartFailedError + e.Message);
            ClearAll(s);
        }
    }

    private static void OnInitSuccess()
    {
        var s = S;
        if (!StillWanted(s))
            return;
        lock (s.StateLock)
        {
            if (s.Initialized)
            {
                s.InitCallPending = false;
                return;
            }
            s.Initialized = true;
            s.InitCallPending = false;
        }
        try
        {
            AttachRewardedListeners();
            AttachInterstitialListeners();
            SendInitializedEvent();
        }
        catch (Exception e)
        {
            Debug.LogError(AfterSuccessError + e.Message);
            ClearAll(s);
        }
    }

    private static void OnInitFailure(string message)
    {
        Debug.LogWarning(InitFailedWarning + message);
        ClearAll(S);
        ScheduleRetry();
    }

    private static void ScheduleRetry()
    {
        var s = S;
        int generation;
        lock (s.StateLock)
        {
            if (s.RetryScheduled)
                return;
            if (s.RetryCount >= MaxInitRetries)
            {
                Debug.LogWarning(RetriesExhaustedWarning);
                return;
            }
            s.RetryCount++;
            s.RetryScheduled = true;
            generation = s.Generation;
        }
        PostToMainThread(() =>
        {
            lock (s.StateLock)
            {
                if (generation != s.Generation)
                    return;
            }
            Behaviour? host = QorPokerClient.Instance;
            host ??= MainThreadDispatcher.Instance();
            if (host is null)
            {
                lock (s.StateLock)
                    s.RetryScheduled = false;
                return;
            }
            host.StartRoutine(Retry(s, generation));
        });
    }

    private static IEnumerator Retry(BridgeState s, int generation)
    {
        yield return new WaitForSeconds(RetryDelay);
        lock (s.StateLock)
        {
            if (generation != s.Generation)
                yield break;
            s.RetryScheduled = false;
        }
        Init();
    }

    private static void SendInitializedEvent()
    {
        try
        {
            DeviceServices.PostSdkEvent(EventOf(AdInitializedEvent));
        }
        catch (Exception e)
        {
            Debug.LogError(EventFailedError + e.Message);
        }
    }

    /// <summary>
    /// Whether a start step may go on: after <see cref="Uninit"/> it is dropped, and while the app is not ready it
    /// is dropped and retried later; either way the start counts as not running.
    /// </summary>
    private static bool StillWanted(BridgeState s)
    {
        if (s.Stopped)
        {
            ClearStart(s);
            return false;
        }
        if (IsAppReady())
            return true;
        ClearStart(s);
        ScheduleRetry();
        return false;
    }

    private static void ClearStart(BridgeState s)
    {
        lock (s.StateLock)
        {
            s.Started = false;
            s.InitCallPending = false;
        }
    }

    private static void ClearAll(BridgeState s)
    {
        lock (s.StateLock)
        {
            s.Started = false;
            s.Initialized = false;
            s.InitCallPending = false;
        }
    }

    private static void TryDetach(AdAutoLoadClient client, Action<AdAutoLoadClient> detach)
    {
        try
        {
            detach(client);
        }
        catch (Exception e)
        {
            Debug.LogWarning(RemoveListenersWarning + e.Message);
        }
    }

    /// <summary>What the SDK's initialise answers, handed to the main thread.</summary>
    private sealed class InitListener : IAdInitListener
    {
        public void OnSuccess() => PostToMainThread(OnInitSuccess);

        public void OnFailure(string message) => PostToMainThread(() => OnInitFailure(message));
    }

    /// <summary>The bridge's state in the running app.</summary>
    private sealed class BridgeState
    {
        public readonly object StateLock = new();
        public readonly object ListenerLock = new();
        public readonly HashSet<string> AutoLoadRewardIds = new(StringComparer.Ordinal);
        public bool Started;
        public bool Initialized;
        public bool InitCallPending;
        public bool Stopped;
        public bool RetryScheduled;
        public int RetryCount;
        public int Generation;
        public float LastResumeTime = -999f;
        public bool RewardedListeners;
        public bool InterstitialListeners;
        public string? ReadyCacheId;
        public bool ReadyCacheResult;
        public float ReadyCacheTime = -999f;
    }
}
