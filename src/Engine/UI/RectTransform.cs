using System.Numerics;

namespace Engine.UI;

/// <summary>The two axes of a rectangle.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle: anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), the size delta (its size beyond the anchors' span) and the anchored
/// position (the pivot's distance from the anchors' reference point). It places the object's own transform: the
/// anchored position lives in the transform's local x and y. A parent without a rectangle counts as a zero-size
/// rectangle at its origin.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The parent's rectangle, or none when the parent has none.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(() => anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(() => anchorMax = value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Change(() => pivot = value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(() => sizeDelta = value);
    }

    /// <summary>Where the pivot lies, measured from the anchors' reference point in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference();
        }
        set
        {
            var reference = AnchorReference();
            Transform.LocalPosition = new Vector3(reference + value, Transform.LocalPosition.Z);
        }
    }

    /// <summary>The lower left corner's distance from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var shift = value - OffsetMin;
            var anchored = AnchoredPosition;
            Change(() => sizeDelta -= shift);
            AnchoredPosition = anchored + shift * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper right corner's distance from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var shift = value - OffsetMax;
            var anchored = AnchoredPosition;
            Change(() => sizeDelta += shift);
            AnchoredPosition = anchored + shift * pivot;
        }
    }

    /// <summary>The rectangle in the object's own space: its lower left corner sits at −pivot × size.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height: the parent's span between the anchors plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta takes up the difference.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        int i = (int)axis;
        var delta = sizeDelta;
        if (i == 0) delta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else delta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>The four world corners: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Four corners need an array of at least four.", nameof(corners));
        var r = Rect;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = t.TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = t.TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = t.TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
    }

    /// <summary>The reference point of the anchors in the parent's space, where an anchored position of zero puts the pivot.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var at = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return pr.Position + pr.Size * at;
    }

    /// <summary>
    /// Applies a change of the anchors, pivot or size, keeping this rectangle's anchored position and that of every
    /// rectangle below it, as a layout of anchors does when a parent's rectangle changes.
    /// </summary>
    private void Change(Action change)
    {
        var kept = new List<(RectTransform Rect, Vector2 Anchored)>();
        Collect(this, kept);
        change();
        foreach (var (rect, anchored) in kept)
            if (rect.IsAlive) rect.AnchoredPosition = anchored;
    }

    private static void Collect(RectTransform rect, List<(RectTransform, Vector2)> into)
    {
        into.Add((rect, rect.AnchoredPosition));
        foreach (var child in rect.Transform.ChildrenSnapshot())
        {
            var childRect = child.GameObject.GetComponent<RectTransform>();
            if (childRect is not null) Collect(childRect, into);
        }
    }
}
