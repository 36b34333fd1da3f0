using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's own rigid-body step: a small float impulse solver for boxes. Each fixed step, in the order the
/// bodies were added: gravity and the pending forces change the velocities; contacts are found between the corners of
/// each moving box and the other boxes (the other moving bodies' boxes, and every enabled non-trigger box collider
/// without a moving body, which stands still); a few rounds of sequential impulses (normal with restitution and a
/// position bias, then friction) settle them; the poses move by the velocities. A body that has moved slowly while
/// touching something for <see cref="SleepTime"/> seconds is put to sleep with velocities of exactly zero. Contacts that
/// begin are reported to both objects' <see cref="IContactBeginHandler"/>s, after the step. Nothing here depends on
/// hash codes or threads: the same inputs give the same steps.
/// </summary>
internal sealed class RigidbodySimulation
{
    public const int Iterations = 10;
    public const float SleepTime = 0.5f;
    private const float SleepSpeed = 0.08f;
    private const float SleepSpin = 0.1f;
    private const float Margin = 0.01f;
    private const float Slop = 0.004f;
    private const float Bias = 0.2f;
    private const float Restitution = 0.3f;
    private const float BounceSpeed = 1f;
    private const float Friction = 0.5f;
    private const float AngularDamping = 0.05f;

    private readonly List<Rigidbody> bodies = [];
    private BodyState[] moving = new BodyState[8];
    private int movingCount;
    private BoxShape[] statics = new BoxShape[16];
    private int staticCount;
    private Contact[] contacts = new Contact[64];
    private int contactCount;
    private readonly HashSet<Collider> movingBoxes = [];
    private HashSet<(Collider Self, Collider Other)> touching = [];
    private HashSet<(Collider Self, Collider Other)> next = [];
    private readonly List<(Collider Self, Collider Other, Vector3 Point, Vector3 Normal)> begun = [];
    private readonly List<IContactBeginHandler> handlers = [];
    private readonly List<BoxCollider> boxes = [];

    public void Add(Rigidbody body) => bodies.Add(body);

    public void Remove(Rigidbody body) => bodies.Remove(body);

    /// <summary>True for the box of a body that the last step moved: its contacts are this step's to report.</summary>
    public bool Moves(Collider collider) => movingBoxes.Contains(collider);

    public void Step(Scene scene, float dt)
    {
        if (!Physics.AutoSimulationOf(scene.Context)) return;
        var gravity = Physics.GravityOf(scene.Context);
        Gather();
        if (movingCount == 0 && touching.Count == 0) return;
        GatherStatics(scene);

        for (int i = 0; i < movingCount; i++)
        {
            ref var b = ref moving[i];
            if (b.Body.IsSleeping) continue;
            var a = b.Body.TakePendingAcceleration();
            if (b.Body.UseGravity) a += gravity;
            b.V += a * dt;
        }

        FindContacts(dt);
        for (int it = 0; it < Iterations; it++)
            for (int c = 0; c < contactCount; c++) Solve(ref contacts[c]);

        for (int i = 0; i < movingCount; i++)
        {
            ref var b = ref moving[i];
            if (b.Body.IsSleeping) continue;
            b.W *= 1f / (1f + dt * AngularDamping);
            b.Position += b.V * dt;
            var spin = new Quaternion(b.W * (0.5f * dt), 0f);
            b.Rotation = Quaternion.Normalize(b.Rotation + spin * b.Rotation);
            bool slow = b.V.LengthSquared() < SleepSpeed * SleepSpeed && b.W.LengthSquared() < SleepSpin * SleepSpin;
            b.Body.SlowTime = slow && b.Touches ? b.Body.SlowTime + dt : 0f;
            if (b.Body.SlowTime >= SleepTime)
            {
                b.Body.Sleep();
                b.V = Vector3.Zero;
                b.W = Vector3.Zero;
            }
            else b.Body.SetVelocities(b.V, b.W);
            var t = b.Body.Transform;
            t.Rotation = b.Rotation;
            t.Position = b.Position - Vector3.Transform(b.CenterOffset, b.Rotation);
        }
        Report();
    }

