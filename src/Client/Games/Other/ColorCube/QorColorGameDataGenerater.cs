using System.Numerics;
using Client.Update;
using Engine;
using Scripting.Binding;
using static Client.Common.MarlowDelegates;

namespace Client.Games.Other;

/// <summary>The colour cube layouts the generator records; the value is the cube count.</summary>
[ScriptClass]
public enum ColorGeneratorType
{
    ClassicThree = 3,
    PlusSix = 6,
}

/// <summary>The recordings wanted of one layout and the hidden scenes that make them.</summary>
public sealed class ColorGameGenerationRequest
{
    public ColorGeneratorType generatorType;
    public List<QorColorGameScene> scenes = [];
    /// <summary>Recordings still to start.</summary>
    public int neededCount;
    public int finishedThisFrame;
    public int runningThisFrame;
}

/// <summary>
/// Records colour cube rolls in the background: the scripts ask for a number of recordings of a layout
/// (<see cref="GetData"/>); the generator keeps a few hidden copies of the colour cube scene far from the visible table,
/// throws their cubes, publishes every finished recording through <see cref="onColorDataGenerate"/>, rolls again what
/// ended badly, and lets the copies go once nothing more is wanted and none is rolling.
/// </summary>
[ScriptClass]
public sealed class QorColorGameDataGenerater : Behaviour
{
    /// <summary>The name of the generator's own object.</summary>
    public const string ObjectName = "QorColorGameDataGenerater";

    /// <summary>The colour cube scene the recording copies are made from.</summary>
    public const string ScenePath = "Games/ColorCube/ColorCubeScene.template";

    /// <summary>Between a copy's name and its layout's name.</summary>
    public const string NameSeparator = "_";

    /// <summary>The child of a copy that holds what must not show (its camera, lights and shadow).</summary>
    public const string HiddenChildName = "RoomOnly";

    /// <summary>The event id of a published recording.</summary>
    public const string DataEventName = "ColorCubeDataGenerated";

    /// <summary>The places cycle through this many positions.</summary>
    public const int PlaceCount = 31;

    /// <summary>Recordings of no more frames than this are dropped.</summary>
    public const int MinFrames = 5;

    private static readonly ContextLocal<ObjectDelegate?> colorDataGenerate = new();
    private static readonly ContextLocal<QorColorGameDataGenerater?> instance = new();
    private static readonly ContextLocal<int> placements = new();
    private static readonly ContextLocal<Func<string, GameObject?>?> sceneLoader = new();

    /// <summary>(id, payload): a recording of a colour cube roll is ready.</summary>
    public static ObjectDelegate? onColorDataGenerate
    {
        get => colorDataGenerate.Value;
        set => colorDataGenerate.Value = value;
    }

    /// <summary>The generator; set when one is created.</summary>
    [ScriptMember]
    public static QorColorGameDataGenerater? Instance
    {
        get => instance.Value is { IsAlive: true } g ? g : null;
        set => instance.Value = value;
    }

    /// <summary>The next place of a started scene, shared by every layout.</summary>
    public static int placementCounter
    {
        get => placements.Value;
        set => placements.Value = value;
    }

    /// <summary>Makes the recording copies; the hot update's loader unless a test sets its own.</summary>
    internal static Func<string, GameObject?>? SceneLoader
    {
        get => sceneLoader.Value;
        set => sceneLoader.Value = value;
    }

    /// <summary>The requests by layout, in the order they were first made.</summary>
    public readonly List<ColorGameGenerationRequest> requests = [];

