using System.Numerics;
using Engine;
using Engine.UI;

namespace Gridmoor.Scripts.Map;

/// <summary>Scrolls the map's view so that a point comes into place.</summary>
public sealed class ScrollMap : Behaviour
{
    /// <summary>The extra scroll per whole ratio of screen height to width.</summary>
    public const float RatioOffset = 1000f;

    public ScrollRect? scrollRect;

    public void ScrollTo(Vector2 point)
    {
        var content = scrollRect?.Content;
        if (scrollRect is null || content is null) return;
        var view = scrollRect.Transform;
        float contentY = view.InverseTransformPoint(content.Transform.Position).Y;
        float pointY = view.InverseTransformPoint(new Vector3(point, 0f)).Y;
        int q = Screen.Height / Screen.Width;
        content.AnchoredPosition = new Vector2(0f, contentY - pointY + q * RatioOffset);
    }
}

/// <summary>Makes the map's content rectangle tall enough to reach a point.</summary>
public sealed class ContentStretchController : Behaviour
{
    public const float TopMargin = 200f;

    public RectTransform? rectTransform;

    protected override void Awake() => rectTransform ??= GameObject.GetComponent<RectTransform>();

    public void StretchTo(Vector2 point)
    {
        var rect = rectTransform;
        if (rect is null) return;
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, 0f);
        float h = rect.Transform.InverseTransformPoint(new Vector3(point, 0f)).Y + TopMargin;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, MathF.Max(h, 0f));
    }
}
