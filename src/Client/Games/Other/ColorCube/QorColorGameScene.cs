using System.Numerics;
using Client.UI.Views;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>
/// A colour cube table with three (classic) or six (plus) cubes. A recording copy throws its cubes with the engine's
/// physics and records every physics step (<see cref="StartGame"/>); the room's copy replays a recording and turns the
/// coloured models so that the colours the scripts give end on top (<see cref="DoRestar"/>).
/// </summary>
[ScriptClass]
public sealed class QorColorGameScene : Behaviour
{
    /// <summary>A roll is checked for its result from this many seconds after the throw.</summary>
    public const float ResultCheckTime = 3f;

    /// <summary>A roll that has not come to rest this many seconds after the throw has failed.</summary>
    public const float RollTimeLimit = 15f;

    /// <summary>Seconds after the start of a replay at which the result colours are put on.</summary>
    public const double ColorDelay = 0.3;

    public int cubeNum = 3;
    public GameObject? topLight;
    public GameObject? flatLight;
    public GameObject? handDrailObj;
    public GameObject? classicCubesObj;
    public GameObject? plusCubesObj;
    public CubeData ClassicCubeLeft = new();
    public CubeData ClassicCubeCenter = new();
    public CubeData ClassicCubeRight = new();
    public CubeData PlusCubeTopLeft = new();
    public CubeData PlusCubeTopMid = new();
    public CubeData PlusCubeTopRight = new();
    public CubeData PlusCubeBottomLeft = new();
    public CubeData PlusCubeBottomMid = new();
    public CubeData PlusCubeBottomRight = new();

    [NonSerialized] public ColorGameState state;
    [NonSerialized] public float elapsed;
    [NonSerialized] public PhysicsAnimData? recording;
    [NonSerialized] public PhysicsAnimData? replayData;
    [NonSerialized] public float replayStart;
    [NonSerialized] public int frameCursor;
    [NonSerialized] public string[] resultColors = [];
    [NonSerialized] public bool colorsPending;
    [NonSerialized] public float colorDelay;
    [NonSerialized] public Qorhanddrail? handrail;
    [NonSerialized] public WexUIEventHandle? eventHandle;

    /// <summary>The scene's state, as the scripts and the generator see it.</summary>
    [ScriptMember("state")]
    public int State
    {
        get => (int)state;
        set => state = (ColorGameState)value;
    }

    /// <summary>The places of a layout with the slot each records into, in throw and result order.</summary>
    public (CubeData Place, int Slot)[] Layout(int count) => count switch
    {
        6 => [(PlusCubeBottomLeft, 1), (PlusCubeBottomMid, 2), (PlusCubeBottomRight, 3), (PlusCubeTopLeft, 4), (PlusCubeTopMid, 5), (PlusCubeTopRight, 6)],
        3 => [(ClassicCubeLeft, 1), (ClassicCubeCenter, 2), (ClassicCubeRight, 3)],
        _ => [],
    };

    private (CubeData Place, int Slot)[] layout = [];
    private int layoutOf = -1;

    /// <summary>The current layout's places, kept between calls while the cube count stays.</summary>
    private (CubeData Place, int Slot)[] Places
    {
        get
        {
            if (layoutOf != cubeNum)
            {
                layout = Layout(cubeNum);
                layoutOf = cubeNum;
            }
            return layout;
        }
    }

    /// <summary>Sets up the layout of <paramref name="n"/> cubes and puts the cubes at their rest poses.</summary>
    [ScriptMember]
    public void InitScene(int n)
    {
        cubeNum = n;
        classicCubesObj?.SetActive(cubeNum == 3);
        plusCubesObj?.SetActive(cubeNum == 6);
        foreach (var (place, _) in Places)
        {
            if (place.cubeComponent is null)
            {
                place.cubeComponent = place.cubeObj?.GetComponent<QorColorGameCube>();
                continue;
            }
            place.cubeComponent.OriginPos = place.pos;
            place.cubeComponent.ResetToOrigin();
        }
        handrail = handDrailObj?.GetComponent<Qorhanddrail>();
    }

