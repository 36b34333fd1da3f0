using System.Security.Cryptography;
using System.Text;
using Client.Games.Physics;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Physics.Tests.Dynamics;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>One event the table raised: its id and its payload as text.</summary>
internal readonly record struct BilliardEvent(string Id, string Payload);

/// <summary>
/// The fixture billiards table of the content folder, opened under a UI root in a headless engine whose frames
/// are one fixed step of 0.01 s long, so that every frame steps the world once. It records the table's events.
/// </summary>
internal sealed class BilliardScene : IDisposable
{
    public const string TablePath = "Games/Billiards/BilliardTable";

    /// <summary>The rack of the break: 15 balls in a triangle whose apex faces the cue ball.</summary>
    public static readonly (int Id, Vector3 Position)[] Rack = BuildRack();

    static BilliardScene() => Texture2D.Decoder ??= new FixturePngDecoder();

    public BilliardScene()
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = UiScene.Fixtures }, 0.01f);
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) Errors.Add(message);
        };
        QorBilliardManager.onBallMoveFinish += Record;
        QorBilliardManager.onBallGoal += Record;
        QorBilliardManager.onFirstColliderBall += Record;
        UiRoot = TarnTools.CreateUiRoot(false);
        Build();
    }

    public HeadlessHost Host { get; }

    public UIPanel UiRoot { get; }

    public List<string> Errors { get; } = [];

    public List<BilliardEvent> Events { get; } = [];

    public QorBilliardManager Table { get; private set; } = null!;

    public QorBilliardMainBall Cue { get; private set; } = null!;

    /// <summary>The object balls laid out, by number.</summary>
    public Dictionary<int, QorBilliardBall> Balls { get; } = [];

    private void Record(string id, object? payload) => Events.Add(new BilliardEvent(id, payload switch
    {
        string text => text,
        int number => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => payload?.ToString() ?? "",
    }));

    /// <summary>Opens a table (its first frame builds it).</summary>
    public void Build()
    {
        var template = Resources.Load<GameObject>(TablePath) ?? throw new InvalidOperationException("no table template");
        var table = EngineObject.Instantiate(template, UiRoot.Transform, false);
        Table = table.GetComponent<QorBilliardManager>()!;
        Cue = table.GetComponentInChildren<QorBilliardMainBall>()!;
        Balls.Clear();
        Host.RunFrame();
    }

    /// <summary>Takes balls for the layout, numbers them, and opens them and the cue ball a frame later, as the scripts do.</summary>
    public void LayOut(IEnumerable<(int Id, Vector3 Position)> balls, Vector3 cue)
    {
        foreach (var (id, position) in balls)
        {
            var ball = Table.GetBallObject(position, Vector3.Zero)!.GetComponent<QorBilliardBall>()!;
            ball.SetIDInfo(id);
            Balls[id] = ball;
        }
        Cue.Transform.LocalPosition = cue;
        Cue.SetInUser();
        Host.RunFrame();
        foreach (var ball in Balls.Values)
        {
            ball.tuoweiGo?.SetActive(true);
            Table.OpenBallPhysics(ball.GameObject);
        }
        Table.OpenBallPhysics(Cue.GameObject);
    }

    /// <summary>Runs frames until the shot has finished (false when it has not within the limit).</summary>
    public bool RunShot(int limit = 6000, IncrementalHash? hash = null, List<KeshPhysicsBaseEntity>? bridges = null)
    {
        for (int i = 0; i < limit; i++)
        {
            Host.RunFrame();
            if (hash is not null && bridges is not null)
                foreach (var bridge in bridges)
                    if (bridge.Body is { } body)
                        FreeFlightScene.AppendState(hash, body);
            if (!Table.isRunning)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The golden run: the rack, a break and then three shots drawn from the seed (direction, force, side spin),
    /// each fired after the previous shot finished. The state of every ball body after each world step and the
    /// events' payloads in order are hashed.
    /// </summary>
    public string Trace(ulong seed, List<BilliardEvent>? events = null)
    {
        LayOut(Rack, new Vector3(-250f, 0f, 0f));
        var bridges = new List<KeshPhysicsBaseEntity> { Cue.entity! };
        bridges.AddRange(Balls.OrderBy(b => b.Key).Select(b => b.Value.entity!));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Events.Clear();
        var apex = Rack[0].Position;
        Cue.AddForce(2.5f, Vector3.Normalize(apex - Cue.Transform.LocalPosition), new Vector3(1f, 0f, 0f), Rack[0].Id, true);
        if (!RunShot(hash: hash, bridges: bridges))
            throw new InvalidOperationException("the break did not finish");
        var random = new SplitMix64(seed);
        for (int shot = 0; shot < 3; shot++)
        {
            // Aim at a ball still on the table, a little off its centre, with a drawn force and spin.
            var onTable = Balls.Values.Where(b => b.inUser).OrderBy(b => b.ballID).ToList();
            var target = onTable.Count == 0 ? null : onTable[(int)(random.Next() % (ulong)onTable.Count)];
            var aim = target is null ? new Vector3(1f, 0.3f, 0f) : target.Transform.LocalPosition - Cue.Transform.LocalPosition;
            float skew = ((int)(random.Next() % 21) - 10) * 0.002f;
            var direction = Vector3.Normalize(new Vector3(aim.X - (aim.Y * skew), aim.Y + (aim.X * skew), 0f));
            float force = 0.4f + ((random.Next() % 9) * 0.1f);
            var spin = new Vector3(((int)(random.Next() % 5) - 2) * 0.25f, ((int)(random.Next() % 5) - 2) * 0.25f, 0f);
            Cue.AddForce(force, direction, direction, target?.ballID ?? -1, false, spin);
            if (!RunShot(hash: hash, bridges: bridges))
                throw new InvalidOperationException($"shot {shot + 1} did not finish");
        }
        foreach (var e in Events)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(e.Id));
            hash.AppendData(Encoding.UTF8.GetBytes(e.Payload));
        }
        events?.AddRange(Events);
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static (int, Vector3)[] BuildRack()
    {
        var rack = new List<(int, Vector3)>();
        const float Spacing = 24.5f;
        int id = 1;
        for (int row = 0; row < 5; row++)
            for (int j = 0; j <= row; j++)
                rack.Add((id++, new Vector3(150f + (row * Spacing * 0.8660254f), (j - (row * 0.5f)) * Spacing, 0f)));
        return [.. rack];
    }

    public void Destroy()
    {
        EngineObject.Destroy(Table.GameObject);
        Host.RunFrame();
    }

    public void Dispose()
    {
        QorBilliardManager.onBallMoveFinish -= Record;
        QorBilliardManager.onBallGoal -= Record;
        QorBilliardManager.onFirstColliderBall -= Record;
        if (Table)
            EngineObject.Destroy(Table.GameObject);
        Host.RunFrame();
        Host.Dispose();
    }
}
