namespace Engine;

/// <summary>
/// Projects its material onto what lies in its frustum, except the ignored layers. This engine draws no projection:
/// the component holds the material (with the texture to project), the ignored layers and the frustum for the code that
/// fills the texture, which is what the games need of it.
/// </summary>
public sealed class Projector : Behaviour
{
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
}
