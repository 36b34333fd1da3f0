using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.UI.Core;

/// <summary>What the widgets that draw a texture of their own (rather than an atlas's) share.</summary>
internal static class TextureWidgets
{
    /// <summary>The shader a texture widget draws with when it has neither a material nor a shader of its own.</summary>
    public const string DefaultShaderName = ShaderCatalog.UiDefault;

    /// <summary>Whether the material's shader blends premultiplied colours, by the marker in its name.</summary>
    public static int PremultipliedState(Material? mat) =>
        mat?.Shader is { } shader && shader.Name.Contains(ShaderCatalog.PremultipliedMarker, StringComparison.Ordinal) ? 1 : 0;

    /// <summary>Stores a border unless it is (nearly) the one stored; true when it changed.</summary>
    public static bool SetBorder(ref Vector4 border, Vector4 value)
    {
        if (Vector4.DistanceSquared(border, value) < 1e-10f) return false;
        border = value;
        return true;
    }

    /// <summary>
    /// The drawn rectangle (left, bottom, right, top) from the widget's edges: the border allowance and the fill
    /// region applied, each region edge clamped to 0..1.
    /// </summary>
    public static Vector4 ApplyFillRegion(float x0, float y0, float x1, float y1, Vector4 region, float bw, float bh)
    {
        float rx0 = Math.Clamp(region.X, 0f, 1f), ry0 = Math.Clamp(region.Y, 0f, 1f);
        float rx1 = Math.Clamp(region.Z, 0f, 1f), ry1 = Math.Clamp(region.W, 0f, 1f);
        return new Vector4(
            x0 + (x1 - bw - x0) * rx0,
            y0 + (y1 - bh - y0) * ry0,
            x0 + bw + (x1 - x0 - bw) * rx1,
            y0 + bh + (y1 - y0 - bh) * ry1);
    }

    /// <summary>
    /// Fits the widget's fill region to an image of <paramref name="width"/> × <paramref name="height"/> (each
    /// rounded up to even), leaving bars above and below or left and right.
    /// </summary>
    public static void FitAspect(UIWidget widget, int width, int height)
    {
        float r = (float)(width + (width & 1)) / (height + (height & 1));
        float w = widget.width, h = widget.height;
        if (w / h <= r)
        {
            float y = (h - w / r) / h * 0.5f;
            widget.SetFillRegion(0f, y, 1f, 1f - y);
        }
        else
        {
            float x = (w - r * h) / w * 0.5f;
            widget.SetFillRegion(x, 0f, 1f - x, 1f);
        }
    }

    /// <summary>The outer and inner texture rectangles (in texture coordinates) of a pixel rectangle less a border.</summary>
    public static (Rect Outer, Rect Inner) UvRects(Rect pixels, Vector4 border, int textureWidth, int textureHeight)
    {
        var inner = Rect.MinMaxRect(pixels.XMin + border.X, pixels.YMin + border.Y, pixels.XMax - border.Z, pixels.YMax - border.W);
        float sx = 1f / textureWidth, sy = 1f / textureHeight;
        static Rect Scale(Rect r, float sx, float sy) => new(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);
        return (Scale(pixels, sx, sy), Scale(inner, sx, sy));
    }

    /// <summary>
    /// Takes the image's transparent paddings (left, bottom, right, top, in image pixels) off the widget's edges for
    /// an image whose stored part is <paramref name="recordWidth"/> × <paramref name="recordHeight"/>. Simple and
    /// filled images scale the paddings to the widget and keep an odd image's edge on a whole texel; other types
    /// scale them by the pixel size.
    /// </summary>
    public static Vector4 RemovePadding(Vector4 edges, float width, float height, Vector4 padding, float recordWidth, float recordHeight,
        UIBasicSprite.Type type, UIBasicSprite.Flip flip, float pixelSize)
    {
        float padLeft = padding.X, padBottom = padding.Y, padRight = padding.Z, padTop = padding.W;
        if (type != UIBasicSprite.Type.Simple && pixelSize != 1f)
        {
            padLeft = MathF.Round(pixelSize * padLeft);
            padBottom = MathF.Round(pixelSize * padBottom);
            padRight = MathF.Round(pixelSize * padRight);
            padTop = MathF.Round(pixelSize * padTop);
        }
        float fw = padLeft + padRight + recordWidth, fh = padBottom + padTop + recordHeight;
        float sx = 1f, sy = 1f;
        if (fw >= 1f && fh >= 1f && type is UIBasicSprite.Type.Simple or UIBasicSprite.Type.Filled)
        {
            sx = width / fw;
            sy = height / fh;
            if (((int)fw & 1) != 0) ++padRight;
            if (((int)fh & 1) != 0) ++padTop;
        }
        bool fx = flip is UIBasicSprite.Flip.Horizontally or UIBasicSprite.Flip.Both;
        bool fy = flip is UIBasicSprite.Flip.Vertically or UIBasicSprite.Flip.Both;
        return new Vector4(
            edges.X + sx * (fx ? padRight : padLeft),
            edges.Y + sy * (fy ? padTop : padBottom),
            edges.Z - sx * (fx ? padLeft : padRight),
            edges.W - sy * (fy ? padBottom : padTop));
    }

    /// <summary>Whether pixel-perfect sizing applies to a sprite type: not for tiles, nor for bordered slices.</summary>
    public static bool SizesPixelPerfectly(UIBasicSprite sprite) =>
        sprite.type != UIBasicSprite.Type.Tiled
        && (sprite.type is UIBasicSprite.Type.Simple or UIBasicSprite.Type.Filled || !sprite.HasBorder());
}
