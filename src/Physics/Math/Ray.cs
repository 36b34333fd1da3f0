namespace Qor_EngineUtilities;

/// <summary>A ray from <see cref="Position"/> along <see cref="Direction"/>; parameters measure multiples of the direction.</summary>
public struct Ray
{
    public Vector3 Position;
    public Vector3 Direction;

    public Ray(Vector3 position, Vector3 direction)
    {
        Position = position;
        Direction = direction;
    }

    /// <summary>
    /// Slab test: whether the ray meets the box at a parameter t ≥ 0, with <paramref name="t"/> the entry
    /// parameter (0 from inside, 0 on a miss). Direction components below <see cref="GeometryToolbox.Epsilon"/>
    /// in magnitude count as parallel. The slab parameters saturate, so an axis-parallel ray far from a box
    /// misses instead of wrapping around.
    /// </summary>
    public readonly bool Intersects(in BoundingBox box, out Fix64 t)
    {
        Fix64 tmin = Fix64.Zero, tmax = Fix64.MaxValue;
        if (!ClipSlab(Position.X, Direction.X, box.Min.X, box.Max.X, ref tmin, ref tmax) ||
            !ClipSlab(Position.Y, Direction.Y, box.Min.Y, box.Max.Y, ref tmin, ref tmax) ||
            !ClipSlab(Position.Z, Direction.Z, box.Min.Z, box.Max.Z, ref tmin, ref tmax))
        {
            t = Fix64.Zero;
            return false;
        }
        t = tmin;
        return true;
    }

    private static bool ClipSlab(Fix64 p, Fix64 d, Fix64 lo, Fix64 hi, ref Fix64 tmin, ref Fix64 tmax)
    {
        if (Fix64.Abs(d) < GeometryToolbox.Epsilon)
            return p >= lo && p <= hi;
        Fix64 inverse = Fix64.One / d;
        Fix64 t1 = Fix64.SaturatingMultiply(inverse, lo - p);
        Fix64 t2 = Fix64.SaturatingMultiply(inverse, hi - p);
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        tmin = ScalarMath.Max(tmin, t1);
        tmax = ScalarMath.Min(tmax, t2);
        return tmin <= tmax;
    }

    /// <summary>
    /// Whether the ray meets the plane at t ≥ −<see cref="GeometryToolbox.Epsilon"/>. A ray parallel to the
    /// plane misses with t = 0; otherwise <paramref name="t"/> is the parameter of the crossing, also on a miss.
    /// </summary>
    public readonly bool Intersects(in Plane plane, out Fix64 t)
    {
        Fix64 velocity = Vector3.Dot(Direction, plane.Normal);
        if (Fix64.Abs(velocity) < GeometryToolbox.Epsilon)
        {
            t = Fix64.Zero;
            return false;
        }
        Fix64 distance = Vector3.Dot(Position, plane.Normal) + plane.D;
        t = -distance / velocity;
        return t >= -GeometryToolbox.Epsilon;
    }

    /// <summary>Direction × t + Position.</summary>
    public readonly void GetPointOnRay(Fix64 t, out Vector3 point)
    {
        Vector3.Multiply(Direction, t, out point);
        Vector3.Add(point, Position, out point);
    }

    public override readonly string ToString() => $"{{Position: {Position}, Direction: {Direction}}}";
}
