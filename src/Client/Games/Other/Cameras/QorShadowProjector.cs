using Engine;
using Engine.Rendering;

namespace Client.Games.Other;

/// <summary>
/// The colour cube table's shadow: on the first frame a camera on the same object draws one layer, with a replacement
/// shader, into a small temporary texture that the projector on the object casts onto the table (the projector ignores
/// that layer). The texture is released when the component is destroyed.
/// </summary>
public sealed class QorShadowProjector : Behaviour
{
    /// <summary>The layer of the objects that cast the shadow.</summary>
    public const string ShadowLayer = "ShadowCaster";

    /// <summary>The layer the shadow layer's name is given to when no layer has it yet.</summary>
    public const int ShadowLayerIndex = 8;

    /// <summary>The replacement tag the shadow camera draws with.</summary>
    public const string ReplacementTag = "RenderType";

    /// <summary>The projector material's property that takes the shadow texture.</summary>
    public const string TextureProperty = "_ShadowTex";

    /// <summary>The side of the texture before the down step.</summary>
    public const int FullSide = 1024;

    public Shader? shadowReplaceShader;

    /// <summary>The texture's side is <see cref="FullSide"/> divided by this (at least 1).</summary>
    public int downstep = 3;

    [NonSerialized] public Projector? projector;
    [NonSerialized] public Camera? shadowCamera;
    [NonSerialized] public RenderTexture? shadowTexture;

    /// <summary>The side of the shadow texture: 1024 / <see cref="downstep"/> (341 for the default 3).</summary>
    public int TextureSide => FullSide / Math.Max(1, downstep);

    protected override void Start()
    {
        projector = GetComponent<Projector>();
        shadowCamera = GetComponent<Camera>();
        int side = TextureSide;
        shadowTexture = RenderTexture.GetTemporary(side, side, 0, RenderTextureFormat.ARGB32);
        shadowTexture.FilterMode = FilterMode.Bilinear;
        int layer = LayerMask.NameToLayer(ShadowLayer);
        if (layer < 0 && LayerMask.LayerToName(ShadowLayerIndex).Length == 0)
        {
            LayerMask.SetLayerName(ShadowLayerIndex, ShadowLayer);
            layer = ShadowLayerIndex;
        }
        int mask = layer >= 0 ? 1 << layer : 0;
        if (shadowCamera is { } camera)
        {
            camera.CullingMask = mask;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            camera.TargetTexture = shadowTexture;
            if (shadowReplaceShader is { } shader) camera.SetReplacementShader(shader, ReplacementTag);
        }
        if (projector is { } p)
        {
            p.Material?.SetTexture(TextureProperty, shadowTexture);
            // The casters' layer besides the layers the projector already leaves alone.
            p.IgnoreLayers |= mask;
            if (shadowCamera is { } c)
            {
                if (p.AspectRatio > 0f && !float.IsInfinity(p.AspectRatio)) c.Aspect = p.AspectRatio;
                c.FieldOfView = p.FieldOfView;
                c.NearClipPlane = p.NearClipPlane;
                c.FarClipPlane = p.FarClipPlane;
                c.Orthographic = p.Orthographic;
                c.OrthographicSize = p.OrthographicSize;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (shadowCamera is { IsAlive: true } camera && ReferenceEquals(camera.TargetTexture, shadowTexture)) camera.TargetTexture = null;
        RenderTexture.ReleaseTemporary(shadowTexture);
        shadowTexture = null;
    }
}
