using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>
/// The solver runs independent contact constraints four at a time in vector lanes where the processor has them,
/// and one by one where it does not or where a constraint does not fit a lane: both must give the same bits.
/// They change the process-wide bounce threshold, so they run apart.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class ContactLaneTests
{
    private const ulong Seed = 0x5EED_B0A2_0000_0001UL;

    private static readonly long[] edges =
    [
        0, 1, -1, 2, -2, long.MaxValue, long.MinValue, long.MaxValue - 1, long.MinValue + 1,
        1L << 32, -(1L << 32), (1L << 32) - 1, -(1L << 32) + 1, (1L << 32) + 1, 1L << 31, -(1L << 31), (1L << 31) - 1,
        0xFFFF_FFFFL, 0x1_0000_0001L, 0x7FFF_FFFF_0000_0000L, unchecked((long)0x8000_0000_FFFF_FFFFUL), 3L << 40, -(5L << 36) - 12345,
    ];

    /// <summary>The lanes' products, negation and absolute value give Fix64's bits, at the edges of both halves and on random raw values.</summary>
    [Fact]
    public void TheLanesArithmeticGivesFix64sBits()
    {
        if (!Avx2.IsSupported)
            return;
        var random = new Random(20270101);
        var values = new List<long>(edges);
        for (int i = 0; i < 4000; i++)
            values.Add(random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(0, 63));
        for (int i = 0; i < values.Count; i += 4)
        {
            for (int j = 0; j < values.Count; j += 1 + (j / 8))
            {
                long[] a = [values[i], values[(i + 1) % values.Count], values[(i + 2) % values.Count], values[(i + 3) % values.Count]];
                long[] b = [values[j], values[(j + 5) % values.Count], values[(j + 11) % values.Count], values[(j + 17) % values.Count]];
                Vector256<long> product = PackedContactRows.Multiply(Vector256.Create(a), Vector256.Create(b));
                for (int k = 0; k < 4; k++)
                {
                    if (product.GetElement(k) != (Fix64.FromRaw(a[k]) * Fix64.FromRaw(b[k])).RawValue)
                        Assert.Fail($"{a[k]} * {b[k]}");
                }
            }
        }
        // The short product, for factors within 32 signed bits against every value.
        var small = new List<long> { 0, 1, -1, int.MaxValue, int.MinValue, int.MaxValue - 1, int.MinValue + 1, 1L << 30, -(1L << 30) };
        for (int i = 0; i < 400; i++)
            small.Add(random.Next(int.MinValue, int.MaxValue) >> random.Next(0, 31));
        for (int i = 0; i < small.Count; i += 4)
        {
            Vector256<long> a = Vector256.Create(small[i], small[(i + 1) % small.Count], small[(i + 2) % small.Count], small[(i + 3) % small.Count]);
            foreach (long value in values)
            {
                Vector256<long> b = Vector256.Create(value, ~value, -value, value >> 7);
                Vector256<long> product = PackedContactRows.MultiplySmall(a, b);
                for (int k = 0; k < 4; k++)
                {
                    if (product.GetElement(k) != (Fix64.FromRaw(a.GetElement(k)) * Fix64.FromRaw(b.GetElement(k))).RawValue)
                        Assert.Fail($"{a.GetElement(k)} * {b.GetElement(k)} (short)");
                }
            }
        }
        foreach (long x in values)
        {
            Vector256<long> lanes = Vector256.Create(x);
            Assert.Equal((-Fix64.FromRaw(x)).RawValue, PackedContactRows.Negate(lanes).GetElement(2));
            Assert.Equal(Fix64.Abs(Fix64.FromRaw(x)).RawValue, PackedContactRows.Abs(lanes).GetElement(1));
        }
    }

    /// <summary>
    /// Boards traced with the lanes taken in every step and with every constraint run one by one: the colliding
    /// board; the same with every third peg moving and the floor turning, so that lanes read bodies they must not
    /// write; balls off the plane, whose contacts do not fit a lane and run alone beside those that do; four hundred
    /// balls, with many waves; every third ball heavier or lighter than one, so that lanes with other masses than one
    /// run beside those with unit masses; balls apart, whose contacts each write one ball and read a peg, a pane, a
    /// wall or the floor or nothing.
    /// </summary>
    [Theory]
    [InlineData("colliding", 300)]
    [InlineData("moving pegs", 300)]
    [InlineData("off the plane", 300)]
    [InlineData("400 balls", 150)]
    [InlineData("mixed masses", 300)]
    [InlineData("apart", 300)]
    public void TheLanesGiveTheBitsOfTheConstraintsRunOneByOne(string board, int steps)
    {
        Assert.Equal(Trace(board, steps, lanes: false), Trace(board, steps, lanes: true, minimumPasses: 0));
    }

    /// <summary>
    /// By default a step takes the lanes only when the step before ran many passes per constraint: the colliding
    /// board takes them in most steps, the board with the balls apart in a few, so both switch between the two
    /// ways from step to step, and keep the bits of the constraints run one by one.
    /// </summary>
    [Theory]
    [InlineData("colliding", 300)]
    [InlineData("apart", 300)]
    public void ChoosingTheLanesStepByStepKeepsTheBits(string board, int steps)
    {
        Assert.Equal(Trace(board, steps, lanes: false), Trace(board, steps, lanes: true));
    }

    /// <summary>The stored trace of the colliding board holds with the lanes off as well.</summary>
    [Fact]
    public void TheCollidingBoardGivesItsStoredTraceWithTheLanesOff()
    {
        Assert.Equal(BallDropTraceTests.BoardHash, Trace("colliding", BallDropTraceTests.BoardSteps, lanes: false));
    }

    private static string Trace(string board, int steps, bool lanes, int? minimumPasses = null)
    {
        using IDisposable settings = BallDropBoard.WorldSettings();
        Space space = BallDropBoard.CreateSpace();
        space.Solver.ContactLanesAllowed = lanes;
        if (minimumPasses is int passes)
            space.Solver.ContactLaneMinimumPasses = passes;
        List<Entity> balls;
        switch (board)
        {
            case "colliding":
                balls = BallDropBoard.Build(space, Seed, ballsCollide: true);
                break;
            case "apart":
                balls = BallDropBoard.Build(space, Seed, ballsCollide: false);
                break;
            case "400 balls":
                balls = BallDropBoard.Build(space, Seed, ballsCollide: true, ballRows: 40);
                break;
            case "moving pegs":
                balls = BallDropBoard.Build(space, Seed, ballsCollide: true);
                int n = 0;
                foreach (Entity body in space.Entities)
                {
                    if (body is SphereEntity { IsDynamic: false } peg && n++ % 3 == 0)
                    {
                        peg.LinearVelocity = new Vector3(Fix64.FromRaw(1L << 30), Fix64.Zero, Fix64.Zero);
                        peg.AngularVelocity = new Vector3(Fix64.Zero, Fix64.Zero, Fix64.FromRaw(3L << 31));
                    }
                    // The floor turns slowly about its centre: lanes read a spinning body far from its contacts, with angular terms beyond ±½.
                    if (body is BoxEntity { IsDynamic: false } floor && floor.HalfHeight < 1)
                        floor.AngularVelocity = new Vector3(Fix64.Zero, Fix64.Zero, Fix64.FromRaw(1L << 26));
                }
                break;
            case "mixed masses":
                balls = BallDropBoard.Build(space, Seed, ballsCollide: true);
                for (int i = 0; i < balls.Count; i += 3)
                    balls[i].Mass = i % 2 == 0 ? 2.5m : 0.75m;
                break;
            default:
                balls = BallDropBoard.Build(space, Seed, ballsCollide: true);
                var random = new SplitMix64(Seed ^ 0xD0);
                foreach (Entity ball in balls)
                    ball.Position += new Vector3(0, 0, random.Signed(0, 0.05m));
                break;
        }
        return FreeFlightScene.Trace(space, balls, steps);
    }
}
