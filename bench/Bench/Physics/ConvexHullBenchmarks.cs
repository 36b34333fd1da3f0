/*
 * Draws a point cloud once per count, then times whole hull builds over it, reusing the index list
 * between calls.
 */
using BenchmarkDotNet.Attributes;
using Qor_EngineUtilities;

namespace Bench.Physics;

/// <summary>The hull of a seeded random cloud, as the hull shapes build it at construction.</summary>
[MemoryDiagnoser]
public class ConvexHullBenchmarks
{
    private readonly PackedList<Vector3> points = new();
    private readonly PackedList<int> triangles = new();

    [Params(64, 256)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        // The count is also the seed, so runs repeat the cloud; coordinates lie from -2 up to 2.
        var random = new Random(Count);
        for (int i = 0; i < Count; i++)
            points.Add(new Vector3((Fix64)(random.NextDouble() * 4 - 2), (Fix64)(random.NextDouble() * 4 - 2), (Fix64)(random.NextDouble() * 4 - 2)));
    }

    [Benchmark]
    public int Hull()
    {
        triangles.Clear();
        ConvexHullBuilder.GetConvexHull(points, triangles);
        return triangles.Count;
    }
}
