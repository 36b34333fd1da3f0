using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// Draws a whole texture, or a rectangle of it, with the sprite fills; no atlas needed, so downloaded and
/// generated pictures show through it. Alone in its draw call and without a material of its own, it hands a new
/// texture or shader straight to the draw call instead of having the panel rebuild.
/// </summary>
[ScriptClass]
public sealed class UITexture : UIBasicSprite
{
    /// <summary>Marks a texture stored at a reduced size: the percentage follows it at the end of the name ("bg@50").</summary>
    public const char ReducedSizeMarker = '@';

    [SerializeField] private Rect mRect = new(0f, 0f, 1f, 1f);
    [SerializeField] private Texture? mTexture;
    [SerializeField] private Shader? mShader;
    [SerializeField] private Vector4 mBorder;
    [NonSerialized] private int mPMA = -1;

    /// <summary>True when the widget has its draw call to itself and no material: changes can go straight to the draw call.</summary>
    private bool OwnsDrawCall => drawCall && drawCall!.widgetCount == 1 && mMat is null;

    [ScriptMember]
    public Texture? mainTexture
    {
        get => GetMainTexture();
        set => SetMainTexture(value);
    }

    public override Texture? GetMainTexture() => mTexture ?? mMat?.MainTexture;

    public override void SetMainTexture(Texture? value)
    {
        if (ReferenceEquals(mTexture, value)) return;
        if (OwnsDrawCall)
        {
            mTexture = value;
            drawCall!.mainTexture = value;
            return;
        }
        RemoveFromPanel();
        mTexture = value;
        mPMA = -1;
        MarkAsChanged();
    }

    public override Material? GetMaterial() => mMat;

    public override void SetMaterial(Material? value)
    {
        if (ReferenceEquals(mMat, value)) return;
        RemoveFromPanel();
        mShader = null;
        mMat = value;
        mPMA = -1;
        MarkAsChanged();
    }

    public override Shader? GetShader() => mMat is not null ? mMat.Shader : mShader ??= Shader.Find(TextureWidgets.DefaultShaderName);

    public override void SetShader(Shader? value)
    {
        if (ReferenceEquals(mShader, value)) return;
        if (OwnsDrawCall)
        {
            mShader = value;
            drawCall!.shader = value;
            return;
        }
        RemoveFromPanel();
        mShader = value;
        mMat = null;
        mPMA = -1;
        MarkAsChanged();
    }

    public override bool IsPremultipliedAlpha()
    {
        if (mPMA == -1) mPMA = TextureWidgets.PremultipliedState(GetMaterial());
        return mPMA == 1;
    }

    public override Vector4 GetBorder() => mBorder;

    public override void SetBorder(Vector4 value)
    {
        if (TextureWidgets.SetBorder(ref mBorder, value)) MarkAsChanged();
    }

    /// <summary>The part of the texture drawn, in texture coordinates.</summary>
    public Rect GetUvRect() => mRect;

    public void SetUvRect(Rect value)
    {
        if (mRect == value) return;
        mRect = value;
        MarkAsChanged();
    }

    /// <summary>
    /// The drawn rectangle: the widget, less one scaled texel on the right (top) of a simple or filled picture
    /// whose texture is odd in width (height), less the border allowance, within the fill region.
    /// </summary>
    public override Vector4 GetDrawingDimensions()
    {
        var offset = GetPivotOffset();
        float x0 = -offset.X * mWidth, y0 = -offset.Y * mHeight;
        float x1 = x0 + mWidth, y1 = y0 + mHeight;

        if (GetMainTexture() is { } tex && mType != Type.Tiled)
        {
            int w = tex.Width, h = tex.Height;
            if (w >= 1 && h >= 1 && mType is Type.Simple or Type.Filled)
            {
                float px = (w & 1) * (float)mWidth / w, py = (h & 1) * (float)mHeight / h;
                if (mFlip is Flip.Horizontally or Flip.Both) x0 += px;
                else x1 -= px;
                if (mFlip is Flip.Vertically or Flip.Both) y0 += py;
                else y1 -= py;
            }
        }

        float bw = 0f, bh = 0f;
        if (!mFixedAspect)
        {
            var b = GetBorder();
            bw = b.X + b.Z;
            bh = b.Y + b.W;
        }
        return TextureWidgets.ApplyFillRegion(x0, y0, x1, y1, mFillRegion, bw, bh);
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (GetMainTexture() is not { } tex) return;
        int tw = tex.Width, th = tex.Height;
        var pixels = new Rect(mRect.X * tw, mRect.Y * th, tw * mRect.Width, th * mRect.Height);
        var (outer, inner) = TextureWidgets.UvRects(pixels, mBorder, tw, th);
        int offset = verts.Count;
        Fill(verts, uvs, cols, outer, inner);
        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (mFixedAspect && GetMainTexture() is { } tex) TextureWidgets.FitAspect(this, tex.Width, tex.Height);
    }

    /// <summary>Sizes the widget to the texture's pixels (enlarged for textures stored at a reduced size), made even.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (!TextureWidgets.SizesPixelPerfectly(this) || GetMainTexture() is not { } tex) return;
        int w = tex.Width, h = tex.Height;
        int percent = ReducedPercent(tex.Name);
        if (percent != 0)
        {
            float scale = percent / 100f;
            w = (int)MathF.Round(w / scale);
            h = (int)MathF.Round(h / scale);
        }
        SetWidth(MakeEven(w));
        SetHeight(MakeEven(h));
    }

    /// <summary>The percentage a texture name gives after its last reduced-size marker; 0 (full size) without a whole number there.</summary>
    private static int ReducedPercent(string name)
    {
        int at = name.LastIndexOf(ReducedSizeMarker);
        if (at < 0) return 0;
        return int.TryParse(name.AsSpan(at + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int p) ? p : 0;
    }
}