    /// <summary>The moving bodies of this step, with their boxes in world space.</summary>
    private void Gather()
    {
        movingCount = 0;
        movingBoxes.Clear();
        foreach (var body in bodies)
        {
            if (!body.IsAlive || body.IsKinematic || !body.GameObject.ActiveInHierarchy) continue;
            BoxCollider? box = null;
            boxes.Clear();
            body.GameObject.GetComponents(boxes);
            foreach (var candidate in boxes)
                if (candidate.IsActiveAndEnabled && !candidate.IsTrigger) { box = candidate; break; }
            if (box is null) continue;
            if (movingCount == moving.Length) Array.Resize(ref moving, moving.Length * 2);
            var t = body.Transform;
            var rotation = t.Rotation;
            var scale = t.LossyScale;
            var half = Vector3.Abs(box.Size * scale) * 0.5f;
            var offset = box.Center * scale;
            float m = body.Mass;
            var size2 = half * half * 4f;
            var inertia = new Vector3(size2.Y + size2.Z, size2.X + size2.Z, size2.X + size2.Y) * (m / 12f);
            moving[movingCount++] = new BodyState
            {
                Body = body,
                Box = box,
                Half = half,
                CenterOffset = offset,
                Position = t.Position + Vector3.Transform(offset, rotation),
                Rotation = rotation,
                V = body.Velocity,
                W = body.AngularVelocity,
                InvMass = 1f / m,
                InvInertia = new Vector3(Inverse(inertia.X), Inverse(inertia.Y), Inverse(inertia.Z)),
            };
            movingBoxes.Add(box);
        }
    }

    private static float Inverse(float x) => x > 1e-12f ? 1f / x : 0f;

    private void GatherStatics(Scene scene)
    {
        staticCount = 0;
        foreach (var c in scene.Colliders)
        {
            if (c is not BoxCollider box || !box.IsActiveAndEnabled || box.IsTrigger || movingBoxes.Contains(box)) continue;
            var t = box.Transform;
            var rotation = t.Rotation;
            var half = Vector3.Abs(box.Size * t.LossyScale) * 0.5f;
            if (staticCount == statics.Length) Array.Resize(ref statics, statics.Length * 2);
            statics[staticCount++] = new BoxShape(box, t.TransformPoint(box.Center), rotation, half);
        }
    }

    private void FindContacts(float dt)
    {
        contactCount = 0;
        for (int i = 0; i < movingCount; i++) moving[i].Touches = false;
        for (int i = 0; i < movingCount; i++)
        {
            ref var a = ref moving[i];
            var shapeA = new BoxShape(a.Box, a.Position, a.Rotation, a.Half);
            if (!a.Body.IsSleeping)
            {
                for (int s = 0; s < staticCount; s++)
                {
                    ref var st = ref statics[s];
                    if (!Near(shapeA, st)) continue;
                    Pair(i, -1, shapeA, st, dt);
                }
            }
            for (int j = i + 1; j < movingCount; j++)
            {
                ref var b = ref moving[j];
                if (a.Body.IsSleeping && b.Body.IsSleeping) continue;
                var shapeB = new BoxShape(b.Box, b.Position, b.Rotation, b.Half);
                if (!Near(shapeA, shapeB)) continue;
                int before = contactCount;
                Pair(i, j, shapeA, shapeB, dt);
                if (contactCount > before)
                {
                    if (a.Body.IsSleeping) a.Body.WakeUp();
                    if (b.Body.IsSleeping) b.Body.WakeUp();
                }
            }
        }
    }

    private static bool Near(in BoxShape a, in BoxShape b)
    {
        float reach = a.Half.Length() + b.Half.Length() + Margin;
        return Vector3.DistanceSquared(a.Center, b.Center) <= reach * reach;
    }

