using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

/// <summary>
/// One headless frame over a scene of behaviours that move their transforms (which marks every descendant
/// changed) and read world positions, with a routine per behaviour waiting a frame at a time.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    [Params(100, 1000)]
    public int Behaviours;

    private HeadlessHost host = null!;

    private sealed class Mover : Behaviour
    {
        public Transform? Leaf;
        public float Sum;

        protected override void Start() => StartRoutine(Tick());

        protected override void Update()
        {
            Transform.LocalPosition += new Vector3(Time.DeltaTime, 0, 0);
            Sum += Leaf!.Position.X;
        }

        private IEnumerator Tick()
        {
            while (true) yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Behaviours; i++)
        {
            var root = new GameObject("root");
            var t = root.Transform;
            for (int d = 0; d < 4; d++)
            {
                var child = new GameObject("child").Transform;
                child.SetParent(t, false);
                t = child;
            }
            root.AddComponent<Mover>().Leaf = t;
        }
        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool Frame() => host.RunFrame();
}
