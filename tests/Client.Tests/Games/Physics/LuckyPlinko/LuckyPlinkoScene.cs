using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Client.Games.Physics;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Physics.Tests.Dynamics;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>The fixture lucky plinko board of the content folder under a UI root, in frames of one 0.02 s fixed step.</summary>
internal sealed class LuckyPlinkoScene : IDisposable
{
    static LuckyPlinkoScene() => Texture2D.Decoder ??= new FixturePngDecoder();

    public LuckyPlinkoScene(float frameStep = 0.02f)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = UiScene.Fixtures }, frameStep);
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) Errors.Add(message);
        };
        var root = TarnTools.CreateUiRoot(false);
        var template = Resources.Load<GameObject>("Games/LuckyPlinko/LuckyPlinkoBoard") ?? throw new InvalidOperationException("no board template");
        Board = EngineObject.Instantiate(template, root.Transform, false).GetComponent<LuckyPlinkoBallManager>()!;
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public LuckyPlinkoBallManager Board { get; }

    public List<string> Errors { get; } = [];

    /// <summary>Shoots and runs frames until the ball has landed or <paramref name="limit"/> frames passed; the result type (0 when it never landed).</summary>
    public int Play(Vector3 force, Vector3 kick, int limit = 600, Action? afterFrame = null)
    {
        Board.ShotBall([force, kick]);
        for (int frame = 0; frame < limit && !Board.IsGameOver(); frame++)
        {
            Host.RunFrame();
            afterFrame?.Invoke();
        }
        return Board.hitResultType;
    }

    /// <summary>A seeded shot: a launch force of x in −0.5 … 0.5 and y in −2 … −0.5, a kick along x in −3 … 3.</summary>
    public static (Vector3 Force, Vector3 Kick) DrawShot(SplitMix64 random)
    {
        float fx = ((int)(random.Next() % 21) - 10) * 0.05f;
        float fy = -0.5f - (int)(random.Next() % 7) * 0.25f;
        float kx = ((int)(random.Next() % 13) - 6) * 0.5f;
        return (new Vector3(fx, fy, 0), new Vector3(kx, 0, 0));
    }

    /// <summary>
    /// The golden run: 10 seeded shots one after another, each until it lands; after every frame every bridge body
    /// of the board is hashed in board order, and the results of the shots follow.
    /// </summary>
    public string Trace(ulong seed, List<int>? results = null)
    {
        var bridges = Board.GetComponentsInChildren<KeshPhysicsBaseEntity>();
        var random = new SplitMix64(seed);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        results ??= [];
        for (int shot = 0; shot < 10; shot++)
        {
            var (force, kick) = DrawShot(random);
            results.Add(Play(force, kick, afterFrame: () =>
            {
                foreach (var bridge in bridges)
                    if (bridge.Body is { } body)
                        FreeFlightScene.AppendState(hash, body);
            }));
        }
        Span<byte> buffer = stackalloc byte[4];
        foreach (int result in results)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer, result);
            hash.AppendData(buffer);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    public const string TableArgument = "--record-lucky-table";

    /// <summary>
    /// Records the round service's lucky table until the launch test tool does: a grid of shots, each played on a
    /// board of its own at two frame phases, filed under its result when both phases end in the same result node.
    /// </summary>
    public static string RecordTable()
    {
        var candidates = new List<(Vector3 Force, Vector3 Kick)>();
        for (int fx = -4; fx <= 4; fx += 2)
            for (int fy = 0; fy < 4; fy++)
                for (int kx = -6; kx <= 6; kx += 2)
                    candidates.Add((new Vector3(fx * 0.1f, -0.5f - fy * 0.5f, 0), new Vector3(kx * 0.5f, 0, 0)));
        var byResult = new SortedDictionary<int, JsonArray>();
        using var scene = new LuckyPlinkoScene(0.005f);
        foreach (var (force, kick) in candidates)
        {
            int first = scene.Play(force, kick, 2400);
            scene.Host.RunFrame();
            int second = scene.Play(force, kick, 2400);
            if (first < 1 || first != second)
                continue;
            if (!byResult.TryGetValue(first, out var list))
                byResult[first] = list = [];
            list.Add(new JsonArray(force.X, force.Y, force.Z, kick.X, kick.Y, kick.Z));
        }
        var groups = new JsonArray();
        foreach (var (result, shots) in byResult)
            groups.Add(new JsonObject { ["result"] = result, ["shots"] = shots });
        return new JsonObject { ["Results"] = groups }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    public void Dispose()
    {
        EngineObject.Destroy(Board.GameObject);
        Host.RunFrame();
        Host.Dispose();
    }
}
