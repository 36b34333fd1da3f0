using System.Security.Cryptography;
using Client.Games.Physics;
using Physics.Tests.Dynamics;

namespace Client.Tests.Games.Physics;

/// <summary>
/// Balls in flight on the fixture board, for the benchmark and the test that pins its bits: <c>count</c> balls
/// launched one every other world step from the four launch points in turn (forces 2 … 5, kicks to both sides),
/// then stepped on; every bridge body's state is hashed after each step. At the end every ball still in flight
/// returns to the pool, so the next run starts from the same board. This file is shared by the tests and the
/// benchmarks.
/// </summary>
internal static class PlinkoFlightScenario
{
    /// <summary>Steps after the last launch.</summary>
    public const int TailSteps = 100;

    public static int Steps(int count) => (2 * count) + TailSteps;

    /// <summary>Runs the scenario, calling <paramref name="step"/> for each world step (a frame of one fixed step), and returns the trace hash.</summary>
    public static string Run(PlinkoBallManager board, IReadOnlyList<KeshPhysicsBaseEntity> bridges, int count, Action<int> step, bool hash = true)
    {
        using var trace = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var flying = new List<QorPlinkoBallItem>(count);
        int steps = Steps(count);
        for (int i = 0; i < steps; i++)
        {
            if (i % 2 == 0 && i / 2 < count)
            {
                int n = i / 2;
                var item = board.ShotForTool(board.shotPosList[n % 4], 2 + (n % 4), 1 + (n % 2), n % 5);
                if (item is not null)
                    flying.Add(item);
            }
            step(i);
            if (!hash)
                continue;
            foreach (var bridge in bridges)
                if (bridge.Body is { } body)
                    FreeFlightScene.AppendState(trace, body);
        }
        foreach (var item in flying)
            if (!item.Recycled)
                item.Recycle();
        return Convert.ToHexString(trace.GetHashAndReset());
    }
}
