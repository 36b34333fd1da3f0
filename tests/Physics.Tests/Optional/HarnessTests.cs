/*
 * Tests the tools that the golden tests rest on: the raw state writer, the line by line comparison
 * and the rule for file names. A short free-fall simulation also takes the whole path, from
 * stepping a space through its trace to the committed file.
 */
using Qor_EnginePhysics;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional;

public class HarnessTests
{
    /// <summary>
    /// Creates its space and bodies anew on each call, because the parallel check runs it on
    /// several threads at once and expects the same text from each.
    /// </summary>
    private static string FreeFallTrace()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        Entity falling = OptionalFixtures.DynamicBox(new Vector3(Fix64.Zero, 10, Fix64.Zero));
        Entity spinning = OptionalFixtures.DynamicBox(new Vector3(5, Fix64.Zero, Fix64.Zero), 2);
        spinning.AngularVelocity = new Vector3(1, 2, 0.5m);
        space.Add(falling);
        space.Add(spinning);
        return OptionalFixtures.Trace(space, 200, [("falling", falling), ("spinning", spinning)]);
    }

    [Fact]
    public async Task AFreeFallTraceEqualsItsGoldenFileAlsoInParallel()
    {
        // Run alone first, so a trace that is wrong even on one thread fails here and not in the
        // threaded check.
        GoldenFiles.AssertMatches("harness-free-fall", FreeFallTrace());
        await GoldenFiles.AssertMatchesInParallelAsync("harness-free-fall", FreeFallTrace);
    }

    [Fact]
    public void TheWriterRecordsRawIntegers()
    {
        var writer = new RawStateWriter();
        // Numbers are written as raw integers with 32 fraction bits, so one appears as 2^32 =
        // 4294967296 and a raw 7 stays 7. No digit is lost to decimal rounding.
        writer.Step(3).Value("x", Fix64.FromRaw(-5)).Value("v", new Vector3(Fix64.One, Fix64.Zero, Fix64.FromRaw(7))).Value("on", true);
        writer.Value("q", Quaternion.GetIdentity());
        Assert.Equal("step 3\n x -5\n v (4294967296 0 7)\n on true\n q (0 0 0 4294967296)\n", writer.ToString());
    }

    [Theory]
    [InlineData("a\nb\n", "a\nb\n", null)]
    [InlineData("a\nb\n", "a\nc\n", "line 2: expected \"b\", got \"c\"")]
    [InlineData("a\n", "a\nb\n", "line 2: expected \"\", got \"b\"")]
    [InlineData("a\nb", "a", "line 2: expected \"b\", got the end")]
    public void ADifferenceNamesItsFirstLine(string expected, string actual, string? difference) =>
        Assert.Equal(difference, GoldenFiles.FirstDifference(expected, actual));

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a.txt")]
    public void AGoldenNameIsAPlainWord(string name) => Assert.Throws<ArgumentException>(() => GoldenFiles.PathOf(name));
}
