using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Meshes (.mesh) and materials (.mat) stored as JSON in the content folder, so that templates can name them:
/// <c>{"vertices": [[x, y, z], …], "uv": [[u, v], …], "triangles": [i, …]}</c> and
/// <c>{"shader": name, "color": [r, g, b, a]}</c>.
/// </summary>
internal static class MeshAndMaterialFiles
{
    private sealed record MeshFile(float[][]? vertices, float[][]? uv, int[]? triangles);

    private sealed record MaterialFile(string? shader, float[]? color);

    public static EngineObject? LoadMesh(string file, string name, Type requested)
    {
        var data = JsonSerializer.Deserialize<MeshFile>(File.ReadAllBytes(file)) ?? throw new InvalidDataException("the mesh file holds null");
        var mesh = new Mesh { Name = name };
        mesh.SetVertices((Vector3[])[.. (data.vertices ?? []).Select(v => v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : throw new InvalidDataException("a vertex has three numbers"))]);
        mesh.SetUVs(0, (Vector2[])[.. (data.uv ?? []).Select(v => v.Length == 2 ? new Vector2(v[0], v[1]) : throw new InvalidDataException("a texture coordinate has two numbers"))]);
        mesh.SetTriangles(data.triangles ?? [], 0);
        return mesh;
    }

    public static EngineObject? LoadMaterial(string file, string name, Type requested)
    {
        var data = JsonSerializer.Deserialize<MaterialFile>(File.ReadAllBytes(file)) ?? throw new InvalidDataException("the material file holds null");
        var shader = Shader.Find(data.shader ?? "") ?? throw new InvalidDataException($"there is no shader \"{data.shader}\"");
        var material = new Material(shader) { Name = name };
        if (data.color is { Length: 4 } c) material.Color = new Color(c[0], c[1], c[2], c[3]);
        return material;
    }
}
