using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics.Ik;
using Qor_EngineUtilities;

namespace Bench.Physics.Optional;

/// <summary>
/// One control solve of a pinned 30-bone chain with four controls at the default iteration counts (240 joint
/// sweeps). Each solve starts from the same straight pose, so every run does the same work; once the active set
/// has been built once, a solve should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class IkSolverBenchmarks
{
    private const int BoneCount = 30;

    private readonly IkBone[] bones = new IkBone[BoneCount];
    private readonly Vector3[] startPositions = new Vector3[BoneCount];
    private readonly Quaternion[] startOrientations = new Quaternion[BoneCount];
    private readonly IkSolver solver = new();
    private IkControl[] controls = [];

    [GlobalSetup]
    public void Setup()
    {
        Fix64 half = 0.5m;
        for (int i = 0; i < BoneCount; i++)
        {
            bones[i] = new IkBone(new Vector3(0, i, 0), Quaternion.GetIdentity(), 0.25m, 1);
            startPositions[i] = bones[i].Position;
            startOrientations[i] = bones[i].Orientation;
        }
        bones[0].Pinned = true;
        Vector3 up = new(0, 1, 0);
        for (int i = 0; i < BoneCount - 1; i++)
        {
            _ = new IkPointJoint(bones[i], bones[i + 1], new Vector3(0, i + half, 0));
            _ = new IkSwingAngleLimit(bones[i], bones[i + 1], up, up, 0.5m);
        }
        controls =
        [
            Drag(bones[29], new Vector3(8, 20, 3)),
            Drag(bones[20], new Vector3(4, 15, -2)),
            Drag(bones[10], new Vector3(-3, 9, 0)),
            new IkPoseControl { TargetBone = bones[5] },
        ];
        solver.SolveControls(controls);
    }

    [Benchmark]
    public Vector3 SolveControls()
    {
        for (int i = 0; i < BoneCount; i++)
        {
            bones[i].Position = startPositions[i];
            bones[i].Orientation = startOrientations[i];
        }
        solver.SolveControls(controls);
        return bones[BoneCount - 1].Position;
    }

    private static IkPointDragControl Drag(IkBone bone, Vector3 target)
    {
        IkPointDragControl drag = new() { TargetBone = bone };
        drag.LinearMotor.TargetPosition = target;
        return drag;
    }
}
