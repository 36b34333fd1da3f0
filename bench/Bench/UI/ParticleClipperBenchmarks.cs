using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Rendering;

namespace Bench.UI;

/// <summary>
/// 20 particle systems under one soft-clipped panel with <see cref="ParticleSystemClipperPanel"/>: one frame of the
/// headless engine with the clipper's plain path against its optimized one, and without a clipper, so that the
/// difference is the clipper's own share.
/// </summary>
[MemoryDiagnoser]
public class ParticleClipperBenchmarks
{
    private const int Systems = 20;

    private HeadlessHost host = null!;
    private ParticleSystemClipperPanel? clipper;

    public enum Clipper { None, Plain, Optimized }

    [Params(Clipper.None, Clipper.Plain, Clipper.Optimized)]
    public Clipper Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = TarnTools.CreateUiRoot(false);
        var go = TarnTools.AddChild(root.GameObject);
        go.SetActive(false);
        var panel = go.AddComponent<UIPanel>();
        panel.SetClipping(UIDrawCall.Clipping.SoftClip);
        panel.SetClipRegion(new Vector4(0, 0, 400, 300));
        for (int i = 0; i < Systems; i++)
        {
            var child = TarnTools.AddChild(go);
            child.AddComponent<ParticleSystem>();
            var renderer = child.GetComponent<ParticleSystemRenderer>() ?? child.AddComponent<ParticleSystemRenderer>();
            renderer.SharedMaterial = new Material(Shader.Find(ShaderCatalog.ParticleSources[i % 2])!);
        }
        if (Mode != Clipper.None)
        {
            clipper = go.AddComponent<ParticleSystemClipperPanel>();
            clipper.useOptimizedClipping = Mode == Clipper.Optimized;
        }
        go.SetActive(true);
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();

    /// <summary>The clipper's own work of one frame, without the rest of the frame.</summary>
    [Benchmark]
    public void ClipperOnly() => clipper?.Refresh();
}
