using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Client.Common;
using Client.Games.Other;
using Engine;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;
using Scripting.Binding;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>One launch of a drop-ball run: where the three balls came to rest and how fast they still were.</summary>
public sealed class DropBallTestResult
{
    public int testIndex;
    /// <summary>The impulse of ball 0.</summary>
    public Vector3 force;
    /// <summary><see cref="force"/> normalised; zero when its length is 0.00001 or less.</summary>
    public Vector3 direction;
    public Vector3[] ballFinalPositions = [];
    public float[] ballVelocities = [];
    public bool[] ballsStopped = [];
    /// <summary>Engine time the launch took.</summary>
    public float testDuration;
    public float averageDistance;
    public float averageVelocity;
    public int stoppedBallsCount;
    public string timestamp = "";
    public Vector3[] ballForces = [];
}

/// <summary>
/// The drop-ball board: three balls thrown at once, each with its own impulse. It is the board of the game
/// (one launch for a look, the balls back to their start, whether they have come to rest) and the tool that
/// runs a table of launches on the real board, keeps the launches whose balls came to rest clear of the zone
/// borders, and writes a report grouped by landing pattern and a script table from landing key to launches.
/// The engine's own physics is off while it lives, so the colour-cube generator pauses.
/// </summary>
[ScriptClass]
public sealed partial class DropBallShotManager : SingletonComponent<DropBallShotManager>
{
    /// <summary>The launch file read when none is named, below the app's content folder.</summary>
    public const string DefaultLaunchFile = "Games/DropBall/launches.csv";

    public const string DefaultReportName = "DropBallReport_";

    /// <summary>The shot table's file name prefix in the persistent folder.</summary>
    public const string ShotTablePrefix = "DropBallShotTable_";

    public const string TimeFormat = "yyyyMMdd_HHmmss";

    public const string ReportSuffix = ".txt";

    public const string ShotTableSuffix = ".lua";

    /// <summary>Between the zones of a landing pattern in the report.</summary>
    public const string GroupKeySeparator = "-";

    /// <summary>The by-name message a fired ball receives (no component of the board answers it).</summary>
    public const string LaunchMessage = "OnDropBallLaunched";

    /// <summary>The zone borders along x, as single-precision values.</summary>
    public const float FirstBorder = 2.93f;
    public const float SecondBorder = 4.45f;

    /// <summary>Both dampings of a ball at rest: 0.4 truncated, raw 0x66666666.</summary>
    public static readonly Fix64 RestDamping = 0.4;

    /// <summary>|v|² above this (0.06, raw 257698037) is a moving ball.</summary>
    public static readonly Fix64 MovingSpeedSquared = Fix64.FromRaw(257698037);

    private const float MovingHeight = -8f;

    private static readonly Regex numberToken = new(@"[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?", RegexOptions.CultureInvariant);

    [ScriptMember] public string launchConfigFile = DefaultLaunchFile;
    public GameObject?[] ballList = [];
    [ScriptMember] public int testIterations = 100;
    [ScriptMember] public float testDuration = 10f;
    [ScriptMember] public float physicsUpdateRate = 0.02f;
    [ScriptMember] public int physicsStepsPerFrame = 10;
    // The step count last warned of, so that one value is warned of once.
    private int warnedSteps = 10;
    [ScriptMember] public bool saveToFile = true;
    [ScriptMember] public bool printToConsole = true;
    public string outputFileName = DefaultReportName;
    public AudioSource? audioSource;
    public AudioClip? hitBall;
    public readonly List<Vector3[]> launches = [];
    public readonly List<DropBallTestResult> results = [];
    [ScriptMember(ReadOnly = true)] public bool testing;
    public Vector3[] startPositions = [];
    public float savedFixedStep;
    public KeshPhysicsBaseEntity?[] ballEntities = [];

    private bool created;
    private bool built;
    private readonly NextPhysicsStep nextPhysicsStep = new();

    /// <summary>The last kept results' shot table text, as the last finished run wrote it.</summary>
    public string? LastShotTable { get; private set; }

    /// <summary>The files the last finished run wrote (report, then shot table).</summary>
    public List<string> WrittenFiles { get; } = [];

