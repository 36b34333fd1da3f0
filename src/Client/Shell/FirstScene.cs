using Client.Skeletal;
using Client.UI.Views;
using Engine;

namespace Client.Shell;

/// <summary>The scene the app starts with: the main UI root with its start-up screen, the splash and the root client object.</summary>
public static class FirstScene
{
    public const string Name = "Start";

    private const string SplashName = "Splash";
    private const string SplashSkeleton = "Splash/splash-skeleton";

    /// <summary>Registers the scene under <see cref="Name"/> and loads it.</summary>
    public static void Load()
    {
        SceneManager.Register(Name, Build);
        SceneManager.LoadScene(Name);
    }

    public static void Build()
    {
        BuildMainRoot();

        var splash = new GameObject(SplashName);
        var animation = splash.AddComponent<SkeletonAnimation>();
        animation.SkeletonDataAsset = Resources.Load<SkeletonDataAsset>(SplashSkeleton);
        animation.Initialize(true);
        splash.AddComponent<AudioSource>();
        splash.AddComponent<StartGame>();

        new GameObject(nameof(QorPokerClient)).AddComponent<QorPokerClient>();
    }

    /// <summary>The main UI root with its camera and the start-up screen (inactive), as the first scene holds it.</summary>
    public static GameObject BuildMainRoot()
    {
        var uiRoot = new GameObject(UIRoots.MainRootName);
        // The screens are laid out on the 2400 × 1080 design, kept whole in height: a window of any size shows the
        // full design height, and as much of its width as the window's shape allows.
        var scaling = uiRoot.AddComponent<UI.Core.UIRoot>();
        scaling.scalingStyle = UI.Core.UIRoot.Scaling.Constrained;
        scaling.manualWidth = StartGame.DesignWidth;
        scaling.manualHeight = StartGame.DesignHeight;
        scaling.fitWidth = false;
        scaling.fitHeight = true;
        uiRoot.AddComponent<ScreenFitWatcher>();
        // A UI root is a panel too: roots asked for on its layer reuse it, so no second camera draws the layer again.
        uiRoot.AddComponent<UI.Core.UIPanel>();
        var uiCamera = new GameObject(UIRoots.UICameraObjectName).AddComponent<Camera>();
        uiCamera.Transform.SetParent(uiRoot.Transform, false);
        uiCamera.Orthographic = true;
        uiCamera.OrthographicSize = 1f;
        // The UI root scales the camera's placement down with the screen; the clip range spans both sides.
        uiCamera.NearClipPlane = -10f;
        uiCamera.FarClipPlane = 10f;
        uiCamera.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        uiCamera.ClearFlags = CameraClearFlags.SolidColor;
        uiCamera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        var events = uiCamera.GameObject.AddComponent<UI.Controls.UICamera>();
        // The arrow keys (and W, A, S, D) move between the controls as a pad's stick does; Enter presses the one selected.
        events.horizontalAxisName = "Horizontal";
        events.verticalAxisName = "Vertical";
        var startupScreen = new GameObject(StartGame.StartupScreenName);
        startupScreen.Transform.SetParent(uiRoot.Transform, false);
        startupScreen.SetActive(false);
        return uiRoot;
    }
}
