using System.Security.Cryptography;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>
/// A two-body link that removes a fixed share of the bodies' relative velocity along the line between them
/// at every iteration; a kinematic or missing body counts as immovable.
/// </summary>
internal sealed class DampingLink : TwoBodyConstraint
{
    /// <summary>A quarter of the relative velocity per iteration.</summary>
    public static readonly Fix64 Share = Fix64.FromRaw(1L << 30);

    private Vector3 normal;
    private Fix64 effectiveMass;

    public DampingLink(Entity a, Entity b)
    {
        ConnectionA = a;
        ConnectionB = b;
    }

    public override void Update(Fix64 dt)
    {
        Entity a = ConnectionA!;
        Entity b = ConnectionB!;
        Vector3 offset = b.Position - a.Position;
        Fix64 length = offset.Length();
        normal = length > Fix64.Zero ? offset / length : default(Vector3);
        Fix64 inverseMass = MovableInverseMass(a) + MovableInverseMass(b);
        effectiveMass = inverseMass > Fix64.Zero ? Fix64.One / inverseMass : Fix64.Zero;
    }

    public override void LockedUpdate()
    {
    }

    public override Fix64 IterateOnce()
    {
        Entity a = ConnectionA!;
        Entity b = ConnectionB!;
        Fix64 relative = Vector3.Dot(b.LinearVelocity - a.LinearVelocity, normal);
        Fix64 magnitude = -relative * Share * effectiveMass;
        Vector3 impulse = normal * magnitude;
        if (a.IsDynamic)
            a.ApplyLinearImpulse(-impulse);
        if (b.IsDynamic)
            b.ApplyLinearImpulse(impulse);
        return Fix64.Abs(magnitude);
    }

    private static Fix64 MovableInverseMass(Entity body) => body.IsDynamic ? body.InverseMass : Fix64.Zero;
}

/// <summary>
/// The "rest and wake" scene on the free-flight grid, 100 apart so that no contact pair forms: 24 lone dynamic
/// bodies, 8 chains of three joined pair by pair by damping links, 4 kinematic bodies (two moving, two still)
/// each linked to one chain. No body feels gravity; damping brings the dynamic ones to rest and to sleep.
/// One link of every chain leaves the space at a drawn step and comes back later, and sleeping bodies are
/// woken at drawn steps by an impulse or a velocity set.
/// </summary>
internal sealed class RestAndWakeScene
{
    public const int LoneCount = 24;
    public const int ChainCount = 8;
    public const int KinematicCount = 4;
    public const int BodyCount = LoneCount + (ChainCount * 3) + KinematicCount;
    public const int WakeCount = 12;

    private readonly Space space;
    private readonly List<Entity> bodies = new(BodyCount);
    private readonly List<DampingLink> links = [];
    private readonly (int Step, int Link)[] removals = new (int, int)[ChainCount];
    private readonly (int Step, int Link)[] returns = new (int, int)[ChainCount];
    private readonly (int Step, int Body, bool ByImpulse, Vector3 Change)[] wakes = new (int, int, bool, Vector3)[WakeCount];

    private RestAndWakeScene(Space space) => this.space = space;

    public IReadOnlyList<Entity> Bodies => bodies;

    public IReadOnlyList<DampingLink> Links => links;

    /// <summary>The steps at which a link leaves and comes back, and at which a wake is attempted.</summary>
    public IEnumerable<int> RemovalSteps => removals.Select(r => r.Step);

    public IEnumerable<int> ReturnSteps => returns.Select(r => r.Step);

    /// <summary>How many wake attempts found a sleeping body so far.</summary>
    public int Wakes { get; private set; }

