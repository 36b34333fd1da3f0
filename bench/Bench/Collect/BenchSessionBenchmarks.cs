using BenchmarkDotNet.Attributes;
using Engine;
using Pym;

namespace Bench.Collect;

/// <summary>
/// The bench session's per-frame step with an open tag and all 17 recorders: the recorder reads, the frame-timing
/// capture and the sums. A session file is written once at the start; the frames themselves write nothing.
/// </summary>
[MemoryDiagnoser]
public class BenchSessionBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        PymExtremeBenchSession.StartSession("bench-run", 1, "u", "http://127.0.0.1:1/collect/report");
        PymExtremeBenchSession.BeginTag("overview");
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void TickFrame() => PymExtremeBenchSession.TickFrame(0.016f);
}
