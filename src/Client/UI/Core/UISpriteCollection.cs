using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

namespace Client.UI.Core;

/// <summary>
/// One widget that draws many atlas sprites, each placed, sized, tinted, rotated and flipped on its own and kept
/// under a key of the caller's choosing: hundreds of markers cost one widget and one rebuild. It hit-tests its
/// sprites itself to turn the event camera's pointer notifications into per-sprite callbacks.
/// </summary>
public sealed class UISpriteCollection : UIBasicSprite
{
    public delegate void OnHoverCB(object? key, bool isOver);

    public delegate void OnPressCB(object? key, bool isPressed);

    public delegate void OnClickCB(object? key);

    public delegate void OnDragCB(object? key, Vector2 delta);

    public delegate void OnTooltipCB(object? key, bool show);

    private const string NoAtlasError = "A sprite collection needs an atlas before sprites can be added to it";

    /// <summary>One sprite of the collection.</summary>
    public struct Sprite
    {
        public UISpriteData? sprite;
        /// <summary>Local position of the pivot.</summary>
        public Vector2 pos;
        /// <summary>Degrees, counter-clockwise.</summary>
        public float rot;
        public float width;
        public float height;
        public Color32 color;
        /// <summary>0..1 within the sprite; (0.5, 0.5) is the centre.</summary>
        public Vector2 pivot;
        public Type type;
        public Flip flip;
        public bool enabled;

        /// <summary>The drawn rectangle (left, bottom, right, top) in the sprite's own frame, around its pivot.</summary>
        public readonly Vector4 GetDrawingDimensions(float pixelSize)
        {
            float x0 = -pivot.X * width, y0 = -pivot.Y * height;
            var edges = new Vector4(x0, y0, width + x0, height + y0);
            if (sprite is null || type == Type.Tiled) return edges;
            var padding = new Vector4(sprite.paddingLeft, sprite.paddingBottom, sprite.paddingRight, sprite.paddingTop);
            return TextureWidgets.RemovePadding(edges, width, height, padding, sprite.width, sprite.height, type, flip, pixelSize);
        }
    }

    [SerializeField] private EngineObject? mAtlas;
    [NonSerialized] private readonly Dictionary<object, Sprite> mSprites = [];
    [NonSerialized] private UISpriteData? mCurrentSprite;
    [NonSerialized] private Vector4? mCurrentDimensions;

    [NonSerialized] public OnHoverCB? onHover;
    [NonSerialized] public OnPressCB? onPress;
    [NonSerialized] public OnClickCB? onClick;
    [NonSerialized] public OnDragCB? onDrag;
    [NonSerialized] public OnTooltipCB? onTooltip;

    [NonSerialized] private object? mHoveredKey;
    [NonSerialized] private object? mPressedKey;
    [NonSerialized] private object? mTooltipKey;
    [NonSerialized] private Action<Vector2>? mMoveHandler;

    // ----- atlas and appearance -----

    public ISpriteAtlas? atlas
    {
        get => GetAtlas();
        set => SetAtlas(value);
    }

    public ISpriteAtlas? GetAtlas() => mAtlas is ISpriteAtlas a && mAtlas ? a : null;

    /// <summary>Switches to another atlas; the sprites of the old one are dropped.</summary>
    public void SetAtlas(ISpriteAtlas? value)
    {
        if (ReferenceEquals(GetAtlas(), value)) return;
        RemoveFromPanel();
        mAtlas = value as EngineObject;
        mSprites.Clear();
        MarkAsChanged();
    }

    public override Material? GetMaterial() => mMat ?? GetAtlas()?.GetMaterial();

    public override Texture? GetMainTexture() => GetAtlas()?.GetMaterial()?.MainTexture;

    public override float GetPixelSize() => GetAtlas()?.GetPixelSize() ?? 1f;

    public override bool IsPremultipliedAlpha() => GetAtlas()?.IsPremultipliedAlpha() ?? false;

    /// <summary>The border of the sprite being filled; zero otherwise.</summary>
    public override Vector4 GetBorder() =>
        mCurrentSprite is { } sp ? new Vector4(sp.borderLeft, sp.borderBottom, sp.borderRight, sp.borderTop) : Vector4.Zero;

