/*
 * Pairs each fixed-point operation with its double counterpart so the two figures can be compared.
 * The set-up draws the operands as doubles and converts them, so both sides work on the same
 * values up to rounding. Each benchmark returns the sum of its results, which keeps the work from
 * being dropped as unused; the additions are part of the time.
 */
using BenchmarkDotNet.Attributes;
using Qor_EngineUtilities;

namespace Bench.Physics;

/// <summary>Fix64 operations against the same operations on double, over 1024 prepared operands.</summary>
[MemoryDiagnoser]
public class Fix64Benchmarks
{
    private const int N = 1024;
    private readonly Fix64[] a = new Fix64[N], b = new Fix64[N];
    private readonly double[] da = new double[N], db = new double[N];

    [GlobalSetup]
    public void Setup()
    {
        // The constant seed gives the same operands on every run.
        var random = new Random(1);
        for (int i = 0; i < N; i++)
        {
            // Operands run from -100 up to 100: a draw of 0.75 gives 50.
            da[i] = random.NextDouble() * 200 - 100;
            db[i] = random.NextDouble() * 200 - 100;
            a[i] = da[i];
            b[i] = db[i];
        }
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Fix64 Multiply()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += a[i] * b[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double MultiplyDouble()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += da[i] * db[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Fix64 Divide()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += a[i] / b[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double DivideDouble()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += da[i] / db[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Fix64 Sqrt()
    {
        Fix64 sum = Fix64.Zero;
        // Operands of either sign are drawn, so the absolute value keeps the root real; the double
        // version does the same to stay comparable.
        for (int i = 0; i < N; i++)
            sum += Fix64.Sqrt(Fix64.Abs(a[i]));
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double SqrtDouble()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += Math.Sqrt(Math.Abs(da[i]));
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Fix64 Sin()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += Fix64.Sin(a[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double SinDouble()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += Math.Sin(da[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public Fix64 Atan2()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += Fix64.Atan2(a[i], b[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double Atan2Double()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += Math.Atan2(da[i], db[i]);
        return sum;
    }
}