    // The board is found in its scene by the singleton accessor; creation only prepares the world.
    protected override void ClaimInstance()
    {
        created = true;
        QorColorGameDataGenerater.Instance?.PauseRunData();
        var world = MiniGamePhysicsWorld.Instance;
        world.DisableEnginePhysics();
        world.NoRevalidation = true;
    }

    /// <summary>Not supported by this board.</summary>
    protected override void Initialize() => throw new NotImplementedException("The drop-ball board is not made through the singleton's set-up.");

    protected override void Start()
    {
        MiniGamePhysicsWorld.Instance.SaveAndSetEngineStep(this);
        if (ballList is null || ballList.Length == 0)
        {
            Debug.LogError("Drop ball: the board has no balls.", this);
            return;
        }
        startPositions = new Vector3[ballList.Length];
        for (int i = 0; i < ballList.Length; i++)
            startPositions[i] = ballList[i] is { } ball ? ball.Transform.LocalPosition : Vector3.Zero;
        foreach (var bridge in GetComponentsInChildren<KeshPhysicsBaseEntity>())
            bridge.Init();
        ballEntities = new KeshPhysicsBaseEntity?[ballList.Length];
        for (int i = 0; i < ballList.Length; i++)
            ballEntities[i] = ballList[i] is { } ball ? ball.GetComponent<KeshPhysicsBaseEntity>() : null;
        built = true;
        ResetAllBalls();
        savedFixedStep = Time.FixedDeltaTime;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Drop ball: board ready with {ballList.Length} balls."), this);
    }

    protected override void FixedUpdate() => MiniGamePhysicsWorld.Instance.Update();

    protected override void ReleaseInstance()
    {
        base.ReleaseInstance();
        if (!created)
            return;
        created = false;
        var world = MiniGamePhysicsWorld.Instance;
        bool newest = world.RestoreEngineStep(this);
        world.EnableEnginePhysics();
        // The engine keeps the board's step after it ends, as it always has, unless a board opened since owns it.
        if (built && newest)
            Time.FixedDeltaTime = savedFixedStep;
        QorColorGameDataGenerater.Instance?.ContinueRunData();
    }

    /// <summary>
    /// The world steps of one engine physics step during a run: the slider × 20, rounded half to even, at least 1
    /// and at most <see cref="MiniGamePhysicsWorld.MaxStepsPerFrame"/>.
    /// </summary>
    public static int StepsFromSlider(float speedSliderValue)
    {
        float n = speedSliderValue * 20f;
        if (float.IsNaN(n) || n < 1f)
            return 1;
        if (n >= MiniGamePhysicsWorld.MaxStepsPerFrame)
            return MiniGamePhysicsWorld.MaxStepsPerFrame;
        return Math.Max(1, (int)MathF.Round(n, MidpointRounding.ToEven));
    }

