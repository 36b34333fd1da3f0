using System.Numerics;

namespace Engine.Rendering;

/// <summary>One mesh to draw with one material, in world space.</summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, MaterialPropertyBlock? Block, Matrix4x4 LocalToWorld)
{
    /// <summary>The main texture drawn: the property block's when it sets one, else the material's.</summary>
    public Texture? MainTexture => TextureOf(ShaderProperty.MainTex);

    /// <summary>A texture property as drawn: the property block's when it sets one, else the material's.</summary>
    public Texture? TextureOf(int id) =>
        Block is not null && Block.Sheet.Textures.TryGetValue(id, out var t) ? t : Material.Sheet.Textures.GetValueOrDefault(id);

    /// <summary>
    /// A vector property as drawn (a float one reads as (f, 0, 0, 0)): the property block's over the material's,
    /// else <paramref name="fallback"/>.
    /// </summary>
    public Vector4 VectorOf(int id, Vector4 fallback)
    {
        if (Block is not null && Find(Block.Sheet, id) is { } fromBlock) return fromBlock;
        return Find(Material.Sheet, id) ?? fallback;
    }

    /// <summary>A matrix property as drawn: the property block's over the material's, else the identity.</summary>
    public Matrix4x4 MatrixOf(int id) =>
        Block is not null && Block.Sheet.Matrices.TryGetValue(id, out var m) ? m
        : Material.Sheet.Matrices.TryGetValue(id, out m) ? m : Matrix4x4.Identity;

    private static Vector4? Find(PropertySheet sheet, int id) =>
        sheet.Vectors.TryGetValue(id, out var v) ? v : sheet.Floats.TryGetValue(id, out var f) ? new Vector4(f, 0, 0, 0) : null;
}

/// <summary>Where a camera draws, what it clears first, and how it sees the world.</summary>
public readonly record struct CameraPass(
    RenderTexture? Target, PixelRect Viewport, CameraClearFlags Clear, Color Background, Matrix4x4 View, Matrix4x4 Projection);

/// <summary>What the render pipeline asks of a graphics back end.</summary>
public interface IGraphicsDevice
{
    /// <summary>Starts drawing into a target (the screen when null): sets the viewport and clears as asked.</summary>
    void BeginPass(in CameraPass pass);

    /// <summary>Draws one item with its material's shader, blend and depth settings, block values over material values.</summary>
    void Draw(in DrawItem item);

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (the screen when null) through a material.</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material);

    /// <summary>Draws the immediate-mode GUI of the frame over everything else.</summary>
    void DrawGui(GuiDrawList list);
}

/// <summary>Drawing outside the scene's renderers.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> (the screen when null), drawn with
    /// <paramref name="material"/> when given. Only meaningful while a frame is drawn (in post-image hooks); does
    /// nothing in runs without graphics.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        RenderingState.Current.Device?.Blit(source, destination, material);
    }
}

/// <summary>A component that rewrites its camera's image after the camera has drawn.</summary>
public interface IPostImageEffect
{
    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> (the screen or the next effect's source).</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
