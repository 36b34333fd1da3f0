using System.Security.Cryptography;
using Client.Games.Physics;
using Client.Tests.UI.Core;
using Engine;
using Physics.Tests.Dynamics;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>
/// The fixture drop-ball board of the content folder in a headless engine whose frames are 0.02 s long: during a
/// run (whose engine step is 0.02) each frame is one engine physics step.
/// </summary>
internal sealed class DropBallScene : IDisposable
{
    public const string BoardPath = "Games/DropBall/DropBallBoard";

    public static readonly string LaunchFile = Path.Combine(UiScene.Fixtures, "Games", "DropBall", "launches.csv");

    public DropBallScene()
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = UiScene.Fixtures }, 0.02f);
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) Errors.Add(message);
            else if (type == LogType.Warning) Warnings.Add(message);
        };
        Build();
    }

    public HeadlessHost Host { get; }

    public DropBallShotManager Board { get; private set; } = null!;

    public List<string> Errors { get; } = [];

    public List<string> Warnings { get; } = [];

    public void Build()
    {
        var template = Resources.Load<GameObject>(BoardPath) ?? throw new InvalidOperationException("no board template");
        Board = EngineObject.Instantiate(template).GetComponent<DropBallShotManager>()!;
        Board.launchConfigFile = LaunchFile;
        Board.printToConsole = false;
        Host.RunFrame();
    }

    public void Destroy()
    {
        EngineObject.Destroy(Board.GameObject);
        Host.RunFrame();
    }

    /// <summary>Frames until the run has ended (or the limit).</summary>
    public void RunToEnd(int limit = 20000)
    {
        for (int i = 0; i < limit && Board.testing; i++)
            Host.RunFrame();
    }

    /// <summary>
    /// The golden batch: the first <paramref name="count"/> launches of the fixture file at 10 world steps a frame;
    /// after every world step the three balls' states are hashed, then every kept result's final positions and key.
    /// </summary>
    public string Trace(int count = 20, List<DropBallTestResult>? kept = null)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var hasher = new StepHasher(hash, [.. Board.ballEntities.Select(b => b!.Body!)]);
        var space = MiniGamePhysicsWorld.Instance.GetSpace();
        Board.ReadLaunchFile();
        var launches = Board.launches.Take(count).ToList();
        space.Add(hasher);
        try
        {
            Board.StartDataTest(ToText(launches), 0.5f);
            RunToEnd();
        }
        finally
        {
            space.Remove(hasher);
        }
        Span<byte> buffer = stackalloc byte[4];
        foreach (var result in Board.results)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer, result.testIndex);
            hash.AppendData(buffer);
            foreach (var p in result.ballFinalPositions)
                foreach (float c in new[] { p.X, p.Y, p.Z })
                {
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer, BitConverter.SingleToInt32Bits(c));
                    hash.AppendData(buffer);
                }
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer, DropBallShotManager.ShotKey(result.ballFinalPositions));
            hash.AppendData(buffer);
        }
        kept?.AddRange(Board.results);
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>Hashes the balls' states at the end of every world step.</summary>
    private sealed class StepHasher(IncrementalHash hash, Qor_EnginePhysics.Entity[] bodies) : Qor_EnginePhysics.SpaceUpdateable, Qor_EnginePhysics.IEndOfTimeStepUpdateable
    {
        public void Update(Qor_EngineUtilities.Fix64 dt)
        {
            foreach (var body in bodies)
                FreeFlightScene.AppendState(hash, body);
        }
    }

    public static string ToText(IEnumerable<Vector3[]> launches) =>
        string.Join("\n", launches.Select(l => string.Join(",", l.SelectMany(v => new[] { v.X, v.Y, v.Z }).Select(f => f.ToString(System.Globalization.CultureInfo.InvariantCulture)))));

    public void Dispose()
    {
        if (Board)
            EngineObject.Destroy(Board.GameObject);
        Host.RunFrame();
        Host.Dispose();
    }
}