    /// <summary>Room or recording copy: the lights show in the room; every cube shows a random colour on a random face.</summary>
    [ScriptMember]
    public void SetIsGameRoom(bool isInRoom, int cubeNum)
    {
        this.cubeNum = cubeNum;
        topLight?.SetActive(isInRoom);
        flatLight?.SetActive(isInRoom);
        foreach (var (place, _) in Places) place.cubeComponent?.RandomizeFace();
    }

    /// <summary>Every cube and the handrail back to their rest poses; every cube shows a random colour on a random face.</summary>
    [ScriptMember]
    public void ResetCube2Random()
    {
        foreach (var (place, _) in Places) place.cubeComponent?.ResetToOrigin();
        handrail?.ResetPostion();
        foreach (var (place, _) in Places) place.cubeComponent?.RandomizeFace();
    }

    [ScriptMember]
    public bool isGameStop() => state == ColorGameState.End;

    /// <summary>The recording being made, or the last one made.</summary>
    [ScriptMember("recording")]
    public PhysicsAnimData? Recording => recording;

    /// <summary>Throws the cubes and starts recording.</summary>
    public void StartGame()
    {
        recording = new PhysicsAnimData { cubeCount = cubeNum };
        elapsed = 0f;
        state = ColorGameState.Playing;
        foreach (var (place, _) in Places) Launch(place);
        handrail?.ResetPostion();
        handrail?.OnStart();
        RecordFrame();
    }

    /// <summary>The throw of one cube: two values from −1.999 to 2, its rest pose, then twice the force as an impulse.</summary>
    private void Launch(CubeData place)
    {
        float v1 = ThrowValue(), v2 = ThrowValue();
        var (fy, z0) = ThrowBase(cubeNum, place.isTop);
        if (place.cubeComponent is not { } cube) return;
        cube.ResetToOrigin();
        cube.StartGame(new Vector3(v1, fy, z0 + v2));
    }

    /// <summary>An integer from 1 to 3999 over 1000; above 2 it becomes 2 − v.</summary>
    internal static float ThrowValue()
    {
        float v = GlobalRandom.Range(1, 4000) / 1000f;
        return v > 2f ? 2f - v : v;
    }

    /// <summary>The downward force and the base of the forward force of a cube's throw.</summary>
    internal static (float Fy, float Z0) ThrowBase(int cubeNum, bool isTop) => cubeNum == 6 ? (isTop ? (-6f, -4f) : (-8f, -10f)) : (-9f, 0f);

    private void RecordFrame()
    {
        if (recording is null) return;
        var frame = new CubeFrame { time = elapsed };
        bool hit = false;
        foreach (var (place, slot) in Places)
        {
            if (place.cubeComponent is not { } cube) continue;
            frame.Set(slot, cube.Transform.LocalPosition, cube.Transform.LocalRotation);
            hit |= cube.isCollision;
        }
        frame.hitSound = hit;
        foreach (var (place, _) in Places)
            if (place.cubeComponent is { } cube) cube.isCollision = false;
        recording.frames.Add(frame);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        elapsed += dt;
        if (state == ColorGameState.Playing) RecordStep();
        else if (state == ColorGameState.RoomPlaying && colorsPending)
        {
            colorDelay += dt;
            if ((double)colorDelay > ColorDelay)
            {
                ApplyResultColors();
                colorsPending = false;
                colorDelay = 0f;
            }
        }
    }

