using BenchmarkDotNet.Attributes;
using Client.Games.Other;
using Engine;

namespace Bench.Games;

/// <summary>
/// One fixed step (0.02 s) of the colour cube generator in the background of a headless host: three plus scenes
/// rolling, 18 cube bodies on their tables stepped by the engine, every scene recording a frame, and the generator
/// publishing and restarting rolls as they end. Goal: at most 200 µs a step, and no allocation beyond the recorded
/// frames (one small frame per scene per step; a new recording per roll).
/// </summary>
[MemoryDiagnoser]
public class ColorCubeGeneratorBenchmarks
{
    private HeadlessHost host = null!;
    private GameObject template = null!;
    private int published;

    [GlobalSetup]
    public void Setup()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        host = new HeadlessHost(new EngineOptions { ContentRoot = content }, frameStep: 0.02f);
        template = Templates.Parse(File.ReadAllText(Path.Combine(content, "Games", "ColorCube", "ColorCubeScene.template")), "ColorCubeScene");
        QorColorGameDataGenerater.SceneLoader = _ => EngineObject.Instantiate(template);
        QorColorGameDataGenerater.onColorDataGenerate = (_, _) => published++;
        GlobalRandom.InitState(1);
        QorColorGameDataGenerater.GetData(1_000_000, 6);
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool FixedStep() => host.RunFrame();
}
