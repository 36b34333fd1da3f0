using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.Character;
using Qor_EngineUtilities;

namespace Bench.Physics.Character;

/// <summary>
/// Parameterless space updates of 100 cylinder characters walking in a 10 × 10 grid over a floor with a row of
/// low steps across their way. Each invocation puts every character back where it started and runs a block of
/// steps. The set-up measures the thread's allocation over a warmed-up block in <see cref="BlockAllocation"/> and
/// the most contact queries any step search made in <see cref="MostQueriesPerSearch"/>, and refuses to run when
/// a search made more than six.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    private const int StepsPerInvoke = 100;
    private const int Side = 10;

    private Space space = null!;
    private CylinderCharacterController[] characters = [];
    private Vector3[] starts = [];

    /// <summary>Bytes the thread allocated over one warmed-up block.</summary>
    public long BlockAllocation { get; private set; }

    /// <summary>The most contact queries one step search made during the warm-up.</summary>
    public int MostQueriesPerSearch { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        space = new Space();
        space.ForceUpdater.Gravity = new Vector3(Fix64.Zero, Fix64.FromRaw(-42133630976), Fix64.Zero);
        space.StepSettings.StepDuration = Fix64.FromRaw(68719476);
        space.Add(new BoxEntity(new Vector3(0, -0.5m, -20), 80, 1, 80));
        for (int k = 0; k < 4; k++)
            space.Add(new BoxEntity(new Vector3(0, -0.3m + (0.1m * k), -8 - (4 * k)), 80, 1, 2));
        characters = new CylinderCharacterController[Side * Side];
        starts = new Vector3[characters.Length];
        for (int i = 0; i < characters.Length; i++)
        {
            starts[i] = new Vector3(((i % Side) * 3) - 15, 0.86m, (i / Side) * 3);
            var character = new CylinderCharacterController(starts[i]);
            character.HorizontalMotionConstraint.MovementDirection = new Vector2(0, 1);
            space.Add(character);
            characters[i] = character;
        }
        for (int step = 0; step < StepsPerInvoke * 2; step++)
        {
            space.Update();
            foreach (CylinderCharacterController character in characters)
                MostQueriesPerSearch = Math.Max(MostQueriesPerSearch, character.StepManager.LastQueryCount);
        }
        if (MostQueriesPerSearch > 6)
            throw new InvalidOperationException($"A step search made {MostQueriesPerSearch} contact queries.");
        Steps();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps();
        BlockAllocation = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void Steps()
    {
        for (int i = 0; i < characters.Length; i++)
        {
            characters[i].Body.Position = starts[i];
            characters[i].Body.LinearVelocity = default;
        }
        for (int step = 0; step < StepsPerInvoke; step++)
            space.Update();
    }
}