    /// <summary>The padding of the sprite being filled; zero otherwise.</summary>
    public override Vector4 GetPadding() =>
        mCurrentSprite is { } sp ? new Vector4(sp.paddingLeft, sp.paddingBottom, sp.paddingRight, sp.paddingTop) : Vector4.Zero;

    /// <summary>While a sprite is being filled, its own rectangle; otherwise the widget's.</summary>
    public override Vector4 GetDrawingDimensions() => mCurrentDimensions ?? base.GetDrawingDimensions();

    public int count => mSprites.Count;

    // ----- the sprites -----

    /// <summary>Sets the sprite under the key (replacing one there) to a sprite of the atlas; an unknown name adds nothing.</summary>
    public void AddSprite(object key, string spriteName, Vector2 pos, float width, float height, Color32 color, Vector2 pivot,
        float rot = 0f, Type type = Type.Simple, Flip flip = Flip.Nothing, bool enabled = true)
    {
        ArgumentNullException.ThrowIfNull(key);
        var a = GetAtlas();
        if (a is null)
        {
            Debug.LogError(NoAtlasError, this);
            return;
        }
        var sd = a.FindSprite(spriteName);
        if (sd is null) return;
        mSprites[key] = new Sprite
        {
            sprite = sd,
            pos = pos,
            rot = rot,
            width = width,
            height = height,
            color = color,
            pivot = pivot,
            type = type,
            flip = flip,
            enabled = enabled,
        };
        if (enabled) MarkChangedOnce();
    }

    public void Add(object key, string spriteName, Vector2 pos, float width, float height) =>
        Add(key, spriteName, pos, width, height, new Color32(255, 255, 255));

    public void Add(object key, string spriteName, Vector2 pos, float width, float height, Color32 color) =>
        AddSprite(key, spriteName, pos, width, height, color, new Vector2(0.5f, 0.5f));

    public Sprite? GetSprite(object key) => mSprites.TryGetValue(key, out var s) ? s : null;

    public bool SetSprite(object key, Sprite sprite)
    {
        mSprites[key] = sprite;
        MarkChangedOnce();
        return true;
    }

    public bool RemoveSprite(object key)
    {
        if (!mSprites.Remove(key)) return false;
        MarkChangedOnce();
        return true;
    }

    public void Clear()
    {
        if (mSprites.Count == 0) return;
        mSprites.Clear();
        MarkAsChanged();
    }

    public bool IsActive(object key) => mSprites.TryGetValue(key, out var s) && s.enabled;

