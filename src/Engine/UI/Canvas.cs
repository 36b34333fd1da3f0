using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How a canvas maps to the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; its world units are screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Drawn by its world camera, in front of it.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A plane in the scene seen through its world camera.</summary>
    WorldSpace = 2,
}

/// <summary>The root of a tree of rectangles, with the camera that shows it.</summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceCamera;
    [SerializeField] private Camera? worldCamera;

    public CanvasRenderMode RenderMode { get => renderMode; set => renderMode = value; }

    /// <summary>The camera that shows the canvas; none for an overlay canvas.</summary>
    public Camera? WorldCamera { get => worldCamera; set => worldCamera = value; }

    /// <summary>The nearest canvas at or above an object; none when there is none.</summary>
    public static Canvas? NearestAbove(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject.GetComponentInParent<Canvas>();
    }

    /// <summary>Brings every layout of the scene up to date now: each active layout group lays out its children.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var group in FindObjectsOfType<LayoutGroup>())
            if (group.IsActiveAndEnabled && group.Transform.Parent?.GameObject.GetComponentInParent<LayoutGroup>() is null)
                LayoutRebuilder.ForceRebuildLayoutImmediate(group.Transform);
    }
}

/// <summary>Conversions between the screen and the rectangles of a canvas.</summary>
public static class RectTransformUtility
{
    /// <summary>A world point on the screen: through the camera, or the point's own x and y without one (overlay).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The point of a rectangle's plane under a screen point, in the rectangle's own space. False when the ray
    /// from the camera runs parallel to the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        var t = rect.Transform;
        Vector3 world;
        if (camera is null)
        {
            world = new Vector3(screenPoint, t.Position.Z);
        }
        else
        {
            var ray = camera.ScreenPointToRay(screenPoint);
            var normal = t.Forward;
            float along = Vector3.Dot(ray.Direction, normal);
            if (MathF.Abs(along) < 1e-8f) return false;
            float distance = Vector3.Dot(t.Position - ray.Origin, normal) / along;
            world = ray.Origin + ray.Direction * distance;
        }
        var local = t.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }
}

/// <summary>A picture on a canvas: a sprite tinted by a colour, in its rectangle.</summary>
public sealed class Image : Behaviour
{
    [SerializeField] private Sprite? sprite;
    [SerializeField] private Color color = Color.White;

    public Sprite? Sprite { get => sprite; set => sprite = value; }

    public Color Color { get => color; set => color = value; }

    /// <summary>Sizes the object's rectangle to the sprite's own size in pixels; nothing without a sprite or a rectangle.</summary>
    public void SetNativeSize()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (sprite is null || rect is null) return;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }
}

/// <summary>A scrolling view: the content rectangle moves inside the viewport.</summary>
public sealed class ScrollRect : Behaviour
{
    [SerializeField] private RectTransform? content;
    [SerializeField] private RectTransform? viewport;
    [SerializeField] private bool horizontal;
    [SerializeField] private bool vertical = true;

    public RectTransform? Content { get => content; set => content = value; }

    /// <summary>The visible window; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport { get => viewport ?? GameObject.GetComponent<RectTransform>(); set => viewport = value; }

    public bool Horizontal { get => horizontal; set => horizontal = value; }

    public bool Vertical { get => vertical; set => vertical = value; }
}
