using System.Numerics;

namespace Engine;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

public enum TransparencySortMode
{
    Default,
    Perspective,
    Orthographic,
}

/// <summary>
/// A camera: looks along its transform's +Z. Viewport coordinates run 0..1 across its rect, screen coordinates are
/// pixels from the bottom left of the screen, and the z of a viewport or screen point is the distance in front of
/// the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] private float depth;
    [SerializeField] private int cullingMask = LayerMask.Everything;
    [SerializeField] private bool orthographic;
    [SerializeField] private float orthographicSize = 5f;
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private Rect rect = new(0, 0, 1, 1);
    [SerializeField] private int targetDisplay;
    [SerializeField] private Color backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    [SerializeField] private bool useOcclusionCulling;
    [SerializeField] private int eventMask = LayerMask.Everything;
    [SerializeField] private TransparencySortMode transparencySortMode;

    /// <summary>The texture the camera draws into instead of the screen; none for the screen.</summary>
    public Rendering.RenderTexture? TargetTexture { get; set; }

    /// <summary>The shader every object this camera draws is drawn with instead of its own; none for their own.</summary>
    public Rendering.Shader? ReplacementShader { get; private set; }

    /// <summary>The tag given with <see cref="ReplacementShader"/>. This engine's shaders carry no tags, so it selects nothing: every object is replaced.</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>The material the replacement draws with: the replacement shader with its default values.</summary>
    internal Rendering.Material? ReplacementMaterial { get; private set; }

    public void SetReplacementShader(Rendering.Shader shader, string? tag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ReplacementShader = shader;
        ReplacementTag = tag ?? "";
        ReplacementMaterial = new Rendering.Material(shader) { Name = shader.Name + " (replacement)" };
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
        ReplacementMaterial = null;
    }

    /// <summary>Draws this camera into its target now, outside the frame's render step.</summary>
    public void Render() => EngineContext.Current.FrameCapture.RenderCamera(EngineContext.Current, this);

    /// <summary>Cameras draw in order of depth, lowest first.</summary>
    public float Depth { get => depth; set => depth = value; }

    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    public bool Orthographic { get => orthographic; set => orthographic = value; }

    /// <summary>Half the height of the view, in world units, when orthographic.</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }

    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-5f, 179f); }

    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }

    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }

    /// <summary>The part of the screen it draws to, normalised 0..1.</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = Rect.MinMaxRect(Math.Clamp(value.XMin, 0, 1), Math.Clamp(value.YMin, 0, 1), Math.Clamp(value.XMax, 0, 1), Math.Clamp(value.YMax, 0, 1));
    }

    public int TargetDisplay { get => targetDisplay; set => targetDisplay = value; }

    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }

    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }

    /// <summary>Kept for callers that set it; this engine does no occlusion culling.</summary>
    public bool UseOcclusionCulling { get => useOcclusionCulling; set => useOcclusionCulling = value; }

    /// <summary>Layers whose objects receive the engine's own pointer events; kept for callers that set it.</summary>
    public int EventMask { get => eventMask; set => eventMask = value; }

    public TransparencySortMode TransparencySortMode { get => transparencySortMode; set => transparencySortMode = value; }

    /// <summary>The rect in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            int w = Screen.Width, h = Screen.Height;
            return new Rect(rect.X * w, rect.Y * h, rect.Width * w, rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height: the pixel rect's, until one is set (a projector's, say); <see cref="ResetAspect"/> goes back to the rect's.</summary>
    public float Aspect
    {
        get
        {
            if (aspectSet is { } set) return set;
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An aspect ratio is a finite number above 0.");
            aspectSet = value;
        }
    }

    private float? aspectSet;

    /// <summary>The aspect follows the pixel rect again.</summary>
    public void ResetAspect() => aspectSet = null;

    /// <summary>World to camera space (camera at the origin looking along +Z); the camera's scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = Transform;
        var p = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        var half = HalfExtents(p.Z);
        return new Vector3(Divide(p.X, 2f * half.X) + 0.5f, Divide(p.Y, 2f * half.Y) + 0.5f, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtents(viewport.Z);
        var p = new Vector3((viewport.X - 0.5f) * 2f * half.X, (viewport.Y - 0.5f) * 2f * half.Y, viewport.Z);
        var t = Transform;
        return t.Position + Vector3.Transform(p, t.Rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(Divide(screen.X - r.X, r.Width), Divide(screen.Y - r.Y, r.Height), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(viewport with { Z = nearClipPlane });
        var direction = orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Half width and half height of the view at a distance in front of the camera.</summary>
    private Vector2 HalfExtents(float distance)
    {
        float halfHeight = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    internal override void OnAttached()
    {
        base.OnAttached();
        GameObject.Scene.Cameras.Add(this);
    }

    internal override void OnDetached() => GameObject.Scene.Cameras.Remove(this);

    /// <summary>The first enabled camera on an active object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in EngineContext.Current.Scene.Cameras)
                if (c.IsActiveAndEnabled && c.GameObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they were added.</summary>
    public static Camera[] AllCameras => [.. EngineContext.Current.Scene.Cameras.Where(c => c.IsActiveAndEnabled)];

    /// <summary>Enabled cameras on active objects, lowest depth first: the order the renderer draws them in.</summary>
    public static Camera[] InRenderOrder => [.. AllCameras.OrderBy(c => c.depth)];

    /// <summary>Raised by the renderer for each camera before it culls; the font layer refreshes here.</summary>
    public static event Action<Camera> PreCull
    {
        add => EngineContext.Current.PreCullHandlers += value;
        remove => EngineContext.Current.PreCullHandlers -= value;
    }

    /// <summary>For the renderer: raises <see cref="PreCull"/> and the pre-cull callback of the camera object's components.</summary>
    internal void RunPreCull()
    {
        // Each handler under its own catch, as the frame runs callbacks: one that throws does not stop the rest.
        var context = GameObject.Context;
        if (context.PreCullHandlers is { } handlers)
        {
            if (!ReferenceEquals(context.PreCullListOf, handlers))
            {
                context.PreCullList = handlers.GetInvocationList();
                context.PreCullListOf = handlers;
            }
            foreach (var h in context.PreCullList)
            {
                try { ((Action<Camera>)h)(this); }
                catch (Exception e) { Debug.LogException(e, this); }
            }
        }
        foreach (var c in GameObject.ComponentsSnapshot())
            if (c is Behaviour b && b.IsActiveAndEnabled && (b.Overrides & CallbackSet.PreCull) != 0) b.Run(Callback.PreCull);
    }
}