    // The steps of a speed, with one warning when the speed asks for more than a frame runs.
    private int PaceOf(float speedSliderValue)
    {
        int steps = StepsFromSlider(speedSliderValue);
        if (speedSliderValue * 20f > MiniGamePhysicsWorld.MaxStepsPerFrame)
        {
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"Drop ball: the speed {speedSliderValue:0.###} asks for more world steps a frame than {MiniGamePhysicsWorld.MaxStepsPerFrame}; the run takes {steps}."), this);
            warnedSteps = steps;
        }
        return steps;
    }

    // The steps a frame runs: the field as it is, within 1 … MaxStepsPerFrame; a value written past the bound is
    // warned of once.
    private int PacedSteps()
    {
        int steps = physicsStepsPerFrame;
        if (steps is >= 1 and <= MiniGamePhysicsWorld.MaxStepsPerFrame)
            return steps;
        if (steps != warnedSteps)
        {
            warnedSteps = steps;
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"Drop ball: {steps} world steps a frame are out of 1 … {MiniGamePhysicsWorld.MaxStepsPerFrame}; the run takes the nearest."), this);
        }
        return Math.Clamp(steps, 1, MiniGamePhysicsWorld.MaxStepsPerFrame);
    }

    /// <summary>Runs the whole table of the launch file.</summary>
    [ScriptMember]
    public void StartDataTest()
    {
        if (testing)
            return;
        ReadLaunchFile();
        StartRoutine(RunTable());
    }

    /// <summary>Runs the whole table of <paramref name="dataStr"/> (nine numbers a launch), or of the launch file when it is empty.</summary>
    [ScriptMember]
    public void StartDataTest(string dataStr, float speedSliderValue)
    {
        if (testing)
            return;
        StopAllRoutines();
        physicsStepsPerFrame = PaceOf(speedSliderValue);
        if (string.IsNullOrEmpty(dataStr))
            ReadLaunchFile();
        else
            ParseLaunchConfigFromString(dataStr);
        StartRoutine(RunTable());
    }

    /// <summary>Fires one launch (an impulse per ball) and lets it run, without recording it.</summary>
    [ScriptMember]
    public void StartDataTest(Vector3[] forces, float speedSliderValue)
    {
        physicsStepsPerFrame = PaceOf(speedSliderValue);
        if (testing)
            return;
        StopAllRoutines();
        StartRoutine(RunSingle(forces));
    }

    /// <summary>Ends a run: no more launches, every routine of the board stops, the engine step is the board's again.</summary>
    public void StopTest()
    {
        testing = false;
        StopAllRoutines();
        Time.FixedDeltaTime = savedFixedStep;
    }

    /// <summary>Every ball back at its start, upright, frozen in place (no gravity, not copied back), with the rest damping.</summary>
    [ScriptMember]
    public void ResetAllBalls()
    {
        if (!built)
            return;
        for (int i = 0; i < ballList.Length; i++)
        {
            if (ballList[i] is not { } ball || !ball)
                continue;
            ball.Transform.LocalPosition = startPositions[i];
            ball.Transform.Rotation = System.Numerics.Quaternion.Identity;
            if (ballEntities[i] is not { } bridge || bridge.Body is not { } body)
                continue;
            bridge.SyncToBody();
            bridge.SetGravityScale(0);
            bridge.SyncToTransform = false;
            bridge.SetActivity(false);
            bridge.ResetData();
            body.LinearDamping = RestDamping;
            body.AngularDamping = RestDamping;
        }
    }

    /// <summary>Whether the first three balls have come to rest below the board's rim.</summary>
    [ScriptMember]
    public bool IsBallStopped()
    {
        int count = Math.Min(3, ballEntities.Length);
        for (int i = 0; i < count; i++)
        {
            if (ballEntities[i] is not { } bridge || !bridge || bridge.Body is not { } body)
                continue;
            if (body.LinearVelocity.LengthSquared() > MovingSpeedSquared || bridge.Transform.LocalPosition.Y >= MovingHeight)
                return false;
        }
        return true;
    }

    /// <summary>Fires one ball: awake, falling under its own gravity, copied back, told of the launch, with the impulse as given.</summary>
    public void ShotPinkoBallWithParam(GameObject ball, Vector3 force)
    {
        ball.Transform.Rotation = System.Numerics.Quaternion.Identity;
        var bridge = ball.GetComponent<KeshPhysicsBaseEntity>();
        Fire(ball, bridge, force);
    }

    private static void Fire(GameObject ball, KeshPhysicsBaseEntity? bridge, Vector3 force)
    {
        if (bridge is not null)
        {
            bridge.SetActivity(true);
            bridge.SetGravityScale(1);
            bridge.SyncToTransform = true;
        }
        ball.SendMessage(LaunchMessage);
        bridge?.ApplyImpulse(force);
    }

    /// <summary>Fires launch <paramref name="index"/> of the table; its first impulse and that impulse's direction (zero when it was not fired).</summary>
    public (Vector3 Force, Vector3 Direction) ShotLaunch(int index)
    {
        if (index >= 0 && index < launches.Count && launches[index].Length == ballList.Length)
        {
            var launch = launches[index];
            for (int i = 0; i < ballList.Length; i++)
            {
                if (ballList[i] is not { } ball || !ball || ballEntities[i] is not { } bridge)
                    continue;
                Fire(ball, bridge, launch[i]);
            }
            var force = launch[0];
            float length = force.Length();
            return (force, length > 0.00001f ? force / length : Vector3.Zero);
        }
        Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Drop ball: launch {index} has no impulse for every ball and is not fired."), this);
        return (Vector3.Zero, Vector3.Zero);
    }

    private IEnumerator RunTable()
    {
        testing = true;
        results.Clear();
        Log("Drop ball: run started.");
        Log(string.Create(CultureInfo.InvariantCulture, $"Drop ball: {testIterations} launches of {testDuration} s at a {physicsUpdateRate * 1000f} ms step."));
        Time.FixedDeltaTime = physicsUpdateRate;
        int total = Math.Min(testIterations, launches.Count);
        for (int index = 0; index < total && testing; index++)
        {
            if (printToConsole)
                Log(string.Create(CultureInfo.InvariantCulture, $"Drop ball: launch {index + 1} of {testIterations}."));
            ResetAllBalls();
            float start = Time.ScaledTime;
            var (force, direction) = ShotLaunch(index);
            float simulated = 0f;
            while (simulated < testDuration && testing)
            {
                int ran = StepWorld();
                simulated += Time.FixedDeltaTime * ran;
                yield return nextPhysicsStep.Arm();
            }
            var result = BuildTestResult(index, start, force, direction);
            if (Array.TrueForAll(result.ballFinalPositions, PassesFilter))
            {
                results.Add(result);
                if (printToConsole)
                    Log(string.Create(CultureInfo.InvariantCulture, $"Drop ball: launch {index + 1} kept, zones {GroupKey(result)}."));
            }
            yield return new WaitForSeconds(0.05f);
        }
        Finish();
    }

    private IEnumerator RunSingle(Vector3[]? forces)
    {
        Time.FixedDeltaTime = physicsUpdateRate;
        if (forces is null || forces.Length == 0)
        {
            Debug.LogError("Drop ball: a launch needs its impulses.", this);
            yield break;
        }
        ResetAllBalls();
        for (int i = 0; i < 3; i++)
            if (i < forces.Length && i < ballList.Length && ballList[i] is { } ball && ball)
                ShotPinkoBallWithParam(ball, forces[i]);
        float simulated = 0f;
        while (simulated < testDuration)
        {
            int ran = StepWorld();
            simulated += Time.FixedDeltaTime * ran;
            yield return nextPhysicsStep.Arm();
        }
    }

    // One frame's world steps; returns how many ran.
    private int StepWorld()
    {
        var world = MiniGamePhysicsWorld.Instance;
        int steps = PacedSteps();
        for (int i = 0; i < steps; i++)
            world.Update();
        return steps;
    }

    private void Finish()
    {
        WrittenFiles.Clear();
        if (results.Count == 0)
        {
            Debug.LogWarning("Drop ball: no launch of the run was kept; no file is written.", this);
        }
        else
        {
            string time = DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
            if (saveToFile)
                WriteReport(time);
            WriteShotTable(time);
        }
        Time.FixedDeltaTime = savedFixedStep;
        testing = false;
        Log("Drop ball: run done.");
    }

    /// <summary>The ball-to-ball hit, over whatever plays.</summary>
    public void PlayHitSound()
    {
        if (audioSource && hitBall)
            audioSource!.PlayOneShot(hitBall!);
    }

    private void Log(string line) => Debug.Log(line, this);

    /// <summary>Waits for the next engine physics step, as a fresh wait would; one is kept so that the runs' frames allocate nothing.</summary>
    private sealed class NextPhysicsStep : CustomYieldInstruction
    {
        private double armedAt;

        public NextPhysicsStep Arm()
        {
            armedAt = Time.FixedSeconds;
            return this;
        }

        public override bool KeepWaiting => Time.FixedSeconds <= armedAt;
    }
}

/// <summary>A drop ball: its contacts with the other drop balls sound the board's ball-hit.</summary>
public sealed class DropBallItem : Behaviour
{
    private KeshPhysicsSphereEntity? sphereBridge;
    private bool subscribed;

    public KeshPhysicsSphereEntity? SphereBridge => sphereBridge ??= GetComponent<KeshPhysicsSphereEntity>();

    protected override void Start()
    {
        if (SphereBridge is { } bridge)
        {
            bridge.ContactCreated += OnContactCreated;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed && sphereBridge is not null)
            sphereBridge.ContactCreated -= OnContactCreated;
        subscribed = false;
    }

    private void OnContactCreated(EntityCollidable sender, Collidable other, CollidablePairHandler pair, ContactData contact)
    {
        if (other is EntityCollidable && SceneObjectLink.Of(other)?.GetComponent<DropBallItem>() is not null)
            DropBallShotManager.Instance.PlayHitSound();
    }
}
