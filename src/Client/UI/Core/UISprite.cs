/*
 * Resolves a sprite record from an atlas by name and hands its rectangle, borders and paddings to
 * the fills of the base class. The stored name is the lasting state; the record and its "set" flag
 * are a cache over it. Changing the atlas or name, or marking the widget changed, drops the cache,
 * and the next GetAtlasSprite call fills it again. Minimum sizes, drawn rectangle, pixel-perfect
 * size and geometry read the record through that method, so they follow the name without being
 * told. The update step drops a stale record before geometry is built and fits the fill region
 * when the aspect is fixed.
 */
using System.Numerics;
using Client.Common;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// Draws one named sprite of an atlas with the sprite fills: finds and caches the record, re-adds its paddings
/// around the drawn rectangle, keeps its aspect on request, sizes itself pixel-perfectly (sprites stored at a
/// reduced scale included) and can switch to another sprite per language.
/// </summary>
[ScriptClass]
public sealed class UISprite : UIBasicSprite
{
    // Templates name the sprite's atlas by its resource path.
    static UISprite() => TarnAtlas.RegisterLoader();

    /// <summary>What the name becomes when it is cleared, so that setting the old name again counts as a change.</summary>
    private const string ClearedName = "";

    /// <summary>The preference (through the app's store) that holds the current language code, and its default.</summary>
    public const string LanguageKey = PrefsKeyNames.Language;
    public const string DefaultLanguage = "en";

    /// <summary>
    /// Held as an engine object and cast back in GetAtlas, so an atlas that is not an EngineObject
    /// is stored as null.
    /// </summary>
    [SerializeField] private EngineObject? mAtlas;
    [SerializeField] private string? mSpriteName;
    [SerializeField] private bool mFillCenter = true;
    [NonSerialized] private UISpriteData? mSprite;
    /// <summary>
    /// False makes GetAtlasSprite discard mSprite before looking up. True with a null mSprite still
    /// leads to a lookup, which is the state OnUpdate leaves behind.
    /// </summary>
    [NonSerialized] private bool mSpriteSet;
    [SerializeField] private bool mIsMulitLanguage;
    /// <summary>
    /// Runs parallel to mCommonSupLang: the entry at an index is the sprite name for the language
    /// code at the same index.
    /// </summary>
    [SerializeField] private string[] mMulitLanguageList = new string[3];
    [SerializeField] private string[] mCommonSupLang = [];
    [SerializeField] private bool mIsMulitLanguageSnap;

    // ----- atlas and sprite -----

    [ScriptMember]
    public ISpriteAtlas? atlas
    {
        get => GetAtlas();
        set => SetAtlas(value);
    }

    /// <summary>
    /// The second test asks the engine object's own truth value, so a reference that counts as
    /// false is reported as no atlas.
    /// </summary>
    public ISpriteAtlas? GetAtlas() => mAtlas is ISpriteAtlas a && mAtlas ? a : null;

    public void SetAtlas(ISpriteAtlas? value)
    {
        if (ReferenceEquals(GetAtlas(), value)) return;
        // Leaves the panel before mAtlas is swapped, while GetMaterial and GetMainTexture still
        // answer for the old atlas.
        RemoveFromPanel();
        mAtlas = value as EngineObject;
        mSpriteSet = false;
        mSprite = null;
        // Without a name, the widget adopts the first sprite of the new atlas. An existing name is
        // kept, even when the atlas is set to null, and is looked up again in the next one.
        if (string.IsNullOrEmpty(mSpriteName) && value?.GetSpriteList() is { Count: > 0 } list)
        {
            SetAtlasSprite(list[0]);
            mSpriteName = mSprite?.name;
        }
        if (!string.IsNullOrEmpty(mSpriteName))
        {
            var name = mSpriteName;
            // SetSpriteName returns early on an equal name, which would leave out its reset of the
            // cache and the dirty flag.
            mSpriteName = ClearedName;
            SetSpriteName(name);
            MarkAsChanged();
        }
    }

