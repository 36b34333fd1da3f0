using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Bench.UI;

/// <summary>
/// One frame of the event camera's input processing over a panel of 200 overlapping widgets with colliders (UI_3D),
/// with a moving mouse (a 50-hit cast every frame) and with a still one.
/// </summary>
[MemoryDiagnoser]
public class EventCameraBenchmarks
{
    private const int Widgets = 200;

    [Params(false, true)]
    public bool Moving;

    private HeadlessHost host = null!;
    private UICamera eventCamera = null!;
    private bool flip;

    private sealed class Quad : UIWidget
    {
        public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
        {
            var v = GetDrawingDimensions();
            verts.Add(new Vector3(v.X, v.Y, 0f));
            verts.Add(new Vector3(v.X, v.W, 0f));
            verts.Add(new Vector3(v.Z, v.W, 0f));
            verts.Add(new Vector3(v.Z, v.Y, 0f));
            uvs.Add(Vector2.Zero);
            uvs.Add(Vector2.UnitY);
            uvs.Add(Vector2.One);
            uvs.Add(Vector2.UnitX);
            for (int i = 0; i < 4; i++) cols.Add(color);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var panel = TarnTools.CreateUiRoot(false);
        eventCamera = panel.GetComponentInChildren<Camera>()!.GameObject.AddComponent<UICamera>();
        var material = new Material(Shader.Find(ShaderCatalog.UiDefault)!) { Name = "m" };
        for (int i = 0; i < Widgets; i++)
        {
            var go = TarnTools.AddChild(panel.GameObject);
            go.Transform.LocalPosition = new Vector3(i % 10 * 4f, i / 10 * 4f, 0f);
            var w = go.AddComponent<Quad>();
            w.SetMaterial(material);
            w.SetDepth(i);
            w.SetDimensions(200, 200);
            TarnTools.AddColliderForWidgets(go);
        }
        EngineContext.Current.Input.SetMousePosition(new Vector2(660f, 380f));
        host.RunFrames(20);
        UICamera.current = eventCamera;
        UICamera.currentKey = KeyCode.Mouse0;
        UICamera.current = null;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void ProcessInputFrame()
    {
        // The pointer seems to have moved by a pixel since the last frame, so that the frame casts its ray.
        if (Moving)
        {
            flip = !flip;
            UICamera.leftButton.position = new Vector2(flip ? 661f : 659f, 380f);
        }
        eventCamera.ProcessInput();
    }
}
