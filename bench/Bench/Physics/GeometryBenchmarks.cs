/*
 * Times vector, quaternion, matrix and bounding-box operations over arrays prepared once by the
 * set-up. The matrices are built from the orientations and the rays from the vectors, so a change
 * to the random draws shifts the input of nearly every benchmark. Results are summed, counted or
 * chained and then returned, so the loops have a used outcome.
 */
using BenchmarkDotNet.Attributes;
using Qor_EngineUtilities;

namespace Bench.Physics;

/// <summary>The per-body and per-pair math of a simulation step, over 256 prepared operands.</summary>
[MemoryDiagnoser]
public class GeometryBenchmarks
{
    private const int N = 256;
    private readonly Vector3[] vectors = new Vector3[N];
    private readonly Quaternion[] orientations = new Quaternion[N];
    private readonly Matrix3x3[] matrices = new Matrix3x3[N];
    private readonly Ray[] rays = new Ray[N];
    private readonly BoundingBox box = new(new Vector3(-1, -1, -1), new Vector3(1, 1, 1));

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        // Draws from -2 up to 2, twice the reach of the box on each axis; the fixed seed makes the
        // order of calls part of the data.
        Fix64 Next() => (Fix64)(random.NextDouble() * 4 - 2);
        for (int i = 0; i < N; i++)
        {
            vectors[i] = new Vector3(Next(), Next(), Next());
            // Normalizing makes this a pure rotation, which the matrix built from it relies on.
            orientations[i] = Quaternion.Normalize(new Quaternion(Next(), Next(), Next(), Next()));
            matrices[i] = Matrix3x3.CreateFromQuaternion(orientations[i]);
            // The ray starts at four times the vector and points back at the origin, the centre of
            // the box: from (4, 0, 0) along (-1, 0, 0) it enters at distance 3.
            rays[i] = new Ray(vectors[i] * 4, -vectors[i]);
        }
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Vector3 Vector3Normalize()
    {
        Vector3 sum = default;
        for (int i = 0; i < N; i++)
        {
            Vector3.Normalize(vectors[i], out Vector3 n);
            Vector3.Add(sum, n, out sum);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Vector3 QuaternionTransform()
    {
        Vector3 sum = default;
        for (int i = 0; i < N; i++)
        {
            Quaternion.Transform(vectors[i], orientations[i], out Vector3 v);
            Vector3.Add(sum, v, out sum);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Quaternion QuaternionConcatenateNormalize()
    {
        Quaternion q = Quaternion.GetIdentity();
        for (int i = 0; i < N; i++)
        {
            // Each step feeds on the previous result, so the steps cannot overlap; normalizing
            // every time stops rounding from building up in the length.
            Quaternion.Concatenate(q, orientations[i], out q);
            q.Normalize();
        }
        return q;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Vector3 Matrix3x3Transform()
    {
        Vector3 sum = default;
        for (int i = 0; i < N; i++)
        {
            Matrix3x3.Transform(vectors[i], matrices[i], out Vector3 v);
            Vector3.Add(sum, v, out sum);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Matrix3x3 WorldInverseInertia()
    {
        Matrix3x3 local = Matrix3x3.CreateScale(2, 3, 4), world = default;
        for (int i = 0; i < N; i++)
        {
            // Carries the diagonal local matrix into world axes by multiplying with the rotation
            // on both sides, transposed on the left.
            Matrix3x3.CreateFromQuaternion(orientations[i], out Matrix3x3 r);
            Matrix3x3.MultiplyTransposed(r, local, out Matrix3x3 t);
            Matrix3x3.Multiply(t, r, out world);
        }
        return world;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Matrix3x3 Gauss3x3Invert()
    {
        Matrix3x3 sum = default;
        for (int i = 0; i < N; i++)
        {
            // These matrices are rotations, so an inverse exists for each.
            Matrix3x3.Invert(matrices[i], out Matrix3x3 inverse);
            Matrix3x3.Add(sum, inverse, out sum);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int RayAgainstBox()
    {
        int hits = 0;
        for (int i = 0; i < N; i++)
        {
            if (rays[i].Intersects(box, out _))
                hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int BoxAgainstBox()
    {
        int hits = 0;
        for (int i = 0; i < N; i++)
        {
            // A unit cube with its lowest corner at the vector misses the box once a coordinate
            // exceeds 1, so about 0.75³, or 42%, of the cubes overlap and both outcomes are timed.
            var other = new BoundingBox(vectors[i], vectors[i] + new Vector3(1, 1, 1));
            box.Intersects(other, out bool intersects);
            if (intersects)
                hits++;
        }
        return hits;
    }
}