    /// <summary>
    /// Contacts between body <paramref name="ia"/>'s box <paramref name="a"/> and box <paramref name="b"/> (of body
    /// <paramref name="ib"/>, or static when −1). The normal is the face axis of either box along which they overlap
    /// least, pointing from b toward a; the contacts are the corners of each box that lie within the other (by the
    /// margin), each with its own depth along the normal; boxes that cross edge to edge without a corner inside get one
    /// contact between them.
    /// </summary>
    private void Pair(int ia, int ib, in BoxShape a, in BoxShape b, float dt)
    {
        var d = a.Center - b.Center;
        float best = float.PositiveInfinity;
        var normal = Vector3.UnitY;
        for (int k = 0; k < 6; k++)
        {
            var axis = Axis(k < 3 ? a.Rotation : b.Rotation, k % 3);
            float overlap = Radius(a, axis) + Radius(b, axis) - MathF.Abs(Vector3.Dot(d, axis));
            if (overlap < -Margin) return;
            if (overlap < best)
            {
                best = overlap;
                normal = Vector3.Dot(d, axis) >= 0f ? axis : -axis;
            }
        }
        int before = contactCount;
        float rb = Radius(b, normal), ra = Radius(a, normal);
        for (int k = 0; k < 8; k++)
        {
            var p = Corner(a, k);
            if (!Inside(b, p)) continue;
            AddContact(ia, ib, p, normal, rb - Vector3.Dot(p - b.Center, normal), dt, a.Collider, b.Collider);
        }
        for (int k = 0; k < 8; k++)
        {
            var p = Corner(b, k);
            if (!Inside(a, p)) continue;
            AddContact(ia, ib, p, normal, ra + Vector3.Dot(p - a.Center, normal), dt, a.Collider, b.Collider);
        }
        if (contactCount == before && best > 0f)
            AddContact(ia, ib, a.Center - normal * (ra - best * 0.5f), normal, best, dt, a.Collider, b.Collider);
    }

    private static Vector3 Axis(Quaternion rotation, int k) => Vector3.Transform(k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ, rotation);

    /// <summary>Half the box's extent along a unit axis.</summary>
    private static float Radius(in BoxShape box, Vector3 axis)
        => box.Half.X * MathF.Abs(Vector3.Dot(Axis(box.Rotation, 0), axis))
         + box.Half.Y * MathF.Abs(Vector3.Dot(Axis(box.Rotation, 1), axis))
         + box.Half.Z * MathF.Abs(Vector3.Dot(Axis(box.Rotation, 2), axis));

    private static Vector3 Corner(in BoxShape box, int k)
    {
        var local = new Vector3((k & 1) == 0 ? -box.Half.X : box.Half.X, (k & 2) == 0 ? -box.Half.Y : box.Half.Y, (k & 4) == 0 ? -box.Half.Z : box.Half.Z);
        return box.Center + Vector3.Transform(local, box.Rotation);
    }

