using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>A splitmix64 sequence over a seed; its draws are raw fixed-point values, never floats.</summary>
internal sealed class SplitMix64(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A value in [min, max), drawn on the raw scale.</summary>
    public Fix64 Range(Fix64 min, Fix64 max) => Fix64.FromRaw(min.RawValue + (long)(Next() % (ulong)(max.RawValue - min.RawValue)));

    /// <summary>A value of magnitude in [min, max) with a drawn sign.</summary>
    public Fix64 Signed(Fix64 min, Fix64 max)
    {
        Fix64 value = Range(min, max);
        return (Next() & 1) == 0 ? value : -value;
    }
}

/// <summary>
/// The ball-drop board as the mini-game world runs it: 150 kinematic pegs in ten staggered rows, two walls, a
/// floor and a front and a back pane that keep the balls between z = −0.5 and 0.5, and 100 balls of radius
/// 0.25 in a 10 × 10 grid above the pegs, each moved sideways by a seeded raw amount within ±0.05. Balls and
/// pegs have bounciness 0.5. The balls either collide with one another or share a group whose rule between
/// its members is <see cref="CollisionRule.NoBroadPhase"/>. This file is shared by the tests and the benchmarks.
/// </summary>
internal static class BallDropBoard
{
    public const int PegRows = 10;
    public const int PegsPerRow = 15;
    public const int BallSide = 10;

    /// <summary>(0, −196.2, 0): the world's gravity, −9.81 × 20, as the float value converts.</summary>
    public static readonly Vector3 Gravity = new(Fix64.Zero, Fix64.FromRaw(-842672619520), Fix64.Zero);

    /// <summary>The world's step of 0.016 s.</summary>
    public static readonly Fix64 Step = Fix64.FromRaw(68719476);

    /// <summary>The largest sideways move of a ball: 0.05, truncated to the raw scale.</summary>
    private const long MaxOffsetRaw = 214748364;

    /// <summary>A space set up as the mini-game world sets it up: its gravity and step, no looper.</summary>
    public static Space CreateSpace()
    {
        var space = new Space();
        space.ForceUpdater.Gravity = Gravity;
        space.StepSettings.StepDuration = Step;
        return space;
    }

    /// <summary>
    /// Sets the process-wide bounce threshold to the world's 0 until the result is disposed, which restores
    /// the value it found.
    /// </summary>
    public static IDisposable WorldSettings() => new BounceThreshold(Fix64.Zero);

    /// <summary>
    /// Builds the board into <paramref name="space"/> and returns its balls in creation order; larger boards stack
    /// further rows of ten balls above the first ten.
    /// </summary>
    public static List<Entity> Build(Space space, ulong seed, bool ballsCollide, int ballRows = BallSide)
    {
        var random = new SplitMix64(seed);
        for (int row = 0; row < PegRows; row++)
        {
            for (int column = 0; column < PegsPerRow; column++)
            {
                Fix64 x = -7 + column + (row % 2 == 1 ? 0.5m : 0m);
                var peg = new SphereEntity(new Vector3(x, 2 + (1.5m * row), 0), 0.15m);
                peg.Material!.SetBounciness(0.5m);
                space.Add(peg);
            }
        }
        space.Add(new BoxEntity(new Vector3(-8.5m, 12, 0), 1, 24, 2));
        space.Add(new BoxEntity(new Vector3(8.5m, 12, 0), 1, 24, 2));
        space.Add(new BoxEntity(new Vector3(0, -0.5m, 0), 18, 1, 2));
        space.Add(new BoxEntity(new Vector3(0, 12, 0.6m), 18, 24, 0.2m));
        space.Add(new BoxEntity(new Vector3(0, 12, -0.6m), 18, 24, 0.2m));

        CollisionGroup? group = null;
        if (!ballsCollide)
        {
            group = new CollisionGroup();
            CollisionGroup.DefineGroupRule(group, group, CollisionRule.NoBroadPhase);
        }
        var balls = new List<Entity>(BallSide * ballRows);
        for (int j = 0; j < ballRows; j++)
        {
            for (int i = 0; i < BallSide; i++)
            {
                long offset = (long)(random.Next() % (ulong)((2 * MaxOffsetRaw) + 1)) - MaxOffsetRaw;
                Fix64 x = -4.5m + i + Fix64.FromRaw(offset);
                var ball = new SphereEntity(new Vector3(x, 18 + (0.6m * j), 0), 0.25m, 1);
                ball.Material!.SetBounciness(0.5m);
                if (group is not null)
                    ball.CollisionInformation!.CollisionRules.SetGroup(group);
                space.Add(ball);
                balls.Add(ball);
            }
        }
        return balls;
    }

    private sealed class BounceThreshold : IDisposable
    {
        private readonly Fix64 saved;

        public BounceThreshold(Fix64 value)
        {
            saved = ContactResponseSettings.BounceVelocityThreshold;
            ContactResponseSettings.BounceVelocityThreshold = value;
        }

        public void Dispose() => ContactResponseSettings.BounceVelocityThreshold = saved;
    }
}
