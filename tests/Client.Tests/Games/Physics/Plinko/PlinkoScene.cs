using System.Security.Cryptography;
using Client.Games.Physics;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Physics.Tests.Dynamics;

namespace Client.Tests.Games.Physics;

/// <summary>
/// Tests that use the mini games' physics world, whose settings are process-wide, or that point the process-wide
/// game-server setting at a server of their own (the sample scripts' boots): they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MiniGameWorldCollection
{
    public const string Name = "mini-game physics world";
}

/// <summary>One landing of a traced run: the ball, where it ended, its recharge contacts and its flight time.</summary>
internal readonly record struct Landing(string Ball, int ResultType, int Contacts, float FlightTime);

/// <summary>
/// The fixture plinko board of the content folder, opened under a UI root in a headless engine whose frames are
/// one fixed step of 0.02 s long, so that every frame steps the world once.
/// </summary>
internal sealed class PlinkoScene : IDisposable
{
    public const string BoardPath = "Games/Plinko/PlinkoBoard";

    static PlinkoScene() => Texture2D.Decoder ??= new FixturePngDecoder();

    public PlinkoScene(float frameStep = 0.02f)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = UiScene.Fixtures }, frameStep);
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) Errors.Add(message);
        };
        UiRoot = TarnTools.CreateUiRoot(false);
        Build();
    }

    public HeadlessHost Host { get; }

    public UIPanel UiRoot { get; }

    public List<string> Errors { get; } = [];

    public PlinkoBallManager Board { get; private set; } = null!;

    /// <summary>The bridges of the board in board order (hierarchy and component order), taken when it was built.</summary>
    public List<KeshPhysicsBaseEntity> Bridges { get; private set; } = [];

    /// <summary>Opens a board (the first frame builds it).</summary>
    public void Build()
    {
        var template = Resources.Load<GameObject>(BoardPath) ?? throw new InvalidOperationException("no board template");
        var board = EngineObject.Instantiate(template, UiRoot.Transform, false);
        Board = board.GetComponent<PlinkoBallManager>()!;
        Host.RunFrame();
        Bridges = [.. board.GetComponentsInChildren<KeshPhysicsBaseEntity>()];
    }

    /// <summary>Destroys the board; its bridges take their bodies out of the world at the end of the frame.</summary>
    public void Destroy()
    {
        EngineObject.Destroy(Board.GameObject);
        Host.RunFrame();
    }

    public void Frame(int count = 1) => Host.RunFrames(count);

    /// <summary>
    /// The golden run: 40 shots drawn from the seed (launch point, force, direction, strength), each launched
    /// before a drawn frame; after each of <paramref name="steps"/> frames the state of every bridge body in board
    /// order is hashed, and the landings (in the order they happened) follow.
    /// </summary>
    public string Trace(ulong seed, int steps = 1500, List<Landing>? landings = null)
    {
        var shots = DrawShots(seed, steps);
        landings ??= [];
        var flying = new List<QorPlinkoBallItem>();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        int next = 0;
        for (int step = 0; step < steps; step++)
        {
            while (next < shots.Count && shots[next].Frame == step)
            {
                var shot = shots[next++];
                var ball = Board.ShotPlinkoBallWithParam(Board.shotPosList[shot.Point], shot.Force, shot.Direction, shot.Strength, "", 0);
                if (ball?.GetComponent<QorPlinkoBallItem>() is { } item)
                    flying.Add(item);
            }
            Host.RunFrame();
            foreach (var bridge in Bridges)
                if (bridge.Body is { } body)
                    FreeFlightScene.AppendState(hash, body);
            for (int i = 0; i < flying.Count; i++)
            {
                if (!flying[i].Recycled)
                    continue;
                var item = flying[i];
                landings.Add(new Landing(item.GameObject.Name, item.dataS.resultType, item.dataS.contactTimes, item.dataS.durationTime));
                flying.RemoveAt(i--);
            }
        }
        Span<byte> buffer = stackalloc byte[12];
        foreach (var landing in landings)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(landing.Ball));
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer, landing.ResultType);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer[4..], landing.Contacts);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer[8..], BitConverter.SingleToInt32Bits(landing.FlightTime));
            hash.AppendData(buffer);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    internal readonly record struct Shot(int Frame, int Point, int Force, int Direction, int Strength);

    /// <summary>40 shots in frame order: frames within the first two thirds of the run, forces 1 … 5, directions 0 … 3, strengths 0 … 4.</summary>
    internal static List<Shot> DrawShots(ulong seed, int steps)
    {
        var random = new SplitMix64(seed);
        var shots = new List<Shot>(40);
        for (int i = 0; i < 40; i++)
        {
            int frame = (int)(random.Next() % (ulong)(steps * 2 / 3));
            shots.Add(new Shot(frame, (int)(random.Next() % 4), 1 + (int)(random.Next() % 5), (int)(random.Next() % 4), (int)(random.Next() % 5)));
        }
        // A stable sort keeps the drawn order of shots in the same frame.
        return [.. shots.OrderBy(s => s.Frame)];
    }

    public void Dispose()
    {
        if (Board)
            EngineObject.Destroy(Board.GameObject);
        Host.RunFrame();
        Host.Dispose();
    }
}
