using System.Numerics;

namespace Engine;

public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;
}

/// <summary>Ray casts against the enabled 3D colliders of active objects.</summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The most hits <see cref="RaycastAll"/> returns.</summary>
    public const int MaxRaycastHits = 50;

    private static readonly ContextLocal<bool> autoSimulation = new(static () => true);
    private static readonly ContextLocal<bool> autoSyncTransforms = new(static () => true);

    /// <summary>
    /// Whether the engine steps its own rigid bodies after each fixed step; true by default. Games that run a
    /// physics world of their own turn it off while they live.
    /// </summary>
    public static bool AutoSimulation
    {
        get => autoSimulation.Value;
        set => autoSimulation.Value = value;
    }

    /// <summary>Whether transform changes reach the engine's own bodies before each of its steps; true by default.</summary>
    public static bool AutoSyncTransforms
    {
        get => autoSyncTransforms.Value;
        set => autoSyncTransforms.Value = value;
    }

    /// <summary>Whether queries hit trigger colliders unless told otherwise; true by default.</summary>
    public static bool QueriesHitTriggers
    {
        get => EngineContext.Current.QueriesHitTriggers;
        set => EngineContext.Current.QueriesHitTriggers = value;
    }

    /// <summary>The nearest hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        bool found = false;
        foreach (var h in Hits(ray, maxDistance, layerMask, triggers))
        {
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit, nearest first (ties in the order the colliders were added), at most <see cref="MaxRaycastHits"/>.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => [.. Hits(ray, maxDistance, layerMask, triggers).OrderBy(h => h.Distance).Take(MaxRaycastHits)];

    /// <summary>
    /// Fills <paramref name="results"/> with the hits in the same order and limit as <see cref="RaycastAll"/> (at most the
    /// array's length) and returns how many there are; nothing is allocated, so callers can reuse one array every frame.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        int capacity = Math.Min(results.Length, MaxRaycastHits);
        bool withTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        var colliders = EngineContext.Current.Scene.Colliders;
        int count = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !withTriggers) || !LayerMask.Contains(layerMask, c.GameObject.Layer)) continue;
            if (!c.Raycast(ray, out var hit, maxDistance)) continue;
            if (count == capacity && (capacity == 0 || hit.Distance >= results[count - 1].Distance)) continue;
            // Insert after every hit at the same distance, so that ties keep the order the colliders were added.
            int at = count;
            while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
            int last = Math.Min(count, capacity - 1);
            for (int k = last; k > at; k--) results[k] = results[k - 1];
            results[at] = hit;
            if (count < capacity) count++;
        }
        for (int k = count; k < results.Length; k++) results[k] = default;
        return count;
    }

    private static List<RaycastHit> Hits(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        bool withTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        var hits = new List<RaycastHit>();
        foreach (var c in EngineContext.Current.Scene.Colliders)
        {
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !withTriggers) || !LayerMask.Contains(layerMask, c.GameObject.Layer)) continue;
            if (c.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        }
        return hits;
    }
}

/// <summary>Point overlap tests against the enabled 2D colliders of active objects.</summary>
public static class Physics2D
{
    public const int AllLayers = LayerMask.Everything;

    public static bool QueriesHitTriggers
    {
        get => EngineContext.Current.QueriesHitTriggers2D;
        set => EngineContext.Current.QueriesHitTriggers2D = value;
    }

    /// <summary>The first collider (in the order they were added) that contains the point.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        foreach (var c in Overlaps(point, layerMask)) return c;
        return null;
    }

    /// <summary>Every collider that contains the point, at most <see cref="Physics.MaxRaycastHits"/>.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
        => [.. Overlaps(point, layerMask).Take(Physics.MaxRaycastHits)];

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders that contain the point, in the order and limit of
    /// <see cref="OverlapPointAll"/> (at most the array's length), and returns how many; nothing is allocated.
    /// </summary>
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D?[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        int capacity = Math.Min(results.Length, Physics.MaxRaycastHits);
        bool withTriggers = QueriesHitTriggers;
        var colliders = EngineContext.Current.Scene.Colliders2D;
        int count = 0;
        for (int i = 0; i < colliders.Count && count < capacity; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !withTriggers) || !LayerMask.Contains(layerMask, c.GameObject.Layer)) continue;
            if (c.OverlapPoint(point)) results[count++] = c;
        }
        for (int k = count; k < results.Length; k++) results[k] = null;
        return count;
    }

    private static IEnumerable<Collider2D> Overlaps(Vector2 point, int layerMask)
    {
        bool withTriggers = QueriesHitTriggers;
        foreach (var c in EngineContext.Current.Scene.Colliders2D.ToArray())
        {
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !withTriggers) || !LayerMask.Contains(layerMask, c.GameObject.Layer)) continue;
            if (c.OverlapPoint(point)) yield return c;
        }
    }
}
