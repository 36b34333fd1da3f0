/*
 * Fill is the way in for subclasses: it stores the two texture rectangles, works out the drawn
 * rectangle, the texture edges and the colour, then calls the fill method of the sprite's type.
 * The fill methods append to three lists that have to stay equally long, so four corners are
 * always matched by four colours. SliceLines serves both nine-slice forms, and RadialCut trims the
 * quads of the radial fills. Setters leave early when nothing changes and otherwise mark the
 * widget as changed or dirty.
 */
using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// Base of the widgets that draw a rectangular image: turns the widget's rectangle and the image's outer and inner
/// texture rectangles, borders, paddings and pixel size into quads, as a plain quad, a nine-slice, tiles, a partial
/// (linear or radial) fill, a nine-slice with per-part tiling or hiding, or inset and shifted tiles.
/// </summary>
[ScriptClass]
public abstract class UIBasicSprite : UIWidget
{
    /// <summary>
    /// Picks the fill method in Fill. Sliced and Advanced also raise the minimum size to make room
    /// for the borders, and both fall back to the plain quad when the border is zero.
    /// </summary>
    [ScriptClass("UIBasicSprite.Type")]
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
        Advanced,
        /// <summary>
        /// Takes the same path as Tiled, but applies mTileInset and mTileOffset, which the other
        /// fills here ignore.
        /// </summary>
        ModifyClip,
    }

    /// <summary>
    /// The linear directions shorten the rectangle along one axis. The radial ones sweep round a
    /// fixed point: the bottom left corner for Radial90, the middle of the bottom edge for
    /// Radial180 and the centre for Radial360.
    /// </summary>
    [ScriptClass("UIBasicSprite.FillDirection")]
    public enum FillDirection
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary>
    /// How one part of an Advanced sprite is drawn: left out, stretched once over its area, or
    /// repeated at the image's own size. Corners have no setting of their own and go by the two
    /// edges they touch.
    /// </summary>
    [ScriptClass("UIBasicSprite.AdvancedType")]
    public enum AdvancedType
    {
        Invisible,
        Sliced,
        Tiled,
    }

    /// <summary>
    /// Mirrors the picture by swapping texture coordinates, while the outer corners of the drawn
    /// rectangle stay where they are.
    /// </summary>
    [ScriptClass("UIBasicSprite.Flip")]
    public enum Flip
    {
        Nothing,
        Horizontally,
        Vertically,
        Both,
    }

    [SerializeField] protected Type mType = Type.Simple;
    [SerializeField] protected FillDirection mFillDirection = FillDirection.Radial360;
    /// <summary>
    /// Share of the image that FilledFill draws, kept within 0 and 1 by SetFillAmount.
    /// </summary>
    [SerializeField] protected float mFillAmount = 1f;
    /// <summary>Whether the drawn picture keeps the aspect of its image, within the widget.</summary>
    [SerializeField] protected bool mFixedAspect;
    /// <summary>
    /// Makes a linear fill grow from the right or the top instead of the left or the bottom, and a
    /// Radial360 fill run clockwise from the top instead of counterclockwise.
    /// </summary>
    [SerializeField] protected bool mInvert;
    [SerializeField] protected Flip mFlip = Flip.Nothing;
    [SerializeField] protected bool mApplyGradient;
    [SerializeField] protected Color mGradientTop = Color.White;
    [SerializeField] protected Color mGradientBottom = new(0.7f, 0.7f, 0.7f);
    [SerializeField] protected Vector2 mTileInset;
    [SerializeField] protected Vector2 mTileOffset;
    /// <summary>
    /// Texture coordinates of the part inside the borders, stored by Fill before a fill method
    /// runs. ModifyClip overwrites it with the inset and shifted rectangle, which lasts until the
    /// next Fill.
    /// </summary>
    [NonSerialized] protected Rect mInnerUvRect;
    [NonSerialized] protected Rect mOuterUvRect;

    /// <summary>
    /// SlicedFill reads this one too, but there only Invisible makes a difference; the four edge
    /// settings count in AdvancedFill alone.
    /// </summary>
    [ScriptMember]
    public AdvancedType centerType = AdvancedType.Sliced;
    [ScriptMember]
    public AdvancedType leftType = AdvancedType.Sliced;
    [ScriptMember]
    public AdvancedType rightType = AdvancedType.Sliced;
    [ScriptMember]
    public AdvancedType bottomType = AdvancedType.Sliced;
    [ScriptMember]
    public AdvancedType topType = AdvancedType.Sliced;

    /// <summary>
    /// Scratch corners for FilledFill, reused to spare an allocation per draw. They are created on
    /// first use, because an initializer on a thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic] private static Vector2[]? sTempPos;
    [ThreadStatic] private static Vector2[]? sTempUVs;

    public virtual Type GetSpriteType() => mType;

    public virtual void SetSpriteType(Type value)
    {
        if (mType == value) return;
        mType = value;
        MarkAsChanged();
    }

    [ScriptMember]
    public Type type
    {
        get => GetSpriteType();
        set => SetSpriteType(value);
    }

    [ScriptGetter("flip")]
    public Flip GetFlip() => mFlip;

    [ScriptSetter("flip")]
    public void SetFlip(Flip value)
    {
        if (mFlip == value) return;
        mFlip = value;
        MarkAsChanged();
    }

    [ScriptGetter("fillDirection")]
    public FillDirection GetFillDirection() => mFillDirection;

    [ScriptSetter("fillDirection")]
    public void SetFillDirection(FillDirection value)
    {
        if (mFillDirection == value) return;
        mFillDirection = value;
        mDirty = true;
    }

    [ScriptGetter("fillAmount")]
    public float GetFillAmount() => mFillAmount;

    [ScriptSetter("fillAmount")]
    public void SetFillAmount(float value)
    {
        // Clamped before the comparison, so that setting 1.5 on a full sprite counts as no change.
        value = Math.Clamp(value, 0f, 1f);
        if (mFillAmount == value) return;
        mFillAmount = value;
        mDirty = true;
    }

    [ScriptGetter("invert")]
    public bool GetInvert() => mInvert;

    [ScriptSetter("invert")]
    public void SetInvert(bool value)
    {
        if (mInvert == value) return;
        mInvert = value;
        mDirty = true;
    }

    [ScriptGetter("tileInset")]
    public Vector2 GetTileInset() => mTileInset;

    [ScriptSetter("tileInset")]
    public void SetTileInset(Vector2 value)
    {
        // The limit is on the squared distance, so a change shorter than 0.00001 units is ignored.
        if (Vector2.DistanceSquared(mTileInset, value) < 1e-10f) return;
        mTileInset = value;
        MarkAsChanged();
    }

    [ScriptGetter("tileOffset")]
    public Vector2 GetTileOffset() => mTileOffset;

    [ScriptSetter("tileOffset")]
    public void SetTileOffset(Vector2 value)
    {
        if (Vector2.DistanceSquared(mTileOffset, value) < 1e-10f) return;
        mTileOffset = value;
        MarkAsChanged();
    }

    [ScriptMember]
    public virtual bool IsPremultipliedAlpha() => false;

    /// <summary>
    /// Scale from texture pixels to widget units; borders, paddings and tile sizes are multiplied
    /// by it.
    /// </summary>
    [ScriptMember]
    public virtual float GetPixelSize() => 1f;

    /// <summary>Transparent space around the image (left, bottom, right, top) in texture pixels.</summary>
    public virtual Vector4 GetPadding() => Vector4.Zero;

    [ScriptMember]
    public bool HasBorder() => GetBorder() != Vector4.Zero;

    private bool FlippedX => mFlip is Flip.Horizontally or Flip.Both;

    private bool FlippedY => mFlip is Flip.Vertically or Flip.Both;

    public override int GetMinWidth()
    {
        if (mType is not (Type.Sliced or Type.Advanced)) return base.GetMinWidth();
        var b = GetBorder() * GetPixelSize();
        // Leaves room for both side borders, so the slices cannot overlap at this width. Borders
        // of 10 and 11 at pixel size 1 give 21, made even as 22, unless the widget's own minimum
        // is larger.
        return Math.Max(MakeEven((int)MathF.Round(b.X + b.Z)), base.GetMinWidth());
    }

    public override int GetMinHeight()
    {
        if (mType is not (Type.Sliced or Type.Advanced)) return base.GetMinHeight();
        var b = GetBorder() * GetPixelSize();
        return Math.Max(MakeEven((int)MathF.Round(b.Y + b.W)), base.GetMinHeight());
    }

    /// <summary>The minimums of the sprite geometry alone, for subclasses that add to them.</summary>
    protected int BaseMinWidth => base.GetMinWidth();

    /// <summary>
    /// Goes straight to UIWidget's minimum, so the border allowance of GetMinHeight is not in it.
    /// </summary>
    protected int BaseMinHeight => base.GetMinHeight();

    /// <summary>
    /// Odd values go up by one, negative ones included: 21 becomes 22 and -3 becomes -2.
    /// </summary>
    protected static int MakeEven(int v) => (v & 1) == 1 ? v + 1 : v;

    /// <summary>The outer texture rectangle's edges (u0, v0, u1, v1), swapped where the sprite is flipped.</summary>
    public Vector4 GetDrawingUvs()
    {
        // Depends on Fill having stored the rectangle; before the first Fill all four edges are
        // zero.
        var r = mOuterUvRect;
        float u0 = r.XMin, v0 = r.YMin, u1 = r.XMax, v1 = r.YMax;
        if (FlippedX) (u0, u1) = (u1, u0);
        if (FlippedY) (v0, v1) = (v1, v0);
        return new Vector4(u0, v0, u1, v1);
    }

    /// <summary>The widget colour with the final alpha, premultiplied when the image is.</summary>
    public Color GetDrawingColor()
    {
        var c = mColor with { A = finalAlpha };
        // Premultiplied images need the colour channels scaled by alpha as well, or a fading
        // sprite would stay too bright. At alpha 1 the product would change nothing, so it is
        // skipped.
        if (IsPremultipliedAlpha() && finalAlpha != 1f) c = new Color(c.R * finalAlpha, c.G * finalAlpha, c.B * finalAlpha, finalAlpha);
        return c;
    }

    /// <summary>Writes the quads of the sprite's type for an image with these outer and inner texture rectangles.</summary>
    protected void Fill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Rect outer, Rect inner)
    {
        // Both rectangles have to be stored first, since GetDrawingUvs and the fill methods read
        // them from the fields.
        mOuterUvRect = outer;
        mInnerUvRect = inner;
        var v = GetDrawingDimensions();
        var u = GetDrawingUvs();
        var c = GetDrawingColor();
        switch (GetSpriteType())
        {
            case Type.Simple: SimpleFill(verts, uvs, cols, v, u, c); break;
            case Type.Sliced: SlicedFill(verts, uvs, cols, v, u, c); break;
            case Type.Tiled: TiledFill(verts, uvs, cols, v, c, false); break;
            case Type.Filled: FilledFill(verts, uvs, cols, v, u, c); break;
            case Type.Advanced: AdvancedFill(verts, uvs, cols, v, u, c); break;
            case Type.ModifyClip: TiledFill(verts, uvs, cols, v, c, true); break;
        }
    }

    /// <summary>
    /// Appends the corners in the order bottom left, top left, top right, bottom right. It adds no
    /// colours, so the caller has to add four, and any colours that differ by row must follow this
    /// order.
    /// </summary>
    private static void Quad(List<Vector3> verts, List<Vector2> uvs, float xa, float xb, float ya, float yb, float ua, float ub, float va, float vb)
    {
        verts.Add(new Vector3(xa, ya, 0f));
        verts.Add(new Vector3(xa, yb, 0f));
        verts.Add(new Vector3(xb, yb, 0f));
        verts.Add(new Vector3(xb, ya, 0f));
        uvs.Add(new Vector2(ua, va));
        uvs.Add(new Vector2(ua, vb));
        uvs.Add(new Vector2(ub, vb));
        uvs.Add(new Vector2(ub, va));
    }

    private static void Colors(List<Color> cols, Color c)
    {
        for (int i = 0; i < 4; i++) cols.Add(c);
    }

    /// <summary>The gradient colour of row 0 (bottom edge) to 3 (top edge).</summary>
    private Color GradientColor(Color c, int row, Vector4 b)
    {
        // SimpleFill asks for rows 1 and 2, so without borders these have to be the pure bottom
        // and top colours.
        if (mType == Type.Simple || b == Vector4.Zero) return c * (row < 2 ? mGradientBottom : mGradientTop);
        // The inner rows lie one border away from their edge and take that share of the blend. A
        // bottom border of 20 in a height of 100 puts row 1 at 0.2 of the way from the bottom to
        // the top colour.
        return row switch
        {
            0 => c * mGradientBottom,
            1 => c * Color.LerpUnclamped(mGradientBottom, mGradientTop, Math.Clamp(b.Y / mHeight, 0f, 1f)),
            2 => c * Color.LerpUnclamped(mGradientTop, mGradientBottom, Math.Clamp(b.W / mHeight, 0f, 1f)),
            _ => c * mGradientTop,
        };
    }

    private void RowColors(List<Color> cols, Color c, int lower, int upper, Vector4 b)
    {
        if (!mApplyGradient)
        {
            Colors(cols, c);
            return;
        }
        // Lower, upper, upper, lower matches the corner order of Quad.
        cols.Add(GradientColor(c, lower, b));
        cols.Add(GradientColor(c, upper, b));
        cols.Add(GradientColor(c, upper, b));
        cols.Add(GradientColor(c, lower, b));
    }

    private void SimpleFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Vector4 u, Color c)
    {
        Quad(verts, uvs, v.X, v.Z, v.Y, v.W, u.X, u.Z, u.Y, u.W);
        RowColors(cols, c, 1, 2, Vector4.Zero);
    }

    /// <summary>The x lines, y lines and texture lines of the nine slices.</summary>
    private void SliceLines(Vector4 v, Vector4 b, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        // A flip swaps the border widths and reverses the texture lines, so each border keeps its
        // own size on the other side. From 0 to 100 with a left border of 10 and a right one of
        // 30, the x lines are 0, 10, 70, 100, and 0, 30, 90, 100 when flipped.
        bool fx = FlippedX, fy = FlippedY;
        xs[0] = v.X;
        xs[1] = v.X + (fx ? b.Z : b.X);
        xs[2] = v.Z - (fx ? b.X : b.Z);
        xs[3] = v.Z;
        ys[0] = v.Y;
        ys[1] = v.Y + (fy ? b.W : b.Y);
        ys[2] = v.W - (fy ? b.Y : b.W);
        ys[3] = v.W;
        var o = mOuterUvRect;
        var i = mInnerUvRect;
        us[0] = o.XMin; us[1] = i.XMin; us[2] = i.XMax; us[3] = o.XMax;
        vs[0] = o.YMin; vs[1] = i.YMin; vs[2] = i.YMax; vs[3] = o.YMax;
        if (fx) us.Reverse();
        if (fy) vs.Reverse();
    }

    private void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Vector4 u, Color c)
    {
        var b = GetBorder() * GetPixelSize();
        if (b == Vector4.Zero)
        {
            SimpleFill(verts, uvs, cols, v, u, c);
            return;
        }
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        SliceLines(v, b, xs, ys, us, vs);
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // i counts columns from the left and j rows from the bottom, so 1, 1 is the
                // centre, the one slice that can be left out here.
                if (i == 1 && j == 1 && centerType == AdvancedType.Invisible) continue;
                Quad(verts, uvs, xs[i], xs[i + 1], ys[j], ys[j + 1], us[i], us[i + 1], vs[j], vs[j + 1]);
                RowColors(cols, c, j, j + 1, b);
            }
        }
    }

    /// <summary>Tiles of the inner rectangle; the clip-modifying form insets each tile and shifts what it samples.</summary>
    private void TiledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Color c, bool modifyClip)
    {
        var tex = GetMainTexture();
        if (tex is null) return;
        float ps = GetPixelSize();
        var inner = mInnerUvRect;
        // Size of one tile in widget units: a quarter of a 256 pixel texture at pixel size 1 is
        // 64.
        float tw = inner.Width * tex.Width * ps, th = inner.Height * tex.Height * ps;
        // Very small tiles would flood the lists with quads, and a tile of size zero would never
        // move the loops below forward.
        if (tw < 2f || th < 2f) return;

        float ix = 0f, iy = 0f;
        if (modifyClip)
        {
            // Turns the inset from widget units into texture units, half for each side. With an
            // inset of 8, a tile of 64 and an inner width of 0.25, dx is 0.25 * 4 / 64 = 0.015625.
            float dx = inner.Width * (mTileInset.X * 0.5f / tw), dy = inner.Height * (mTileInset.Y * 0.5f / th);
            float ox = inner.Width * (mTileOffset.X / tw), oy = inner.Height * (mTileOffset.Y / th);
            inner = Rect.MinMaxRect(inner.XMin + dx + ox, inner.YMin + dy + oy, inner.XMax - dx + ox, inner.YMax - dy + oy);
            mInnerUvRect = inner;
            // The quad shrinks by the same half inset as its texture, so the picture is cropped
            // and not squeezed. The tile size was taken before, so the tiles keep their spacing
            // and the inset shows as gaps.
            ix = mTileInset.X * 0.5f;
            iy = mTileInset.Y * 0.5f;
        }

        var p = GetPadding() * ps;
        float uStart = inner.XMin, uEnd = inner.XMax, padBeforeX = p.X, padAfterX = p.Z;
        // The padding changes sides together with the texture edges, because it belongs to the
        // image and is mirrored with it.
        if (FlippedX) (uStart, uEnd, padBeforeX, padAfterX) = (uEnd, uStart, padAfterX, padBeforeX);
        float vStart = inner.YMin, vEnd = inner.YMax, padBeforeY = p.Y, padAfterY = p.W;
        if (FlippedY) (vStart, vEnd, padBeforeY, padAfterY) = (vEnd, vStart, padAfterY, padBeforeY);

        for (float a = v.Y; a < v.W;)
        {
            float e = a + padBeforeY, t = e + th, vTop = vEnd;
            if (t > v.W)
            {
                // Cuts the texture by the same share as the quad, so that the last row is clipped
                // and not squeezed. With 16 of 64 units left, vTop is a quarter of the way from
                // vStart to vEnd.
                vTop = Lerp(vStart, vEnd, Math.Clamp((v.W - e) / th, 0f, 1f));
                t = v.W;
            }
            for (float bx = v.X; bx < v.Z;)
            {
                float l = bx + padBeforeX, r = l + tw, uCut = uEnd;
                if (r > v.Z)
                {
                    uCut = Lerp(uStart, uEnd, Math.Clamp((v.Z - l) / tw, 0f, 1f));
                    r = v.Z;
                }
                Quad(verts, uvs, l + ix, r - ix, e + iy, t - iy, uStart, uCut, vStart, vTop);
                // Tiles take the plain colour; the gradient is not applied to them.
                Colors(cols, c);
                // Moves on by the uncut tile width, so with padding of zero or more a cut tile
                // also carries bx past the right edge and ends the row.
                bx = l + tw + padAfterX;
            }
            a = e + th + padAfterY;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void FilledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Vector4 u, Color c)
    {
        if (mFillAmount < 0.001f) return;
        float amount = mFillAmount;
        if (mFillDirection == FillDirection.Horizontal)
        {
            // Position and texture are cut by the same share, so the picture is uncovered and not
            // stretched. At 0.25 of a width from 0 to 200, the plain form keeps 0 to 50 and the
            // inverted one 150 to 200.
            if (mInvert)
            {
                v.X = v.Z - amount * (v.Z - v.X);
                u.X = u.Z - amount * (u.Z - u.X);
            }
            else
            {
                v.Z = v.X + amount * (v.Z - v.X);
                u.Z = u.X + amount * (u.Z - u.X);
            }
        }
        else if (mFillDirection == FillDirection.Vertical)
        {
            if (mInvert)
            {
                v.Y = v.W - amount * (v.W - v.Y);
                u.Y = u.W - amount * (u.W - u.Y);
            }
            else
            {
                v.W = v.Y + amount * (v.W - v.Y);
                u.W = u.Y + amount * (u.W - u.Y);
            }
        }

        var pos = sTempPos ??= new Vector2[4];
        var uv = sTempUVs ??= new Vector2[4];
        SetCorners(pos, v.X, v.Y, v.Z, v.W);
        SetCorners(uv, u.X, u.Y, u.Z, u.W);

        // The or joins patterns, so the test on amount holds for all three radial directions. A
        // full radial fill skips the cutting and is emitted below as one whole quad.
        if (amount < 1f && mFillDirection is FillDirection.Radial90 or FillDirection.Radial180 or FillDirection.Radial360)
        {
            if (mFillDirection == FillDirection.Radial90)
            {
                if (RadialCut(pos, uv, amount, mInvert, 0)) Emit(verts, uvs, cols, pos, uv, c);
                return;
            }
            if (mFillDirection == FillDirection.Radial180)
            {
                for (int h = 0; h < 2; h++)
                {
                    float fx0 = Lerp(v.X, v.Z, h * 0.5f), fx1 = Lerp(v.X, v.Z, 0.5f + h * 0.5f);
                    float ux0 = Lerp(u.X, u.Z, h * 0.5f), ux1 = Lerp(u.X, u.Z, 0.5f + h * 0.5f);
                    SetCorners(pos, fx0, v.Y, fx1, v.W);
                    SetCorners(uv, ux0, u.Y, ux1, u.W);
                    // The two halves fill one after the other, the left one first, or the right
                    // one first when inverted. At 0.75 without inversion the left half gets 1.5,
                    // clamped to 1, and the right half 0.5.
                    float val = Math.Clamp(mInvert ? amount * 2f - (1 - h) : amount * 2f - h, 0f, 1f);
                    // Corner 3 of the left half and corner 0 of the right half are both the middle
                    // of the bottom edge, so the two sweeps share one pivot. Passing !mInvert
                    // makes the sweep run on from one half into the other.
                    if (RadialCut(pos, uv, val, !mInvert, (h + 3) % 4)) Emit(verts, uvs, cols, pos, uv, c);
                }
                return;
            }
            for (int q = 0; q < 4; q++)
            {
                // The quarters go bottom left, top left, top right, bottom right for q from 0 to
                // 3.
                float fx0 = q < 2 ? v.X : Lerp(v.X, v.Z, 0.5f), fx1 = q < 2 ? Lerp(v.X, v.Z, 0.5f) : v.Z;
                float fy0 = q is 0 or 3 ? v.Y : Lerp(v.Y, v.W, 0.5f), fy1 = q is 0 or 3 ? Lerp(v.Y, v.W, 0.5f) : v.W;
                float ux0 = q < 2 ? u.X : Lerp(u.X, u.Z, 0.5f), ux1 = q < 2 ? Lerp(u.X, u.Z, 0.5f) : u.Z;
                float uy0 = q is 0 or 3 ? u.Y : Lerp(u.Y, u.W, 0.5f), uy1 = q is 0 or 3 ? Lerp(u.Y, u.W, 0.5f) : u.W;
                SetCorners(pos, fx0, fy0, fx1, fy1);
                SetCorners(uv, ux0, uy0, ux1, uy1);
                // The corner of this quarter that lies at the centre of the sprite: for the bottom
                // left quarter it is 2, its top right corner.
                int m = (q + 2) % 4;
                // m also sets the turn in which the quarters fill. At 0.6 without inversion,
                // amount * 4 is 2.4: top left and bottom left are full, bottom right gets 0.4 and
                // top right is below zero, so it is not drawn.
                float val = Math.Clamp(mInvert ? amount * 4f - m : amount * 4f - (3 - m), 0f, 1f);
                if (RadialCut(pos, uv, val, mInvert, m)) Emit(verts, uvs, cols, pos, uv, c);
            }
            return;
        }
        Emit(verts, uvs, cols, pos, uv, c);
    }

    /// <summary>
    /// Same corner order as Quad; RadialCut relies on it to find the neighbours of a corner by
    /// index.
    /// </summary>
    private static void SetCorners(Vector2[] a, float x0, float y0, float x1, float y1)
    {
        a[0] = new Vector2(x0, y0);
        a[1] = new Vector2(x0, y1);
        a[2] = new Vector2(x1, y1);
        a[3] = new Vector2(x1, y0);
    }

    private static void Emit(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector2[] pos, Vector2[] uv, Color c)
    {
        for (int k = 0; k < 4; k++)
        {
            verts.Add(new Vector3(pos[k], 0f));
            uvs.Add(uv[k]);
            cols.Add(c);
        }
    }

    /// <summary>Cuts a quad from corner <paramref name="corner"/> to the fill amount; false when nothing is left to draw.</summary>
    private static bool RadialCut(Vector2[] xy, Vector2[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        // True when the kept wedge grows from the vertical edge at the corner, false when it grows
        // from the horizontal one. Odd corners turn the meaning of invert round, so that the
        // direction of rotation is the same at all four.
        bool s = invert ^ ((corner & 1) == 1);
        if (fill > 0.999f && !s) return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        // The angle is measured from the horizontal edge, so a wedge growing from the vertical
        // edge ends at what is left of the quarter turn.
        if (s) angle = 1f - angle;
        angle *= 1.5707964f;
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        RadialCut(xy, cs, sn, s, corner);
        // The same cut in texture space, made by shares of the rectangle and not by lengths, keeps
        // the picture lined up with the quad whatever its proportions.
        RadialCut(uv, cs, sn, s, corner);
        return true;
    }

    /// <summary>
    /// Moves the corners other than k onto the line through k at the given angle. On a unit square
    /// with k = 0 and s false, a fill of 0.25 puts corners 1 and 2 both at (1, 0.41), leaving a
    /// triangle. A fill of 0.75 only moves corner 1, to (0.41, 1).
    /// </summary>
    private static void RadialCut(Vector2[] q, float cs, float sn, bool s, int k)
    {
        int i1 = (k + 1) % 4, i2 = (k + 2) % 4, i3 = (k + 3) % 4;
        float tx = 1f, ty = 1f;
        static float Clamp(float t) => Math.Clamp(t, 0f, 1f);
        if ((k & 1) == 0)
        {
            // Below 45 degrees the line leaves through the opposite vertical edge, above it
            // through the opposite horizontal edge, and that decides which corners have to move.
            if (cs > sn)
            {
                ty = sn / cs;
                if (!s)
                {
                    float y = Lerp(q[k].Y, q[i2].Y, Clamp(sn / cs));
                    q[i1].Y = y;
                    q[i2].Y = y;
                }
            }
            else if (cs < sn)
            {
                tx = cs / sn;
                if (s)
                {
                    float x = Lerp(q[k].X, q[i2].X, Clamp(cs / sn));
                    q[i2].X = x;
                    q[i3].X = x;
                }
            }
            // Reads the axis that the branches above left alone on corner i2, so the order of the
            // writes does no harm. At 45 degrees or on the near side of it tx is still 1, and
            // corner i1 folds onto i2.
            if (!s) q[i1].X = Lerp(q[k].X, q[i2].X, Clamp(tx));
            else q[i3].Y = Lerp(q[k].Y, q[i2].Y, Clamp(ty));
        }
        else
        {
            if (cs < sn)
            {
                tx = cs / sn;
                if (s)
                {
                    float x = Lerp(q[k].X, q[i2].X, Clamp(cs / sn));
                    q[i1].X = x;
                    q[i2].X = x;
                }
            }
            else if (cs > sn)
            {
                ty = sn / cs;
                if (!s)
                {
                    float y = Lerp(q[k].Y, q[i2].Y, Clamp(sn / cs));
                    q[i2].Y = y;
                    q[i3].Y = y;
                }
            }
            if (s) q[i1].Y = Lerp(q[k].Y, q[i2].Y, Clamp(ty));
            else q[i3].X = Lerp(q[k].X, q[i2].X, Clamp(tx));
        }
    }

    private void AdvancedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Vector4 u, Color c)
    {
        var tex = GetMainTexture();
        if (tex is null) return;
        var b = GetBorder() * GetPixelSize();
        if (b == Vector4.Zero)
        {
            SimpleFill(verts, uvs, cols, v, u, c);
            return;
        }
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        SliceLines(v, b, xs, ys, us, vs);
        float ps = GetPixelSize();
        // At least one unit, so that the tiling loops below always move forward.
        float tw = MathF.Max(1f, mInnerUvRect.Width * tex.Width * ps), th = MathF.Max(1f, mInnerUvRect.Height * tex.Height * ps);

        // One quad with its four colours, which keeps the lists in step; the colour is plain,
        // without the gradient.
        void Part(float xa, float xb, float ya, float yb, float ua, float ub, float va, float vb)
        {
            Quad(verts, uvs, xa, xb, ya, yb, ua, ub, va, vb);
            Colors(cols, c);
        }

        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1)
                {
                    if (centerType == AdvancedType.Sliced) Part(xs[1], xs[2], ys[1], ys[2], us[1], us[2], vs[1], vs[2]);
                    else if (centerType == AdvancedType.Tiled)
                    {
                        for (float y = ys[1]; y < ys[2]; y += th)
                        {
                            float yCut = y + th, vCut = vs[2];
                            // The last row is cut in quad and texture alike: with tiles of 40 over
                            // a height of 100, the third row is 20 high and ends halfway between
                            // the inner texture lines.
                            if (yCut > ys[2]) { vCut = Lerp(vs[1], vs[2], Math.Clamp((ys[2] - y) / th, 0f, 1f)); yCut = ys[2]; }
                            for (float x = xs[1]; x < xs[2]; x += tw)
                            {
                                float xCut = x + tw, uCut = us[2];
                                if (xCut > xs[2]) { uCut = Lerp(us[1], us[2], Math.Clamp((xs[2] - x) / tw, 0f, 1f)); xCut = xs[2]; }
                                Part(x, xCut, y, yCut, us[1], uCut, vs[1], vCut);
                            }
                        }
                    }
                }
                else if (i == 1)
                {
                    var kind = j == 0 ? bottomType : topType;
                    if (kind == AdvancedType.Invisible) continue;
                    if (kind == AdvancedType.Tiled)
                    {
                        // Bottom and top edges repeat along x only; across the border they keep
                        // the border's own height. The left and right edges below do the same
                        // along y.
                        for (float x = xs[1]; x < xs[2]; x += tw)
                        {
                            float xCut = x + tw, uCut = us[2];
                            if (xCut > xs[2]) { uCut = Lerp(us[1], us[2], Math.Clamp((xs[2] - x) / tw, 0f, 1f)); xCut = xs[2]; }
                            Part(x, xCut, ys[j], ys[j + 1], us[1], uCut, vs[j], vs[j + 1]);
                        }
                    }
                    else Part(xs[1], xs[2], ys[j], ys[j + 1], us[1], us[2], vs[j], vs[j + 1]);
                }
                else if (j == 1)
                {
                    var kind = i == 0 ? leftType : rightType;
                    if (kind == AdvancedType.Invisible) continue;
                    if (kind == AdvancedType.Tiled)
                    {
                        for (float y = ys[1]; y < ys[2]; y += th)
                        {
                            float yCut = y + th, vCut = vs[2];
                            if (yCut > ys[2]) { vCut = Lerp(vs[1], vs[2], Math.Clamp((ys[2] - y) / th, 0f, 1f)); yCut = ys[2]; }
                            Part(xs[i], xs[i + 1], y, yCut, us[i], us[i + 1], vs[1], vCut);
                        }
                    }
                    else Part(xs[i], xs[i + 1], ys[1], ys[2], us[i], us[i + 1], vs[1], vs[2]);
                }
                else
                {
                    var vertical = j == 0 ? bottomType : topType;
                    var horizontal = i == 0 ? leftType : rightType;
                    // A corner is drawn only when both edges it touches are visible, and it is
                    // stretched even if they are tiled.
                    if (vertical == AdvancedType.Invisible || horizontal == AdvancedType.Invisible) continue;
                    Part(xs[i], xs[i + 1], ys[j], ys[j + 1], us[i], us[i + 1], vs[j], vs[j + 1]);
                }
            }
        }
    }

    public bool GetFixedAspect() => mFixedAspect;

    public void SetFixedAspect(bool value)
    {
        if (mFixedAspect == value) return;
        mFixedAspect = value;
        // Goes back to the whole widget whichever way the switch turns, so that a region narrowed
        // earlier does not stay behind.
        mFillRegion = new Vector4(0f, 0f, 1f, 1f);
        MarkAsChanged();
    }

    [ScriptMember]
    public bool fixedAspect
    {
        get => GetFixedAspect();
        set => SetFixedAspect(value);
    }
}
