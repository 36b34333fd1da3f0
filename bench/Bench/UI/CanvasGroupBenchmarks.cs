using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// A panel of 500 filled quads, each eight objects below the panel, on the headless engine: a frame with nothing
/// changed when no canvas group is live (the widgets ask no parents for a group alpha), and with a live group
/// elsewhere in the scene (every widget looks up its parents), so that the two read as a ratio.
/// </summary>
[MemoryDiagnoser]
public class CanvasGroupBenchmarks
{
    private const int Widgets = 500, Depth = 8;

    [Params(false, true)]
    public bool GroupLive;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(renderer: new HeadlessRenderer());
        var panel = TarnTools.CreateUiRoot(false);
        var material = new Material(Shader.Find(ShaderCatalog.UiDefault)!) { Name = "m" };
        for (int i = 0; i < Widgets; i++)
        {
            var parent = panel.GameObject;
            for (int d = 0; d < Depth; d++) parent = TarnTools.AddChild(parent);
            parent.Transform.LocalPosition = new Vector3(i % 25 * 40 - 500, i / 25 * 30 - 300, 0);
            var w = parent.AddComponent<PanelBenchmarks.Quad>();
            w.SetMaterial(material);
            w.SetDepth(i);
            w.SetDimensions(36, 26);
        }
        if (GroupLive) new GameObject("elsewhere").AddComponent<CanvasGroup>();
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameWithNothingChanged() => host.RunFrame();
}
