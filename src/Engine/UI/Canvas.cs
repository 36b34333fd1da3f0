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

/// <summary>
/// A picture on a canvas: a sprite tinted by a colour, stretched over its rectangle (a white quad without a sprite).
/// It draws as one quad in the object's own space with the UI's default shader. Under a widget panel the toolkit
/// gives it its render queue, sorting and layer each frame, so that it draws in one order with the widgets;
/// elsewhere it draws in the transparent queue.
/// </summary>
public sealed class Image : Renderer
{
    [SerializeField] private Sprite? sprite;
    [SerializeField] private Color color = Color.White;

    private Mesh? mesh;
    private Rect meshRect;
    private Sprite? meshSprite;
    private Color meshColor;
    private int renderQueue = -1;
    private Material? own;

    public Sprite? Sprite { get => sprite; set => sprite = value; }

    public Color Color { get => color; set => color = value; }

    /// <summary>The queue the image draws in; the shader's own (transparent) unless one was given.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : own?.RenderQueue ?? Shader.Find(ShaderCatalog.UiDefault)?.RenderQueue ?? 3000;
        set
        {
            renderQueue = Math.Max(value, -1);
            QueueOverride = renderQueue;
            if (own is not null) own.RenderQueue = renderQueue;
        }
    }

    /// <summary>Sizes the object's rectangle to the sprite's own size in pixels; nothing without a sprite or a rectangle.</summary>
    public void SetNativeSize()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (sprite is null || rect is null) return;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

    /// <summary>The colour the quad's vertices get: the image's colour, its alpha times <paramref name="alphaFactor"/>.</summary>
    public Color DrawnColor(float alphaFactor) => new(color.R, color.G, color.B, color.A * alphaFactor);

    public override Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorld;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null || (sprite is not null && (!sprite.IsAlive || !sprite.Texture.IsAlive))) return null;
        var rect = rt.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return null;
        // Each image draws with a material of its own (a copy of an image shares the original's until here), as
        // the queue it is given is its own.
        if (own is null || !ReferenceEquals(SharedMaterial, own))
        {
            own = new Material(Shader.Find(ShaderCatalog.UiDefault)!) { Name = "Image (Default)" };
            if (renderQueue >= 0) own.RenderQueue = renderQueue;
            SharedMaterials = [own];
        }
        // The one place where a fade of the image's surroundings comes in: its factor multiplies the image's alpha.
        var tint = DrawnColor(SurroundingAlpha());
        if (mesh is null || meshSprite != sprite || meshColor != tint || meshRect != rect) Rebuild(rect, tint);
        return mesh;
    }

    /// <summary>The alpha factor of the canvas groups above the image, which fade it with its surroundings.</summary>
    private float SurroundingAlpha() => CanvasGroup.AlphaOf(Transform);

    private void Rebuild(Rect rect, Color tint)
    {
        mesh ??= new Mesh { Name = "Image" };
        meshSprite = sprite;
        meshColor = tint;
        meshRect = rect;
        var block = new MaterialPropertyBlock();
        GetPropertyBlock(block);
        block.SetTexture(ShaderProperty.MainTex, sprite?.Texture ?? Texture2D.WhiteTexture);
        SetPropertyBlock(block);
        var (uv0, uv1) = sprite is not null ? SpriteRenderer.TextureCorners(sprite) : (Vector2.Zero, Vector2.One);
        SpriteRenderer.Quad(mesh, rect.XMin, rect.YMin, rect.XMax, rect.YMax, uv0, uv1, tint);
    }

    protected override void OnDestroy()
    {
        if (mesh is not null) DestroyImmediate(mesh);
        mesh = null;
        base.OnDestroy();
        if (own is not null) DestroyImmediate(own);
        own = null;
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
