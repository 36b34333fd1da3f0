using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Games.Physics;
using Engine;
using Engine.Rendering;

namespace Bench.Games.Physics;

/// <summary>
/// The plinko shot-table tool in a headless host driven frame by frame (one 0.02 s fixed step each): a full
/// centre-kick sweep (2004 launches and the final wait, about 12 500 steps), and the 30-fold check of a
/// 1000-record table. The baseline steps the same board the sweep's number of frames without launching, so the
/// ratio shows what the balls in flight and the tool's bookkeeping cost. Memory figures divided by the steps give
/// the bytes per fixed step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ShotToolBenchmarks
{
    /// <summary>The frames of the sweep with its default interval: 334 groups of seven waits of 0.1 s, then 15 s.</summary>
    public const int SweepFrames = (334 * 7 * 5) + 750;

    private HeadlessHost host = null!;
    private GameObject scene = null!;
    private PlinkoBallTestManager tool = null!;
    private TestListDataClass table = null!;

    [IterationSetup]
    public void Setup()
    {
        Texture2D.Decoder ??= new SheetSizeDecoder();
        host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = ContentFolder() }, 0.02f);
        global::Engine.Debug.Logger.WriteToConsole = false;
        scene = ShotTableCheck.OpenBoard(ShotTableCheck.PlinkoBoardPath, () => host.RunFrame());
        tool = new GameObject("PlinkoTool").AddComponent<PlinkoBallTestManager>();
        host.RunFrame();
        var shipped = ShotTableFiles.FromJson(File.ReadAllText(Path.Combine(ContentFolder(), LocalServer.Rounds.PlinkoRounds.TablePath))).List;
        table = new TestListDataClass { List = [.. Enumerable.Range(0, 1000).Select(i => shipped[i % shipped.Count])] };
    }

    [IterationCleanup]
    public void Cleanup()
    {
        EngineObject.Destroy(tool.GameObject);
        EngineObject.Destroy(scene);
        host.RunFrame();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BoardOnly() => host.RunFrames(SweepFrames);

    [Benchmark]
    public int CentreKickSweep()
    {
        tool.ToggleSweep();
        int frames = 0;
        while (!tool.StageDoneFlags[0])
        {
            host.RunFrame();
            frames++;
        }
        return frames;
    }

    [Benchmark]
    public int Check30Of1000()
    {
        tool.CheckList = table;
        tool.shotLimitCount = 30;
        var check = tool.StartRoutine(tool.CheckEveryRecord());
        int frames = 0;
        while (!check.IsDone)
        {
            host.RunFrame();
            frames++;
        }
        return frames;
    }

    private static string ContentFolder() => BenchContent.Root();
}
