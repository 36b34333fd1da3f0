using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The clipping that the UI clip shaders apply per fragment, as plain functions: the toolkit uses them to
/// fill the clip uniforms, and tests use them to check what a fragment at a given point will get.
/// A clip rectangle is given as (centre x, centre y, half width, half height) in draw-call space.
/// </summary>
public static class ClipMath
{
    /// <summary>Sharpness of an edge without softness: the factor drops from 1 to 0 over 1/1000 of the half-size.</summary>
    public const float HardSharpness = 1000f;

    /// <summary>The range vector (−cx/hw, −cy/hh, 1/hw, 1/hh): maps the rectangle onto −1..1.</summary>
    public static Vector4 Range(Vector4 rect) => new(-rect.X / rect.Z, -rect.Y / rect.W, 1f / rect.Z, 1f / rect.W);

    /// <summary>Sharpness per axis (half-size / softness, or <see cref="HardSharpness"/> without softness).</summary>
    public static Vector2 Sharpness(Vector4 rect, Vector2 softness) =>
        new(softness.X > 0f ? rect.Z / softness.X : HardSharpness, softness.Y > 0f ? rect.W / softness.Y : HardSharpness);

    /// <summary>The arguments vector (sharpness x, sharpness y, sin, cos) of a level rotated by <paramref name="angleDegrees"/>.</summary>
    public static Vector4 Args(Vector4 rect, Vector2 softness, float angleDegrees)
    {
        float radians = angleDegrees * -MathF.PI / 180f;
        var sharp = Sharpness(rect, softness);
        return new Vector4(sharp.X, sharp.Y, MathF.Sin(radians), MathF.Cos(radians));
    }

    /// <summary>Rotates a draw-call point by the (sin, cos) pair of an arguments vector, as the shaders do for levels 1 and up.</summary>
    public static Vector2 Rotate(Vector2 p, float sin, float cos) => new(p.X * cos + p.Y * sin, p.Y * cos - p.X * sin);

    /// <summary>
    /// Alpha factor of one clip level at draw-call point <paramref name="p"/>: 1 inside, 0 outside, a linear ramp over
    /// the softness at the edges. Level 0 is never rotated.
    /// </summary>
    public static float Factor(int level, Vector2 p, Vector4 range, Vector4 args)
    {
        if (level > 0) p = Rotate(p, args.Z, args.W);
        var q = p * new Vector2(range.Z, range.W) + new Vector2(range.X, range.Y);
        var f = (Vector2.One - Vector2.Abs(q)) * new Vector2(args.X, args.Y);
        return Math.Clamp(MathF.Min(f.X, f.Y), 0f, 1f);
    }

    /// <summary>Texture-mask coordinates of a point: the level-0 range mapped from −1..1 onto 0..1.</summary>
    public static Vector2 MaskUv(Vector2 p, Vector4 range) => (p * new Vector2(range.Z, range.W) + new Vector2(range.X, range.Y)) * 0.5f + new Vector2(0.5f);
}
