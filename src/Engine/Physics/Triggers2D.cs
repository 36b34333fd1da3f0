using System.Numerics;

namespace Engine;

/// <summary>A component told when a 2D collider of its object begins to overlap another, where at least one of the two is a trigger.</summary>
public interface ITriggerEnter2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>A component told when such an overlap ends (also when the other collider is disabled, deactivated or destroyed).</summary>
public interface ITriggerExit2DHandler
{
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>
/// The 2D trigger test, after every fixed step: the box colliders of objects with a 2D trigger handler are tested
/// against every other enabled box collider of an active object, as the turned, scaled and moved rectangles their
/// transforms make of them in the world's XY plane; a pair where one of the two is a trigger reports its enter once
/// and its exit once. It runs whatever the 3D physics switches say.
/// </summary>
internal sealed class Trigger2DTracker
{
    private HashSet<(Collider2D Self, Collider2D Other)> touching = [];
    private HashSet<(Collider2D Self, Collider2D Other)> next = [];
    private readonly List<(Collider2D Self, Collider2D Other, bool Enter)> events = [];
    private readonly List<ITriggerEnter2DHandler> enters = [];
    private readonly List<ITriggerExit2DHandler> exits = [];

    public void Step(Scene scene)
    {
        var colliders = scene.Colliders2D;
        if (colliders.Count == 0 && touching.Count == 0) return;
        next.Clear();
        events.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var self = colliders[i];
            if (!Takes(self) || (self.GameObject.GetComponent<ITriggerEnter2DHandler>() is null && self.GameObject.GetComponent<ITriggerExit2DHandler>() is null)) continue;
            for (int j = 0; j < colliders.Count; j++)
            {
                var other = colliders[j];
                if (i == j || !Takes(other) || ReferenceEquals(self.GameObject, other.GameObject) || !(self.IsTrigger || other.IsTrigger)) continue;
                if (!Overlap((BoxCollider2D)self, (BoxCollider2D)other)) continue;
                next.Add((self, other));
                if (!touching.Contains((self, other))) events.Add((self, other, true));
            }
        }
        // Exits come first, then the enters in the colliders' order.
        int entered = events.Count;
        foreach (var pair in touching)
            if (!next.Contains(pair)) events.Add((pair.Self, pair.Other, false));
        (touching, next) = (next, touching);
        for (int e = 0; e < events.Count; e++)
        {
            var (self, other, enter) = events[(e + entered) % events.Count];
            if (!self.IsAlive) continue;
            if (enter)
            {
                enters.Clear();
                self.GameObject.GetComponents(enters);
                foreach (var h in enters)
                {
                    if (h is Behaviour { IsActiveAndEnabled: false }) continue;
                    try { h.OnTriggerEnter2D(other); }
                    catch (Exception ex) { Debug.LogException(ex, self); }
                }
            }
            else
            {
                exits.Clear();
                self.GameObject.GetComponents(exits);
                foreach (var h in exits)
                {
                    if (h is Behaviour { IsActiveAndEnabled: false }) continue;
                    try { h.OnTriggerExit2D(other); }
                    catch (Exception ex) { Debug.LogException(ex, self); }
                }
            }
        }
    }

    private static bool Takes(Collider2D c) => c.IsAlive && c.IsActiveAndEnabled && c is BoxCollider2D;

    /// <summary>Two rectangles in the world's XY plane, each its collider's four corners, overlap by the separating-axis test.</summary>
    internal static bool Overlap(BoxCollider2D a, BoxCollider2D b)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        Corners(a, ca);
        Corners(b, cb);
        return !Separated(ca, cb) && !Separated(cb, ca);
    }

    private static void Corners(BoxCollider2D box, Span<Vector2> corners)
    {
        var half = box.Size * 0.5f;
        var m = box.Transform.LocalToWorld;
        for (int k = 0; k < 4; k++)
        {
            var local = box.Offset + new Vector2(k is 0 or 3 ? -half.X : half.X, k < 2 ? -half.Y : half.Y);
            var w = Vector3.Transform(new Vector3(local, 0f), m);
            corners[k] = new Vector2(w.X, w.Y);
        }
    }

    /// <summary>True when an edge normal of <paramref name="a"/> separates the two.</summary>
    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int k = 0; k < 4; k++)
        {
            var edge = a[(k + 1) % 4] - a[k];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis.LengthSquared() < 1e-20f) continue;
            float minA = float.PositiveInfinity, maxA = float.NegativeInfinity, minB = float.PositiveInfinity, maxB = float.NegativeInfinity;
            for (int i = 0; i < 4; i++)
            {
                float pa = Vector2.Dot(a[i], axis), pb = Vector2.Dot(b[i], axis);
                minA = MathF.Min(minA, pa); maxA = MathF.Max(maxA, pa);
                minB = MathF.Min(minB, pb); maxB = MathF.Max(maxB, pb);
            }
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }
}
