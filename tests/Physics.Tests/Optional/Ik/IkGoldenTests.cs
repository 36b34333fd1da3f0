using Qor_EnginePhysics.Ik;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Ik;

/// <summary>A skeleton solved from fresh bones gives the committed poses bit for bit, in every process and thread.</summary>
public class IkGoldenTests
{
    private const string Name = "ik-six-bone-chain";

    /// <summary>
    /// A pinned chain of six bones with point joints, swing and twist limits and a distance range, dragged at its
    /// tip while a pose control holds its third bone, solved three times toward moving goals.
    /// </summary>
    private static string Trace()
    {
        (IkBone[] bones, _) = IkFixtures.Chain(6);
        bones[0].Pinned = true;
        Vector3 up = new(0, 1, 0);
        for (int i = 0; i < 5; i += 2)
            _ = new IkSwingAngleLimit(bones[i], bones[i + 1], up, up, 0.6m);
        for (int i = 1; i < 5; i += 2)
            _ = new IkTwistAngleLimit(bones[i], bones[i + 1], up, up, 0.3m);
        _ = new IkDistanceRangeLimit(bones[0], bones[5], bones[0].Position, bones[5].Position, 2, 4);

        IkPoseControl hold = new() { TargetBone = bones[2] };
        hold.LinearMotor.TargetPosition = new Vector3(0.5m, 2, 0);
        IkPointDragControl drag = IkFixtures.Drag(bones[5], new Vector3(2, 3, 1));
        drag.LinearMotor.Offset = new Vector3(0, 0.5m, 0);
        IkControl[] controls = [hold, drag];
        IkSolver solver = new() { ActiveSet = { AutoMass = true } };

        RawStateWriter writer = new();
        Vector3[] goals = [new(2, 3, 1), new(-1, 3.5m, 2), new(0, 2, -2.5m)];
        for (int solve = 0; solve < goals.Length; solve++)
        {
            drag.LinearMotor.TargetPosition = goals[solve];
            solver.SolveControls(controls);
            writer.Step(solve);
            for (int i = 0; i < bones.Length; i++)
            {
                writer.Value("p" + i, bones[i].Position);
                writer.Value("q" + i, bones[i].Orientation);
            }
        }
        return writer.ToString();
    }

    [Fact]
    public async Task TwoFreshSkeletonsSolveToTheCommittedPosesAlsoInParallel()
    {
        string first = Trace();
        Assert.Null(GoldenFiles.FirstDifference(first, Trace()));
        GoldenFiles.AssertMatches(Name, first);
        await GoldenFiles.AssertMatchesInParallelAsync(Name, Trace);
    }
}
