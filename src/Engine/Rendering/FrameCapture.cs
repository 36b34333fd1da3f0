namespace Engine.Rendering;

/// <summary>
/// Reading back what the graphics drew: the screen of the frame just drawn, a render texture, and drawing
/// one camera into its target texture outside the frame's own render step. Pixels are bottom row first.
/// </summary>
public interface IFrameCapture
{
    /// <summary>Asks that the next frame drawn be kept, so that it can be read once the frame has ended.</summary>
    void KeepNextFrame();

    /// <summary>The pixels of an area of the screen as last drawn, bottom row first.</summary>
    Color32[] ReadScreen(PixelRect area);

    /// <summary>The pixels of an area of a render texture, bottom row first.</summary>
    Color32[] ReadTexture(RenderTexture texture, PixelRect area);

    /// <summary>Draws one camera into its target texture (the screen when it has none) now.</summary>
    void RenderCamera(EngineContext context, Camera camera);
}

/// <summary>
/// The capture of runs without graphics: the screen and every render texture read as a fixed test image,
/// pixel (x, y) being (x mod 256, y mod 256, (x + y) mod 256, 255), so results can be checked exactly.
/// </summary>
public sealed class HeadlessFrameCapture : IFrameCapture
{
    /// <summary>Cameras drawn through <see cref="RenderCamera"/>, in order, with the target each drew into.</summary>
    public List<(Camera Camera, RenderTexture? Target)> RenderedCameras { get; } = [];

    public int KeepRequests { get; private set; }

    /// <summary>The colour of the test image at (x, y).</summary>
    public static Color32 TestPixel(int x, int y) => new((byte)x, (byte)y, (byte)(x + y), 255);

    public void KeepNextFrame() => KeepRequests++;

    public Color32[] ReadScreen(PixelRect area) => Pattern(area);

    public Color32[] ReadTexture(RenderTexture texture, PixelRect area)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Pattern(area);
    }

    public void RenderCamera(EngineContext context, Camera camera) => RenderedCameras.Add((camera, camera.TargetTexture));

    private static Color32[] Pattern(PixelRect area)
    {
        var pixels = new Color32[Math.Max(0, area.Width) * Math.Max(0, area.Height)];
        for (int y = 0; y < area.Height; y++)
            for (int x = 0; x < area.Width; x++)
                pixels[y * area.Width + x] = TestPixel(area.X + x, area.Y + y);
        return pixels;
    }
}

/// <summary>The render texture that reads and camera draws refer to when none is named.</summary>
public static class ActiveRenderTexture
{
    private static readonly ContextLocal<RenderTexture?> active = new();

    public static RenderTexture? Value
    {
        get => active.Value;
        set => active.Value = value;
    }
}

/// <summary>Reading pixels back into a texture.</summary>
public static class TextureReadback
{
    /// <summary>
    /// Copies the area <paramref name="source"/> (pixels from the bottom left) of the active render texture, or of
    /// the screen when none is active, into this texture at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// The area is cut to what lies on the source and on the texture. Call <see cref="Texture2D.Apply"/> afterwards.
    /// </summary>
    public static void ReadPixels(this Texture2D texture, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var capture = EngineContext.Current.FrameCapture;
        var from = ActiveRenderTexture.Value;
        int sourceWidth = from?.Width ?? Screen.Width, sourceHeight = from?.Height ?? Screen.Height;
        int x0 = Math.Max(0, (int)source.X), y0 = Math.Max(0, (int)source.Y);
        int x1 = Math.Min(sourceWidth, (int)source.X + (int)source.Width), y1 = Math.Min(sourceHeight, (int)source.Y + (int)source.Height);
        int w = Math.Min(x1 - x0, texture.Width - destX), h = Math.Min(y1 - y0, texture.Height - destY);
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0)
            return;
        var area = new PixelRect(x0, y0, w, h);
        var read = from is null ? capture.ReadScreen(area) : capture.ReadTexture(from, area);
        var pixels = texture.GetPixels32();
        for (int y = 0; y < h; y++)
            Array.Copy(read, y * w, pixels, (destY + y) * texture.Width + destX, w);
        texture.SetPixels32(pixels);
    }
}
