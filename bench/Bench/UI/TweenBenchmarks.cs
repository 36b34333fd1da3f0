/*
 * Measures a frame in which all widgets are animated at once. Setup gives each widget a position
 * tween and an alpha tween, both set to ping-pong, so that there is still motion to measure
 * however many frames the benchmark runs. Frame then only advances the host, which steps the
 * tweens and lets the panel call OnFill on the widgets they changed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Core;
using Engine;

namespace Bench.UI;

/// <summary>
/// 500 widgets each moving back and forth and fading (two tweens per widget) on the headless engine: the cost of
/// one frame, tween steps and the panel's refill of the moved and faded widgets included.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Widgets = 500;

    private HeadlessHost host = null!;

    private sealed class Quad : UIWidget
    {
        public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
        {
            // X and Y hold one corner of the rectangle, Z and W the opposite one; the four
            // vertices go round it in order, and the uvs must follow the same order.
            var v = GetDrawingDimensions();
            verts.Add(new Vector3(v.X, v.Y, 0f));
            verts.Add(new Vector3(v.X, v.W, 0f));
            verts.Add(new Vector3(v.Z, v.W, 0f));
            verts.Add(new Vector3(v.Z, v.Y, 0f));
            uvs.Add(new Vector2(0f, 0f));
            uvs.Add(new Vector2(0f, 1f));
            uvs.Add(new Vector2(1f, 1f));
            uvs.Add(new Vector2(1f, 0f));
            // Takes the alpha from finalAlpha instead of the widget's own colour, so that the
            // vertices carry the alpha worked out for drawing.
            var c = color with { A = finalAlpha };
            for (int i = 0; i < 4; i++) cols.Add(c);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = TarnTools.CreateUiRoot(false);
        for (int i = 0; i < Widgets; i++)
        {
            var go = TarnTools.AddChild(root.GameObject);
            // Also the tween's starting point: widget 30 starts at column 5, row 1, so (-300,
            // -270), and swings 20 to the right of it.
            var start = new Vector3(i % 25 * 40 - 500, i / 25 * 30 - 300, 0);
            go.Transform.LocalPosition = start;
            var w = go.AddComponent<Quad>();
            w.SetDepth(i);
            w.SetDimensions(36, 26);
            var move = TweenPosition.Begin(go, 2f, start, start + new Vector3(20f, 0f, 0f))!;
            move.style = UITweener.Style.PingPong;
            move.method = UITweener.Method.EaseInOut;
            var fade = TweenAlpha.Begin(go, 1.5f, 1f, 0.3f, 0f)!;
            fade.style = UITweener.Style.PingPong;
        }
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();
}