    /// <summary>Builds the scene from <paramref name="seed"/> into <paramref name="space"/>.</summary>
    public static RestAndWakeScene Build(Space space, ulong seed)
    {
        var scene = new RestAndWakeScene(space);
        var random = new SplitMix64(seed);
        for (int i = 0; i < BodyCount; i++)
        {
            EntityShape shape = (random.Next() & 1) == 0
                ? new SphereShape(random.Range(0.5m, 2))
                : new BoxShape(random.Range(1, 3), random.Range(1, 3), random.Range(1, 3));
            bool dynamic = i < LoneCount + (ChainCount * 3);
            Entity body = dynamic ? new Entity(shape, random.Range(0.5m, 4)) : new Entity(shape);
            body.Position = new Vector3((i % 8) * 100, random.Range(-5, 5), (i / 8) * 100);
            body.Orientation = Quaternion.Normalize(new Quaternion(random.Signed(0, 1), random.Signed(0, 1), random.Signed(0, 1), 1));
            bool still = !dynamic && i % 2 == 1;
            if (!still)
            {
                body.LinearVelocity = Direction(random) * random.Range(0.5m, 3);
                body.AngularVelocity = Direction(random) * random.Range(0.5m, 3);
            }
            if (dynamic)
            {
                body.LinearDamping = random.Range(0.5m, 0.9m);
                body.AngularDamping = random.Range(0.5m, 0.9m);
                body.PersonalGravity = default(Vector3);
            }
            space.Add(body);
            scene.bodies.Add(body);
        }
        for (int chain = 0; chain < ChainCount; chain++)
        {
            int first = LoneCount + (chain * 3);
            scene.AddLink(new DampingLink(scene.bodies[first], scene.bodies[first + 1]));
            scene.AddLink(new DampingLink(scene.bodies[first + 1], scene.bodies[first + 2]));
            int removal = 40 + (int)(random.Next() % 200);
            int link = (chain * 2) + (int)(random.Next() % 2);
            scene.removals[chain] = (removal, link);
            scene.returns[chain] = (removal + 20 + (int)(random.Next() % 150), link);
        }
        for (int k = 0; k < KinematicCount; k++)
            scene.AddLink(new DampingLink(scene.bodies[LoneCount + (ChainCount * 3) + k], scene.bodies[LoneCount + (k * 6)]));
        for (int w = 0; w < WakeCount; w++)
        {
            int step = 320 + (int)(random.Next() % 240);
            int body = (int)(random.Next() % (ulong)(LoneCount + (ChainCount * 3)));
            bool byImpulse = (random.Next() & 1) == 0;
            scene.wakes[w] = (step, body, byImpulse, Direction(random) * random.Range(1, 3));
        }
        return scene;
    }

    private void AddLink(DampingLink link)
    {
        space.Add(link);
        links.Add(link);
    }

    /// <summary>A unit vector drawn on the raw scale.</summary>
    private static Vector3 Direction(SplitMix64 random)
    {
        var v = new Vector3(random.Signed(0.1m, 1), random.Signed(0.1m, 1), random.Signed(0.1m, 1));
        return v / v.Length();
    }

    /// <summary>Runs the scripted events of a step, then the step itself.</summary>
    public void Step(int step)
    {
        for (int c = 0; c < ChainCount; c++)
        {
            if (removals[c].Step == step)
                space.Remove(links[removals[c].Link]);
            if (returns[c].Step == step)
                space.Add(links[returns[c].Link]);
        }
        foreach ((int wakeStep, int index, bool byImpulse, Vector3 change) in wakes)
        {
            if (wakeStep != step)
                continue;
            // The first sleeping dynamic body from the drawn one on, if any.
            int dynamicCount = LoneCount + (ChainCount * 3);
            for (int i = 0; i < dynamicCount; i++)
            {
                Entity body = bodies[(index + i) % dynamicCount];
                if (body.IsActive)
                    continue;
                if (byImpulse)
                    body.ApplyImpulseAt(body.Position + new Vector3(0, 1, 0), change * body.Mass);
                else
                    body.LinearVelocity = change;
                Wakes++;
                break;
            }
        }
        space.Update();
    }

    /// <summary>Runs <paramref name="steps"/> steps, hashing every body's state and activity after each.</summary>
    public string Trace(int steps, Action<int>? afterStep = null)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> active = stackalloc byte[1];
        for (int step = 0; step < steps; step++)
        {
            Step(step);
            foreach (Entity body in bodies)
            {
                FreeFlightScene.AppendState(hash, body);
                active[0] = body.IsActive ? (byte)1 : (byte)0;
                hash.AppendData(active);
            }
            afterStep?.Invoke(step);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>Takes every body and link out of the space.</summary>
    public void Clear()
    {
        foreach (DampingLink link in links)
        {
            if (link.Solver is not null)
                space.Remove(link);
        }
        foreach (Entity body in bodies)
            space.Remove(body);
    }
}
