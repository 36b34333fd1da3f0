using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Bench.UI;

/// <summary>
/// A panel of 200 labels in one bitmap font on the headless engine: a frame with nothing changed (goal: nothing
/// allocated), a frame in which one label's text changed (processing, fill, and the refill and upload of its own
/// draw call: it draws with a material of its own, above the others), and one <c>Outline88128</c> fill of a
/// 100-glyph text (24 ring copies and the text: 25 copies of the glyph vertices).
/// </summary>
[MemoryDiagnoser]
public class LabelBenchmarks
{
    private const int Labels = 200;

    private HeadlessHost host = null!;
    private UILabel changing = null!;
    private UILabel outlined = null!;
    private bool flip;
    private readonly List<Vector3> verts = new(16384);
    private readonly List<Vector2> uvs = new(16384);
    private readonly List<Color> cols = new(16384);

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var panel = TarnTools.CreateUiRoot(false);
        var font = TextLayoutBenchmarks.BitmapFont();
        for (int i = 0; i < Labels; i++)
        {
            var go = TarnTools.AddChild(panel.GameObject);
            go.Transform.LocalPosition = new Vector3(i % 10 * 120 - 600, i / 10 * 30 - 300, 0);
            var label = go.AddComponent<UILabel>();
            label.SetBitmapFont(font);
            label.SetDepth(i);
            label.SetDimensions(110, 24);
            label.text = "Label " + i;
            if (i == Labels - 1) changing = label;
        }
        changing.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiText)!) { Name = "own", MainTexture = font.GetTexture() });

        var outlinedObject = TarnTools.AddChild(panel.GameObject);
        outlinedObject.SetActive(false);
        outlined = outlinedObject.AddComponent<UILabel>();
        outlined.SetBitmapFont(font);
        outlined.overflowMethod = UILabel.Overflow.ClampContent;
        outlined.SetDimensions(2000, 40);
        outlined.effectStyle = UILabel.Effect.Outline88128;
        outlined.text = new string('W', 100);
        host.RunFrames(3);
        OutlineFill();
#pragma warning disable RS0030 // a note in the benchmark's console output, beside the benchmark tool's own table.
        Console.WriteLine($"// draw calls: {panel.drawCalls.Count}; Outline88128 fill of 100 glyphs: {verts.Count} vertices = {verts.Count / 400} copies");
#pragma warning restore RS0030
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameWithNothingChanged() => host.RunFrame();

    [Benchmark]
    public void FrameWithOneLabelTextChanged()
    {
        flip = !flip;
        changing.text = flip ? "Changed text" : "Label 199";
        host.RunFrame();
    }

    [Benchmark]
    public int OutlineFill()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        outlined.OnFill(verts, uvs, cols);
        return verts.Count;
    }
}
