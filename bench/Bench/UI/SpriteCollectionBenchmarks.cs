/*
 * Measures a single widget that draws many markers, so that the cost of one refill can be told
 * apart from the cost of a whole frame. Setup builds the collection once and runs three frames,
 * and the benchmarks then work on that same widget without rebuilding it. The two frame benchmarks
 * go through the host, while Fill calls OnFill directly into lists the class keeps.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Bench.UI;

/// <summary>
/// One sprite collection of 500 markers (every tenth turned) on the headless engine: a frame with nothing changed,
/// a frame in which one marker moved (the one widget refilled, all markers with it), and the fill alone.
/// </summary>
[MemoryDiagnoser]
public class SpriteCollectionBenchmarks
{
    private const int Markers = 500;

    private HeadlessHost host = null!;
    private UISpriteCollection collection = null!;
    private readonly List<Vector3> verts = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> cols = [];
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = TarnTools.CreateUiRoot(false);
        var atlas = new TarnAtlas { Name = "markers" };
        atlas.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiDefault)!) { MainTexture = new Texture2D(256, 256) });
        atlas.SetSpriteList([new UISpriteData { name = "dot", width = 16, height = 16 }, new UISpriteData { name = "pin", x = 16, width = 12, height = 20 }]);
        collection = TarnTools.AddChild(root.GameObject).AddComponent<UISpriteCollection>();
        collection.atlas = atlas;
        collection.SetDimensions(1000, 600);
        for (int i = 0; i < Markers; i++)
        {
            // Lays the markers out in rows of 25, 40 apart across and 30 apart upwards: marker 27
            // gets column 2, row 1, so (-420, -270).
            var pos = new Vector2(i % 25 * 40 - 500, i / 25 * 30 - 300);
            collection.AddSprite(i, i % 2 == 0 ? "dot" : "pin", pos, 16f, 16f, new Color32(255, 200, 100), new Vector2(0.5f, 0.5f), i % 10 == 0 ? 45f : 0f);
        }
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameWithNothingChanged() => host.RunFrame();

    /// <summary>
    /// Alternates marker 250 between x 10 and x 0, so each call sets a position different from the
    /// last one and no run measures an unchanged collection.
    /// </summary>
    [Benchmark]
    public void FrameWithOneMarkerMoved()
    {
        flip = !flip;
        collection.SetPosition(Markers / 2, new Vector2(flip ? 10f : 0f, 0f));
        host.RunFrame();
    }

    [Benchmark]
    public int Fill()
    {
        // Clearing keeps the lists' capacity, so once they have grown, later runs do not pay for
        // growing them.
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        collection.OnFill(verts, uvs, cols);
        return verts.Count;
    }
}
