using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a rotation tween reads its angles.</summary>
public enum RotateMode
{
    /// <summary>To the angles the shortest way, each axis by at most 180°.</summary>
    Fast = 0,
    /// <summary>To the angles by plain Euler interpolation, which may turn beyond 360°.</summary>
    FastBeyond360 = 1,
    /// <summary>A turn by the angles about the world (or, for local tweens, the parent's) axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>A turn by the angles about the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>
/// Makes tweens, sequences and delayed calls in the current engine context's scheduler, and kills them. A tween's
/// target is the object that owns the tweened transform, or the object given to a generic tween or delayed call.
/// </summary>
public static class Tweens
{
    private static TweenScheduler S => TweenScheduler.Current;

    /// <summary>Moves to a point.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return local
            ? Value(transform.GameObject, duration, ValueOps.Vector3, () => transform.LocalPosition, v => { if (transform.IsAlive) transform.LocalPosition = v; }, to)
            : Value(transform.GameObject, duration, ValueOps.Vector3, () => transform.Position, v => { if (transform.IsAlive) transform.Position = v; }, to);
    }

    /// <summary>
    /// Moves by a vector, adding the change of the eased offset each frame, so that several moves on one transform add
    /// up; a move by zero is a timed pause.
    /// </summary>
    public static Tween MoveBy(Transform transform, Vector3 by, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var channel = local ? OffsetDriver.Channel.LocalPosition : OffsetDriver.Channel.Position;
        return S.Add(new Tween(S, transform.GameObject, duration, new OffsetDriver(transform, channel, p => by * p)));
    }

    /// <summary>Moves one axis (0 x, 1 y, 2 z) to a value, leaving the others free.</summary>
    public static Tween MoveAxis(Transform transform, int axis, float to, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0 (x), 1 (y) or 2 (z).");
        return Value(transform.GameObject, duration, ValueOps.Float,
            () => (local ? transform.LocalPosition : transform.Position)[axis],
            v =>
            {
                if (!transform.IsAlive) return;
                var p = local ? transform.LocalPosition : transform.Position;
                p[axis] = v;
                if (local) transform.LocalPosition = p;
                else transform.Position = p;
            }, to);
    }

    /// <summary>Rotates to Euler angles (modes 0 and 1) or turns by them (modes 2 and 3).</summary>
    public static Tween Rotate(Transform transform, Vector3 angles, float duration, RotateMode mode = RotateMode.Fast, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return S.Add(new Tween(S, transform.GameObject, duration, new RotateDriver(transform, angles, mode, local, by: false)));
    }

    /// <summary>Rotates by an amount in degrees per axis.</summary>
    public static Tween RotateBy(Transform transform, Vector3 amount, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return S.Add(new Tween(S, transform.GameObject, duration, new RotateDriver(transform, amount, RotateMode.FastBeyond360, local, by: true)));
    }

