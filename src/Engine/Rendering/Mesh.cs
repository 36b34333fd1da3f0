using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, two uv channels, colours, normals and tangents, and 16-bit indices.
/// A channel whose length differs from the vertex count is not drawn (positions alone always are).
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>The largest vertex count 16-bit indices can address.</summary>
    public const int MaxVertices = 65535;

    private readonly List<Vector3> vertices = [];
    private readonly List<Vector2> uv = [];
    private readonly List<Vector2> uv2 = [];
    private readonly List<Color> colors = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector4> tangents = [];
    private ushort[] triangles = [];

    public Mesh() => Name = "Mesh";

    public int VertexCount => vertices.Count;

    /// <summary>Number of indices (three per triangle).</summary>
    public int IndexCount => triangles.Length;

    public Bounds Bounds { get; set; }

    /// <summary>Set by <see cref="MarkDynamic"/>: the mesh changes often, so its buffers are kept for updates in place.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Raised by every change; the graphics back end re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    /// <summary>The graphics back end's buffers of this mesh, released with it.</summary>
    public IGpuResource? Gpu { get; set; }

    /// <summary>The vertex data without copies, for the graphics back end's upload.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => CollectionsMarshal.AsSpan(vertices);

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<Vector2> UvSpan => CollectionsMarshal.AsSpan(uv);

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<Color> ColorSpan => CollectionsMarshal.AsSpan(colors);

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<ushort> IndexSpan => triangles;

    public void MarkDynamic() => IsDynamic = true;

    public Vector3[] Vertices { get => [.. vertices]; set => SetVertices(value); }
    public Vector2[] Uv { get => [.. uv]; set => SetUVs(0, value); }
    public Vector2[] Uv2 { get => [.. uv2]; set => SetUVs(1, value); }
    public Color[] Colors { get => [.. colors]; set => SetColors(value); }
    public Vector3[] Normals { get => [.. normals]; set => SetNormals(value); }
    public Vector4[] Tangents { get => [.. tangents]; set => SetTangents(value); }

    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        if (values.Length > MaxVertices)
            throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; {values.Length} given.", nameof(values));
        Replace(vertices, values);
    }

    public void SetVertices(List<Vector3> values) => SetVertices(CollectionsMarshal.AsSpan(values));

    /// <summary>Sets uv channel 0 or 1.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> values)
    {
        var target = channel switch
        {
            0 => uv,
            1 => uv2,
            _ => throw new ArgumentOutOfRangeException(nameof(channel), channel, "Meshes have uv channels 0 and 1."),
        };
        Replace(target, values);
    }

    public void SetUVs(int channel, List<Vector2> values) => SetUVs(channel, CollectionsMarshal.AsSpan(values));

    public void SetColors(ReadOnlySpan<Color> values) => Replace(colors, values);
    public void SetColors(List<Color> values) => SetColors(CollectionsMarshal.AsSpan(values));
    public void SetNormals(ReadOnlySpan<Vector3> values) => Replace(normals, values);
    public void SetNormals(List<Vector3> values) => SetNormals(CollectionsMarshal.AsSpan(values));
    public void SetTangents(ReadOnlySpan<Vector4> values) => Replace(tangents, values);
    public void SetTangents(List<Vector4> values) => SetTangents(CollectionsMarshal.AsSpan(values));

    /// <summary>Sets the triangle list of sub-mesh 0 (the only one), optionally recomputing the bounds.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int submesh, bool calculateBounds = true)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "Meshes have one sub-mesh.");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"A triangle list needs a multiple of 3 indices; {indices.Length} given.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            int index = indices[i];
            if ((uint)index >= (uint)vertices.Count)
                throw new ArgumentException($"Index {index} at {i} is outside the {vertices.Count} vertices.", nameof(indices));
        }
        // A mesh rebuilt every frame with as many indices as before keeps its index array.
        if (triangles.Length != indices.Length) triangles = indices.Length == 0 ? [] : new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++)
            triangles[i] = (ushort)indices[i];
        Version++;
        if (calculateBounds) RecalculateBounds();
    }

    public void SetTriangles(int[] indices, int submesh, bool calculateBounds = true) => SetTriangles(indices.AsSpan(), submesh, calculateBounds);

    public void SetTriangles(List<int> indices, int submesh, bool calculateBounds = true) =>
        SetTriangles(CollectionsMarshal.AsSpan(indices), submesh, calculateBounds);

    public int[] GetTriangles(int submesh)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "Meshes have one sub-mesh.");
        return Array.ConvertAll(triangles, i => (int)i);
    }

    public void RecalculateBounds()
    {
        if (vertices.Count == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in CollectionsMarshal.AsSpan(vertices))
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Removes every vertex, channel and index; the buffers keep their capacity.</summary>
    public void Clear()
    {
        vertices.Clear();
        uv.Clear();
        uv2.Clear();
        colors.Clear();
        normals.Clear();
        tangents.Clear();
        triangles = [];
        Bounds = default;
        Version++;
    }

    private void Replace<T>(List<T> target, ReadOnlySpan<T> values)
    {
        target.Clear();
        target.AddRange(values);
        Version++;
    }

    private protected override void DestroyNow()
    {
        Gpu?.Release();
        Gpu = null;
        base.DestroyNow();
    }
}