    public bool SetActive(object key, bool visible)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(mSprites, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref s)) return false;
        if (s.enabled == visible) return true;
        s.enabled = visible;
        MarkChangedOnce();
        return true;
    }

    public bool SetPosition(object key, Vector2 pos, bool visible = true)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(mSprites, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref s)) return false;
        if (Vector2.DistanceSquared(s.pos, pos) < 1e-10f && s.enabled == visible) return true;
        s.pos = pos;
        s.enabled = visible;
        MarkChangedOnce();
        return true;
    }

    /// <summary>Edits mark the widget changed at most once per rebuild.</summary>
    private void MarkChangedOnce()
    {
        if (!mDirty) MarkAsChanged();
    }

    /// <summary>Turns a point about the origin by degrees counter-clockwise.</summary>
    public static Vector2 Rotate(Vector2 pos, float rot)
    {
        float half = rot * 0.017453292f * 0.5f;
        float s = MathF.Sin(half), c = MathF.Cos(half);
        float cos = 1f - 2f * s * s, sin = 2f * s * c;
        return new Vector2(pos.X * cos - pos.Y * sin, pos.X * sin + pos.Y * cos);
    }

    // ----- hit tests -----

    /// <summary>The key of the first sprite (in the map's order, shown or not) whose rectangle holds the world point.</summary>
    public object? GetSpriteKeyAt(Vector3 worldPos)
    {
        var local = GetCachedTransform().InverseTransformPoint(worldPos);
        var point = new Vector2(local.X, local.Y);
        float ps = GetPixelSize();
        foreach (var (key, s) in mSprites)
        {
            var d = point - s.pos;
            if (s.rot != 0f) d = Rotate(d, -s.rot);
            var r = s.GetDrawingDimensions(ps);
            if (d.X >= r.X && d.X <= r.Z && d.Y >= r.Y && d.Y <= r.W) return key;
        }
        return null;
    }

    public Sprite? GetSpriteAt(Vector3 worldPos) => GetSpriteKeyAt(worldPos) is { } key ? mSprites[key] : null;

    /// <summary>The key of the sprite under the event camera's last pointer position.</summary>
    public object? GetCurrentSpriteKey() => GetSpriteKeyAt(TarnSeams.lastWorldPosition);

    public Sprite? GetCurrentSprite() => GetSpriteAt(TarnSeams.lastWorldPosition);

    // ----- pointer notifications from the event camera -----

    [Message]
    private void OnClick()
    {
        if (onClick is not null && GetCurrentSpriteKey() is { } key) onClick(key);
    }

    [Message]
    private void OnPress(bool isPressed)
    {
        if (onPress is null) return;
        if (isPressed)
        {
            if (mPressedKey is not null) return;
            mPressedKey = GetCurrentSpriteKey();
            if (mPressedKey is not null) onPress(mPressedKey, true);
        }
        else if (mPressedKey is not null)
        {
            onPress(mPressedKey, false);
            mPressedKey = null;
        }
    }

    [Message]
    private void OnHover(bool isOver)
    {
        if (onHover is null) return;
        mMoveHandler ??= OnMove;
        TarnSeams.onMouseMove -= mMoveHandler;
        if (isOver) TarnSeams.onMouseMove += mMoveHandler;
        OnMove(Vector2.Zero);
    }

    private void OnMove(Vector2 delta)
    {
        if (onHover is null || !this) return;
        var key = GetCurrentSpriteKey();
        if (Equals(key, mHoveredKey)) return;
        if (mHoveredKey is not null) onHover(mHoveredKey, false);
        mHoveredKey = key;
        if (key is not null) onHover(key, true);
    }

    [Message]
    private void OnDrag(Vector2 delta)
    {
        if (onDrag is not null && mPressedKey is not null) onDrag(mPressedKey, delta);
    }

    [Message]
    private void OnTooltip(bool show)
    {
        if (onTooltip is null) return;
        if (!show)
        {
            onTooltip(mTooltipKey, false);
            mTooltipKey = null;
            return;
        }
        if (mTooltipKey is not null) onTooltip(mTooltipKey, false);
        mTooltipKey = GetCurrentSpriteKey();
        if (mTooltipKey is not null) onTooltip(mTooltipKey, true);
    }

    protected override void OnDestroy()
    {
        if (mMoveHandler is not null) TarnSeams.onMouseMove -= mMoveHandler;
        base.OnDestroy();
    }

    // ----- geometry -----

    /// <summary>
    /// Fills every shown sprite in the map's order: tinted with its colour at the widget's final alpha, filled as
    /// its type (with the widget's fill and gradient settings), then turned and moved to its place.
    /// </summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (GetMainTexture() is not { } tex) return;
        int offset = verts.Count;
        if (finalAlpha != 0f)
        {
            var ownType = mType;
            var ownColor = mColor;
            float ps = GetPixelSize();
            try
            {
                foreach (var s in mSprites.Values)
                {
                    if (!s.enabled || s.sprite is not { } sp || s.type == Type.ModifyClip) continue;
                    mCurrentSprite = sp;
                    mCurrentDimensions = s.GetDrawingDimensions(ps);
                    mType = s.type;
                    mFlip = s.flip;
                    mColor = new Color(s.color.R / 255f, s.color.G / 255f, s.color.B / 255f);
                    var outer = new Rect(sp.x, sp.y, sp.width, sp.height);
                    var inner = new Rect(sp.x + sp.borderLeft, sp.y + sp.borderTop,
                        sp.width - sp.borderLeft - sp.borderRight, sp.height - sp.borderTop - sp.borderBottom);
                    int start = verts.Count;
                    Fill(verts, uvs, cols, TarnMath.ConvertToTexCoords(outer, tex.Width, tex.Height), TarnMath.ConvertToTexCoords(inner, tex.Width, tex.Height));
                    for (int i = start; i < verts.Count; i++)
                    {
                        var v = verts[i];
                        var p = s.rot == 0f ? new Vector2(v.X, v.Y) : Rotate(new Vector2(v.X, v.Y), s.rot);
                        verts[i] = new Vector3(p + s.pos, v.Z);
                    }
                }
            }
            finally
            {
                mType = ownType;
                mColor = ownColor;
                mCurrentSprite = null;
                mCurrentDimensions = null;
            }
        }
        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }
}
