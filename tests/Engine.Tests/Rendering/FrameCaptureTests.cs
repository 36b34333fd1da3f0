/*
 * Checks reading pixels back from the screen or a render texture, drawing a camera into its
 * target, the order of GUI depths, and the safe area. HeadlessFrameCapture supplies a known test
 * colour for each screen pixel, while RecordingCapture notes which texture was read.
 * HeadlessRenderer records passes and GUI commands, so the tests inspect what would be drawn after
 * a Render call instead of comparing images.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Draws one filled box at a depth of its own.</summary>
public sealed class DepthBox : Behaviour
{
    public int GuiDepth;
    public Color BoxColor;

    protected override void OnGUI()
    {
        GUI.Depth = GuiDepth;
        GUI.Color = BoxColor;
        GUI.DrawTexture(new Rect(0, 0, 10, 10), Texture2D.WhiteTexture);
        // Resets the tint after the draw, so that the box's colour is not left set in the GUI
        // state.
        GUI.Color = Color.White;
    }
}

public class FrameCaptureTests
{
    [Fact]
    public void ReadPixelsCopiesTheScreensAreaAndCutsWhatLiesOutside()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 40, ScreenHeight = 30 });
        var texture = new Texture2D(6, 4);

        texture.ReadPixels(new Rect(37, 2, 6, 4), 0, 0);

        var pixels = texture.GetPixels32();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++)
                Assert.Equal(x < 3 ? HeadlessFrameCapture.TestPixel(37 + x, 2 + y) : default, pixels[y * 6 + x]);
    }

    [Fact]
    public void ReadPixelsReadsTheActiveRenderTextureWhenOneIsSet()
    {
        using var host = new HeadlessHost();
        var reads = new RecordingCapture();
        // Has to replace the capture before ReadPixels runs, as the read goes through the current
        // context.
        host.Context.FrameCapture = reads;
        var target = new RenderTexture(8, 8);
        ActiveRenderTexture.Value = target;

        new Texture2D(4, 4).ReadPixels(new Rect(2, 2, 4, 4), 0, 0);

        Assert.Equal([(target, new PixelRect(2, 2, 4, 4))], reads.Reads);
    }

    [Fact]
    public void ACameraWithATargetTextureDrawsIntoIt()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 64, ScreenHeight = 32 });
        var camera = new GameObject("camera").AddComponent<Camera>();
        var target = new RenderTexture(16, 8);
        camera.TargetTexture = target;
        var device = new HeadlessRenderer();

        device.Render(host.Context);

        var pass = Assert.Single(device.Passes);
        Assert.Same(target, pass.Target);
        // The viewport follows the target's 16 × 8 and not the 64 × 32 screen.
        Assert.Equal(new PixelRect(0, 0, 16, 8), pass.Viewport);
    }

    [Fact]
    public void TheLowestGuiDepthIsDrawnLastAndEqualDepthsKeepTheirOrder()
    {
        using var host = new HeadlessHost();
        var front = new GameObject("front").AddComponent<DepthBox>();
        // This box is created first and the others keep depth 0, so creation order alone would
        // draw it first; its depth of −5 must move it to the end.
        front.GuiDepth = -5;
        front.BoxColor = new Color(1, 0, 0);
        var first = new GameObject("first").AddComponent<DepthBox>();
        first.BoxColor = new Color(0, 1, 0);
        var second = new GameObject("second").AddComponent<DepthBox>();
        second.BoxColor = new Color(0, 0, 1);
        var device = new HeadlessRenderer();

        host.RunFrames(1);
        device.Render(host.Context);

        // Green before blue shows that equal depths keep creation order, and red comes last, on
        // top of both.
        Assert.Equal([new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 0, 0)], device.Gui.Select(c => c.Color));
        Assert.All(device.Gui, c => Assert.Same(Texture2D.WhiteTexture, c.Image));
    }

    [Fact]
    public void TheSafeAreaIsTheWholeScreen()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 300, ScreenHeight = 200 });

        Assert.Equal(new Rect(0, 0, 300, 200), Screen.SafeArea);
    }

    /// <summary>
    /// Records texture reads but not screen reads, so a ReadPixels that went to the screen would
    /// leave Reads empty.
    /// </summary>
    private sealed class RecordingCapture : IFrameCapture
    {
        public List<(RenderTexture, PixelRect)> Reads { get; } = [];

        public void KeepNextFrame()
        {
        }

        /// <summary>
        /// The array has one element per pixel of the area, as the caller copies that many.
        /// </summary>
        public Color32[] ReadScreen(PixelRect area) => new Color32[area.Width * area.Height];

        public Color32[] ReadTexture(RenderTexture texture, PixelRect area)
        {
            Reads.Add((texture, area));
            return new Color32[area.Width * area.Height];
        }

        public void RenderCamera(EngineContext context, Camera camera)
        {
        }
    }
}
