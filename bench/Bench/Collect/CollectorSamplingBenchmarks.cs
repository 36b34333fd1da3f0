using BenchmarkDotNet.Attributes;
using Engine;
using Pym;

namespace Bench.Collect;

/// <summary>
/// The collector's per-frame step with no snapshot running: the gate, the ring write, the target frame rate from
/// its cache and the battery timer check. The engine's clock stands still, so no report falls due.
/// </summary>
[MemoryDiagnoser]
public class CollectorSamplingBenchmarks
{
    private HeadlessHost host = null!;
    private PymCollecterComponent component = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        PymCollecterMgr.Init(1, "");
        host.RunFrames(PymCollecterMgr.SkipFrame + 2);
        component = PymCollecterMgr.Current.component!;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameStep() => component.FrameStep();
}
