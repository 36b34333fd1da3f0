using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.UI.Core;

/// <summary>
/// Draws one engine sprite (an image cut from a texture, maybe trimmed of its transparent margins) with the sprite
/// fills: the counterpart of the atlas sprite for images that are not in an atlas. Buttons and animations switch
/// its image through <see cref="nextSprite"/>, which takes effect on the next frame.
/// </summary>
public sealed class UI2DSprite : UIBasicSprite
{
    [SerializeField] private Sprite? mSprite;
    [SerializeField] private Shader? mShader;
    [SerializeField] private Vector4 mBorder;
    [SerializeField] private float mPixelSize = 1f;
    [NonSerialized] private int mPMA = -1;

    /// <summary>The image to show from the next frame on; the last one set wins.</summary>
    [NonSerialized] public Sprite? nextSprite;

    public Sprite? sprite2D
    {
        get => GetSprite2D();
        set => SetSprite2D(value);
    }

    public Sprite? GetSprite2D() => mSprite;

    public void SetSprite2D(Sprite? value)
    {
        if (ReferenceEquals(mSprite, value)) return;
        RemoveFromPanel();
        mSprite = value;
        nextSprite = null;
        if (IsActiveAndEnabled) AttachToPanel();
    }

    public override Texture? GetMainTexture() => mSprite ? mSprite!.Texture : mMat?.MainTexture;

    public override Material? GetMaterial() => mMat;

    public override void SetMaterial(Material? value)
    {
        if (ReferenceEquals(mMat, value)) return;
        RemoveFromPanel();
        mMat = value;
        mPMA = -1;
        MarkAsChanged();
    }

    public override Shader? GetShader() => mMat is not null ? mMat.Shader : mShader ??= Shader.Find(TextureWidgets.DefaultShaderName);

    public override void SetShader(Shader? value)
    {
        if (ReferenceEquals(mShader, value)) return;
        RemoveFromPanel();
        mShader = value;
        if (mMat is not null) return;
        mPMA = -1;
        MarkAsChanged();
    }

    public override bool IsPremultipliedAlpha()
    {
        if (mPMA == -1) mPMA = TextureWidgets.PremultipliedState(GetMaterial());
        return mPMA == 1;
    }

    public override float GetPixelSize() => mPixelSize;

    /// <summary>Widget units per image pixel.</summary>
    public float pixelSize
    {
        get => mPixelSize;
        set
        {
            if (mPixelSize == value) return;
            mPixelSize = value;
            MarkAsChanged();
        }
    }

    public override Vector4 GetBorder() => mBorder;

    public override void SetBorder(Vector4 value)
    {
        if (TextureWidgets.SetBorder(ref mBorder, value)) MarkAsChanged();
    }

    /// <summary>The margins the packer trimmed (left, bottom, right, top), in whole pixels.</summary>
    private static Vector4 TrimmedMargins(Sprite sp)
    {
        var full = sp.Rect;
        var packed = sp.TextureRect;
        var offset = sp.TextureRectOffset;
        return new Vector4(
            MathF.Round(offset.X),
            MathF.Round(offset.Y),
            MathF.Round(full.Width - packed.Width - offset.X),
            MathF.Round(full.Height - packed.Height - offset.Y));
    }

    /// <summary>The drawn rectangle: the widget less the trimmed margins (scaled to the widget for simple and filled images) and the border allowance, within the fill region.</summary>
    public override Vector4 GetDrawingDimensions()
    {
        var offset = GetPivotOffset();
        float x0 = -offset.X * mWidth, y0 = -offset.Y * mHeight;
        var edges = new Vector4(x0, y0, x0 + mWidth, y0 + mHeight);

        if (mSprite && mType != Type.Tiled)
        {
            var packed = mSprite!.TextureRect;
            edges = TextureWidgets.RemovePadding(edges, mWidth, mHeight, TrimmedMargins(mSprite),
                MathF.Round(packed.Width), MathF.Round(packed.Height), mType, mFlip, mPixelSize);
        }

        float bw = 0f, bh = 0f;
        if (!mFixedAspect)
        {
            var b = GetBorder() * mPixelSize;
            bw = b.X + b.Z;
            bh = b.Y + b.W;
        }
        return TextureWidgets.ApplyFillRegion(edges.X, edges.Y, edges.Z, edges.W, mFillRegion, bw, bh);
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (GetMainTexture() is not { } tex) return;
        var pixels = mSprite ? mSprite!.TextureRect : new Rect(0f, 0f, tex.Width, tex.Height);
        var (outer, inner) = TextureWidgets.UvRects(pixels, mBorder, tex.Width, tex.Height);
        int offset = verts.Count;
        Fill(verts, uvs, cols, outer, inner);
        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    protected override void OnUpdate()
    {
        if (nextSprite is not null)
        {
            if (!ReferenceEquals(nextSprite, mSprite)) SetSprite2D(nextSprite);
            nextSprite = null;
        }
        base.OnUpdate();
        if (mFixedAspect && mSprite && GetMainTexture() is not null)
        {
            var full = mSprite!.Rect;
            TextureWidgets.FitAspect(this, (int)MathF.Round(full.Width), (int)MathF.Round(full.Height));
        }
    }

    /// <summary>Sizes the widget to the image's full size in widget units, made even.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (!TextureWidgets.SizesPixelPerfectly(this) || GetMainTexture() is null || !mSprite) return;
        var full = mSprite!.Rect;
        SetWidth(MakeEven((int)MathF.Round(mPixelSize * full.Width)));
        SetHeight(MakeEven((int)MathF.Round(mPixelSize * full.Height)));
    }
}
