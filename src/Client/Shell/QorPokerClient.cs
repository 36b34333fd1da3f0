/*
 * Drives start-up through two independent routines and then hands each frame to the boot state
 * machine. Awake publishes the instance, and Start calls Initialize, which launches InitSDK for
 * tracking and the SDK kits and StateMachineRoutine for the states and client modules. Each
 * routine sets its own ready flag, and Update ticks the machine only once both are set. Pause and
 * resume go to the kits first and then, through the Lua module, to the scripts. OnDestroy takes
 * down modules, state machine, network, tracking log and kits in that order.
 */
using System.Collections;
using System.Globalization;
using Client.Common;
using Client.Native;
using Client.Platform;
using Client.UI.Views;
using Engine;
using Engine.Rendering;
using Pym;

namespace Client.Shell;

/// <summary>
/// The root client object: the single instance that starts the app up and then owns, for the life of
/// the app, the boot state machine and the client modules. It ticks the state machine once per frame,
/// turns pause and resume into script events, feeds the loading view and offers the diagnostic
/// report hooks. It lives as long as the app, so its state is the app's.
/// </summary>
public sealed partial class QorPokerClient : Behaviour, IModuleOwner
{
    private const int TargetFrameRate = 30;
    private const float MinKitPause = 0.1f;
    private const float MaxKitPause = 0.3f;
    private const float ModuleCreationDelay = 0.1f;
    private const float SlowStartSeconds = 10f;
    private const float AdResumeDelay = 1f;

    private const int ReporterAppId = 10006;
    private const string ReporterUrlFormat = "{0}{1}/error";
    private const string TrackingUrlFormat = "{0}{1}{2}";
    private const string TrackingUrlPath = "/events";

    private const string StartupPanelName = "StartupPanel";
    private const string FatalErrorTitle = "Error";

    // The platform-side start-up call with one text argument.
    internal const string PlatformStartupClass = "com.qorpoker.client.HostBridge";
    internal const string PlatformStartupMethod = "onClientStarted";
    private const string PlatformStartupArgument = "QorPokerClient";

    /// <summary>
    /// Kept per engine context and not in a plain static, so engines running side by side each have
    /// their own root client.
    /// </summary>
    private static readonly ContextLocal<QorPokerClient?> instance = new();
    private static readonly ContextLocal<MarlowDelegates.UpdateProgressDelegate?> updateProgress = new();

    private readonly ModuleRegistry modules = new();
    private QorLogManager? logM;
    /// <summary>
    /// Starts as true so that a pause callback arriving before Initialize counts as no change and
    /// raises no event; Initialize sets it to false.
    /// </summary>
    private bool paused = true;
    /// <summary>
    /// Real time of the last pause in seconds; the negative start value means no pause has been
    /// recorded yet.
    /// </summary>
    private float pauseTime = -1f;
    private bool stateMachineReady;
    private bool startupViewOpened;
    private bool sdkReady;
    /// <summary>
    /// Stays empty until InitSDK fills it, so pause and destroy callbacks can loop over it at any
    /// time.
    /// </summary>
    private ISdkKit[] sdkKits = [];
    /// <summary>
    /// Opens the gate for ReportStartupEvent; steps reported earlier are lost.
    /// </summary>
    private bool trackingStarted;
    private bool trackingReadyReported;
    private bool slowStartReported;
    private Action? trackingReady;
    private AppRunState? runState;

    /// <summary>The root client object, or null before it exists.</summary>
    public static QorPokerClient? Instance => Exists(instance.Value) ? instance.Value : null;

    /// <summary>The loading-progress callback, set by the loading view.</summary>
    public static MarlowDelegates.UpdateProgressDelegate? UpdateProgress
    {
        get => updateProgress.Value;
        set => updateProgress.Value = value;
    }

    /// <summary>The boot state machine, created by the start-up sequence.</summary>
    public StateMachine? FSM { get; private set; }

    /// <summary>The log capture, present only in debug conditions.</summary>
    public QorLogManager? LogManager => logM;

    public bool SdkReady => sdkReady;

