using System.Numerics;

namespace Engine;

/// <summary>A 2D collider made of closed paths in the object's local XY plane; a point inside an odd number of paths overlaps.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private List<Vector2[]> paths = [new[] { new Vector2(-0.5f, -0.5f), new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, -0.5f) }];

    /// <summary>The number of paths; growing adds empty paths, shrinking drops the last ones.</summary>
    public int PathCount
    {
        get => paths.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (paths.Count > value) paths.RemoveAt(paths.Count - 1);
            while (paths.Count < value) paths.Add([]);
        }
    }

    /// <summary>A copy of path <paramref name="index"/>.</summary>
    public Vector2[] GetPath(int index) => [.. paths[index]];

    public void SetPath(int index, IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if ((uint)index >= (uint)paths.Count) throw new ArgumentOutOfRangeException(nameof(index), "There is no path of that index.");
        paths[index] = [.. points];
    }

    /// <summary>The number of points over every path.</summary>
    public int GetTotalPointCount() => paths.Sum(p => p.Length);

    public override bool OverlapPoint(Vector2 point)
    {
        var t = Transform;
        var l3 = t.InverseTransformPoint(new Vector3(point, t.Position.Z));
        var p = new Vector2(l3.X, l3.Y) - Offset;
        bool inside = false;
        foreach (var path in paths)
        {
            for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
            {
                var a = path[i];
                var b = path[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
        }
        return inside;
    }
}
