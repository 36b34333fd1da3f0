using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as one quad centred on the object, 100 texture pixels to a world unit, with every vertex in
/// <see cref="Color"/>. Without a material of its own it draws with the UI's default shader (texture × vertex colour).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public const float PixelsPerUnit = 100f;

    [SerializeField] private Sprite? sprite;
    [SerializeField] private Color color = Color.White;

    private Mesh? mesh;
    private Sprite? meshSprite;
    private Color meshColor;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            var block = new MaterialPropertyBlock();
            GetPropertyBlock(block);
            block.SetTexture(ShaderProperty.MainTex, value?.Texture);
            SetPropertyBlock(block);
        }
    }

    /// <summary>The colour the sprite is drawn in (multiplied into its texture).</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    public override Mesh? MeshForDrawing(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorld;
        if (sprite is null || !sprite.IsAlive || !sprite.Texture.IsAlive) return null;
        if (MaterialCount == 0) SharedMaterial = new Material(Shader.Find(ShaderCatalog.UiDefault)!) { Name = "Sprite (Default)" };
        if (mesh is null || meshSprite != sprite || meshColor != color) Rebuild();
        return mesh;
    }

    private void Rebuild()
    {
        var s = sprite!;
        mesh ??= new Mesh { Name = "Sprite" };
        meshSprite = s;
        meshColor = color;
        float left = (s.TextureRectOffset.X - s.Rect.Width / 2f) / PixelsPerUnit;
        float bottom = (s.TextureRectOffset.Y - s.Rect.Height / 2f) / PixelsPerUnit;
        float right = left + s.TextureRect.Width / PixelsPerUnit, top = bottom + s.TextureRect.Height / PixelsPerUnit;
        var (uv0, uv1) = TextureCorners(s);
        Quad(mesh, left, bottom, right, top, uv0, uv1, color);
    }

    /// <summary>The texture coordinates of the bottom left and top right corners of the sprite's stored part.</summary>
    internal static (Vector2 Min, Vector2 Max) TextureCorners(Sprite s)
    {
        float w = Math.Max(1, s.Texture.Width), h = Math.Max(1, s.Texture.Height);
        var t = s.TextureRect;
        return (new Vector2(t.X / w, t.Y / h), new Vector2((t.X + t.Width) / w, (t.Y + t.Height) / h));
    }

    /// <summary>Makes <paramref name="mesh"/> one quad from left, bottom to right, top (z 0), textured from uv0 to uv1, every vertex in one colour.</summary>
    internal static void Quad(Mesh mesh, float left, float bottom, float right, float top, Vector2 uv0, Vector2 uv1, Color color)
    {
        mesh.Clear();
        mesh.SetVertices((ReadOnlySpan<Vector3>)[new(left, bottom, 0f), new(left, top, 0f), new(right, top, 0f), new(right, bottom, 0f)]);
        mesh.SetUVs(0, (ReadOnlySpan<Vector2>)[uv0, new(uv0.X, uv1.Y), uv1, new(uv1.X, uv0.Y)]);
        mesh.SetColors((ReadOnlySpan<Color>)[color, color, color, color]);
        mesh.SetTriangles((ReadOnlySpan<int>)[0, 1, 2, 2, 3, 0], 0);
    }

    protected override void OnDestroy()
    {
        if (mesh is not null) DestroyImmediate(mesh);
        mesh = null;
        base.OnDestroy();
    }
}

/// <summary>A light's colour and intensity, kept for the components that animate them; nothing is lit by it.</summary>
public sealed class Light : Behaviour
{
    [SerializeField] private Color color = Color.White;
    [SerializeField] private float intensity = 1f;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public float Intensity
    {
        get => intensity;
        set => intensity = Math.Max(0f, value);
    }
}
