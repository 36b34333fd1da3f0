using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Gridmoor.Scripts.Gameplay;

namespace Gridmoor.Scripts.Utils;

/// <summary>The bounds of a set of board cells in a panel's space, from the widgets under them.</summary>
public static class CellBoundsUtils
{
    /// <summary>
    /// The box around every enabled widget under the cells, as (min, max) in the panel's local space with its size
    /// and centre; an empty list keeps the starting extremes (min at the largest float, max at its negative).
    /// </summary>
    public static (Vector3 Min, Vector3 Max, Vector2 Size, Vector2 Centre) GetCellsBoundsInPanel(IEnumerable<Cell?> cells, UIPanel panel)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(panel);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        foreach (var cell in cells)
        {
            if (!Engine.EngineObject.Exists(cell)) continue;
            var b = TarnMath.CalculateAbsoluteWidgetBounds(cell!.Transform);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        var space = panel.GetCachedTransform();
        var localMin = space.InverseTransformPoint(min);
        var localMax = space.InverseTransformPoint(max);
        var size = new Vector2(localMax.X - localMin.X, localMax.Y - localMin.Y);
        var centre = new Vector2((localMin.X + localMax.X) / 2f, (localMin.Y + localMax.Y) / 2f);
        return (localMin, localMax, size, centre);
    }

    /// <summary>
    /// The box around the cells' world bounds, as (min, max) in world space, with its size and centre in the local
    /// space of the canvas's rectangle (through the main camera to the screen, then through the canvas's camera).
    /// Every cell must exist.
    /// </summary>
    public static (Vector3 Min, Vector3 Max, Vector2 Size, Vector2 Centre) GetCellsBoundsOnCanvas(IEnumerable<Cell?> cells, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(canvas);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        foreach (var cell in cells)
        {
            if (!Engine.EngineObject.Exists(cell)) throw new ArgumentException("A cell of the list no longer exists.", nameof(cells));
            var b = cell!.GetBounds();
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        var rect = canvas.GameObject.GetOrAddComponent<RectTransform>();
        var main = Camera.Main;
        var screenMin = RectTransformUtility.WorldToScreenPoint(main, min);
        var screenMax = RectTransformUtility.WorldToScreenPoint(main, max);
        var screenCentre = RectTransformUtility.WorldToScreenPoint(main, (min + max) / 2f);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenMin, canvas.WorldCamera, out var localMin);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenMax, canvas.WorldCamera, out var localMax);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenCentre, canvas.WorldCamera, out var centre);
        return (min, max, localMax - localMin, centre);
    }

    /// <summary>Gives a rectangle new anchors while its corners, size and local position stay where they were.</summary>
    public static void SetAnchorsKeepLayout(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var position = rect.Transform.LocalPosition;
        var sizeDelta = rect.SizeDelta;
        var offsetMin = rect.OffsetMin;
        var offsetMax = rect.OffsetMax;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, sizeDelta.X);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, sizeDelta.Y);
        rect.Transform.LocalPosition = position;
    }
}

/// <summary>Copies a sprite's physics outlines into a polygon collider.</summary>
public static class PolygonColliderUtils
{
    /// <summary>Uses the sprite of the sprite renderer on the collider's object; nothing without one.</summary>
    public static void UpdateFromSpriteRenderer(PolygonCollider2D? collider)
    {
        if (collider is null) return;
        UpdateFromSprite(collider, collider.GameObject.GetComponent<SpriteRenderer>()?.Sprite);
    }

    /// <summary>One collider path per physics shape of the sprite; nothing when either is missing.</summary>
    public static void UpdateFromSprite(PolygonCollider2D? collider, Sprite? sprite)
    {
        if (collider is null || sprite is null) return;
        int count = sprite.GetPhysicsShapeCount();
        collider.PathCount = count;
        var points = new List<Vector2>();
        for (int i = 0; i < count; i++)
        {
            sprite.GetPhysicsShape(i, points);
            collider.SetPath(i, points);
        }
    }
}
