namespace Qor_EngineUtilities;

/// <summary>How one volume lies relative to another.</summary>
public enum ContainmentType
{
    Disjoint = 0,
    Contains = 1,
    Intersects = 2,
}

/// <summary>Axis-aligned box: the points between <see cref="Min"/> and <see cref="Max"/>, boundaries included.</summary>
public struct BoundingBox
{
    public Vector3 Min;
    public Vector3 Max;

    public BoundingBox(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// The eight corners: the face at Max.Z, then the face at Min.Z, each walked from (Min.X, Max.Y) over
    /// (Max.X, Max.Y) and (Max.X, Min.Y) to (Min.X, Min.Y).
    /// </summary>
    public readonly Vector3[] GetCorners() =>
    [
        new(Min.X, Max.Y, Max.Z), new(Max.X, Max.Y, Max.Z), new(Max.X, Min.Y, Max.Z), new(Min.X, Min.Y, Max.Z),
        new(Min.X, Max.Y, Min.Z), new(Max.X, Max.Y, Min.Z), new(Max.X, Min.Y, Min.Z), new(Min.X, Min.Y, Min.Z),
    ];

    // Inlined also into the hierarchy's overlap walk, which is large enough to use up the runtime's inlining budget.
    /// <summary>Whether the boxes overlap; boxes sharing only a face, edge or corner do.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly bool Intersects(in BoundingBox box) =>
        !(box.Min.X > Max.X || box.Min.Y > Max.Y || box.Min.Z > Max.Z ||
          Min.X > box.Max.X || Min.Y > box.Max.Y || Min.Z > box.Max.Z);

    /// <inheritdoc cref="Intersects(in BoundingBox)"/>
    public readonly void Intersects(in BoundingBox box, out bool intersects) => intersects = Intersects(box);

    /// <summary>Whether the box and the sphere overlap, touching included.</summary>
    public readonly void IntersectsSphere(in BoundingSphere sphere, out bool intersects)
    {
        Vector3 center = sphere.Center;
        var closest = new Vector3(
            center.X > Max.X ? Max.X : center.X < Min.X ? Min.X : center.X,
            center.Y > Max.Y ? Max.Y : center.Y < Min.Y ? Min.Y : center.Y,
            center.Z > Max.Z ? Max.Z : center.Z < Min.Z ? Min.Z : center.Z);
        Vector3.DistanceSquared(closest, center, out Fix64 distanceSquared);
        intersects = distanceSquared <= sphere.Radius * sphere.Radius;
    }

    /// <summary>How <paramref name="box"/> lies relative to this box.</summary>
    public readonly ContainmentType Contains(in BoundingBox box)
    {
        if (Max.X < box.Min.X || Min.X > box.Max.X ||
            Max.Y < box.Min.Y || Min.Y > box.Max.Y ||
            Max.Z < box.Min.Z || Min.Z > box.Max.Z)
            return ContainmentType.Disjoint;
        if (Min.X <= box.Min.X && Max.X >= box.Max.X &&
            Min.Y <= box.Min.Y && Max.Y >= box.Max.Y &&
            Min.Z <= box.Min.Z && Max.Z >= box.Max.Z)
            return ContainmentType.Contains;
        return ContainmentType.Intersects;
    }

    /// <summary>The smallest box holding every point.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public static BoundingBox CreateFromPoints(IList<Vector3> points)
    {
        if (points.Count == 0)
            throw new ArgumentException("Cannot construct a bounding box from an empty list of points.", nameof(points));
        Vector3 min = points[0], max = points[0];
        for (int i = points.Count - 1; i >= 1; i--)
        {
            Vector3 p = points[i];
            if (p.X < min.X)
                min.X = p.X;
            else if (p.X > max.X)
                max.X = p.X;
            if (p.Y < min.Y)
                min.Y = p.Y;
            else if (p.Y > max.Y)
                max.Y = p.Y;
            if (p.Z < min.Z)
                min.Z = p.Z;
            else if (p.Z > max.Z)
                max.Z = p.Z;
        }
        return new BoundingBox(min, max);
    }

    /// <summary>The smallest box holding both boxes.</summary>
    public static void CreateMerged(in BoundingBox a, in BoundingBox b, out BoundingBox merged)
    {
        Vector3.Min(a.Min, b.Min, out Vector3 min);
        Vector3.Max(a.Max, b.Max, out Vector3 max);
        merged = new BoundingBox(min, max);
    }

    /// <summary>The box around the sphere.</summary>
    public static void CreateFromSphere(in BoundingSphere sphere, out BoundingBox box)
    {
        Fix64 r = sphere.Radius;
        Vector3 c = sphere.Center;
        box = new BoundingBox(new Vector3(c.X - r, c.Y - r, c.Z - r), new Vector3(c.X + r, c.Y + r, c.Z + r));
    }

    public override readonly string ToString() => $"{{Min: {Min}, Max: {Max}}}";
}