    private bool loadFailureLogged;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this)) instance.Value = null;
    }

    /// <summary>
    /// Asks for <paramref name="needCount"/> more recordings of the layout <paramref name="generatorType"/> (3 or 6
    /// cubes), making the generator when there is none. Other layouts and negative counts are refused with an error.
    /// </summary>
    [ScriptMember]
    public static void GetData(int needCount, int generatorType)
    {
        if (generatorType != (int)ColorGeneratorType.ClassicThree && generatorType != (int)ColorGeneratorType.PlusSix)
        {
            Debug.LogError($"Colour cube generator: there is no layout of {generatorType} cubes; only 3 and 6 are recorded.");
            return;
        }
        if (needCount < 0)
        {
            Debug.LogError($"Colour cube generator: {needCount} is no number of recordings.");
            return;
        }
        var generator = Instance ?? new GameObject(ObjectName).AddComponent<QorColorGameDataGenerater>();
        Instance = generator;
        var type = (ColorGeneratorType)generatorType;
        foreach (var r in generator.requests)
        {
            if (r.generatorType != type) continue;
            r.neededCount += needCount;
            return;
        }
        generator.requests.Add(new ColorGameGenerationRequest { generatorType = type, neededCount = needCount });
    }

    /// <summary>The request of a layout, if one was made.</summary>
    public ColorGameGenerationRequest? RequestOf(ColorGeneratorType type) => requests.Find(r => r.generatorType == type);

    protected override void Update()
    {
        foreach (var request in requests) Run(request);
    }

    private void Run(ColorGameGenerationRequest request)
    {
        request.finishedThisFrame = 0;
        request.runningThisFrame = 0;
        foreach (var scene in request.scenes)
        {
            if (!scene.IsAlive) continue;
            switch (scene.state)
            {
                case ColorGameState.Playing:
                    request.runningThisFrame++;
                    break;
                case ColorGameState.Failed or ColorGameState.FatalError:
                    scene.StartGame();
                    request.runningThisFrame++;
                    break;
                case ColorGameState.End:
                    if (scene.recording is { } recording && recording.frames.Count > MinFrames) onColorDataGenerate?.Invoke(DataEventName, recording);
                    scene.state = ColorGameState.NotStart;
                    request.finishedThisFrame++;
                    break;
            }
        }
        if (request.neededCount > 0)
        {
            if (request.finishedThisFrame >= 1)
            {
                foreach (var scene in request.scenes)
                {
                    if (scene.IsAlive && scene.state == ColorGameState.NotStart && StartScene(request, scene)) request.runningThisFrame++;
                    if (request.neededCount <= 0) break;
                }
            }
            int wanted = request.neededCount >= 7 ? 3 : 1;
            for (int missing = wanted - request.scenes.Count; missing > 0; missing--)
            {
                var scene = CreateScene(request.generatorType);
                if (scene is null) break;
                request.scenes.Add(scene);
                if (StartScene(request, scene)) request.runningThisFrame++;
            }
        }
        if (request.neededCount <= 0 && request.runningThisFrame <= 0 && request.scenes.Count > 0)
        {
            foreach (var scene in request.scenes)
                if (scene.IsAlive) Destroy(scene.GameObject);
            request.scenes = [];
        }
    }

    /// <summary>Starts a roll of <paramref name="scene"/> at the next place; false (and an error) when it is still rolling.</summary>
    internal static bool StartScene(ColorGameGenerationRequest request, QorColorGameScene scene)
    {
        if (scene.state == ColorGameState.Playing)
        {
            Debug.LogError($"Colour cube generator: {scene.Name} is still rolling and is not started again.", scene);
            return false;
        }
        request.neededCount--;
        int k = placementCounter;
        if (k > PlaceCount - 1) k = 0;
        placementCounter = k + 1;
        float p = (k + 1) * 40 + 100;
        scene.Transform.Position = new Vector3(p, p, 0f);
        scene.StartGame();
        return true;
    }

    /// <summary>A new hidden copy of the scene with the layout set up, at the current place; none when the copy cannot be made.</summary>
    private QorColorGameScene? CreateScene(ColorGeneratorType type)
    {
        int k = placementCounter;
        var copy = (SceneLoader ?? QorVersionManager.Instance.LoadAndInstance)(ScenePath);
        var scene = copy?.GetComponent<QorColorGameScene>();
        if (scene is null)
        {
            if (copy is not null) DestroyImmediate(copy);
            if (!loadFailureLogged)
                Debug.LogError($"Colour cube generator: no colour cube scene could be made from {ScenePath}; it is tried again next frame.", this);
            loadFailureLogged = true;
            return null;
        }
        loadFailureLogged = false;
        string layoutName = Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);
        copy!.Name = copy.Name + NameSeparator + layoutName;
        float p = k * 40 + 100;
        copy.Transform.Position = new Vector3(p, p, 0f);
        copy.Transform.Find(HiddenChildName)?.GameObject.SetActive(false);
        scene.InitScene((int)type);
        return scene;
    }

    /// <summary>Pauses every background roll: the generator's object and every scene object are deactivated.</summary>
    [ScriptMember]
    public void PauseRunData()
    {
        GameObject.SetActive(false);
        foreach (var request in requests)
            foreach (var scene in request.scenes)
                if (scene.IsAlive) scene.GameObject.SetActive(false);
    }

    /// <summary>Resumes the background rolls where they stopped.</summary>
    [ScriptMember]
    public void ContinueRunData()
    {
        if (IsAlive) GameObject.SetActive(true);
        foreach (var request in requests)
            foreach (var scene in request.scenes)
                if (scene.IsAlive) scene.GameObject.SetActive(true);
    }
}
