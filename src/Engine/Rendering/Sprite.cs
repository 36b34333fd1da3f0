using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// An image cut from a texture, as a sprite packer leaves it: <see cref="Rect"/> is the image's full size,
/// <see cref="TextureRect"/> the part stored in the texture (transparent margins trimmed away) and
/// <see cref="TextureRectOffset"/> where that part lies inside the full image. All in texture pixels.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect) : this(texture, rect, rect, Vector2.Zero) { }

    public Sprite(Texture2D texture, Rect rect, Rect textureRect, Vector2 textureRectOffset)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (textureRect.Width > rect.Width || textureRect.Height > rect.Height
            || textureRectOffset.X < 0f || textureRectOffset.Y < 0f
            || textureRectOffset.X + textureRect.Width > rect.Width || textureRectOffset.Y + textureRect.Height > rect.Height)
            throw new ArgumentException("The stored part of a sprite lies inside its full rectangle.", nameof(textureRect));
        Texture = texture;
        Rect = rect;
        TextureRect = textureRect;
        TextureRectOffset = textureRectOffset;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's origin as a fraction of its rectangle; (0, 0) is its bottom left corner.</summary>
    public Vector2 Pivot { get; init; }

    public Rect Rect { get; }

    public Rect TextureRect { get; }

    public Vector2 TextureRectOffset { get; }

    /// <summary>The outlines of the sprite's physics shapes, each a closed path relative to the pivot; none by default.</summary>
    public IReadOnlyList<Vector2[]> PhysicsShapes { get; init; } = [];

    public int GetPhysicsShapeCount() => PhysicsShapes.Count;

    /// <summary>Fills <paramref name="points"/> with the outline of physics shape <paramref name="index"/>; returns its point count.</summary>
    public int GetPhysicsShape(int index, List<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        points.Clear();
        points.AddRange(PhysicsShapes[index]);
        return points.Count;
    }
}