    /// <summary>One recorded step of a roll, and the result check from <see cref="ResultCheckTime"/> on.</summary>
    internal void RecordStep()
    {
        RecordFrame();
        if (elapsed < ResultCheckTime) return;
        if (elapsed > RollTimeLimit)
        {
            Debug.Log($"Colour cube: a roll of {GameObject.Name} did not settle in {RollTimeLimit} s; it is thrown again.", this);
            InitScene(cubeNum);
            state = ColorGameState.FatalError;
            return;
        }
        var places = Places;
        bool stopped = true, flat = true;
        foreach (var (place, _) in places)
        {
            var cube = place.cubeComponent;
            if (cube is null || !cube.IsStopped()) { stopped = false; break; }
            if (!cube.IsStoppedFlat()) flat = false;
        }
        if (!stopped || places.Length == 0) return;
        if (flat)
        {
            recording ??= new PhysicsAnimData { cubeCount = cubeNum };
            for (int k = 0; k < places.Length; k++) recording.resultFaces[k] = places[k].Place.cubeComponent!.GetTopFaceNumber();
            state = ColorGameState.End;
        }
        else
        {
            Debug.Log($"Colour cube: a roll of {GameObject.Name} ended with a cube not flat; it is thrown again.", this);
            state = ColorGameState.Failed;
        }
    }

    /// <summary>
    /// Replays <paramref name="data"/> with the result colours in <paramref name="colorList"/> (one name per cube,
    /// comma-separated, in result order). Without data, or with a recording without frames, the round ends at once.
    /// </summary>
    [ScriptMember]
    public void DoRestar(PhysicsAnimData? data, string? colorList)
    {
        eventHandle ??= GetComponent<WexUIEventHandle>();
        resultColors = (colorList ?? "").Split(',');
        if (data is null || data.frames.Count == 0)
        {
            state = ColorGameState.End;
            return;
        }
        colorsPending = true;
        colorDelay = 0f;
        handrail?.ResetPostion();
        state = ColorGameState.RoomPlaying;
        BeginReplay(data);
    }

    private void BeginReplay(PhysicsAnimData data)
    {
        replayStart = Time.ScaledTime;
        replayData = data;
        frameCursor = 0;
        var first = data.frames[0];
        foreach (var (place, _) in Places)
        {
            if (place.cubeComponent is not { } cube) continue;
            foreach (var box in cube.GetComponents<BoxCollider>()) Destroy(box);
            var (position, rotation) = first.Get(CubeFrame.SlotOf(place.posType));
            cube.SetPose(position, rotation);
        }
        handrail?.OnStart();
    }

    protected override void Update()
    {
        if (state == ColorGameState.RoomPlaying) ReplayStep(Time.ScaledTime - replayStart);
    }

    /// <summary>The replay at <paramref name="t"/> seconds after its start.</summary>
    internal void ReplayStep(float t)
    {
        var frames = replayData?.frames;
        if (frames is null || frames.Count == 0 || frames[^1].time < t)
        {
            state = ColorGameState.End;
            return;
        }
        for (int i = Math.Max(frameCursor, 1); i < frames.Count; i++)
        {
            var frame = frames[i];
            if (!(frame.time > t)) continue;
            var before = frames[i - 1];
            float span = frame.time - before.time;
            float u = Math.Clamp(span > 0f ? (t - before.time) / span : 1f, 0f, 1f);
            foreach (var (place, _) in Places)
            {
                if (place.cubeComponent is not { } cube) continue;
                int slot = CubeFrame.SlotOf(place.posType);
                var (p0, r0) = before.Get(slot);
                var (p1, r1) = frame.Get(slot);
                cube.SetPose(Vector3.Lerp(p0, p1, u), Quaternion.Lerp(r0, r1, u));
            }
            if (frame.hitSound)
            {
                eventHandle?.RaiseObjectEvent();
                frame.hitSound = false;
            }
            frameCursor = i;
            return;
        }
    }

    /// <summary>Turns every cube's model so that its result colour lies on the face the recording ends with on top.</summary>
    internal void ApplyResultColors()
    {
        if (replayData is null) return;
        var places = Places;
        bool shortList = false;
        for (int k = 0; k < places.Length; k++)
        {
            if (places[k].Place.cubeComponent is not { } cube) continue;
            if (k >= resultColors.Length)
            {
                shortList = true;
                continue;
            }
            cube.ShowColorOnFace(resultColors[k], replayData.resultFaces[k]);
        }
        if (shortList)
            Debug.LogWarning($"Colour cube: {resultColors.Length} colour(s) for {places.Length} cubes; the cubes without one keep their colours.", this);
    }
}
