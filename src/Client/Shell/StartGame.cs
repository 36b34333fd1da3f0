using Client.Skeletal;
using Client.UI.Views;
using Engine;

namespace Client.Shell;

/// <summary>
/// The splash of the first scene: plays its skeletal animation for <see cref="ShowTime"/> seconds,
/// then tells the root client object to open the start-up view. Its static operations fit the main
/// UI root to screens that are not wide enough for the 2400 × 1080 design.
/// </summary>
public sealed class StartGame : Behaviour
{
    public const string StartupScreenName = "StartupScreen";
    public const string LetterboxCameraName = "LetterboxCamera";
    public const string SoundEventName = "sound";
    public const string SoundClipPath = "Audio/splash";

    /// <summary>Screens up to this long-to-short ratio are letterboxed.</summary>
    public const float MaxFittedRatio = 1.6f;

    /// <summary>The design size the main root takes on letterboxed screens.</summary>
    public const int DesignWidth = 2400;
    public const int DesignHeight = 1080;

    /// <summary>Width over height of the 2400 × 1080 design.</summary>
    private const float DesignRatio = 2.2222223f;

    private static readonly ContextLocal<bool> finished = new();

    /// <summary>Seconds the splash is shown.</summary>
    public float ShowTime = 2.5f;

    private SkeletonAnimation? skeleton;
    private AudioSource? audioSource;
    private float startTime;

    /// <summary>True once the splash has finished, or when it was never shown.</summary>
    public static bool IsFinished => finished.Value;

    /// <summary>Fits the screen and shows the start-up screen under the main UI root; without either the splash counts as finished.</summary>
    public static void PrepareMainRoot(GameObject? root)
    {
        if (root is null)
        {
            finished.Value = true;
            return;
        }
        FitScreen(root);
        var startupScreen = root.Transform.Find(StartupScreenName);
        if (startupScreen is not null)
            startupScreen.GameObject.SetActive(true);
        else
            finished.Value = true;
    }

    public static void HideStartupScreen(GameObject? root)
    {
        var startupScreen = root?.Transform.Find(StartupScreenName);
        startupScreen?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The viewport that shows the 2400 × 1080 design across the full width of a screen of the given
    /// size, with equal bars above and below; null when the screen is wide enough as it is.
    /// </summary>
    public static Rect? LetterboxViewport(int width, int height)
    {
        int shortSide = Math.Min(width, height);
        if (shortSide < 1)
            return null;
        float ratio = (float)Math.Max(width, height) / shortSide;
        if (ratio > MaxFittedRatio)
            return null;
        float viewportHeight = ratio / DesignRatio;
        return new Rect(0f, (1f - viewportHeight) * 0.5f, 1f, viewportHeight);
    }

    protected override void OnEnable() => finished.Value = false;

    protected override void OnDisable()
    {
        if (skeleton?.AnimationState is { } state)
            state.Event -= OnAnimationEvent;
    }

    protected override void Start() => Play();

    protected override void OnApplicationPause(bool paused)
    {
        // Only a splash still on screen starts over; a resume later in the game leaves it alone.
        if (!paused && !finished.Value)
            Play();
    }

    protected override void Update()
    {
        if (finished.Value || Time.ScaledTime - startTime < ShowTime)
            return;
        QorPokerClient.OnSplashFinished();
        finished.Value = true;
    }

    /// <summary>
    /// Fits the main root again to a screen whose size changed: the letterbox of a narrow screen, or the full
    /// screen again for the cameras of a wide one.
    /// </summary>
    public static void RefitMainRoot(GameObject? root)
    {
        if (root is null)
            return;
        if (LetterboxViewport(Screen.Width, Screen.Height) is not null)
        {
            FitScreen(root);
            return;
        }
        var full = new Rect(0f, 0f, 1f, 1f);
        foreach (var camera in root.GetComponentsInChildren<Camera>(includeInactive: true))
            camera.Rect = full;
    }

    private static void FitScreen(GameObject root)
    {
        if (LetterboxViewport(Screen.Width, Screen.Height) is not { } viewport)
            return;
        if (root.GetComponent<UI.Core.UIRoot>() is { } uiRoot)
        {
            uiRoot.manualWidth = DesignWidth;
            uiRoot.manualHeight = DesignHeight;
            uiRoot.fitWidth = false;
        }
        var letterbox = root.Transform.Find(LetterboxCameraName)?.GameObject ?? new GameObject(LetterboxCameraName);
        letterbox.Transform.SetParent(root.Transform, false);
        UITools.SetupLetterboxCamera(letterbox);
        foreach (var camera in root.GetComponentsInChildren<Camera>(includeInactive: true))
        {
            if (camera.GameObject != letterbox)
                camera.Rect = viewport;
        }
    }

    private void Play()
    {
        skeleton = GetComponent<SkeletonAnimation>();
        audioSource = GetComponent<AudioSource>();
        if (skeleton is null)
        {
            QorPokerClient.OnSplashFinished();
            finished.Value = true;
            GameObject.SetActive(false);
            return;
        }
        startTime = Time.ScaledTime;
        skeleton.PlayDefault(0, loop: false);
        if (skeleton.AnimationState is { } state)
        {
            state.Event -= OnAnimationEvent;
            state.Event += OnAnimationEvent;
        }
    }

    /// <summary>The sound cue plays through the splash's own audio source; a splash without one stays silent.</summary>
    private void OnAnimationEvent(TrackEntry entry, SkeletonEventData e)
    {
        if (e.Name != SoundEventName || audioSource is null)
            return;
        var clip = Resources.Load<AudioClip>(SoundClipPath);
        if (clip is null)
            return;
        audioSource.Clip = clip;
        audioSource.Play();
    }
}

/// <summary>Fits the main UI root again whenever the window changes its size, so the screens lay themselves out anew.</summary>
public sealed class ScreenFitWatcher : Behaviour
{
    private int width;
    private int height;

    protected override void Start()
    {
        width = Screen.Width;
        height = Screen.Height;
    }

    protected override void LateUpdate()
    {
        if (Screen.Width == width && Screen.Height == height)
            return;
        width = Screen.Width;
        height = Screen.Height;
        StartGame.RefitMainRoot(GameObject);
    }
}
