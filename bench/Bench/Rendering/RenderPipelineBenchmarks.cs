using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Bench.Rendering;

/// <summary>
/// The render step of one camera over a scene of quads in a few queues, sorting layers and orders, without a
/// GPU: what the pipeline itself costs per frame (culling, hooks, the sorted draw list).
/// </summary>
[MemoryDiagnoser]
public class RenderPipelineBenchmarks
{
    [Params(100, 1000)]
    public int Renderers;

    private HeadlessHost host = null!;
    private readonly HeadlessRenderer renderer = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
        var materials = Enumerable.Range(0, 4).Select(q => new Material(Shader.Find(ShaderCatalog.UiDefault)!) { RenderQueue = 3000 + q }).ToArray();
        for (int i = 0; i < Renderers; i++)
        {
            var go = new GameObject("quad");
            go.Transform.Position = new Vector3(i % 37, i % 23, i % 5);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = materials[(i * 7) % materials.Length];
            r.SortingOrder = i % 11;
        }
        host.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Render()
    {
        renderer.Render(host.Context);
        return renderer.Draws.Count;
    }
}
