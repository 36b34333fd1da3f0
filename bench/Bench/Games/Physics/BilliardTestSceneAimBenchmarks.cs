using BenchmarkDotNet.Attributes;
using Client.Games.Physics;
using Client.UI.Core;
using Engine;
using Vector3 = System.Numerics.Vector3;

namespace Bench.Games.Physics;

/// <summary>
/// The aiming line of the billiards tuning scene on its fixture table with 15 object balls: one
/// <see cref="BilliardAimScene.UpdateAim"/> call, what every drag step makes (15 circle–line intersections in fixed
/// point, the cushion point, the visuals). The aim sweeps round the cue ball through 32 directions, some onto the
/// rack and some onto the cushions. Goal: at most 50 µs and 0 bytes per call after the warm-up.
/// </summary>
[MemoryDiagnoser]
public class BilliardTestSceneAimBenchmarks
{
    private const int Directions = 32;

    private HeadlessHost host = null!;
    private string data = null!;
    private GameObject scene = null!;
    private BilliardTestScene tool = null!;
    private readonly Vector3[] targets = new Vector3[Directions];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        global::Engine.Rendering.Texture2D.Decoder ??= new SheetSizeDecoder(white: true);
        data = Directory.CreateTempSubdirectory("qorpoker-bench-billiard-aim-").FullName;
        host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = BenchContent.Root(), DataRoot = data }, 0.01f);
        global::Engine.Debug.Logger.WriteToConsole = false;
        var root = TarnTools.CreateUiRoot(false);
        var template = Resources.Load<GameObject>("Games/Billiards/BilliardTestScene") ?? throw new InvalidOperationException("no tuning scene template");
        scene = EngineObject.Instantiate(template, root.Transform, false);
        tool = scene.GetComponentInChildren<BilliardTestScene>()!;
        host.RunFrame();
        var cue = tool.mainBallItem!.Transform.LocalPosition;
        for (int i = 0; i < Directions; i++)
        {
            float a = i * (2f * MathF.PI / Directions);
            targets[i] = cue + new Vector3(MathF.Cos(a) * 400f, MathF.Sin(a) * 400f, 0f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineObject.Destroy(scene);
        host.RunFrame();
        host.Dispose();
        Directory.Delete(data, true);
    }

    [Benchmark]
    public int UpdateAim()
    {
        tool.UpdateAim(targets[next], true);
        next = (next + 1) % Directions;
        return tool.aimTargetBallId;
    }
}
