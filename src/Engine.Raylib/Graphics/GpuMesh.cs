/*
 * Keeps a mesh's vertices and indices in GL buffers and draws them. `For` finds or makes the copy
 * held in `mesh.Gpu` and compares version numbers, so an unchanged mesh is not uploaded again.
 * `Upload` overwrites the existing buffers or has `Create` rebuild them, while `MeshScratch` fills
 * in channels the mesh lacks. `Draw` relies on `For` having run first, since that builds the
 * vertex array and sets the index count.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.RaylibHost.Shaders;
using Raylib_cs;

namespace Engine.RaylibHost.Graphics;

using Engine.Rendering;

/// <summary>The vertex array of one mesh: positions, uv channel 0, colours (8 bits each) and 16-bit indices.</summary>
internal sealed unsafe class GpuMesh : IGpuResource
{
    private uint vao, positions, uvs, colors, indices;
    /// <summary>
    /// Allocated sizes in elements, not bytes; `Upload` may write in place only up to these.
    /// </summary>
    private int vertexCapacity, indexCapacity;
    private bool dynamic;

    public int Version { get; private set; } = -1;

    public int IndexCount { get; private set; }

    public bool Released { get; private set; }

    /// <summary>The GPU copy of a mesh, uploaded again when the mesh changed since.</summary>
    public static GpuMesh For(Mesh mesh, MeshScratch scratch)
    {
        if (mesh.Gpu is not GpuMesh gpu || gpu.Released)
        {
            gpu = new GpuMesh();
            mesh.Gpu = gpu;
        }
        if (gpu.Version != mesh.Version) gpu.Upload(mesh, scratch);
        return gpu;
    }

    private void Upload(Mesh mesh, MeshScratch scratch)
    {
        int n = mesh.VertexCount;
        var uv = mesh.UvSpan.Length == n ? mesh.UvSpan : scratch.ZeroUvs(n);
        var color = scratch.Colors(mesh.ColorSpan, n);
        var index = mesh.IndexSpan;
        // An in-place update cannot enlarge a buffer, so a mesh that outgrew its capacity is
        // rebuilt, as is one whose dynamic flag changed. A mesh that shrank keeps its buffers, and
        // the old tail is not drawn because `IndexCount` drops.
        if (vao == 0 || n > vertexCapacity || index.Length > indexCapacity || dynamic != mesh.IsDynamic)
            Create(mesh.VertexSpan, uv, color, index, mesh.IsDynamic);
        else
        {
            // The index buffer binding is part of the bound vertex array, so this array must be
            // bound before the indices are updated.
            Rlgl.EnableVertexArray(vao);
            fixed (Vector3* p = mesh.VertexSpan) Rlgl.UpdateVertexBuffer(positions, p, n * sizeof(Vector3), 0);
            fixed (Vector2* p = uv) Rlgl.UpdateVertexBuffer(uvs, p, n * sizeof(Vector2), 0);
            fixed (uint* p = color) Rlgl.UpdateVertexBuffer(colors, p, n * sizeof(uint), 0);
            fixed (ushort* p = index) Rlgl.UpdateVertexBufferElements(indices, p, index.Length * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }
        IndexCount = index.Length;
        Version = mesh.Version;
    }

    private void Create(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector2> uv, ReadOnlySpan<uint> color, ReadOnlySpan<ushort> index, bool isDynamic)
    {
        Free();
        dynamic = isDynamic;
        // Dynamic meshes get room to grow, so that most changes update in place.
        vertexCapacity = isDynamic ? Math.Max(pos.Length, 64) * 3 / 2 : pos.Length;
        // A dynamic mesh with 6 indices gets 96 * 3 / 2 = 144, and one with 200 gets 300.
        indexCapacity = isDynamic ? Math.Max(index.Length, 96) * 3 / 2 : index.Length;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        positions = Buffer(pos, vertexCapacity, ShaderSource.PositionLocation, 3, Rlgl.FLOAT, false);
        uvs = Buffer(uv, vertexCapacity, ShaderSource.TexCoordLocation, 2, Rlgl.FLOAT, false);
        colors = Buffer(color, vertexCapacity, ShaderSource.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true);
        // The upload reads as many bytes as it allocates, so the data is padded with zeros to full
        // capacity. One element is the minimum, as `fixed` over an empty array gives a null
        // pointer.
        var all = new ushort[Math.Max(indexCapacity, 1)];
        index.CopyTo(all);
        fixed (ushort* p = all) indices = Rlgl.LoadVertexBufferElement(p, all.Length * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Must run while the vertex array is bound: loading leaves the new buffer bound, and setting
    /// the attribute records that buffer in the array. With `normalized`, bytes 0 to 255 reach the
    /// shader as 0 to 1.
    /// </summary>
    private uint Buffer<T>(ReadOnlySpan<T> data, int capacity, int location, int components, int type, bool normalized) where T : unmanaged
    {
        var all = new T[Math.Max(capacity, 1)];
        data.CopyTo(all);
        uint id;
        fixed (T* p = all) id = Rlgl.LoadVertexBuffer(p, all.Length * sizeof(T), dynamic);
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
        return id;
    }

    public void Draw()
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(0, IndexCount, null);
        Rlgl.DisableVertexArray();
    }

    private void Free()
    {
        // A zero `vao` means nothing is allocated, which lets `Create` call this on a new object.
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(positions);
        Rlgl.UnloadVertexBuffer(uvs);
        Rlgl.UnloadVertexBuffer(colors);
        Rlgl.UnloadVertexBuffer(indices);
        vao = 0;
    }

    public void Release()
    {
        if (Released) return;
        Released = true;
        if (GpuContext.IsOpen) Free();
    }
}

/// <summary>Reused buffers for channels a mesh lacks or stores in another form.</summary>
internal sealed class MeshScratch
{
    private Vector2[] zeros = [];
    private uint[] colors = [];

    public ReadOnlySpan<Vector2> ZeroUvs(int n)
    {
        // Nothing writes to this array, so a reused one still holds zeros.
        if (zeros.Length < n) zeros = new Vector2[n];
        return zeros.AsSpan(0, n);
    }

    /// <summary>Colours as 8-bit RGBA; white where the mesh has none for every vertex.</summary>
    public ReadOnlySpan<uint> Colors(ReadOnlySpan<Color> source, int n)
    {
        if (colors.Length < n) colors = new uint[n];
        var target = colors.AsSpan(0, n);
        if (source.Length != n)
        {
            target.Fill(uint.MaxValue);
            return target;
        }
        // Writing single bytes fixes the memory order as R, G, B, A on any machine. Vertex 2 fills
        // bytes 8 to 11.
        var bytes = MemoryMarshal.AsBytes(target);
        for (int i = 0; i < n; i++)
        {
            Color32 c = source[i];
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = c.A;
        }
        return target;
    }
}

/// <summary>Whether the GL context is open; storage is only freed while it is. Process-wide: the process has one window and so one GL context.</summary>
internal static class GpuContext
{
    /// <summary>
    /// Set by the constructor of `RaylibGraphicsDevice` and cleared by its `Dispose`.
    /// </summary>
    public static bool IsOpen { get; set; }
}
