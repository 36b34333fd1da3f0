/*
 * Checks what Mesh accepts and derives, and how LineRenderer turns points into a mesh. Mesh
 * validates indices against its vertices and works out its bounds from them, so vertices are set
 * before triangles. A line builds its strip for a given camera when MeshForDrawing is called and
 * reuses it until something changes, which shows in Mesh.Version.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void TrianglesMustComeInThreesAndStayWithinTheVertices()
    {
        var mesh = Scenes.Quad("quad");
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.GetTriangles(0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }, 0));
        // The quad has four vertices, so 3 is the highest valid index and 4 is one too far.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 4 }, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 2 }, 1));
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(new Vector3[Mesh.MaxVertices + 1]));
        // The refused calls above must leave the six indices of the quad in place.
        Assert.Equal(6, mesh.IndexCount);
    }

    [Fact]
    public void BoundsFollowTheVerticesAndClearEmptiesEveryChannel()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(-1, 2, 0), new(3, -2, 1), new(0, 0, 5) });
        mesh.SetColors(new[] { Color.Red, Color.Green, Color.Blue });
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        // The corners are (-1, -2, 0) and (3, 2, 5), which gives the centre (1, 0, 2.5) and the
        // full size (4, 4, 5), not half extents.
        Assert.Equal(new Bounds(new Vector3(1, 0, 2.5f), new Vector3(4, 4, 5)), mesh.Bounds);

        mesh.Clear();
        Assert.Equal((0, 0, 0), (mesh.VertexCount, mesh.IndexCount, mesh.Colors.Length));
        Assert.Equal(default, mesh.Bounds);
    }

    [Fact]
    public void ALineIsAStripFacingTheCameraWithItsWidthAndColourBlended()
    {
        using var host = new HeadlessHost();
        var camera = Scenes.Camera();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SharedMaterial = Scenes.Material();
        line.SetPositions(new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(10, 10, 0) });
        line.StartWidth = 2;
        line.EndWidth = 4;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        var mesh = line.MeshForDrawing(camera, out var toWorld)!;

        Assert.Equal(Matrix4x4.Identity, toWorld);
        // Each of the three points gives two vertices, 6 in all, and each of the two segments
        // gives two triangles, 2 * 2 * 3 = 12 indices.
        Assert.Equal((6, 12), (mesh.VertexCount, mesh.IndexCount));
        var v = mesh.Vertices;
        // Vertices come in pairs across the line, so the distance within a pair is the width
        // there: 2 at the first point, 4 at the last.
        Assert.Equal(2f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(4f, Vector3.Distance(v[4], v[5]), 4);
        Assert.All(v, p => Assert.Equal(0f, p.Z, 5));
        Assert.Equal(Color.Red, mesh.Colors[0]);
        Assert.Equal(Color.Blue, mesh.Colors[5]);

        // Seen again from the same side, the strip is not built anew; moved, it is.
        int version = mesh.Version;
        Assert.Same(mesh, line.MeshForDrawing(camera, out _));
        Assert.Equal(version, mesh.Version);
        line.SetPosition(2, new Vector3(20, 10, 0));
        line.MeshForDrawing(camera, out _);
        Assert.NotEqual(version, mesh.Version);

        var device = new HeadlessRenderer();
        host.RunFrames(1);
        device.Render(host.Context);
        Assert.Single(device.Draws);
    }
}