    public bool StateMachineReady => stateMachineReady;

    /// <summary>Makes the SDK kits in start-up order.</summary>
    internal Func<ISdkKit[]> KitFactory { get; set; } = static () =>
        [AttributionTracker.Instance, StoreBillingBridge.Instance, AnalyticsUtils.Instance, FBToolKit.Instance];

    /// <summary>Makes the client modules in creation order.</summary>
    internal Func<IReadOnlyList<IClientModule>> ModuleFactory { get; set; } = AppRunState.CreateClientModules;

    /// <summary>Draws the pauses between the kits.</summary>
    internal Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// A name can be registered once. On a duplicate the first module stays, and the refused one is
    /// neither kept nor disposed here, so it remains the caller's.
    /// </summary>
    public bool AddModule(IClientModule module)
    {
        if (modules.Add(module))
            return true;
        Debug.LogError($"A module named {module.ModuleName} is already registered.");
        return false;
    }

    /// <summary>
    /// The module leaves the registry before it is disposed, so a lookup of its name during Dispose
    /// finds nothing. An unknown name does nothing.
    /// </summary>
    public void RemoveModule(string name) => modules.Remove(name)?.Dispose();

    /// <summary>
    /// Modules are disposed while still registered, unlike in RemoveModule, so they can still look
    /// each other up during Dispose.
    /// </summary>
    public void ClearModules() => modules.Clear();

    public IClientModule? GetModule(string name) => modules.Get(name);

    /// <summary>The module cast to <typeparamref name="T"/>, or null when absent or of another class.</summary>
    public T? GetModule<T>(string name) where T : class, IClientModule => modules.Get<T>(name);

    public bool HasModule(string name) => modules.Get(name) is not null;

    public int ModuleCount() => modules.Count;

    public IReadOnlyList<IClientModule> GetModules() => modules.Modules;

    /// <summary>
    /// Returns false as long as StateMachineRoutine has not created the state machine.
    /// </summary>
    public bool ChangeState(AppState id) => FSM?.SwitchState((uint)id) ?? false;

    public static void SetLoadingText(string info, float progress) => UpdateLoadingProgress(info, progress, false, "", "");

    /// <summary>
    /// Progress sent while no loading view has set the callback is dropped, not kept for later.
    /// </summary>
    public static void UpdateLoadingProgress(string info, float progress, bool isDownload, string sizeStr, string speedStr) =>
        UpdateProgress?.Invoke(info, progress, isDownload, sizeStr, speedStr);

    /// <summary>Shows the quit-only fatal dialog and stops every routine of the routine host.</summary>
    public static void ShowFatalError(string content)
    {
        // Both dialog callbacks quit the app. The stop that follows also ends InitSDK and
        // StateMachineRoutine if they are still running; when InitSDK is cut short, sdkReady stays
        // false and Update does not tick the state machine.
        QorTipsManager.Instance.ShowDialog(FatalErrorTitle, content, Application.Quit, Application.Quit, "", "");
        RoutineHost.StopAllRoutines();
    }

    /// <summary>Opens the start-up panel, once.</summary>
    public void OpenStartupView()
    {
        // Both Start and OnSplashFinished can ask for the panel, in either order, and the flag
        // lets only the first request through.
        if (startupViewOpened)
            return;
        startupViewOpened = true;
        PanelManager.getInstance().OpenPanel(PanelPaths.StartupPanel, StartupPanelName, false);
    }

    /// <summary>Called by the splash when it has finished.</summary>
    public static void OnSplashFinished()
    {
        // If the splash ends before the root client exists, nothing opens here; Start then sees
        // StartGame.IsFinished and opens the panel itself.
        Instance?.OpenStartupView();
        StartGame.HideStartupScreen(UIRoots.GetMainRoot());
    }

    protected override void Awake()
    {
        instance.Value = this;
        WWWFileUtil.InitializeTextureLoading();
        StartGame.PrepareMainRoot(UIRoots.GetMainRoot());
    }

