using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>How a renderer clipping bridge hands the rectangle on.</summary>
public enum RenderClipType
{
    /// <summary>Into the renderer's material, with the clip switch.</summary>
    ModifyShader = 1,
    /// <summary>Into a property block of the renderer (skeletons share their materials).</summary>
    Spine = 2,
    /// <summary>The sprite on the object switches to the toolkit's clipped tiled fill.</summary>
    TarnShader = 3,
}

/// <summary>The clip range of the renderer clip shaders, from a rectangle's world corners.</summary>
public static class RenderClip
{
    public const string NoSpriteMessage = "The clip bridge has no sprite on its object for the toolkit's clipped fill.";
    public const string ModifyShaderFormat = "The clip bridge on {0} cannot write into a material; use the property block or the sprite mode.";

    private static readonly int rangeId = Shader.PropertyToID(ShaderCatalog.RendererClipRangeProperty);
    private static readonly int switchId = Shader.PropertyToID(ShaderCatalog.RendererClipSwitchProperty);

    /// <summary>(x min, x max, y min, y max) of corners 0 (bottom left) and 2 (top right).</summary>
    public static Vector4 Range(Vector3[] corners) => new(corners[0].X, corners[2].X, corners[0].Y, corners[2].Y);

    public static void Write(Material material, Vector4 range, bool clips)
    {
        material.SetVector(rangeId, range);
        material.SetFloat(switchId, clips ? 1f : 0f);
    }

    /// <summary>A new block holding only the range, given to the renderer (other per-renderer properties go).</summary>
    public static void WriteBlock(Renderer renderer, Vector4 range)
    {
        var block = new MaterialPropertyBlock();
        block.SetVector(rangeId, range);
        renderer.SetPropertyBlock(block);
    }
}

/// <summary>Clips the renderer on its object to the rectangle of the panel above it.</summary>
public sealed class QorModifyRenderClip : Behaviour
{
    public RenderClipType m_clipType = RenderClipType.ModifyShader;

    private UIPanel? panel;
    private Material? material;
    private Renderer? mRenderer;

    protected override void Start()
    {
        panel = UIPanel.Find(Transform);
        mRenderer = GetComponent<Renderer>();
        if (mRenderer is not null) material = mRenderer.SharedMaterial is null ? null : mRenderer.Material;
        if (panel is null) return;
        Apply(panel);
        panel.onClipMove += Apply;
    }

    protected override void LateUpdate()
    {
        if (EngineObject.Exists(panel) && panel!.Transform.HasChanged) Apply(panel);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Exists(panel)) panel!.onClipMove -= Apply;
    }

    private void Apply(UIPanel p)
    {
        var range = RenderClip.Range(p.GetWorldCorners());
        if (m_clipType == RenderClipType.Spine)
        {
            if (EngineObject.Exists(mRenderer)) RenderClip.WriteBlock(mRenderer!, range);
            return;
        }
        if (EngineObject.Exists(material)) RenderClip.Write(material!, range, p.hasClipping);
    }
}

/// <summary>Clips every renderer under its object that carries an invisible widget to the rectangle of its own panel.</summary>
public sealed class QorModifyRenderClipByPanel : Behaviour
{
    private readonly Dictionary<UIPanel, List<Renderer>> byPanel = [];

    public IReadOnlyDictionary<UIPanel, List<Renderer>> Panels => byPanel;

    protected override void Start()
    {
        foreach (var r in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (r.GetComponent<UIInvisibleWidget>() is null || r.GetComponent<QorModifyRenderClip>() is not null) continue;
            if (UIPanel.Find(r.Transform) is not { } p) continue;
            if (!byPanel.TryGetValue(p, out var list)) byPanel[p] = list = [];
            list.Add(r);
        }
        foreach (var p in byPanel.Keys)
        {
            Apply(p);
            p.onClipMove += Apply;
        }
    }

    protected override void LateUpdate()
    {
        foreach (var p in byPanel.Keys)
            if (EngineObject.Exists(p)) Apply(p);
    }

    protected override void OnDestroy()
    {
        foreach (var p in byPanel.Keys)
            if (EngineObject.Exists(p)) p.onClipMove -= Apply;
    }

    private void Apply(UIPanel p)
    {
        if (!byPanel.TryGetValue(p, out var list)) return;
        var range = RenderClip.Range(p.GetWorldCorners());
        foreach (var r in list)
            if (EngineObject.Exists(r) && r.SharedMaterial is not null) RenderClip.Write(r.Material!, range, p.hasClipping);
    }
}

/// <summary>Clips the renderer on its object to a widget's rectangle moved by a centre offset, every frame; or switches a sprite to the clipped fill.</summary>
[ScriptClass]
public sealed class QorModifyRenderClipR : Behaviour
{
    public RenderClipType m_clipType = RenderClipType.Spine;
    public float centerX;
    [ScriptMember]
    public float centerY;
    public Vector2 reduceSize;
    public UIWidget? m_widget;

    private Renderer? mRenderer;
    private UIBasicSprite? sprite;

    protected override void Start()
    {
        if (!EngineObject.Exists(m_widget)) m_widget = GetComponent<UIWidget>();
        mRenderer = GetComponent<Renderer>();
        sprite = GetComponent<UIBasicSprite>();
        if (EngineObject.Exists(m_widget)) Apply();
    }

    protected override void Update()
    {
        if (EngineObject.Exists(m_widget)) Apply();
    }

    private void Apply()
    {
        var w = m_widget!;
        switch (m_clipType)
        {
            case RenderClipType.Spine:
            {
                if (!EngineObject.Exists(mRenderer)) return;
                var c = w.GetWorldCorners();
                var d = w.Transform.TransformPoint(new Vector3(centerX, centerY, 0f)) - w.Transform.Position;
                RenderClip.WriteBlock(mRenderer!, new Vector4(c[0].X + d.X, c[2].X + d.X, c[0].Y + d.Y, c[2].Y + d.Y));
                return;
            }
            case RenderClipType.TarnShader:
                if (!EngineObject.Exists(sprite))
                {
                    Debug.LogError(RenderClip.NoSpriteMessage, this);
                    return;
                }
                sprite!.type = UIBasicSprite.Type.ModifyClip;
                sprite.SetTileInset(reduceSize);
                sprite.SetTileOffset(new Vector2(centerX, centerY));
                return;
            default:
                Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, RenderClip.ModifyShaderFormat, w.GameObject.Name), this);
                return;
        }
    }
}
