using System.Numerics;

namespace Engine.Tweening;

/// <summary>What a tween changes: reads its start when the tween begins and sets the value for an eased progress.</summary>
internal abstract class TweenDriver
{
    public bool Relative;

    /// <summary>Reads the start value.</summary>
    public abstract void Begin();

    /// <summary>Sets the value at eased progress <paramref name="p"/> (0 start, 1 end; eases may pass beyond).</summary>
    public abstract void Apply(float p);

    /// <summary>Sets exactly the end value, or the start value.</summary>
    public abstract void ApplyExact(bool atEnd);

    /// <summary>Moves start and end on by one cycle's change, for incremental loops.</summary>
    public abstract void NextIncrementalCycle();

    /// <summary>Undoes the incremental cycles, for a sequence that starts over.</summary>
    public abstract void Restore();
}

/// <summary>Arithmetic of a tweened value type.</summary>
internal sealed class ValueOps<T>(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract)
{
    public readonly Func<T, T, float, T> Lerp = lerp;
    public readonly Func<T, T, T> Add = add;
    public readonly Func<T, T, T> Subtract = subtract;
}

internal static class ValueOps
{
    public static readonly ValueOps<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly ValueOps<Vector2> Vector2 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly ValueOps<Vector3> Vector3 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly ValueOps<Color> Color = new(Engine.Color.LerpUnclamped, (a, b) => a + b, (a, b) => a - b);
}

/// <summary>A value from its start to an end value through a setter.</summary>
internal sealed class ValueDriver<T>(ValueOps<T> ops, Func<T> getter, Action<T> setter, T endValue, T? fixedStart = default, bool hasFixedStart = false) : TweenDriver
{
    private T start = default!;
    private T end = default!;
    private T firstStart = default!;
    private T firstEnd = default!;

    public override void Begin()
    {
        start = hasFixedStart ? fixedStart! : getter();
        end = Relative ? ops.Add(start, endValue) : endValue;
        firstStart = start;
        firstEnd = end;
    }

    public override void Apply(float p) => setter(ops.Lerp(start, end, p));

    public override void ApplyExact(bool atEnd) => setter(atEnd ? end : start);

    public override void NextIncrementalCycle()
    {
        var change = ops.Subtract(end, start);
        start = end;
        end = ops.Add(end, change);
    }

    public override void Restore()
    {
        start = firstStart;
        end = firstEnd;
    }
}

/// <summary>
/// An offset added to a transform's position or scale: each update adds the change of the offset since the last
/// one, so that several such tweens on one transform add up.
/// </summary>
internal sealed class OffsetDriver(Transform transform, OffsetDriver.Channel channel, Func<float, Vector3> offsetAt, Action? prepare = null) : TweenDriver
{
    public enum Channel { Position, LocalPosition, LocalScale }

    private Vector3 applied;
    private Vector3 endOffset;

    public override void Begin()
    {
        prepare?.Invoke();
        applied = Vector3.Zero;
        endOffset = offsetAt(1f);
    }

    public override void Apply(float p) => MoveTo(offsetAt(p));

    public override void ApplyExact(bool atEnd) => MoveTo(atEnd ? endOffset : Vector3.Zero);

    public override void NextIncrementalCycle() => applied -= endOffset;

    public override void Restore() { }

    private void MoveTo(Vector3 offset)
    {
        var change = offset - applied;
        applied = offset;
        if (!transform.IsAlive || change == Vector3.Zero) return;
        switch (channel)
        {
            case Channel.Position: transform.Position += change; break;
            case Channel.LocalPosition: transform.LocalPosition += change; break;
            default: transform.LocalScale += change; break;
        }
    }
}

/// <summary>
/// A rotation: to Euler angles the short way (mode 0) or by plain Euler interpolation (mode 1), or a turn by
/// the angles about world (mode 2) or local (mode 3) axes.
/// </summary>
internal sealed class RotateDriver(Transform transform, Vector3 angles, RotateMode mode, bool local, bool by) : TweenDriver
{
    private Vector3 startEuler;
    private Vector3 change;
    private Quaternion startRotation;
    private Vector3 firstEuler;
    private Quaternion firstRotation;

    public override void Begin()
    {
        startEuler = local ? transform.LocalEulerAngles : transform.EulerAngles;
        startRotation = local ? transform.LocalRotation : transform.Rotation;
        change = by || Relative || mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd ? angles : angles - startEuler;
        if (mode == RotateMode.Fast && !by && !Relative)
            change = new Vector3(Shortest(change.X), Shortest(change.Y), Shortest(change.Z));
        firstEuler = startEuler;
        firstRotation = startRotation;
    }

