/*
 * Builds the small scenes the rendering tests share and a predictable font face. Scenes creates
 * cameras, quads, materials and renderers, with each mesh named after its object so that
 * DrawnNames can tell draws apart. A HeadlessHost is opened by the tests before they create
 * renderers or cameras here.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public static class RendererExtensions
{
    /// <summary>
    /// The query is lazy and reads Draws when it is enumerated, so a render done in between shows
    /// up in it.
    /// </summary>
    public static IEnumerable<string> DrawnNames(this HeadlessRenderer renderer) => renderer.Draws.Select(d => d.Mesh.Name);
}

public static class Scenes
{
    public static Camera Camera(float depth = 0, int cullingMask = LayerMask.Everything)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        // From z -10 the camera looks towards positive z, so objects placed near the origin are in
        // front of it.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.NearClipPlane = 0.1f;
        camera.Depth = depth;
        camera.CullingMask = cullingMask;
        return camera;
    }

    public static Mesh Quad(string name)
    {
        var mesh = new Mesh { Name = name };
        // Corners go bottom left, top left, top right, bottom right. The two triangles share the
        // diagonal from 0 to 2.
        mesh.SetVertices(new Vector3[] { new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
        return mesh;
    }

    /// <summary>An object with a quad mesh drawn with the given material.</summary>
    public static MeshRenderer Renderer(string name, Material material, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().Mesh = Quad(name);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Material(int queue = -1)
    {
        var m = new Material(Shader.Find(ShaderCatalog.UiDefault)!);
        // A negative queue means none is set, and the material keeps the queue of its shader.
        if (queue >= 0) m.RenderQueue = queue;
        return m;
    }
}

/// <summary>A face whose glyphs are solid boxes: code point c renders as a (c % 7 + 3)-pixel square scaled by size.</summary>
public sealed class BoxFace : IFontFace
{
    public readonly HashSet<int> Missing = [];
    /// <summary>
    /// Counts calls to Render, not glyphs.
    /// </summary>
    public int Renders;

    public IReadOnlyList<GlyphBitmap> Render(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        Renders++;
        var list = new List<GlyphBitmap>();
        foreach (int cp in codepoints)
        {
            // A missing code point is left out without an error, so the result can be shorter than
            // the request.
            if (Missing.Contains(cp)) continue;
            if (cp == ' ') { list.Add(new GlyphBitmap(cp, pixelSize / 3, 0, 0, 0, 0, [])); continue; }
            // For 'A' (65) at size 16 the side is (65 % 7 + 3) * 16 / 16 = 5 pixels, and 10 at
            // size 32. Integer division rounds down.
            int side = (cp % 7 + 3) * pixelSize / 16;
            var coverage = Enumerable.Repeat((byte)255, side * side).ToArray();
            list.Add(new GlyphBitmap(cp, side + 1, 1, side, side, side, coverage));
        }
        return list;
    }

    public void Dispose() { }
}
