using Client.Common;
using Client.Shell;
using Client.Skeletal;
using Client.UI.Views;
using Engine;

namespace Client.Tests.Shell;

/// <summary>
/// A first scene for boot tests: the root client object (and optionally the splash) in a fresh
/// headless engine whose update, network and tracking seams are fakes.
/// </summary>
internal sealed class BootScene : IDisposable
{
    public readonly TestEngine Engine;
    public readonly FakeUpdate Update = new();
    public readonly FakeNetwork Network;
    public readonly FakeTracking Tracking = new();
    public readonly List<string> Calls = [];
    public readonly List<float> KitStarts = [];
    public readonly QorPokerClient Client;

    /// <param name="kits">Kits made before the scene; toolkit singletons, which live per engine, are made by <paramref name="makeKits"/> inside it.</param>
    public BootScene(Action<BootScene>? prepare = null, bool splash = false, float showTime = 2.5f, ISdkKit[]? kits = null,
        Func<IReadOnlyList<IClientModule>>? modules = null, Random? random = null, string? contentRoot = null, Func<ISdkKit[]>? makeKits = null,
        string? dataRoot = null)
    {
        Engine = new TestEngine(contentRoot: contentRoot, dataRoot: dataRoot);
        Network = new FakeNetwork(Calls);
        BootSeams.Update = Update;
        BootSeams.Network = Network;
        BootSeams.Tracking = Tracking;
        AppData.ChannelData = new QorChannelData { ChannelID = "test", Version = "1.0.0", Svn = 3 };
        prepare?.Invoke(this);

        // The main UI root, under which the start-up panel and the dialogs open.
        var uiRoot = new GameObject(UIRoots.MainRootName);
        if (splash)
        {
            var startupScreen = new GameObject(StartGame.StartupScreenName);
            startupScreen.Transform.SetParent(uiRoot.Transform, false);
            startupScreen.SetActive(false);
            var splashObject = new GameObject("Splash");
            splashObject.AddComponent<SkeletonAnimation>();
            splashObject.AddComponent<StartGame>().ShowTime = showTime;
        }
        Client = new GameObject("QorPokerClient").AddComponent<QorPokerClient>();
        Client.KitFactory = () => makeKits?.Invoke() ?? kits ?? [new FakeKit(KitStarts), new FakeKit(KitStarts), new FakeKit(KitStarts), new FakeKit(KitStarts)];
        Client.ModuleFactory = modules ?? (() => []);
        if (random is not null)
            Client.Random = random;
    }

    /// <summary>The start-up screen under the main UI root; present with the splash.</summary>
    public GameObject? StartupScreen => UIRoots.GetMainRoot()?.Transform.Find(StartGame.StartupScreenName)?.GameObject;

    public StateBase? Current => Client.FSM?.Current;

    public void RunUntilState(AppState state, int maxFrames = 2000) =>
        Engine.RunUntil(() => Current?.Id == (uint)state, maxFrames);

    public void RunSeconds(float seconds) => Engine.Host.RunFrames((int)MathF.Ceiling(seconds / Engine.Host.FrameStep));

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// The main root's UI camera with its event camera: the first scene builds the root with both; the boot scene of the
    /// tests gives it a bare root, so the camera is added as the first scene sets it up.
    /// </summary>
    public static Camera UiCameraOf(GameObject root)
    {
        var camera = root.GetComponentInChildren<Camera>();
        if (camera is null)
        {
            camera = new GameObject(global::Client.UI.Views.UIRoots.UICameraObjectName).AddComponent<Camera>();
            camera.Transform.SetParent(root.Transform, false);
            camera.Orthographic = true;
            camera.OrthographicSize = 1f;
            camera.NearClipPlane = -10f;
            camera.FarClipPlane = 10f;
            camera.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
            if (root.GetComponent<global::Client.UI.Core.UIRoot>() is null)
                root.AddComponent<global::Client.UI.Core.UIRoot>();
        }
        if (camera.GameObject.GetComponent<global::Client.UI.Controls.UICamera>() is null)
            camera.GameObject.AddComponent<global::Client.UI.Controls.UICamera>();
        return camera;
    }
}