    public override void Apply(float p)
    {
        if (!transform.IsAlive) return;
        switch (mode)
        {
            case RotateMode.WorldAxisAdd when !by:
                Set(EulerAngles.ToQuaternion(change * p) * startRotation);
                break;
            case RotateMode.LocalAxisAdd when !by:
                Set(startRotation * EulerAngles.ToQuaternion(change * p));
                break;
            default:
                if (local) transform.LocalEulerAngles = startEuler + change * p;
                else transform.EulerAngles = startEuler + change * p;
                break;
        }
    }

    public override void ApplyExact(bool atEnd) => Apply(atEnd ? 1f : 0f);

    public override void NextIncrementalCycle()
    {
        startEuler += change;
        startRotation = mode == RotateMode.LocalAxisAdd ? startRotation * EulerAngles.ToQuaternion(change) : EulerAngles.ToQuaternion(change) * startRotation;
    }

    public override void Restore()
    {
        startEuler = firstEuler;
        startRotation = firstRotation;
    }

    private void Set(Quaternion q)
    {
        if (local) transform.LocalRotation = q;
        else transform.Rotation = q;
    }

    private static float Shortest(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>Positions along a polyline, from the position where the tween starts through each point, by length.</summary>
internal sealed class PathDriver(Transform transform, Vector3[] points, bool local) : TweenDriver
{
    private Vector3[] path = [];
    private float[] lengths = [];

    public override void Begin()
    {
        var start = local ? transform.LocalPosition : transform.Position;
        path = [start, .. Relative ? points.Select(p => start + p) : points];
        lengths = new float[path.Length];
        for (int i = 1; i < path.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(path[i - 1], path[i]);
    }

    public override void Apply(float p) => Set(At(p));

    public override void ApplyExact(bool atEnd) => Set(atEnd ? path[^1] : path[0]);

    public override void NextIncrementalCycle()
    {
        var change = path[^1] - path[0];
        for (int i = 0; i < path.Length; i++) path[i] += change;
    }

    public override void Restore() { }

    private Vector3 At(float p)
    {
        float total = lengths[^1];
        if (path.Length == 1 || total <= 0f) return path[^1];
        float d = Math.Clamp(p, 0f, 1f) * total;
        int i = 1;
        while (i < path.Length - 1 && lengths[i] < d) i++;
        float segment = lengths[i] - lengths[i - 1];
        return segment <= 0f ? path[i] : Vector3.Lerp(path[i - 1], path[i], (d - lengths[i - 1]) / segment);
    }

    private void Set(Vector3 v)
    {
        if (!transform.IsAlive) return;
        if (local) transform.LocalPosition = v;
        else transform.Position = v;
    }
}

/// <summary>A jump to a point: the straight move plus power × 4q(1 − q) upwards, q the progress within the current jump.</summary>
internal sealed class JumpDriver(Transform transform, Vector3 point, float power, int jumps, bool local) : TweenDriver
{
    private Vector3 start;
    private Vector3 end;

    public override void Begin()
    {
        start = local ? transform.LocalPosition : transform.Position;
        end = Relative ? start + point : point;
    }

    public override void Apply(float p)
    {
        float within = p * jumps;
        float q = within - MathF.Floor(within);
        if (p >= 1f) q = 0f;
        Set(Vector3.Lerp(start, end, p) + new Vector3(0f, power * 4f * q * (1f - q), 0f));
    }

    public override void ApplyExact(bool atEnd) => Set(atEnd ? end : start);

    public override void NextIncrementalCycle()
    {
        var change = end - start;
        start = end;
        end += change;
    }

    public override void Restore() { }

    private void Set(Vector3 v)
    {
        if (!transform.IsAlive) return;
        if (local) transform.LocalPosition = v;
        else transform.Position = v;
    }
}

/// <summary>A turn to the rotation that looks from the position at the start towards a world point, up (0, 1, 0).</summary>
internal sealed class LookAtDriver(Transform transform, Vector3 point) : TweenDriver
{
    private Quaternion start;
    private Quaternion end;

    public override void Begin()
    {
        start = transform.Rotation;
        var direction = point - transform.Position;
        end = direction.LengthSquared() < 1e-12f ? start : Transform.LookRotation(direction, Vector3.UnitY);
    }

    public override void Apply(float p)
    {
        if (transform.IsAlive) transform.Rotation = Quaternion.Slerp(start, end, p);
    }

    public override void ApplyExact(bool atEnd)
    {
        if (transform.IsAlive) transform.Rotation = atEnd ? end : start;
    }

    public override void NextIncrementalCycle() { }

    public override void Restore() { }
}
