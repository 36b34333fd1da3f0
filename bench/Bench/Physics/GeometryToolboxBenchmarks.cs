/*
 * Times single geometry queries over inputs prepared once, so the random number generation stays
 * out of the measurements. Setup fills index-parallel arrays, and each benchmark walks them from 0
 * to N - 1, making one query per index. Each method folds its query results into a sum or count
 * and returns it, which keeps the JIT from discarding the queries as dead work. The arrays are
 * only read after setup; the lists used by the indexed tetrahedron query are reused between calls.
 */
using BenchmarkDotNet.Attributes;
using Qor_EngineUtilities;

namespace Bench.Physics;

/// <summary>The toolbox's narrow-phase queries over 256 prepared triangles and points.</summary>
[MemoryDiagnoser]
public class GeometryToolboxBenchmarks
{
    /// <summary>
    /// Also passed as OperationsPerInvoke, so the reported time and allocation are per query, not
    /// per pass over the arrays. Both uses must stay equal to the loop length.
    /// </summary>
    private const int N = 256;
    /// <summary>
    /// Entry i of every array belongs to one test case.
    /// </summary>
    private readonly Vector3[] a = new Vector3[N], b = new Vector3[N], c = new Vector3[N], d = new Vector3[N], p = new Vector3[N];
    private readonly Ray[] rays = new Ray[N];
    private readonly PackedList<Vector3> tetrahedron = new(4);
    private readonly PackedList<int> indices = new();
    private readonly PackedList<Fix64> weights = new();

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives every run the same inputs, which keeps results comparable.
        var random = new Random(7);
        // NextDouble is in [0, 1), so each component falls between -2 and 2: 0.25 gives -1.
        Vector3 Next() => new((Fix64)(random.NextDouble() * 4 - 2), (Fix64)(random.NextDouble() * 4 - 2), (Fix64)(random.NextDouble() * 4 - 2));
        for (int i = 0; i < N; i++)
        {
            (a[i], b[i], c[i], d[i], p[i]) = (Next(), Next(), Next(), Next(), Next());
            // The ray starts at 3p and heads back along -p, so its line passes p at parameter 2
            // and the world origin at 3. The direction is not normalized here.
            rays[i] = new Ray(p[i] * 3, -p[i]);
        }
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Vector3 ClosestPointOnTriangle()
    {
        Vector3 sum = default;
        for (int i = 0; i < N; i++)
        {
            GeometryToolbox.GetClosestPointOnTriangleToPoint(a[i], b[i], c[i], p[i], out Vector3 closest);
            sum += closest;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Vector3 ClosestPointOnSegment()
    {
        Vector3 sum = default;
        for (int i = 0; i < N; i++)
        {
            GeometryToolbox.GetClosestPointOnSegmentToPoint(a[i], b[i], p[i], out Vector3 closest);
            sum += closest;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Vector3 ClosestPointsBetweenSegments()
    {
        Vector3 sum = default;
        for (int i = 0; i < N; i++)
        {
            GeometryToolbox.GetClosestPointsBetweenSegments(a[i], b[i], c[i], d[i], out Vector3 c1, out Vector3 c2);
            // Subtracting the two points makes the sum depend on both outputs.
            sum += c1 - c2;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Vector3 ClosestPointOnTetrahedron()
    {
        Vector3 sum = default;
        for (int i = 0; i < N; i++)
        {
            GeometryToolbox.GetClosestPointOnTetrahedronToPoint(a[i], b[i], c[i], d[i], p[i], out Vector3 closest);
            sum += closest;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int ClosestPointOnTetrahedronIndexed()
    {
        int features = 0;
        for (int i = 0; i < N; i++)
        {
            // Without the clear, the second query would see eight points instead of four.
            tetrahedron.Clear();
            tetrahedron.Add(a[i]);
            tetrahedron.Add(b[i]);
            tetrahedron.Add(c[i]);
            tetrahedron.Add(d[i]);
            GeometryToolbox.GetClosestPointOnTetrahedronToPoint(tetrahedron, p[i], indices, weights, out _);
            features += indices.Count;
        }
        return features;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Fix64 Barycentric()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
        {
            GeometryToolbox.GetBarycentricCoordinates(p[i], a[i], b[i], c[i], out Fix64 wa, out _, out _);
            sum += wa;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int RayAgainstTriangle()
    {
        int hits = 0;
        for (int i = 0; i < N; i++)
        {
            if (GeometryToolbox.FindRayTriangleIntersection(rays[i], 10, TriangleSidedness.DoubleSided, a[i], b[i], c[i], out _))
                hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int RayAgainstSphere()
    {
        int hits = 0;
        for (int i = 0; i < N; i++)
        {
            if (GeometryToolbox.RayCastSphere(rays[i], a[i], 1, 10, out _))
                hits++;
        }
        return hits;
    }
}
