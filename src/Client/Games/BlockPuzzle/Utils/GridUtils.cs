using System.Numerics;
using Engine;

namespace Gridmoor.Scripts.Utils;

/// <summary>A point of a grid.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
}

/// <summary>Vectors and grid points; the grid's odd rows sit half a cell to the right.</summary>
public static class VectorGridUtils
{
    public static Vector3 WithZeroZ(Vector3 v) => new(v.X, v.Y, 0f);

    public static Vector3 WithZMinus10(Vector3 v) => new(v.X, v.Y, -10f);

    /// <summary>x − 1 on even rows, x on odd rows.</summary>
    public static Vector2Int ShiftColumnForRow(Vector2Int p) => new(p.x - 1 + (p.y & 1), p.y);

    /// <summary>The diagonal step: a step to another row keeps the column where the row's offset already moves it.</summary>
    public static Vector2Int StepOffsetGrid(Vector2Int a, Vector2Int d)
    {
        if (d.y != 0)
        {
            if (d.x < 0 && a.y % 2 == 0) d = d with { x = 0 };
            else if (d.x > 0 && a.y % 2 == 1) d = d with { x = 0 };
        }
        return a + d;
    }

    public static Vector2Int StepOffsetGrid(Vector2Int a, int dx, int dy) => StepOffsetGrid(a, new Vector2Int(dx, dy));

    public static Vector2Int ToVector2Int(Vector2 v) => new((int)v.X, (int)v.Y);

    public static Vector2Int ToVector2Int(Vector3 v) => new((int)v.X, (int)v.Y);
}

public static class TransformUtils
{
    /// <summary>
    /// Moves the parent of <paramref name="transform"/> to a world position while its children stay where they are
    /// on screen; the children end up in reverse sibling order.
    /// </summary>
    public static void MoveParentKeepChildren(Transform transform, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var parent = transform.Parent;
        if (parent is null) return;
        var detached = new List<Transform>();
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            child.SetParent(parent.Parent, true);
            detached.Add(child);
        }
        parent.Position = position;
        foreach (var child in detached) child.SetParent(parent, true);
    }
}

public static class ComponentExtensions
{
    public static T GetOrAddComponent<T>(this GameObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public static T GetOrAddComponent<T>(this Transform transform) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GameObject.GetOrAddComponent<T>();
    }
}
