using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// A tutorial mask: its mask texture darkens the screen except for the shape of one target widget, whose rectangle
/// the mask's shader finds through the target matrix. The hole can follow a moving target for a while or always.
/// </summary>
[ScriptClass]
public sealed class QorGuideMask : Behaviour
{
    public const string MaskParamsProperty = ShaderCatalog.MaskParamsProperty;
    public const string HoleTextureProperty = ShaderCatalog.HoleTextureProperty;
    public const string HoleRectProperty = ShaderCatalog.HoleRectProperty;
    public const string TargetMatrixProperty = ShaderCatalog.TargetMatrixProperty;

    /// <summary>The keyword that selects the shader variant reading the hole's shape from a sprite.</summary>
    public const string SpriteShapeKeyword = ShaderCatalog.GuideSpriteShapeKeyword;

    public enum MaskAction { None = 0, SetMask = 2 }

    public enum MaskKind { UIWidget = 0, UISprite = 1, UITexture = 2 }

    private MaskAction pending = MaskAction.None;
    private Matrix4x4 targetMatrix = Matrix4x4.Identity;
    private UITexture? mask;
    private bool pendingFlag;
    private MaskKind maskType;
    private float atten;
    private UIWidget? target;
    private float alpha = 1f;
    private bool followAlways;
    private float followDuration;
    private bool followForAWhile;
    private float followElapsed;
    private Material? lastMaterial;

    public Matrix4x4 TargetMatrix => targetMatrix;

    public bool IsFollowing => followAlways || followForAWhile;

    /// <summary>How many times the mask was applied to a material.</summary>
    public int Applied { get; private set; }

    protected override void OnEnable()
    {
        mask = GetComponentInChildren<UITexture>(true);
        mask?.SetOnRender(OnMaskRender);
    }

    protected override void OnDisable()
    {
        if (mask is not null && mask.GetOnRender() == OnMaskRender) mask.SetOnRender(null);
    }

    /// <summary>Cuts the hole for a target at the next draw; a negative follow duration follows until reset, a positive one for that long.</summary>
    [ScriptMember]
    public void ShowMask(float atten, UIWidget? target, int maskType, float alpha, float followTargetDuration)
    {
        this.atten = atten;
        this.target = target;
        this.maskType = (MaskKind)maskType;
        this.alpha = alpha;
        followDuration = followTargetDuration;
        followForAWhile = followTargetDuration > 0f;
        followAlways = followTargetDuration < 0f;
        followElapsed = 0f;
        pending = MaskAction.SetMask;
        pendingFlag = true;
    }

    [ScriptMember]
    public void ResetMask()
    {
        followAlways = false;
        followForAWhile = false;
        lastMaterial?.SetVector(MaskParamsProperty, new Vector4(0.5f, 0f, 0f, 0f));
    }

    /// <summary>Called by the mask's draw call with its material before it draws.</summary>
    public void OnMaskRender(Material m)
    {
        if (pendingFlag)
        {
            pendingFlag = false;
            if (pending == MaskAction.SetMask) ApplyMask(m);
            pending = MaskAction.None;
            lastMaterial = m;
        }
        else if (followAlways || followForAWhile) ApplyMask(m);
    }

    protected override void Update()
    {
        if (!followForAWhile) return;
        followElapsed += Time.DeltaTime;
        if (followElapsed <= followDuration) return;
        followForAWhile = false;
        followElapsed = 0f;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && lastMaterial is not null) ApplyMask(lastMaterial);
    }

    private void ApplyMask(Material m)
    {
        Applied++;
        if (mask is not null) mask.alpha = alpha;
        m.SetVector(MaskParamsProperty, new Vector4(atten, 1f, 0f, 0f));
        if (maskType == MaskKind.UISprite && target is UISprite sprite && sprite.atlas is { } atlas
            && sprite.GetAtlasSprite() is { } data && atlas.GetTexture() is { Width: > 0, Height: > 0 } tex)
        {
            m.SetTexture(HoleTextureProperty, atlas.GetMaterial()?.MainTexture ?? tex);
            float aw = tex.Width, ah = tex.Height;
            m.SetVector(HoleRectProperty, new Vector4(data.width / aw, data.height / ah, data.x / aw, (ah - data.y - data.height) / ah));
            m.EnableKeyword(SpriteShapeKeyword);
        }
        else
        {
            m.SetTexture(HoleTextureProperty, maskType == MaskKind.UITexture && target is UITexture t ? t.GetMainTexture() : null);
            m.SetVector(HoleRectProperty, new Vector4(1f, 1f, 0f, 0f));
            m.DisableKeyword(SpriteShapeKeyword);
        }
        if (target is null) return;
        targetMatrix = MaskMatrix(target, Transform);
        m.SetMatrix(TargetMatrixProperty, targetMatrix);
    }

    /// <summary>Maps points of the mask object into 0..1 coordinates of the target's rectangle.</summary>
    public static Matrix4x4 MaskMatrix(UIWidget target, Transform maskTransform)
    {
        float w = Math.Max(1, target.width), h = Math.Max(1, target.height);
        var pivot = target.GetPivotOffset();
        var toRect = Matrix4x4.CreateScale(1f / w, 1f / h, 0f) * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0f);
        return maskTransform.LocalToWorld * target.Transform.WorldToLocal * toRect;
    }
}
