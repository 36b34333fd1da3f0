using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class Fix64FuzzTests
{
    private const int Pairs = 1_000_000;

    /// <summary>
    /// Raw values of every magnitude: full-width, shifted down to small ones, whole numbers, and values
    /// near the ends of the range, where the saturation and rounding decisions lie.
    /// </summary>
    internal static long NextRaw(Random random)
    {
        long bits = random.NextInt64(long.MinValue, long.MaxValue);
        return random.Next(8) switch
        {
            0 => bits,
            1 => bits >> random.Next(1, 63),
            2 => (bits >> random.Next(32, 63)) << 32,
            3 => random.Next(2) == 0 ? long.MaxValue - (bits & 0xFFFF) : long.MinValue + (bits & 0xFFFF),
            4 => random.Next(-4, 5),
            _ => bits >> random.Next(16, 48),
        };
    }

    [Fact]
    public void ProductsAndQuotientsMatchTheStepwiseForms()
    {
        var random = new Random(20261230);
        for (int i = 0; i < Pairs; i++)
        {
            long a = NextRaw(random), b = NextRaw(random);
            Fix64 x = Fix64.FromRaw(a), y = Fix64.FromRaw(b);
            if ((x * y).RawValue != Fix64Reference.Multiply(a, b))
                Assert.Fail($"{a} * {b}");
            if (Fix64.SaturatingMultiply(x, y).RawValue != Fix64Reference.SaturatingMultiply(a, b))
                Assert.Fail($"SaturatingMultiply({a}, {b})");
            if ((x / y).RawValue != Fix64Reference.Divide(a, b))
                Assert.Fail($"{a} / {b}");
        }
    }

    /// <summary>
    /// The product, formed from three 64-bit products, against the high and low halves of the full 128-bit
    /// product: on every pair of edge values (the ends of the range, ±1 raw unit, ±1, halves, values with only
    /// their low or high words set) and on a large random set.
    /// </summary>
    [Fact]
    public void TheProductGivesTheBitsOfTheFullWidthProduct()
    {
        const long One = 1L << 32;
        long[] edges =
        [
            0, 1, -1, 2, -2, One, -One, One - 1, -One + 1, One + 1, -One - 1, One / 2, -One / 2, 0xFFFFFFFF, -0xFFFFFFFF,
            0x80000000, -0x80000000, 0x7FFFFFFF, long.MaxValue, long.MinValue, long.MaxValue - 1, long.MinValue + 1,
            long.MaxValue >> 1, long.MinValue >> 1, 0x7FFFFFFF00000000, unchecked((long)0x8000000000000001), 0x00000001FFFFFFFF,
            0x5555555555555555, unchecked((long)0xAAAAAAAAAAAAAAAA), 46341 * One, -46341 * One,
        ];
        foreach (long a in edges)
        {
            foreach (long b in edges)
            {
                if ((Fix64.FromRaw(a) * Fix64.FromRaw(b)).RawValue != FullWidthProduct(a, b))
                    Assert.Fail($"{a} * {b}");
            }
        }
        var random = new Random(20261231);
        for (int i = 0; i < Pairs; i++)
        {
            long a = NextRaw(random), b = NextRaw(random);
            if ((Fix64.FromRaw(a) * Fix64.FromRaw(b)).RawValue != FullWidthProduct(a, b))
                Assert.Fail($"{a} * {b}");
        }

        static long FullWidthProduct(long a, long b)
        {
            long high = System.Math.BigMul(a, b, out long low);
            return high << 32 | (long)((ulong)low >> 32);
        }
    }

    [Fact]
    public void TheDivideGivesTheSameBitsAsItsStepwiseFormWithAnotherSeed()
    {
        Assert.Null(Fix64DivideCheck.FirstMismatch());
    }

    /// <summary>The same check in a process whose runtime has hardware intrinsics switched off, so the software paths run.</summary>
    [Fact]
    public async Task TheDivideGivesTheSameBitsWithHardwareIntrinsicsSwitchedOff()
    {
        string report = Path.Combine(Path.GetTempPath(), $"fix64-divide-{Guid.NewGuid():N}.txt");
        var start = new System.Diagnostics.ProcessStartInfo(
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", typeof(Fix64DivideCheck).Assembly.Location, Fix64DivideCheck.Argument, report })
            start.ArgumentList.Add(arg);
        start.Environment["DOTNET_EnableHWIntrinsic"] = "0";
        try
        {
            using var child = System.Diagnostics.Process.Start(start)!;
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await child.WaitForExitAsync(limit.Token);
            string said = await output + await errors;
            Assert.True(child.ExitCode == 0 || child.ExitCode == 1, $"exit {child.ExitCode}: {said}");
            Assert.Equal("intrinsics: False\nall equal\n", await File.ReadAllTextAsync(report));
        }
        finally
        {
            File.Delete(report);
        }
    }

    [Fact]
    public void ExpMatchesTheWrappingSeriesWhereNothingOverflows()
    {
        // Below |x| = 20 no term, product or sum leaves the range, so the 128-bit product and the
        // saturating sum must give the bits of the series as written.
        var random = new Random(2718);
        long limit = 20L << 32;
        for (int i = 0; i < 100_000; i++)
        {
            long x = random.NextInt64(-limit, limit + 1) >> random.Next(0, 40);
            if (x == 1L << 32)
                continue;
            if (Fix64.Exp(Fix64.FromRaw(x)).RawValue != Fix64Reference.Exp(x))
                Assert.Fail($"Exp({x})");
        }
    }

    [Fact]
    public void SquareRootsMatchTheDigitLoopAndTheRoundedExactRoot()
    {
        var random = new Random(4466);
        for (int i = 0; i < Pairs; i++)
        {
            long a = NextRaw(random) & long.MaxValue;
            long root = Fix64.Sqrt(Fix64.FromRaw(a)).RawValue;
            if (root != Fix64Reference.SqrtBitLoop(a) || root != Fix64Reference.Sqrt(a))
                Assert.Fail($"Sqrt({a})");
        }
        // Perfect squares, their neighbours and the points halfway between roots, where rounding turns.
        for (UInt128 r = 1; r < (UInt128)1 << 48; r = r * 3 + 1)
        {
            foreach (UInt128 v in new[] { r * r, r * r + r, r * r + r + 1 })
            {
                long near = (long)(v >> 32);
                foreach (long raw in new[] { near, near + 1, near - 1 })
                {
                    if (raw >= 0 && Fix64.Sqrt(Fix64.FromRaw(raw)).RawValue != Fix64Reference.SqrtBitLoop(raw))
                        Assert.Fail($"Sqrt({raw})");
                }
            }
        }
    }
}
