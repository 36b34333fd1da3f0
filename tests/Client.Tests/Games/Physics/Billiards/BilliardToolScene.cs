using Client.Games.Physics;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Games.Physics;

/// <summary>
/// One of the billiards tuning scenes of the content folder, opened under a UI root in a headless engine whose
/// frames are one fixed step of 0.01 s long, with its data root in a folder of the test. It records the errors
/// logged and the table's events.
/// </summary>
internal sealed class BilliardToolScene<T> : IDisposable where T : BilliardAimScene
{
    public const string TestScenePath = "Games/Billiards/BilliardTestScene";
    public const string LuckyScenePath = "Games/LuckyPlinko/LuckyShotTestScene";

    static BilliardToolScene() => Texture2D.Decoder ??= new FixturePngDecoder();

    private readonly bool ownsData;

    public BilliardToolScene(string? dataRoot = null)
    {
        ownsData = dataRoot is null;
        DataRoot = dataRoot ?? Directory.CreateTempSubdirectory("qorpoker-billiard-tools-").FullName;
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = UiScene.Fixtures, DataRoot = DataRoot }, 0.01f);
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) Errors.Add(message);
            if (type is LogType.Warning) Warnings.Add(message);
        };
        QorBilliardManager.onBallMoveFinish += Record;
        UiRoot = TarnTools.CreateUiRoot(false);
        Open();
    }

    public string DataRoot { get; }

    public HeadlessHost Host { get; }

    public UIPanel UiRoot { get; }

    public List<string> Errors { get; } = [];

    public List<string> Warnings { get; } = [];

    /// <summary>The move-finished payloads, in order.</summary>
    public List<string> Finished { get; } = [];

    public GameObject Root { get; private set; } = null!;

    public T Tool { get; private set; } = null!;

    public QorBilliardManager Table { get; private set; } = null!;

    public QorBilliardMainBall Cue => Tool.mainBallItem!;

    public static string SettingsPath(string dataRoot) => Path.Combine(dataRoot, "tuning", "billiards", BilliardToolTexts.SettingsFile);

    public static string LayoutPath(string dataRoot) => Path.Combine(dataRoot, "tuning", "billiards", BilliardToolTexts.LayoutFile);

    private void Record(string id, object? payload) => Finished.Add(payload as string ?? "");

    /// <summary>Opens the scene (its first frame sets it up).</summary>
    public void Open()
    {
        string path = typeof(T) == typeof(LuckyShotTestScene) ? LuckyScenePath : TestScenePath;
        var template = Resources.Load<GameObject>(path) ?? throw new InvalidOperationException("no scene template " + path);
        Root = EngineObject.Instantiate(template, UiRoot.Transform, false);
        Table = Root.GetComponentInChildren<QorBilliardManager>()!;
        Tool = Root.GetComponentInChildren<T>()!;
        Host.RunFrame();
    }

    public void Close()
    {
        EngineObject.Destroy(Root);
        Host.RunFrame();
    }

    /// <summary>Runs frames until the shot has finished (false when it has not within the limit).</summary>
    public bool RunShot(int limit = 6000, Action? afterFrame = null)
    {
        for (int i = 0; i < limit; i++)
        {
            Host.RunFrame();
            afterFrame?.Invoke();
            if (!Table.isRunning && Tool.shotTimer <= 0f)
                return true;
        }
        return false;
    }

    public void Dispose()
    {
        QorBilliardManager.onBallMoveFinish -= Record;
        if (Root)
            EngineObject.Destroy(Root);
        Host.RunFrame();
        Host.Dispose();
        if (ownsData)
            Directory.Delete(DataRoot, true);
    }
}
