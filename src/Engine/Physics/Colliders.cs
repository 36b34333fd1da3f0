/*
 * Answers ray casts against 3D colliders and point tests against 2D ones, computing from the
 * current transform on each call, so no shape data has to be refreshed after an object moves.
 * Attaching a collider puts it in its scene's 3D or 2D list and detaching takes it out. The box
 * moves the ray into its local space, while the sphere and the mesh do the test in world space. In
 * each ray test the hit is reset first and filled only on success, with a world point, a normal
 * facing the ray and a distance. The body flags and surface values are plain data with no logic
 * here.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>A 3D collider that ray casts can hit.</summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool isTrigger;
    /// <summary>
    /// Held by reference: colliders given the same material all see a later change to its values.
    /// </summary>
    [SerializeField] private PhysicsMaterial? material;

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>The surface of the collider (bounciness and friction); none for the default surface.</summary>
    public PhysicsMaterial? Material { get => material; set => material = value; }

    /// <summary>The world-space box that holds the collider.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The hit of a ray within <paramref name="maxDistance"/>; a ray that starts inside does not hit.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    /// <summary>
    /// Registration follows attachment, not the enabled state, so code walking the scene's list has
    /// to check that state itself if it matters.
    /// </summary>
    internal override void OnAttached()
    {
        base.OnAttached();
        GameObject.Scene.Colliders.Add(this);
    }

    internal override void OnDetached() => GameObject.Scene.Colliders.Remove(this);
}

/// <summary>A box in the object's local space, given by centre and size.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set => center = value; }

    public Vector3 Size { get => size; set => size = value; }

    /// <summary>
    /// Rotation can make any corner the outermost one, so all eight are transformed. The box starts
    /// at the transformed centre, because starting from an empty box at the world origin would
    /// stretch it to there.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var half = Vector3.Abs(size) * 0.5f;
            var b = new Bounds(t.TransformPoint(center), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose the sign on X, Y and Z: i = 5 (binary 101) gives
                // +X, -Y, +Z.
                var corner = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                b.Encapsulate(t.TransformPoint(corner));
            }
            return b;
        }
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var t = Transform;
        var toLocal = t.WorldToLocal;
        // The local ray keeps the world ray's parameter, so distances come out in world units.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        // Left unnormalised on purpose. With a scale of 2, a world direction (0, 0, 1) becomes (0,
        // 0, 0.5), so a face 3 local units away is met at parameter 6, its world distance for a
        // unit world direction.
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        // Abs keeps the minimum corner below the maximum when a size component is negative.
        var half = Vector3.Abs(size) * 0.5f;
        if (!Bounds.IntersectRay(origin, direction, center - half, center + half, out float distance, out int axis)) return false;
        // A negative axis names no face, so there is no normal to build and the indexing below
        // would throw.
        if (axis < 0 || distance > maxDistance) return false;
        var localNormal = Vector3.Zero;
        // The face entered looks against the ray: travelling towards +X, it goes in through the -X
        // face.
        localNormal[axis] = direction[axis] > 0f ? -1f : 1f;
        // Normals go to world space by the transpose of the world-to-local matrix; the plain
        // local-to-world matrix would not keep them perpendicular to the face under shear.
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        hit = new RaycastHit(ray.GetPoint(distance), normal, distance, this);
        return true;
    }
}

/// <summary>A 2D collider for point overlap tests, in the object's local XY plane.</summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] private bool isTrigger;
    [SerializeField] private Vector2 offset;

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    public Vector2 Offset { get => offset; set => offset = value; }

    public abstract bool OverlapPoint(Vector2 point);

    internal override void OnAttached()
    {
        base.OnAttached();
        GameObject.Scene.Colliders2D.Add(this);
    }

    internal override void OnDetached() => GameObject.Scene.Colliders2D.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set => size = value; }

    /// <summary>The world-space box that encloses the collider's four corners.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var half = Vector2.Abs(size) * 0.5f;
            // Starting from inverted extremes lets the first corner replace both values.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var corner = Offset + new Vector2(i % 2 == 0 ? -half.X : half.X, i < 2 ? -half.Y : half.Y);
                var world = t.TransformPoint(new Vector3(corner, 0f));
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
            var bounds = new Bounds();
            bounds.SetMinMax(min, max);
            return bounds;
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var t = Transform;
        // The point takes the object's own Z, so an object away from Z = 0 is tested in its own
        // plane; the local Z is then ignored.
        var local = t.InverseTransformPoint(new Vector3(point, t.Position.Z));
        var d = Vector2.Abs(new Vector2(local.X, local.Y) - Offset);
        var half = Vector2.Abs(size) * 0.5f;
        // Edges count as inside: with offset X 1 and width 1, a local X of 1.5 overlaps and 1.6
        // does not.
        return d.X <= half.X && d.Y <= half.Y;
    }
}

/// <summary>A 3D physics body: the engine moves it when its object carries a box collider of its own (see Rigidbody.Dynamics.cs).</summary>
public sealed partial class Rigidbody : Component
{
    public bool IsKinematic;
    public bool UseGravity = true;
}

/// <summary>A sphere in the object's local space, given by centre and radius; its world radius follows the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    public Vector3 Center { get => center; set => center = value; }

    public float Radius { get => radius; set => radius = value; }

    public Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>
    /// The shape stays a sphere under uneven scale: radius 0.5 with scale (1, -3, 2) gives 1.5. Abs
    /// covers mirrored scales and negative radii.
    /// </summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(2f * WorldRadius));

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var c = WorldCenter;
        float r = WorldRadius;
        // Unit length makes the distance a world length and lets the quadratic below drop its
        // leading factor.
        var direction = Vector3.Normalize(ray.Direction);
        var oc = ray.Origin - c;
        // An origin inside or exactly on the surface is no hit. Past this check both roots have
        // the same sign, so a negative nearer root means the sphere lies behind.
        if (oc.LengthSquared() <= r * r) return false;
        float b = Vector3.Dot(oc, direction);
        float disc = b * b - (oc.LengthSquared() - r * r);
        if (disc < 0f) return false;
        // The smaller root is the entry point. From the origin along +Z to a sphere of radius 1 at
        // Z = 5, b = -5 and disc = 25 - 24 = 1, so the distance is 4.
        float distance = -b - MathF.Sqrt(disc);
        if (distance < 0f || distance > maxDistance) return false;
        var point = ray.Origin + direction * distance;
        hit = new RaycastHit(point, Vector3.Normalize(point - c), distance, this);
        return true;
    }
}

/// <summary>How a collider's surface responds: bounciness and static and dynamic friction, each from 0 up.</summary>
[Serializable]
public sealed class PhysicsMaterial
{
    public float bounciness;
    public float staticFriction = 0.6f;
    public float dynamicFriction = 0.6f;

    public float Bounciness { get => bounciness; set => bounciness = value; }

    public float StaticFriction { get => staticFriction; set => staticFriction = value; }

    public float DynamicFriction { get => dynamicFriction; set => dynamicFriction = value; }
}

/// <summary>
/// The mesh of the object's <see cref="MeshFilter"/> as a collider: its world bounds hold every vertex, and a ray
/// hits the nearest triangle it crosses from either side.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>
    /// Looked up on each use, so a swapped mesh counts at once; a missing filter or a mesh no
    /// longer alive reads as null.
    /// </summary>
    private Mesh? SharedMesh => GetComponent<MeshFilter>()?.Mesh is { IsAlive: true } mesh ? mesh : null;

    public override Bounds Bounds
    {
        get
        {
            var mesh = SharedMesh;
            var t = Transform;
            // Without vertices there is nothing to enclose, so the result is a box of zero size at
            // the object's position.
            if (mesh is null || mesh.VertexCount == 0) return new Bounds(t.Position, Vector3.Zero);
            var toWorld = t.LocalToWorld;
            var vertices = mesh.Vertices;
            var b = new Bounds(Vector3.Transform(vertices[0], toWorld), Vector3.Zero);
            for (int i = 1; i < vertices.Length; i++) b.Encapsulate(Vector3.Transform(vertices[i], toWorld));
            return b;
        }
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh is null) return false;
        var toWorld = Transform.LocalToWorld;
        var vertices = mesh.Vertices;
        var triangles = mesh.GetTriangles(0);
        var direction = Vector3.Normalize(ray.Direction);
        // Doubles as the range limit and the nearest distance so far, shrinking with each accepted
        // triangle; at equal distances the later triangle wins.
        float best = maxDistance;
        bool found = false;
        var normal = Vector3.Zero;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            // Corners are taken to world space before the test, so distances need no correction
            // for scale.
            var a = Vector3.Transform(vertices[triangles[i]], toWorld);
            var b = Vector3.Transform(vertices[triangles[i + 1]], toWorld);
            var c = Vector3.Transform(vertices[triangles[i + 2]], toWorld);
            if (!RayTriangle(ray.Origin, direction, a, b, c, out float distance) || distance > best) continue;
            best = distance;
            found = true;
            normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Triangles are hit from both sides, so a normal pointing along the ray is turned to
            // face it.
            if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
        }
        if (!found) return false;
        hit = new RaycastHit(ray.Origin + direction * best, normal, best, this);
        return true;
    }

    /// <summary>
    /// Solves for the weights u and v of corners b and c and the distance along the ray. For a =
    /// (0, 0, 0), b = (1, 0, 0), c = (0, 1, 0) and a ray from (0.25, 0.25, -2) along +Z, det is -1,
    /// u and v are 0.25 and the distance is 2.
    /// </summary>
    private static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero the ray runs parallel to the triangle or the triangle has no area, and the
        // division would blow up. Both signs pass, since the sign only tells which side is struck.
        if (det > -1e-8f && det < 1e-8f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        distance = Vector3.Dot(e2, q) * inv;
        // Planes behind the origin are rejected; an origin lying on the triangle hits at distance
        // 0.
        return distance >= 0f;
    }
}
