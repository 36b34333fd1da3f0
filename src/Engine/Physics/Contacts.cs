using System.Numerics;

namespace Engine;

/// <summary>The first contact of a collider with another: the other collider, the contact point and the normal pointing away from the other.</summary>
public readonly record struct Collision(Collider Collider, Vector3 Point, Vector3 Normal)
{
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>
/// A component told when a collider of its object begins to touch another box or sphere collider. The touching is
/// tested after every fixed step, so that objects moved in the fixed step report where they hit.
/// </summary>
public interface IContactBeginHandler
{
    void OnContactBegin(Collision collision);
}

/// <summary>
/// The overlap test behind <see cref="IContactBeginHandler"/>: colliders of objects with a handler are tested against
/// every other enabled, non-trigger collider (except box pairs of which the rigid-body step moves one: it reports
/// those itself); a pair reports once when it begins to touch, and again only after it
/// has come apart. Boxes are tested by their world bounds, spheres exactly.
/// </summary>
internal sealed class ContactTracker
{
    private HashSet<(Collider Self, Collider Other)> touching = [];
    private HashSet<(Collider Self, Collider Other)> next = [];
    private readonly List<IContactBeginHandler> handlers = [];
    private readonly List<(Collider Self, Collision Contact)> begun = [];

    public void Step(Scene scene)
    {
        var colliders = scene.Colliders;
        next.Clear();
        begun.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var self = colliders[i];
            if (!Takes(self) || self.GameObject.GetComponent<IContactBeginHandler>() is null) continue;
            for (int j = 0; j < colliders.Count; j++)
            {
                var other = colliders[j];
                if (i == j || !Takes(other) || ReferenceEquals(other.GameObject, self.GameObject)) continue;
                // The rigid-body step reports the contacts of the boxes it moves, by their faces rather than their bounds.
                if (self is BoxCollider && other is BoxCollider && (scene.Bodies.Moves(self) || scene.Bodies.Moves(other))) continue;
                if (!Touch(self, other, out var point, out var normal)) continue;
                next.Add((self, other));
                if (!touching.Contains((self, other))) begun.Add((self, new Collision(other, point, normal)));
            }
        }
        (touching, next) = (next, touching);
        foreach (var (self, contact) in begun)
        {
            if (!self.IsAlive) continue;
            handlers.Clear();
            self.GameObject.GetComponents(handlers);
            foreach (var h in handlers)
            {
                if (h is Behaviour { IsActiveAndEnabled: false }) continue;
                try { h.OnContactBegin(contact); }
                catch (Exception e) { Debug.LogException(e, self); }
            }
        }
    }

    private static bool Takes(Collider c) => c.IsAlive && c.IsActiveAndEnabled && !c.IsTrigger && c is BoxCollider or SphereCollider;

    private static bool Touch(Collider self, Collider other, out Vector3 point, out Vector3 normal)
    {
        switch (self, other)
        {
            case (SphereCollider a, SphereCollider b):
                return SphereSphere(a.WorldCenter, a.WorldRadius, b.WorldCenter, b.WorldRadius, out point, out normal);
            case (SphereCollider a, _):
                return SphereBounds(a.WorldCenter, a.WorldRadius, other.Bounds, out point, out normal);
            case (_, SphereCollider b):
            {
                bool hit = SphereBounds(b.WorldCenter, b.WorldRadius, self.Bounds, out _, out var n);
                // The sphere's point nearest the box, seen from the box.
                normal = -n;
                point = b.WorldCenter + n * b.WorldRadius;
                return hit;
            }
            default:
                return BoundsBounds(self.Bounds, other.Bounds, out point, out normal);
        }
    }

    private static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 point, out Vector3 normal)
    {
        var d = ca - cb;
        float length = d.Length();
        normal = length > 1e-6f ? d / length : Vector3.UnitY;
        point = cb + normal * rb;
        return length <= ra + rb;
    }

    private static bool SphereBounds(Vector3 c, float r, Bounds box, out Vector3 point, out Vector3 normal)
    {
        point = Vector3.Clamp(c, box.Min, box.Max);
        var d = c - point;
        float length = d.Length();
        if (length > 1e-6f)
        {
            normal = d / length;
            return length <= r;
        }
        // The centre is inside the box: out through the nearest face.
        normal = NearestFace(c, box);
        return true;
    }

    private static bool BoundsBounds(Bounds a, Bounds b, out Vector3 point, out Vector3 normal)
    {
        var min = Vector3.Max(a.Min, b.Min);
        var max = Vector3.Min(a.Max, b.Max);
        point = (min + max) * 0.5f;
        normal = Vector3.Zero;
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) return false;
        var overlap = max - min;
        int axis = overlap.X <= overlap.Y && overlap.X <= overlap.Z ? 0 : overlap.Y <= overlap.Z ? 1 : 2;
        normal[axis] = a.Center[axis] >= b.Center[axis] ? 1f : -1f;
        return true;
    }

    private static Vector3 NearestFace(Vector3 p, Bounds box)
    {
        var toMin = p - box.Min;
        var toMax = box.Max - p;
        float best = float.PositiveInfinity;
        var normal = Vector3.UnitY;
        for (int axis = 0; axis < 3; axis++)
        {
            if (toMin[axis] < best) { best = toMin[axis]; normal = Vector3.Zero; normal[axis] = -1f; }
            if (toMax[axis] < best) { best = toMax[axis]; normal = Vector3.Zero; normal[axis] = 1f; }
        }
        return normal;
    }
}
