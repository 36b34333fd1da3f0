/*
 * Checks what a render of the host's scene draws, in which order, with which values and into which
 * target. The components at the top hook into rendering: one records its calls, one sets a
 * property block just before its object is drawn, and one acts as a post image effect. Most tests
 * build a scene with the Scenes helpers, run one frame and render it into a HeadlessRenderer, then
 * read its Draws, Passes and Blits. Others call DrawItem, the projection or the camera's PreCull
 * event more directly.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Counts the render-time hooks it gets.</summary>
public sealed class HookProbe : Behaviour
{
    /// <summary>
    /// The list belongs to the async flow that sets it, so tests running in parallel do not write
    /// into each other's journal. While it is null, probes only count.
    /// </summary>
    public static readonly AsyncLocal<List<string>?> Journal = new();
    public int WillRender;

    protected override void OnWillRenderObject()
    {
        WillRender++;
        Journal.Value?.Add("will-render " + Name);
    }

    protected override void OnPreCull() => Journal.Value?.Add("pre-cull " + Name);
}

public sealed class SwapTextureOnRender : Behaviour
{
    public Texture? Texture;

    // The before-render hook is where the UI's draw calls set their property blocks.
    protected override void OnWillRenderObject()
    {
        var block = new MaterialPropertyBlock();
        block.SetTexture(ShaderCatalog.MainTextureProperty, Texture);
        GetComponent<Renderer>()!.SetPropertyBlock(block);
    }
}

/// <summary>
/// Records each pair of images it is given and passes the picture on unchanged with a blit, which
/// is what brings it to the destination.
/// </summary>
public sealed class InvertEffect : Behaviour, IPostImageEffect
{
    public readonly List<(RenderTexture Source, RenderTexture? Destination)> Calls = [];

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Calls.Add((source, destination));
        Graphics.Blit(source, destination);
    }
}

public class RenderPipelineTests
{
    /// <summary>
    /// Runs one frame and renders once into a new renderer, so its lists hold the result of that
    /// single render.
    /// </summary>
    private static HeadlessRenderer Render(HeadlessHost host)
    {
        host.RunFrames(1);
        var renderer = new HeadlessRenderer();
        renderer.Render(host.Context);
        return renderer;
    }

    [Fact]
    public void LowerQueuesDrawFirstWhateverTheCreationOrder()
    {
        using var host = new HeadlessHost();
        Scenes.Camera();
        Scenes.Renderer("3001", Scenes.Material(3001));
        Scenes.Renderer("3000", Scenes.Material(3000));
        // Created last and with no queue set on the material, this one is placed by its shader's
        // own queue, which must come before 3000.
        Scenes.Renderer("opaque", new Material(Shader.Find(ShaderCatalog.UnlitTexture)!));

        Assert.Equal(["opaque", "3000", "3001"], Render(host).DrawnNames());
    }

    [Fact]
    public void EqualQueuesSortBySortingOrderThenBackToFrontThenCreation()
    {
        using var host = new HeadlessHost();
        Scenes.Camera();
        var shared = Scenes.Material();
        Scenes.Renderer("near", shared, new Vector3(0, 0, 1));
        Scenes.Renderer("far", shared, new Vector3(0, 0, 5));
        Scenes.Renderer("tie-a", shared, new Vector3(3, 0, 1));
        Scenes.Renderer("tie-b", shared, new Vector3(-3, 0, 1));
        Scenes.Renderer("above", shared, new Vector3(0, 0, 50)).SortingOrder = 1;
        Scenes.Renderer("below", shared, new Vector3(0, 0, -5)).SortingOrder = -1;

        // Sorting order decides first, so "below" (-1) and "above" (1) enclose the rest whatever
        // their distance. Among the others "far" at z 5 comes before those at z 1. Distance counts
        // along the view axis: "tie-a" and "tie-b" lie 3 to the side, farther from the camera in a
        // straight line than "near", yet they tie with it and keep creation order.
        Assert.Equal(["below", "far", "near", "tie-a", "tie-b", "above"], Render(host).DrawnNames());
    }

    [Fact]
    public void CamerasDrawByDepthAndSeeOnlyTheirCullingMask()
    {
        using var host = new HeadlessHost();
        var journal = HookProbe.Journal.Value = [];
        // The mask has one bit per layer, so 1 << 5 lets this camera see only layer 5, where the
        // "ui" object is put below.
        var front = Scenes.Camera(depth: 1, cullingMask: 1 << 5);
        // The probe's name is what the journal shows. Draws are listed by mesh name and do not
        // depend on it.
        front.GameObject.AddComponent<HookProbe>().Name = "front";
        var back = Scenes.Camera(depth: -1);
        back.GameObject.AddComponent<HookProbe>().Name = "back";
        var ui = Scenes.Renderer("ui", Scenes.Material());
        ui.GameObject.Layer = 5;
        var uiProbe = ui.GameObject.AddComponent<HookProbe>();
        uiProbe.Name = "ui";
        Scenes.Renderer("world", Scenes.Material()).GameObject.AddComponent<HookProbe>().Name = "world";
        // A camera aimed at another display gets no pass, which is why only two are counted below.
        Scenes.Camera(depth: 5).TargetDisplay = 1;
        var hidden = Scenes.Renderer("disabled", Scenes.Material());
        hidden.Enabled = false;
        hidden.GameObject.AddComponent<HookProbe>().Name = "disabled";
        Scenes.Renderer("inactive", Scenes.Material()).GameObject.SetActive(false);

        var device = Render(host);

        // The camera at depth -1 goes first and sees both objects, then the one at depth 1 sees
        // only "ui". Disabled renderers and inactive objects are not drawn.
        Assert.Equal(["ui", "world", "ui"], device.DrawnNames());
        Assert.Equal(2, device.Passes.Count);
        Assert.Equal(["pre-cull back", "will-render ui", "will-render world", "pre-cull front", "will-render ui"], journal);
        // The hook runs once for each camera that draws the object, not once per frame, so work
        // done in it is repeated per camera.
        Assert.Equal(2, uiProbe.WillRender);
    }

    [Fact]
    public void APropertyBlockMainTextureOverridesTheMaterials()
    {
        using var host = new HeadlessHost();
        Scenes.Camera();
        var own = new Texture2D(2, 2) { Name = "material's" };
        var swapped = new Texture2D(2, 2) { Name = "block's" };
        var material = Scenes.Material();
        material.MainTexture = own;
        var plain = Scenes.Renderer("plain", material);
        var blocked = Scenes.Renderer("blocked", material);
        blocked.GameObject.AddComponent<SwapTextureOnRender>().Texture = swapped;

        var device = Render(host);

        Assert.Same(own, device.Draws.Single(d => d.Mesh.Name == "plain").MainTexture);
        Assert.Same(swapped, device.Draws.Single(d => d.Mesh.Name == "blocked").MainTexture);
        // The block affects only the renderer it is set on. The material both renderers share must
        // keep its own texture.
        Assert.Same(own, material.MainTexture);
        Assert.False(plain.HasPropertyBlock);
        // Passing null removes the block altogether.
        blocked.SetPropertyBlock(null);
        Assert.False(blocked.HasPropertyBlock);
    }

    [Fact]
    public void DrawnValuesComeFromTheBlockThenTheMaterialThenTheShadersDefault()
    {
        var material = Scenes.Material();
        material.SetVector("_Tint", new Vector4(1, 2, 3, 4));
        material.SetFloat("_Flicker", 0.5f);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Tint", 9);
        var plain = new DrawItem(Scenes.Quad("q"), material, null, Matrix4x4.Identity);
        // Both items use the same material, and this one holds a reference to the block, so
        // changes made to the block further down are seen through it.
        var blocked = plain with { Block = block };
        var fallback = new Vector4(7);

        Assert.Equal(new Vector4(1, 2, 3, 4), plain.VectorOf(Shader.PropertyToID("_Tint"), fallback));
        // A float read as a vector fills X and leaves the rest at zero. The block's value replaces
        // the material's as a whole: (9, 0, 0, 0), not (9, 2, 3, 4).
        Assert.Equal(new Vector4(9, 0, 0, 0), blocked.VectorOf(Shader.PropertyToID("_Tint"), fallback));
        Assert.Equal(new Vector4(0.5f, 0, 0, 0), blocked.VectorOf(Shader.PropertyToID("_Flicker"), fallback));
        // The fallback is returned only when neither the block nor the material has the property.
        Assert.Equal(fallback, blocked.VectorOf(Shader.PropertyToID("_Unset"), fallback));
        Assert.Null(plain.MainTexture);
        block.SetTexture(ShaderCatalog.MainTextureProperty, null);
        material.MainTexture = Texture2D.WhiteTexture;
        // A block that sets no texture on purpose hides the material's.
        Assert.Null(blocked.MainTexture);
        Assert.Same(Texture2D.WhiteTexture, plain.MainTexture);
    }

    [Fact]
    public void PostImageEffectsReceiveTheCamerasImageAndGiveItToTheScreen()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 320, ScreenHeight = 200 });
        var camera = Scenes.Camera();
        var effect = camera.GameObject.AddComponent<InvertEffect>();
        Scenes.Renderer("quad", Scenes.Material());

        var device = Render(host);

        // With a single effect the source is a texture of the screen's size, and a null
        // destination stands for the screen itself.
        var (source, destination) = Assert.Single(effect.Calls);
        Assert.Null(destination);
        Assert.Equal((320, 200), (source.Width, source.Height));
        // The first pass draws the scene into the effect's source texture, and the second one has
        // the screen as its target.
        Assert.Same(source, device.Passes[0].Target);
        Assert.Null(device.Passes[1].Target);
        Assert.Equal((source, (RenderTexture?)null, (Material?)null), Assert.Single(device.Blits));
        // The camera's image went back to the pool and is lent again.
        Assert.Same(source, RenderTexture.GetTemporary(320, 200, 24));
    }

    [Fact]
    public void ProjectionMapsTheOrthographicViewOntoClipSpace()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 200 });
        var camera = Scenes.Camera();
        // The size is half the height of the view. With a 400 by 200 screen the view reaches 100
        // up and 200 sideways, the corners used below.
        camera.OrthographicSize = 100;
        camera.FarClipPlane = 100.1f;
        var vp = camera.WorldToCameraMatrix * RenderPipeline.ProjectionMatrix(camera);

        // The camera stands at z -10, so the near plane at 0.1 lies at z -9.9 and the far plane at
        // 100.1 lies at z 90.1. Clip depth runs from -1 at the near plane to 1 at the far one.
        Assert.Equal(new Vector4(1, 1, -1, 1), Round(Vector4.Transform(new Vector4(200, 100, -9.9f, 1), vp)));
        Assert.Equal(new Vector4(-1, -1, 1, 1), Round(Vector4.Transform(new Vector4(-200, -100, 90.1f, 1), vp)));

        camera.Orthographic = false;
        camera.FieldOfView = 90;
        var clip = Vector4.Transform(new Vector4(0, 10, 0, 1), camera.WorldToCameraMatrix * RenderPipeline.ProjectionMatrix(camera));
        // The field of view is vertical. At 90 degrees and a distance of 10 the view reaches 10 *
        // tan(45°) = 10 upwards, so the point lies on the top edge, at 1 after the division by W.
        Assert.Equal(1f, clip.Y / clip.W, 4);
    }

    /// <summary>
    /// Takes out single-precision noise, since Vector4 values are compared for exact equality.
    /// </summary>
    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3), MathF.Round(v.W, 3));
}

/// <summary>
/// Checks that the handlers of Camera.PreCull are isolated from each other: an exception in one is
/// logged, the later ones still run and the render goes on.
/// </summary>
public class PreCullHandlerTests
{
    [Fact]
    public void AThrowingPreCullHandlerStopsNeitherTheHandlersAfterItNorTheFrame()
    {
        using var host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        var errors = new List<string>();
        Application.LogMessageReceived += (message, _, type) => { if (type == LogType.Exception || type == LogType.Error) errors.Add(message); };
        Scenes.Camera();
        var ran = new List<string>();
        // The handlers are kept in variables because removing one needs the same delegate that was
        // added. A second lambda with the same body would not match.
        Action<Camera> first = _ => ran.Add("first");
        Action<Camera> throwing = _ => throw new InvalidOperationException("broken hook");
        Action<Camera> last = _ => ran.Add("last");
        Camera.PreCull += first;
        Camera.PreCull += throwing;
        Camera.PreCull += last;

        new HeadlessRenderer().Render(host.Context);
        Assert.Equal(["first", "last"], ran);
        Assert.Contains(errors, e => e.Contains("broken hook"));

        // Removing a handler is seen at the next camera.
        Camera.PreCull -= throwing;
        Camera.PreCull -= first;
        new HeadlessRenderer().Render(host.Context);
        // With two handlers removed, the second render adds only one more "last".
        Assert.Equal(["first", "last", "last"], ran);
    }
}
