namespace Engine;

/// <summary>
/// Projects its material onto what lies in its frustum, except the ignored layers: every camera but one on the
/// projector's own object draws the opaque meshes it sees once more with <see cref="Rendering.ShaderCatalog.ProjectorShadow"/>,
/// which lays the alpha of the material's <see cref="TextureProperty"/> over them in the material's colour. The
/// projector looks along its +z axis, as a camera does.
/// </summary>
public sealed class Projector : Behaviour
{
    /// <summary>The material's property that holds the texture to project.</summary>
    public const string TextureProperty = "_ShadowTex";

    [SerializeField] private Rendering.Material? material;
    [SerializeField] private int ignoreLayers;
    [SerializeField] private float aspectRatio = 1f;
    [SerializeField] private float nearClipPlane = 0.1f;
    [SerializeField] private float farClipPlane = 100f;
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private bool orthographic;
    [SerializeField] private float orthographicSize = 10f;

    public Rendering.Material? Material { get => material; set => material = value; }

    /// <summary>The layers (a mask) the projection leaves alone.</summary>
    public int IgnoreLayers { get => ignoreLayers; set => ignoreLayers = value; }

    public float AspectRatio { get => aspectRatio; set => aspectRatio = value; }

    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }

    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }

    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-5f, 179f); }

    public bool Orthographic { get => orthographic; set => orthographic = value; }

    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }

    /// <summary>World space to the projector's clip space (x, y and z from −1 to 1 inside its frustum).</summary>
    public System.Numerics.Matrix4x4 WorldToProjectorMatrix
    {
        get
        {
            var t = Transform;
            var m = System.Numerics.Matrix4x4.CreateFromQuaternion(t.Rotation) * System.Numerics.Matrix4x4.CreateTranslation(t.Position);
            var view = System.Numerics.Matrix4x4.Invert(m, out var inv) ? inv : System.Numerics.Matrix4x4.Identity;
            float aspect = aspectRatio > 0f && float.IsFinite(aspectRatio) ? aspectRatio : 1f;
            return view * Rendering.RenderPipeline.ProjectionMatrix(orthographic, orthographicSize, fieldOfView, aspect, nearClipPlane, farClipPlane);
        }
    }

    protected override void OnEnable() => Rendering.RenderingState.Of(GameObject.Scene.Context).Projectors.Add(this);

    protected override void OnDisable()
    {
        var state = Rendering.RenderingState.Of(GameObject.Scene.Context);
        state.Projectors.Remove(this);
        state.ProjectionMaterials.Remove(this);
    }
}