    [ScriptMember]
    public string? spriteName
    {
        get => GetSpriteName();
        set => SetSpriteName(value);
    }

    public string? GetSpriteName() => mSpriteName;

    /// <summary>
    /// Does no lookup: an unknown name is accepted here and shows up later as a null from
    /// GetAtlasSprite. Null and empty text are treated alike.
    /// </summary>
    public void SetSpriteName(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            // An empty name is stored as the empty text, also over a name never set.
            if (mSpriteName == ClearedName) return;
            mSpriteName = ClearedName;
        }
        else if (mSpriteName != value) mSpriteName = value;
        else return;
        mSprite = null;
        mDirty = true;
        mSpriteSet = false;
    }

    /// <summary>Binds a record directly (none: falls back to the name of the one bound before).</summary>
    private void SetAtlasSprite(UISpriteData? sp)
    {
        // A successful lookup in GetAtlasSprite also comes through here, so merely reading the
        // sprite can mark the widget dirty.
        mDirty = true;
        mSpriteSet = true;
        if (sp is not null)
        {
            mSprite = sp;
            mSpriteName = sp.name;
        }
        else
        {
            // The name must be read before the record is cleared. With mSprite then null, the next
            // GetAtlasSprite searches the atlas for that name.
            mSpriteName = mSprite?.name ?? ClearedName;
            mSprite = null;
        }
    }

    public void BindSprite(UISpriteData? sp) => SetAtlasSprite(sp);

    /// <summary>The record of the sprite name (the atlas's first when the name is empty), looked up once and cached.</summary>
    [ScriptMember]
    public UISpriteData? GetAtlasSprite()
    {
        if (!mSpriteSet) mSprite = null;
        else if (mSprite is not null) return mSprite;
        var a = GetAtlas();
        if (a is null) return null;
        if (!string.IsNullOrEmpty(mSpriteName))
        {
            var sp = a.FindSprite(mSpriteName);
            // A miss is not cached and the name stays, so each further call searches again and
            // finds the sprite once the atlas has it.
            if (sp is null) return null;
            SetAtlasSprite(sp);
        }
        // Still null here means the name was empty. Binding the first sprite also writes its name,
        // so the widget no longer counts as unnamed.
        if (mSprite is null && a.GetSpriteList() is { Count: > 0 } list)
        {
            SetAtlasSprite(list[0]);
            mSpriteName = list[0].name;
        }
        return mSprite;
    }

    public UISpriteData? FindSpriteInAtlas(string? name) => GetAtlas()?.FindSprite(name);

    [ScriptMember]
    public bool HasValidSprite() => GetAtlasSprite() is not null;

    public override void MarkAsChanged()
    {
        // Dropping the record makes the next lookup read the atlas afresh, so a record replaced
        // under the same name is picked up.
        mSprite = null;
        mSpriteSet = false;
        base.MarkAsChanged();
    }

    // ----- appearance -----

    public override Texture? GetMainTexture() => GetAtlas()?.GetMaterial()?.MainTexture;

    /// <summary>
    /// The widget's own material wins over the atlas's, while GetMainTexture reads the atlas alone.
    /// </summary>
    public override Material? GetMaterial() => mMat ?? GetAtlas()?.GetMaterial();

    public override float GetPixelSize() => GetAtlas()?.GetPixelSize() ?? 1f;

    public override bool IsPremultipliedAlpha() => GetAtlas()?.IsPremultipliedAlpha() ?? false;

    public override Vector4 GetBorder() =>
        GetAtlasSprite() is { } sp ? new Vector4(sp.borderLeft, sp.borderBottom, sp.borderRight, sp.borderTop) : base.GetBorder();

    public override Vector4 GetPadding() =>
        GetAtlasSprite() is { } sp ? new Vector4(sp.paddingLeft, sp.paddingBottom, sp.paddingRight, sp.paddingTop) : Vector4.Zero;

    public bool IsCenterFilled() => centerType != AdvancedType.Invisible;

    public void SetCenterFilled(bool value)
    {
        if (value == IsCenterFilled()) return;
        // A tiled centre already counts as filled, so passing true leaves it tiled; sliced is
        // chosen only when coming back from invisible.
        centerType = value ? AdvancedType.Sliced : AdvancedType.Invisible;
        MarkAsChanged();
    }

    public bool GetApplyGradient() => mApplyGradient;

    public void SetApplyGradient(bool value)
    {
        if (mApplyGradient == value) return;
        mApplyGradient = value;
        MarkAsChanged();
    }

    [ScriptGetter("gradientTop")]
    public Color GetGradientTop() => mGradientTop;

    [ScriptSetter("gradientTop")]
    public void SetGradientTop(Color value) => SetGradient(ref mGradientTop, value);

    [ScriptGetter("gradientBottom")]
    public Color GetGradientBottom() => mGradientBottom;

    [ScriptSetter("gradientBottom")]
    public void SetGradientBottom(Color value) => SetGradient(ref mGradientBottom, value);

    private void SetGradient(ref Color field, Color value)
    {
        // Colours closer than 0.00001 count as equal; one step of an 8-bit channel, about 0.004,
        // is well above that.
        if (Vector4.DistanceSquared(field, value) < 1e-10f) return;
        field = value;
        // With the gradient off the colour is just stored; SetApplyGradient marks the change when
        // it is switched on.
        if (mApplyGradient) MarkAsChanged();
    }

    public override int GetMinWidth()
    {
        if (mType is not (Type.Sliced or Type.Advanced)) return base.GetMinWidth();
        float ps = GetPixelSize();
        var b = GetBorder();
        int w = (int)MathF.Round((b.X + b.Z) * ps);
        // Borders and paddings are rounded separately. At pixel size 0.5, borders 8 and 8 give 8,
        // paddings 2 and 1 give 1.5, rounded to 2, so w is 10.
        if (GetAtlasSprite() is { } sp) w += (int)MathF.Round((sp.paddingLeft + sp.paddingRight) * ps);
        return Math.Max(MakeEven(w), BaseMinWidth);
    }

    public override int GetMinHeight()
    {
        if (mType is not (Type.Sliced or Type.Advanced)) return base.GetMinHeight();
        float ps = GetPixelSize();
        var b = GetBorder();
        int h = (int)MathF.Round((b.Y + b.W) * ps);
        if (GetAtlasSprite() is { } sp) h += (int)MathF.Round((sp.paddingBottom + sp.paddingTop) * ps);
        return Math.Max(MakeEven(h), BaseMinHeight);
    }

    /// <summary>The drawn rectangle: the widget less the sprite's paddings (scaled for simple and filled sprites), then the fill region.</summary>
    public override Vector4 GetDrawingDimensions()
    {
        var offset = GetPivotOffset();
        // Puts the origin at the pivot: width 100 with a pivot of 0.5 runs from -50 to 50.
        float x0 = -offset.X * mWidth, y0 = -offset.Y * mHeight;
        float x1 = x0 + mWidth, y1 = y0 + mHeight;

        if (GetAtlasSprite() is { } sp && mType != Type.Tiled)
        {
            float padLeft = sp.paddingLeft, padBottom = sp.paddingBottom, padRight = sp.paddingRight, padTop = sp.paddingTop;
            // Simple sprites skip the pixel size because px and py below stretch their paddings by
            // the ratio of widget to sprite.
            if (mType != Type.Simple)
            {
                float ps = GetPixelSize();
                if (ps != 1f)
                {
                    padLeft = MathF.Round(ps * padLeft);
                    padBottom = MathF.Round(ps * padBottom);
                    padRight = MathF.Round(ps * padRight);
                    padTop = MathF.Round(ps * padTop);
                }
            }
            float fw = padLeft + padRight + sp.width, fh = padBottom + padTop + sp.height;
            float px = 1f, py = 1f;
            if (fw > 0f && fh > 0f && (mType == Type.Simple || mType == Type.Filled))
            {
                // An odd full size gets one extra unit of padding, after fw was taken. A 31 wide
                // sprite without paddings in a 32 wide widget loses 32/31 on the right and is
                // drawn about 30.97 wide.
                if (((int)fw & 1) != 0) ++padRight;
                if (((int)fh & 1) != 0) ++padTop;
                px = 1f / fw * mWidth;
                py = 1f / fh * mHeight;
            }
            bool fx = mFlip is Flip.Horizontally or Flip.Both, fy = mFlip is Flip.Vertically or Flip.Both;
            // Flipping mirrors the picture, so its paddings change sides with it.
            x0 += px * (fx ? padRight : padLeft);
            x1 -= px * (fx ? padLeft : padRight);
            y0 += py * (fy ? padTop : padBottom);
            y1 -= py * (fy ? padBottom : padTop);
        }

        var r = mFillRegion;
        float rx0 = Math.Clamp(r.X, 0f, 1f), ry0 = Math.Clamp(r.Y, 0f, 1f), rx1 = Math.Clamp(r.Z, 0f, 1f), ry1 = Math.Clamp(r.W, 0f, 1f);
        float bw = 0f, bh = 0f;
        // A fixed aspect takes no border allowance, so the region set in OnUpdate is applied
        // exactly.
        if (!mFixedAspect && GetAtlas() is not null)
        {
            var b = GetBorder() * GetPixelSize();
            bw = b.X + b.Z;
            bh = b.Y + b.W;
        }
        // The allowance keeps room for both borders however small the region. From 0 to 100 with
        // bw 20, a region of 0.5 to 0.5 gives 40 to 60, just the borders.
        return new Vector4(
            x0 + (x1 - bw - x0) * rx0,
            y0 + (y1 - bh - y0) * ry0,
            x0 + bw + (x1 - x0 - bw) * rx1,
            y0 + bh + (y1 - y0 - bh) * ry1);
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = GetMainTexture();
        if (tex is null) return;
        // The cached record, or a fresh lookup once the per-frame step dropped it.
        var sp = GetAtlasSprite();
        if (sp is null) return;
        var outer = new Rect(sp.x, sp.y, sp.width, sp.height);
        // Measured from the sprite's top edge, hence borderTop in y. A sprite at x 10, 64 wide
        // with side borders of 8, has its inner part at 18, 48 wide.
        var inner = new Rect(sp.x + sp.borderLeft, sp.y + sp.borderTop, sp.width - sp.borderLeft - sp.borderRight, sp.height - sp.borderTop - sp.borderBottom);
        outer = TarnMath.ConvertToTexCoords(outer, tex.Width, tex.Height);
        inner = TarnMath.ConvertToTexCoords(inner, tex.Width, tex.Height);
        // Taken before Fill appends, so the callback can tell this widget's vertices from those
        // already in the lists.
        int offset = verts.Count;
        Fill(verts, uvs, cols, outer, inner);
        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    /// <summary>Sizes the widget to the sprite's pixels (with paddings, and enlarged for sprites stored at a reduced scale).</summary>
    public override void MakePixelPerfect()
    {
        var sp = GetAtlasSprite();
        if (sp is null) return;
        base.MakePixelPerfect();
        if (mType == Type.Tiled || GetMainTexture() is null) return;
        // Sliced and advanced sprites with a border are meant to stretch, so they keep the size
        // the base call left.
        if (mType is not (Type.Simple or Type.Filled) && sp.hasBorder) return;
        float ps = GetPixelSize();
        int w = (int)MathF.Round(ps * (sp.width + sp.paddingLeft + sp.paddingRight));
        int h = (int)MathF.Round(ps * (sp.height + sp.paddingTop + sp.paddingBottom));
        if (sp.reducedScale != 0)
        {
            // A reducedScale of 50 turns a width of 40 into 80; zero means no enlargement and must
            // not reach the division.
            float scale = sp.reducedScale / 100f;
            w = (int)MathF.Round(w / scale);
            h = (int)MathF.Round(h / scale);
        }
        SetWidth(MakeEven(w));
        SetHeight(MakeEven(h));
    }

    // ----- per-language sprites -----

    public bool IsMulitLanguage() => mIsMulitLanguage;

    public void SetIsMulitLanguage(bool value) => mIsMulitLanguage = value;

    /// <summary>
    /// Hands out the array itself, so writing to an element changes what ApplyLanguageSprite will
    /// pick.
    /// </summary>
    public string[] GetMulitLanguageList() => mMulitLanguageList;

    public string[] GetCommonSupLang() => mCommonSupLang;

    public bool isMulitLanguageSnap
    {
        get => mIsMulitLanguageSnap;
        set => mIsMulitLanguageSnap = value;
    }

    /// <summary>Switches to the sprite named for the stored language, when the sprite has one for it.</summary>
    public void ApplyLanguageSprite()
    {
        var code = PrefsStore.GetString(LanguageKey, DefaultLanguage);
        int i = Array.IndexOf(mCommonSupLang, code);
        // The present sprite stays when the code is not listed, the name list is shorter, or the
        // entry is empty. With codes "en", "de", a stored "de" picks entry 1.
        if (i < 0 || i >= mMulitLanguageList.Length || string.IsNullOrEmpty(mMulitLanguageList[i])) return;
        SetSpriteName(mMulitLanguageList[i]);
        // Must follow the name change, so that the size comes from the new sprite.
        if (mIsMulitLanguageSnap) MakePixelPerfect();
    }

    /// <summary>Sets the language lists (codes and the sprite name of each).</summary>
    public void SetLanguageSprites(string[] languages, string[] spriteNames)
    {
        // Both arrays are kept by reference and must not be null. The shown sprite changes only at
        // the next ApplyLanguageSprite.
        mCommonSupLang = languages;
        mMulitLanguageList = spriteNames;
    }

    // ----- lifecycle -----

    protected override void OnInit()
    {
        if (!mFillCenter)
        {
            // Resetting the switch makes the conversion happen once, so a centre type chosen later
            // is not overwritten by another init.
            mFillCenter = true;
            centerType = AdvancedType.Invisible;
        }
        base.OnInit();
    }

    /// <summary>For sprites stored with the older centre switch.</summary>
    internal bool fillCenterLegacy
    {
        get => mFillCenter;
        set => mFillCenter = value;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (mDirty || !mSpriteSet)
        {
            // Set although the record is null: this stops the branch from repeating each frame on
            // that flag, and the lookup still runs because mSprite is empty.
            mSpriteSet = true;
            mSprite = null;
            mDirty = true;
        }
        if (mFixedAspect && (mSprite ?? GetAtlasSprite()) is { } sp)
        {
            float r = (sp.paddingLeft + sp.paddingRight + sp.width) / (float)(sp.paddingBottom + sp.paddingTop + sp.height);
            float w = mWidth, h = mHeight;
            if (r < w / h)
            {
                // Centres the sprite in a widget too wide for it. A square sprite in 200 by 100
                // gives r 1 and x 0.25, so the region 0.25 to 0.75 is 100 wide.
                float x = (w - r * h) / w * 0.5f;
                SetFillRegion(x, 0f, 1f - x, 1f);
            }
            else
            {
                // The same for a widget too tall: a square sprite in 100 by 200 gives y 0.25.
                float y = (h - w / r) / h * 0.5f;
                SetFillRegion(0f, y, 1f, 1f - y);
            }
        }
    }
}