    /// <summary>Scales the local scale to a value.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Value(transform.GameObject, duration, ValueOps.Vector3, () => transform.LocalScale, v => { if (transform.IsAlive) transform.LocalScale = v; }, to);
    }

    public static Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>
    /// Moves along a path from the position where the tween starts through each point, with straight segments and
    /// progress in proportion to length. <paramref name="resolution"/> only matters to curved paths, which this package does not draw.
    /// </summary>
    public static Tween Path(Transform transform, IReadOnlyList<Vector3> points, float duration, bool local = false, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path has at least one point.", nameof(points));
        _ = resolution;
        return S.Add(new Tween(S, transform.GameObject, duration, new PathDriver(transform, [.. points], local)));
    }

    /// <summary>Turns to look from the position at the tween's start towards a world point, up (0, 1, 0).</summary>
    public static Tween LookAt(Transform transform, Vector3 point, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return S.Add(new Tween(S, transform.GameObject, duration, new LookAtDriver(transform, point)));
    }

    /// <summary>Jumps to a point in <paramref name="jumps"/> arcs of height <paramref name="power"/>, ending exactly at the point.</summary>
    public static Tween Jump(Transform transform, Vector3 point, float power, int jumps, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (jumps < 1) throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "At least one jump.");
        return S.Add(new Tween(S, transform.GameObject, duration, new JumpDriver(transform, point, power, jumps, local)).SetEase(Ease.Linear));
    }

    /// <summary>Shakes the local position by (s, s, 0).</summary>
    public static Tween Shake(Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => Shake(transform, duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Shakes the local position: max(2, round(vibrato × duration)) moves to offsets whose direction turns from the
    /// reverse of the previous one by at most <paramref name="randomness"/> degrees, shrinking to 0 with
    /// <paramref name="fadeOut"/>, the last move back to offset 0. The offsets add to other moves.
    /// </summary>
    public static Tween Shake(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var scheduler = S;
        Vector3[] keys = [];
        var driver = new OffsetDriver(transform, OffsetDriver.Channel.LocalPosition, p => Along(keys, p),
            () => keys = ShakeKeys(scheduler.Random, duration, strength, vibrato, randomness, snapping, fadeOut));
        return scheduler.Add(new Tween(scheduler, transform.GameObject, duration, driver).SetEase(Ease.Linear));
    }

    /// <summary>
    /// Punches the local scale: max(2, round(vibrato × duration)) decaying swings towards start + punch and back beyond
    /// the start by elasticity × the swing, ending at the start value. The changes add to other scalings.
    /// </summary>
    public static Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int n = Math.Max(2, (int)MathF.Round(vibrato * duration));
        var keys = new Vector3[n + 2];
        for (int k = 0; k < n; k++)
            keys[k + 1] = punch * ((n - k) / (float)n) * ((k & 1) == 0 ? 1f : -Math.Clamp(elasticity, 0f, 1f));
        return S.Add(new Tween(S, transform.GameObject, duration,
            new OffsetDriver(transform, OffsetDriver.Channel.LocalScale, p => Along(keys, p))).SetEase(Ease.Linear));
    }

    /// <summary>A float from the getter's value when the delay ends to <paramref name="end"/>, through the setter each frame.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, GameObject? target = null)
        => Value(target, duration, ValueOps.Float, getter, setter, end);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, GameObject? target = null)
        => Value(target, duration, ValueOps.Vector2, getter, setter, end);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, GameObject? target = null)
        => Value(target, duration, ValueOps.Vector3, getter, setter, end);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, GameObject? target = null)
        => Value(target, duration, ValueOps.Color, getter, setter, end);

    /// <summary>A float from a start value to an end value through the setter each frame.</summary>
    public static Tween To(float start, float end, Action<float> setter, float duration, GameObject? target = null)
        => Value(target, duration, ValueOps.Float, () => start, setter, end);

    public static Tween To(Vector2 start, Vector2 end, Action<Vector2> setter, float duration, GameObject? target = null)
        => Value(target, duration, ValueOps.Vector2, () => start, setter, end);

    public static Tween To(Vector3 start, Vector3 end, Action<Vector3> setter, float duration, GameObject? target = null)
        => Value(target, duration, ValueOps.Vector3, () => start, setter, end);

    public static Tween To(Color start, Color end, Action<Color> setter, float duration, GameObject? target = null)
        => Value(target, duration, ValueOps.Color, () => start, setter, end);

    public static Sequence Sequence() => S.Add(new Sequence(S));

    /// <summary>Calls back after a delay; <paramref name="target"/> lets a kill by object reach it.</summary>
    public static DelayedCall DelayedCall(float delay, Action callback, GameObject? target = null)
        => S.Add(new DelayedCall(S, delay, TweenCallback.Of(callback), target));

    /// <summary>Kills the tweens of an object's transform and components and every sequence holding one; none completes.</summary>
    public static int Kill(GameObject target) => S.Kill(target);

    public static int Kill(Component target) => S.Kill((target ?? throw new ArgumentNullException(nameof(target))).GameObject);

    /// <summary>Kills every tween, sequence and delayed call; none completes.</summary>
    public static int KillAll() => S.KillAll();

    public static bool IsTweening(GameObject target) => S.IsTweening(target);

    /// <summary>Presizes the scheduler for this many tweens and sequences; more still run.</summary>
    public static void SetCapacity(int tweens, int sequences) => S.SetCapacity(tweens, sequences);

    /// <summary>Starts the shake generator again from a seed, so that shakes repeat.</summary>
    public static void SetSeed(int seed) => S.SetSeed(seed);

    private static Tween Value<T>(GameObject? target, float duration, ValueOps<T> ops, Func<T> getter, Action<T> setter, T end)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return S.Add(new Tween(S, target, duration, new ValueDriver<T>(ops, getter, setter, end)));
    }

    /// <summary>The point at progress <paramref name="p"/> of a polyline of equally long stretches.</summary>
    private static Vector3 Along(Vector3[] keys, float p)
    {
        if (keys.Length == 0) return Vector3.Zero;
        float s = Math.Clamp(p, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)s, keys.Length - 2);
        return i < 0 ? keys[0] : Vector3.Lerp(keys[i], keys[i + 1], s - i);
    }

    private static Vector3[] ShakeKeys(Random random, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        int n = Math.Max(2, (int)MathF.Round(vibrato * duration));
        var keys = new Vector3[n + 1];
        bool flat = strength.Z == 0f;
        float angle = (float)(random.NextDouble() * 2 * Math.PI);
        var direction = flat ? new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) : RandomUnit(random);
        float turn = Math.Clamp(randomness, 0f, 180f) * MathF.PI / 180f;
        for (int i = 1; i < n; i++)
        {
            if (i > 1)
            {
                float by = (float)((random.NextDouble() * 2 - 1) * turn);
                var axis = flat ? Vector3.UnitZ : Perpendicular(direction, RandomUnit(random));
                direction = Vector3.Transform(-direction, Quaternion.CreateFromAxisAngle(axis, by));
            }
            float size = fadeOut ? (n - i) / (float)(n - 1) : 1f;
            var offset = direction * strength * size;
            if (snapping) offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
            keys[i] = offset;
        }
        return keys;
    }

    private static Vector3 RandomUnit(Random random)
    {
        double z = random.NextDouble() * 2 - 1, a = random.NextDouble() * 2 * Math.PI, r = Math.Sqrt(1 - z * z);
        return new Vector3((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)), (float)z);
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 other)
    {
        var c = Vector3.Cross(v, other);
        return c.LengthSquared() < 1e-8f ? Vector3.Normalize(Vector3.Cross(v, Math.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY)) : Vector3.Normalize(c);
    }
}