    protected override void Start()
    {
        RoutineHost.StartRoutine(BootSeams.Update.FetchHotUpdateConfig(false));
        if (StartGame.IsFinished)
            OpenStartupView();
        Initialize();
    }

    protected override void Update()
    {
        // StateMachineRoutine assigns FSM before it sets stateMachineReady, which is what makes
        // the null-forgiving access valid.
        if (sdkReady && stateMachineReady)
            FSM!.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void OnApplicationPause(bool isPause)
    {
        // Kits receive each callback, repeated ones included, because they are told before the
        // check for an actual change.
        foreach (var kit in sdkKits)
            kit.PauseKit(isPause);
        if (isPause == paused)
        {
            if (!isPause)
                FBToolKit.FacebookActivateApp();
            return;
        }
        paused = isPause;
        if (isPause)
        {
            pauseTime = Time.RealtimeSinceStartup;
            QorZelBlurEffect1.SetBlurActive(false);
            GL.Clear(true, true, Color.Clear);
            GL.Flush();
            GL.InvalidateState();
            // The pause event goes out at once with the time since app start, for example "12.5";
            // the resume event waits two frames and carries a duration instead.
            RaiseNetworkEvent(ClientEventIds.Pause, FormatSeconds(pauseTime));
            return;
        }
        // With a pause at 12.5 s and a resume at 72.5 s the scripts get "60". A resume without a
        // recorded pause leaves pauseTime at -1, so both routines are skipped and only the
        // Facebook activation runs.
        float pausedSeconds = Time.RealtimeSinceStartup - pauseTime;
        if (pauseTime > 0 && pausedSeconds > 0)
        {
            StartRoutine(AdResumeRoutine());
            StartRoutine(ResumeNoticeRoutine(pausedSeconds));
        }
        FBToolKit.FacebookActivateApp();
    }

    protected override void OnDestroy()
    {
        WWWFileUtil.StopAllDownloads();
        // Modules go before the disconnect, so NetModule has already removed its TCP handlers when
        // the connection closes.
        modules.Clear();
        FSM?.Stop();
        BootSeams.Network.Disconnect();
        BootSeams.Tracking.CloseLogFile();
        foreach (var kit in sdkKits)
            kit.ReleaseKit();
    }

    private void Initialize()
    {
        paused = false;
        Debug.Logger.Enabled = true;
        // Outside debug mode only errors pass the filter, so the warnings logged by the report
        // methods do not show there.
        if (!DebugSettings.DebugMode)
            Debug.Logger.FilterLogType = LogType.Error;
        Application.TargetFrameRate = TargetFrameRate;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        RoutineHost.StartRoutine(InitSDK());
        RoutineHost.StartRoutine(StateMachineRoutine());
        AndroidDeviceServices.CallPlatformStaticHook();
        using var bridge = new AndroidJavaClass(PlatformStartupClass);
        bridge.CallStatic(PlatformStartupMethod, PlatformStartupArgument);
    }

    private IEnumerator InitSDK()
    {
        bool localHotfix = BootSeams.Update.IsLocalHotfix;
        BootSeams.Tracking.AddAdLocalLog(GameObject);
        // A debug or local hotfix run gets the log capture without the error reporter, a plain
        // release build gets the reporter alone, and the editor with neither setting gets both.
        if (Application.IsEditor || localHotfix || DebugSettings.DebugMode)
            logM = GameObject.AddComponent<QorLogManager>();
        if (!DebugSettings.DebugMode && !localHotfix)
            PymReporter.Init(ReporterAppId, string.Format(CultureInfo.InvariantCulture, ReporterUrlFormat,
                AppConstants.ReporterServerPart, AppConstants.BuildCollectServerHost("collect")));

        // Has to be set before the SdkStart report below, which would otherwise be dropped.
        trackingStarted = true;
        BootSeams.Tracking.Init(string.Format(CultureInfo.InvariantCulture, TrackingUrlFormat,
            AppConstants.ReporterServerPart, AppConstants.BuildReportServerHost("ruma"), TrackingUrlPath), trackingReady ??= OnTrackingReady);
        StartRoutine(SlowStartWatchdog());
        ReportStartupEvent(StartupSteps.SdkStart, StartupSteps.Begin, "");

        // With the SDK already marked ready the kits are not created or started again.
        if (sdkReady)
        {
            yield return null;
            yield break;
        }
        // The whole array is stored before the first InitKit, so a kit can receive PauseKit or
        // ReleaseKit before its own InitKit has run and must cope with that.
        sdkKits = KitFactory();
        foreach (var kit in sdkKits)
        {
            // A kit that fails to start must not hold the app on the splash: report it and go on.
            try
            {
                kit.InitKit();
            }
            catch (Exception e)
            {
                // The report carries type names only; the full exception goes to the log.
                ReportStartupEvent(StartupSteps.SdkKit, StartupSteps.Failure, kit.GetType().Name + ": " + e.GetType().Name);
                AppLogger.Error($"SDK kit {kit.GetType().Name} failed to start: {e}");
            }
            // A draw of 0.5 gives 0.1 + 0.2 * 0.5 = 0.2 s. The pause follows the last kit too, so
            // the four default kits add between 0.4 and 1.2 s to the start.
            yield return new WaitForSeconds(MinKitPause + (MaxKitPause - MinKitPause) * Random.NextSingle());
        }
        // Means that each kit has been tried, not that each one succeeded.
        sdkReady = true;
        yield return null;
    }

    private IEnumerator StateMachineRoutine()
    {
        var fsm = new StateMachine();
        // ModuleFactory is read here, so a replacement has to be set before this routine runs.
        runState = new AppRunState(this, ModuleFactory);
        fsm.AddState(new AppStartupState(this), true);
        fsm.AddState(new AppUpdateState(this), false);
        fsm.AddState(runState, false);
        FSM = fsm;
        // Set before the delay, so the machine may already tick while the modules do not exist
        // yet; until CreateModules has run, states must expect GetModule to return null.
        stateMachineReady = true;
        yield return new WaitForSeconds(ModuleCreationDelay);
        runState.CreateModules();
        yield return null;
    }

    private IEnumerator SlowStartWatchdog()
    {
        yield return new WaitForSeconds(SlowStartSeconds);
        // If both flags are set within the ten seconds, nothing is sent. One missing flag is
        // enough for the report.
        if (slowStartReported || (sdkReady && stateMachineReady))
            yield break;
        slowStartReported = true;
        ReportTrackingEvent(TrackingEvents.SlowStart, "");
    }

    private void OnTrackingReady()
    {
        // The tracking SDK may call back more than once: the event is sent the first time only,
        // the log line each time.
        if (!trackingReadyReported)
        {
            trackingReadyReported = true;
            ReportTrackingEvent(TrackingEvents.TrackingReady, "");
        }
        Debug.Log("Tracking SDK ready.");
    }

    private IEnumerator AdResumeRoutine()
    {
        // Two frames and then one more second pass after the resume before ad initialization is
        // taken up again.
        yield return null;
        yield return null;
        yield return new WaitForSeconds(AdResumeDelay);
        AdMediationToolKit.TryResumeInitAfterForeground();
    }

    private IEnumerator ResumeNoticeRoutine(float pausedSeconds)
    {
        // The duration was measured when the app resumed, so these two frames are not part of it.
        yield return null;
        yield return null;
        RaiseNetworkEvent(ClientEventIds.Resume, FormatSeconds(pausedSeconds));
    }

    /// <summary>
    /// The event is dropped when the Lua module is not registered, as before CreateModules, or does
    /// not implement IScriptEventTarget.
    /// </summary>
    private void RaiseNetworkEvent(int eventId, string text) =>
        (GetModule(ModuleNames.Lua) as IScriptEventTarget)?.RaiseNetworkEvent(eventId, text);

    /// <summary>
    /// The invariant culture keeps the decimal point on every device, so scripts can parse "1.5"
    /// where a local format might give "1,5".
    /// </summary>
    private static string FormatSeconds(float seconds) => seconds.ToString(CultureInfo.InvariantCulture);
}
