/*
 * Assembles a fixed test picture for the renderer from hand-made meshes, materials and generated
 * textures. Build sets up the camera, then places quads through Quad and lines of text through
 * Text, each as its own object with a mesh and a material. PixelCamera makes one world unit equal
 * one pixel, so positions and sizes throughout are in pixels from the screen's centre. Several
 * quads share one tile texture or material, so a change to a shared object shows in all of them.
 * ReferenceOverlay adds a draggable window in immediate mode.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace App;

/// <summary>
/// What the window shows until the app's own screens arrive: a textured quad, a panel-like quad clipped by two
/// nested soft clips (the outer one turned), a row of the other UI shader variants, two lines of text in the
/// dynamic font, and a debug window.
/// </summary>
internal static class ReferenceScene
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// The content root must hold reference/tile.png: a missing file throws while being read,
    /// whereas one that does not decode is only logged and the scene is still built.
    /// </summary>
    public static void Build(string contentRoot)
    {
        QuitOnEscape.Add();
        var camera = new GameObject("Camera", typeof(Camera), typeof(PixelCamera)) { Tag = "MainCamera" }.GetComponent<Camera>()!;
        // Everything is drawn at depth 0, so the camera stands 10 units away, within the clip
        // planes at 0.1 and 100.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.07f, 0.09f, 0.12f, 1f);

        var tile = new Texture2D(2, 2) { Name = "tile" };
        if (!tile.LoadImage(File.ReadAllBytes(Path.Combine(contentRoot, "reference", "tile.png"))))
            Debug.LogError("The reference tile image did not decode.");

        var tileMaterial = new Material(Shader.Find(ShaderCatalog.UiDefault)!) { MainTexture = tile };
        Quad("Tile", new Vector3(-420, 90, 0), new Vector2(220, 220), Vector2.One, Color.White, Color.White, tileMaterial);

        // A panel 360 × 240 with soft edges, inside an outer clip turned by 20 degrees.
        var panelMaterial = new Material(Shader.Find(ShaderCatalog.ClipVariantName(ShaderCatalog.UiDefault, 2))!) { MainTexture = tile };
        // Each rectangle is a centre followed by half extents: 180 and 120 give the 360 × 240
        // panel, 150 and 150 give an outer square of 300.
        var inner = new Vector4(0, 0, 180, 120);
        var outer = new Vector4(0, 0, 150, 150);
        // Slot 0 holds the inner clip and slot 1 the outer one. Range carries the rectangle, while
        // Args carries the edge softness and the turn in degrees, so both must be set from the
        // same rectangle.
        panelMaterial.SetVector(ShaderCatalog.ClipRangeProperty(0), ClipMath.Range(inner));
        panelMaterial.SetVector(ShaderCatalog.ClipArgsProperty(0), ClipMath.Args(inner, new Vector2(16, 16), 0));
        panelMaterial.SetVector(ShaderCatalog.ClipRangeProperty(1), ClipMath.Range(outer));
        panelMaterial.SetVector(ShaderCatalog.ClipArgsProperty(1), ClipMath.Args(outer, new Vector2(6, 6), 20));
        // The panel's texture coordinates run to (4, 3), which needs repeating to show 4 × 3
        // tiles. The texture is shared, but the other tile quads stay within 0 to 1.
        tile.WrapMode = TextureWrapMode.Repeat;
        // The quad is 420 × 300, larger than the 360 × 240 inner clip, so the soft edges come from
        // the clip and not from the mesh border.
        Quad("Panel", new Vector3(170, 90, 0), new Vector2(420, 300), new Vector2(4, 3),
            new Color(0.3f, 0.85f, 0.8f), new Color(0.55f, 0.3f, 0.9f), panelMaterial);

        // A row of the other UI variants: the grey marker, premultiplied colours, a texture mask, the legacy soft clip,
        // and a packed font texture.
        var row = new Vector3(-500, -300, 0);
        var size = new Vector2(90, 90);
        var blue = new Color(0, 0, 1);
        // Uses the same material as the first tile, so only the vertex colour makes the
        // difference.
        Quad("Grey", row, size, Vector2.One, blue, blue, tileMaterial);
        // White at half opacity with the alpha already multiplied into red, green and blue, as
        // premultiplied blending expects.
        var half = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        Quad("Premultiplied", row + new Vector3(120, 0, 0), size, Vector2.One, half, half,
            new Material(Shader.Find(ShaderCatalog.UiPremultiplied)!) { MainTexture = tile });
        var masked = new Material(Shader.Find(ShaderCatalog.TextureClipVariantName(ShaderCatalog.UiDefault))!) { MainTexture = tile };
        // Half extents of 45 match the 90-pixel quad, so the mask spans it exactly.
        masked.SetVector(ShaderCatalog.ClipRangeProperty(0), ClipMath.Range(new Vector4(0, 0, 45, 45)));
        masked.SetTexture(ShaderCatalog.ClipTextureProperty, RingMask(64));
        Quad("Masked", row + new Vector3(240, 0, 0), size, Vector2.One, Color.White, Color.White, masked);
        var legacy = new Material(Shader.Find(ShaderCatalog.UiDefault + ShaderCatalog.SoftClipSuffix)!) { MainTexture = tile };
        var legacyRect = new Vector4(0, 0, 30, 45);
        var legacyRange = ClipMath.Range(legacyRect);
        // This variant takes its clip range through the main texture's offset and scale instead of
        // a clip range property, so those two do not tile the picture here.
        legacy.MainTextureOffset = new Vector2(legacyRange.X, legacyRange.Y);
        legacy.MainTextureScale = new Vector2(legacyRange.Z, legacyRange.W);
        // Softness is 10 pixels sideways and 0 vertically. The rectangle is 60 wide on a 90-wide
        // quad but as tall as the quad, so the clip shows at the left and right.
        legacy.SetVector(ShaderCatalog.ClipSharpnessProperty, new Vector4(ClipMath.Sharpness(legacyRect, new Vector2(10, 0)), 0, 0));
        Quad("Legacy", row + new Vector3(360, 0, 0), size, Vector2.One, Color.White, Color.White, legacy);
        // A packed texture holds four images, one per channel; the vertex colour picks the channel (red and alpha here).
        var packed = new Material(Shader.Find(ShaderCatalog.UiPackedText)!) { MainTexture = PackedShapes(64) };
        var red = Packed(new Color(1f, 0.86f, 0.45f), 0);
        var alpha = Packed(new Color(0.3f, 0.85f, 0.8f), 3);
        Quad("Packed red", row + new Vector3(480, 0, 0), size, Vector2.One, red, red, packed);
        Quad("Packed alpha", row + new Vector3(600, 0, 0), size, Vector2.One, alpha, alpha, packed);

        // Without the font both text lines are skipped and the rest of the scene still appears.
        var font = Font.Load(FontPath, BoldFontPath);
        if (font is not null)
        {
            Text(font, "QorPoker: textured quad, soft nested clips, dynamic font", 30, FontStyle.Normal, new Vector3(-560, -170, 0), new Color(1f, 0.86f, 0.45f));
            Text(font, "The quick brown fox jumps over the lazy dog 0123456789", 20, FontStyle.Bold, new Vector3(-560, -220, 0), Color.White);
        }

        _ = new GameObject("Overlay", typeof(ReferenceOverlay));
    }

    /// <summary>The colour of a packed glyph: 0.49 × c, plus 0.51 on the component that names its channel.</summary>
    private static Color Packed(Color c, int channel)
    {
        // For components from 0 to 1, scaling leaves each at 0.49 or less, and the added 0.51
        // lifts the chosen one to 0.51 or more. So a threshold of one half can tell the channel,
        // and the colour can still be recovered: a red of 1 becomes 0.49 + 0.51 = 1. Any channel
        // other than 0, 1 or 2 means alpha.
        var k = c * 0.49f;
        return channel switch { 0 => k with { R = k.R + 0.51f }, 1 => k with { G = k.G + 0.51f }, 2 => k with { B = k.B + 0.51f }, _ => k with { A = k.A + 0.51f } };
    }

    /// <summary>A disc in red, a square in green, a diamond in blue and a ring in alpha.</summary>
    private static Texture2D PackedShapes(int size)
    {
        var texture = new Texture2D(size, size) { Name = "packed shapes", WrapMode = TextureWrapMode.Clamp };
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Takes the pixel's centre and maps it to roughly -1 to 1 around the middle; for
                // size 64, pixel 0 gives (0.5 - 32) / 32 = -0.984.
                var p = (new Vector2(x + 0.5f, y + 0.5f) - new Vector2(half)) / half;
                float r = p.Length();
                // The four tests are independent, so one pixel can belong to several shapes. Near
                // (0.7, 0) it is in the disc, the diamond and the ring, but outside the square,
                // whose limit is 0.6.
                texture.SetPixel(x, y, new Color(r < 0.8f ? 1 : 0, Math.Max(Math.Abs(p.X), Math.Abs(p.Y)) < 0.6f ? 1 : 0,
                    Math.Abs(p.X) + Math.Abs(p.Y) < 0.8f ? 1 : 0, r is > 0.55f and < 0.95f ? 1 : 0));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>A mask that keeps a ring: opaque between 0.5 and 0.9 of the radius, transparent elsewhere.</summary>
    private static Texture2D RingMask(int size)
    {
        var mask = new Texture2D(size, size) { Name = "ring mask", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre as a share of the radius; for size 64 the opaque band
                // runs from 16 to 28.8 pixels.
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                mask.SetPixel(x, y, new Color(1, 1, 1, r is > 0.5f and < 0.9f ? 1 : 0));
            }
        mask.Apply();
        return mask;
    }

    /// <summary>
    /// Builds a rectangle centred on its position, with a vertical colour gradient from bottom to
    /// top; equal colours give a flat tint.
    /// </summary>
    private static void Quad(string name, Vector3 position, Vector2 size, Vector2 uvScale, Color top, Color bottom, Material material)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.Position = position;
        float x = size.X / 2, y = size.Y / 2;
        var mesh = new Mesh { Name = name };
        // Corners go bottom left, top left, top right, bottom right. The texture coordinates,
        // colours and triangle indices below rely on this order.
        mesh.SetVertices(new Vector3[] { new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0) });
        mesh.SetUVs(0, new Vector2[] { new(0, 0), new(0, uvScale.Y), uvScale, new(uvScale.X, 0) });
        mesh.SetColors(new[] { bottom, top, top, bottom });
        mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
        go.GetComponent<MeshFilter>()!.Mesh = mesh;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
    }

    /// <summary>
    /// Lays out one line as a single mesh with a quad per visible glyph, starting at the given
    /// position and running right. There is no wrapping or kerning.
    /// </summary>
    private static void Text(Font font, string text, int size, FontStyle style, Vector3 position, Color color)
    {
        // The glyphs are requested before their metrics are read, with the same size and style as
        // the lookup below, since both are part of what identifies a glyph.
        font.RequestCharactersInTexture(text, size, style);
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        float pen = 0;
        foreach (char c in text)
        {
            // A character the font cannot supply is left out and takes no room.
            if (!font.GetCharacterInfo(c, out var info, size, style)) continue;
            if (info.GlyphWidth > 0)
            {
                // Index of this glyph's first corner: the first visible glyph uses vertices 0 to
                // 3, the second starts at 4 and so gets triangles 4, 5, 6 and 6, 7, 4.
                int v = vertices.Count;
                vertices.Add(new Vector3(pen + info.MinX, info.MinY, 0));
                vertices.Add(new Vector3(pen + info.MinX, info.MaxY, 0));
                vertices.Add(new Vector3(pen + info.MaxX, info.MaxY, 0));
                vertices.Add(new Vector3(pen + info.MaxX, info.MinY, 0));
                uvs.AddRange([info.UvBottomLeft, info.UvTopLeft, info.UvTopRight, info.UvBottomRight]);
                indices.AddRange([v, v + 1, v + 2, v + 2, v + 3, v]);
            }
            // Outside the width test, so that a space adds no quad but still moves the pen.
            pen += info.Advance;
        }
        var mesh = new Mesh { Name = text };
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        // One colour per vertex, so the count must follow the vertices really added, not the
        // length of the text.
        mesh.SetColors(Enumerable.Repeat(color, vertices.Count).ToList());
        mesh.SetTriangles(indices, 0);
        var go = new GameObject("Text", typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.Position = position;
        go.GetComponent<MeshFilter>()!.Mesh = mesh;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = font.Material;
    }
}

/// <summary>Keeps an orthographic camera at one world unit per screen pixel.</summary>
internal sealed class PixelCamera : Behaviour
{
    /// <summary>
    /// Orthographic size is half the visible height, so a 720-pixel screen needs 360. Setting it on
    /// every late update keeps the scale right after the window is resized.
    /// </summary>
    protected override void LateUpdate() => GetComponent<Camera>()!.OrthographicSize = Screen.Height / 2f;
}

/// <summary>A debug window drawn with the immediate GUI.</summary>
internal sealed class ReferenceOverlay : Behaviour
{
    /// <summary>
    /// Placed when the component is created: 280 wide and starting 300 from the right edge, it
    /// leaves a 20-pixel margin.
    /// </summary>
    private Rect window = new(Screen.Width - 300, 20, 280, 170);
    private Vector2 scroll;
    private bool showLines = true;

    /// <summary>
    /// The returned rectangle must be stored, or a drag would be lost on the next GUI pass.
    /// </summary>
    protected override void OnGUI() => window = GUI.Window(1, window, Contents, "Renderer");

    private void Contents(int id)
    {
        GUILayout.Label("Queues 3000: tile, panel, text");
        showLines = GUILayout.Toggle(showLines, "Show shader names");
        // Begin and end must stay paired, so the toggle hides only the rows between them and not
        // the scroll view.
        scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(70));
        if (showLines)
            foreach (var row in ShaderCatalog.All.Take(8)) GUILayout.Label(row.Name);
        GUILayout.EndScrollView();
        if (GUILayout.Button("Quit", GUILayout.Width(80))) Application.Quit();
        // Comes after the controls so that they get mouse events first; the drag takes what is
        // left.
        GUI.DragWindow();
    }
}