    private static bool Inside(in BoxShape box, Vector3 p)
    {
        var q = Vector3.Abs(Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation)));
        var limit = box.Half + new Vector3(Margin);
        return q.X <= limit.X && q.Y <= limit.Y && q.Z <= limit.Z;
    }

    private void AddContact(int ia, int ib, Vector3 point, Vector3 normal, float depth, float dt, Collider self, Collider other)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        ref var a = ref moving[ia];
        var c = new Contact { A = ia, B = ib, Normal = normal, Point = point, RA = point - a.Position, Self = self, Other = other };
        a.Touches = true;
        float k = a.InvMass + Angular(a, c.RA, normal);
        if (ib >= 0)
        {
            ref var b = ref moving[ib];
            b.Touches = true;
            c.RB = point - b.Position;
            k += b.InvMass + Angular(b, c.RB, normal);
        }
        c.NormalMass = k > 0f ? 1f / k : 0f;
        var t1 = MathF.Abs(normal.X) > 0.57f ? new Vector3(normal.Y, -normal.X, 0f) : new Vector3(0f, normal.Z, -normal.Y);
        t1 = Vector3.Normalize(t1);
        var t2 = Vector3.Cross(normal, t1);
        c.T1 = t1;
        c.T2 = t2;
        c.T1Mass = TangentMass(c, t1);
        c.T2Mass = TangentMass(c, t2);
        float vn = Vector3.Dot(Relative(c), normal);
        float push = Bias / dt * MathF.Max(depth - Slop, 0f);
        float bounce = vn < -BounceSpeed ? -Restitution * vn : 0f;
        // A contact still apart by less than the margin only stops the approach that would close it this step.
        c.Target = depth < 0f ? depth / dt : MathF.Max(push, bounce);
        contacts[contactCount++] = c;
    }

    private float TangentMass(in Contact c, Vector3 t)
    {
        ref var a = ref moving[c.A];
        float k = a.InvMass + Angular(a, c.RA, t);
        if (c.B >= 0)
        {
            ref var b = ref moving[c.B];
            k += b.InvMass + Angular(b, c.RB, t);
        }
        return k > 0f ? 1f / k : 0f;
    }

    /// <summary>(r × n) · I⁻¹ (r × n) with the world inverse inertia of the body.</summary>
    private static float Angular(in BodyState b, Vector3 r, Vector3 n)
    {
        var rn = Vector3.Cross(r, n);
        return Vector3.Dot(rn, ApplyInverseInertia(b, rn));
    }

    private static Vector3 ApplyInverseInertia(in BodyState b, Vector3 v)
    {
        var local = Vector3.Transform(v, Quaternion.Conjugate(b.Rotation)) * b.InvInertia;
        return Vector3.Transform(local, b.Rotation);
    }

    private Vector3 Relative(in Contact c)
    {
        ref var a = ref moving[c.A];
        var v = a.V + Vector3.Cross(a.W, c.RA);
        if (c.B >= 0)
        {
            ref var b = ref moving[c.B];
            v -= b.V + Vector3.Cross(b.W, c.RB);
        }
        return v;
    }

    private void Solve(ref Contact c)
    {
        float vn = Vector3.Dot(Relative(c), c.Normal);
        float lambda = c.NormalMass * (c.Target - vn);
        float total = MathF.Max(c.Normal0 + lambda, 0f);
        lambda = total - c.Normal0;
        c.Normal0 = total;
        Apply(c, c.Normal * lambda);

        float limit = Friction * c.Normal0;
        var vr = Relative(c);
        float l1 = -c.T1Mass * Vector3.Dot(vr, c.T1);
        float t1 = Math.Clamp(c.Tangent1 + l1, -limit, limit);
        l1 = t1 - c.Tangent1;
        c.Tangent1 = t1;
        float l2 = -c.T2Mass * Vector3.Dot(vr, c.T2);
        float t2 = Math.Clamp(c.Tangent2 + l2, -limit, limit);
        l2 = t2 - c.Tangent2;
        c.Tangent2 = t2;
        Apply(c, c.T1 * l1 + c.T2 * l2);
    }

    private void Apply(in Contact c, Vector3 impulse)
    {
        ref var a = ref moving[c.A];
        if (!a.Body.IsSleeping)
        {
            a.V += impulse * a.InvMass;
            a.W += ApplyInverseInertia(a, Vector3.Cross(c.RA, impulse));
        }
        if (c.B < 0) return;
        ref var b = ref moving[c.B];
        if (b.Body.IsSleeping) return;
        b.V -= impulse * b.InvMass;
        b.W -= ApplyInverseInertia(b, Vector3.Cross(c.RB, impulse));
    }

    /// <summary>Reports the pairs that began to touch in this step; sleeping bodies keep the pairs they had.</summary>
    private void Report()
    {
        next.Clear();
        begun.Clear();
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (!next.Add((c.Self, c.Other))) continue;
            if (!touching.Contains((c.Self, c.Other))) begun.Add((c.Self, c.Other, c.Point, c.Normal));
        }
        foreach (var pair in touching)
        {
            // A sleeping body that touches nothing awake keeps its pairs.
            if (pair.Self.GetComponent<Rigidbody>() is { IsSleeping: true } && pair.Self.IsAlive && movingBoxes.Contains(pair.Self)) next.Add(pair);
        }
        (touching, next) = (next, touching);
        foreach (var (self, other, point, normal) in begun)
        {
            Tell(self, new Collision(other, point, normal));
            Tell(other, new Collision(self, point, -normal));
        }
    }

    private void Tell(Collider self, Collision contact)
    {
        if (!self.IsAlive || !contact.Collider.IsAlive) return;
        handlers.Clear();
        self.GameObject.GetComponents(handlers);
        foreach (var h in handlers)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try { h.OnContactBegin(contact); }
            catch (Exception e) { Debug.LogException(e, self); }
        }
    }

    private struct BodyState
    {
        public Rigidbody Body;
        public BoxCollider Box;
        public Vector3 Half;
        public Vector3 CenterOffset;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 V;
        public Vector3 W;
        public float InvMass;
        public Vector3 InvInertia;
        public bool Touches;
    }

    private readonly record struct BoxShape(Collider Collider, Vector3 Center, Quaternion Rotation, Vector3 Half);

    private struct Contact
    {
        public int A;
        public int B;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 RA;
        public Vector3 RB;
        public Vector3 T1;
        public Vector3 T2;
        public float NormalMass;
        public float T1Mass;
        public float T2Mass;
        public float Target;
        public float Normal0;
        public float Tangent1;
        public float Tangent2;
        public Collider Self;
        public Collider Other;
    }
}
