using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Bench.UI;

/// <summary>
/// A panel of 500 filled quads with 4 materials, on the headless engine: a frame with nothing changed, and a frame in
/// which one widget changed colour (its geometry refilled and its draw call rebuilt). With the materials in 4 depth
/// blocks the panel makes 4 draw calls; interleaved by depth, one per widget.
/// </summary>
[MemoryDiagnoser]
public class PanelBenchmarks
{
    private const int Widgets = 500;
    private const int Materials = 4;

    [Params(false, true)]
    public bool Interleaved;

    [Params(false, true)]
    public bool Render;

    private HeadlessHost host = null!;
    private UIPanel panel = null!;
    private Quad changing = null!;
    private bool flip;

    /// <summary>A widget that fills its rectangle with one quad of its colour.</summary>
    internal sealed class Quad : UIWidget
    {
        public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
        {
            var v = GetDrawingDimensions();
            verts.Add(new Vector3(v.X, v.Y, 0f));
            verts.Add(new Vector3(v.X, v.W, 0f));
            verts.Add(new Vector3(v.Z, v.W, 0f));
            verts.Add(new Vector3(v.Z, v.Y, 0f));
            uvs.Add(new Vector2(0f, 0f));
            uvs.Add(new Vector2(0f, 1f));
            uvs.Add(new Vector2(1f, 1f));
            uvs.Add(new Vector2(1f, 0f));
            for (int i = 0; i < 4; i++) cols.Add(color);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(renderer: Render ? new HeadlessRenderer() : null);
        panel = TarnTools.CreateUiRoot(false);
        var materials = Enumerable.Range(0, Materials).Select(i => new Material(Shader.Find(ShaderCatalog.UiDefault)!) { Name = "m" + i }).ToArray();
        for (int i = 0; i < Widgets; i++)
        {
            var go = TarnTools.AddChild(panel.GameObject);
            go.Transform.LocalPosition = new Vector3(i % 25 * 40 - 500, i / 25 * 30 - 300, 0);
            var w = go.AddComponent<Quad>();
            w.SetMaterial(materials[Interleaved ? i % Materials : i * Materials / Widgets]);
            w.SetDepth(i);
            w.SetDimensions(36, 26);
            if (i == Widgets / 2) changing = w;
        }
        host.RunFrames(3);
#pragma warning disable RS0030 // a note in the benchmark's console output, beside the benchmark tool's own table.
        Console.WriteLine($"// draw calls: {panel.drawCalls.Count} (material runs in depth order: {(Interleaved ? Widgets : Materials)})");
#pragma warning restore RS0030
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameWithNothingChanged() => host.RunFrame();

    [Benchmark]
    public void FrameWithOneWidgetChanged()
    {
        flip = !flip;
        changing.color = flip ? Color.Red : Color.White;
        host.RunFrame();
    }
}
