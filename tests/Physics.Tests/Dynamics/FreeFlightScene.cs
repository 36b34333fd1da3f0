using System.Security.Cryptography;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>
/// The "free flight" scene: 64 boxes and balls on an 8 × 8 grid of the x–z plane, 100 apart, so that none
/// ever meets another within a few hundred steps. Three in four are dynamic (falling, spinning, some with a
/// gravity of their own), the rest kinematic and moving; a third are continuous and some passive.
/// </summary>
internal static class FreeFlightScene
{
    public static readonly Fix64 Step = Fix64.FromRaw(68719476);

    /// <summary>(0, −9.81, 0) with −9.81 as the float value converts.</summary>
    public static readonly Vector3 Gravity = new(Fix64.Zero, Fix64.FromRaw(-42133630976), Fix64.Zero);

    /// <summary>A space set up for the scene: its gravity and step.</summary>
    public static Space CreateSpace()
    {
        var space = new Space();
        space.ForceUpdater.Gravity = Gravity;
        space.StepSettings.StepDuration = Step;
        return space;
    }

    /// <summary>Builds <paramref name="count"/> bodies (at most 64 keep the spacing) from <paramref name="seed"/> and adds them.</summary>
    public static List<Entity> Build(Space space, ulong seed, int count = 64)
    {
        var random = new SplitMix64(seed);
        var bodies = new List<Entity>(count);
        int side = 8;
        while (side * side < count)
            side++;
        int personal = 0;
        for (int i = 0; i < count; i++)
        {
            EntityShape shape = (random.Next() & 1) == 0
                ? new SphereShape(random.Range(0.5m, 2))
                : new BoxShape(random.Range(1, 3), random.Range(1, 3), random.Range(1, 3));
            bool dynamic = i % 4 != 3;
            Entity body = dynamic ? new Entity(shape, random.Range(0.5m, 4)) : new Entity(shape);
            body.Position = new Vector3((i % side) * 100, random.Range(-5, 5), (i / side) * 100);
            body.Orientation = Quaternion.Normalize(new Quaternion(random.Signed(0, 1), random.Signed(0, 1), random.Signed(0, 1), 1));
            body.LinearVelocity = new Vector3(random.Signed(0.5m, 4), random.Signed(0, 2), random.Signed(0.5m, 4));
            body.AngularVelocity = new Vector3(random.Signed(1, 3), random.Signed(1, 3), random.Signed(1, 3));
            if (dynamic)
            {
                body.LinearDamping = random.Range(0, 0.3m);
                body.AngularDamping = random.Range(0, 0.3m);
                if (personal < 16 && i % 3 != 2)
                {
                    body.PersonalGravity = new Vector3(random.Signed(0, 1), -random.Range(1, 20), random.Signed(0, 1));
                    personal++;
                }
            }
            body.PositionUpdateMode = (i % 3) switch
            {
                0 => PositionUpdateMode.Continuous,
                1 when i % 2 == 0 => PositionUpdateMode.Passive,
                _ => PositionUpdateMode.Discrete,
            };
            space.Add(body);
            bodies.Add(body);
        }
        return bodies;
    }

    /// <summary>Runs <paramref name="steps"/> parameterless updates, hashing every body's state after each.</summary>
    public static string Trace(Space space, IReadOnlyList<Entity> bodies, int steps)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (int step = 0; step < steps; step++)
        {
            space.Update();
            foreach (Entity body in bodies)
                AppendState(hash, body);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>Appends the body's pose and velocities, raw and little-endian, to the hash.</summary>
    public static void AppendState(IncrementalHash hash, Entity body)
    {
        Span<byte> buffer = stackalloc byte[13 * 8];
        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        Vector3 v = body.LinearVelocity;
        Vector3 w = body.AngularVelocity;
        Fix64[] values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z];
        for (int i = 0; i < values.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(buffer[(i * 8)..], values[i].RawValue);
        hash.AppendData(buffer);
    }
}
