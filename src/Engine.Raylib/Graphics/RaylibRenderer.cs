using Raylib_cs;

namespace Engine.RaylibHost.Graphics;

using Engine.Rendering;

/// <summary>The render step of the frame in the Raylib window: the engine's pipeline drawn with GL, then the buffers swap.</summary>
public sealed class RaylibRenderer : IRenderer, IGraphicsCommands, IFrameCapture, IDisposable
{
    private readonly RaylibGraphicsDevice device = new();
    private string? capturePath;
    private bool keepNextFrame;
    private (int Width, int Height, Color32[] Pixels)? kept;

    /// <summary>Names of shaders that fell back to another program because theirs did not compile.</summary>
    public IEnumerable<string> FailedShaders => device.FailedShaders;

    /// <summary>Writes the next frame, as drawn, to a PNG file.</summary>
    public void CaptureNextFrame(string path) => capturePath = Path.GetFullPath(path);

    public void Render(EngineContext context)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        try
        {
            RenderPipeline.Render(context, device);
        }
        finally
        {
            RaylibGraphicsDevice.RestoreDefaults();
            if (capturePath is not null) Capture();
            if (keepNextFrame) kept = ReadBackBuffer();
            keepNextFrame = false;
            // Ending the drawing presents the frame and waits for the v-sync.
            using var wait = Engine.ProfilerMarkers.PresentWait.Auto();
            Raylib.EndDrawing();
        }
    }

    public void Clear(bool clearDepth, bool clearColor, Engine.Color background) =>
        RaylibGraphicsDevice.ClearScreen(clearDepth, clearColor, background);

    public void Flush() => RaylibGraphicsDevice.Flush();

    /// <summary>Puts GL back into the state the drawing of the next frame starts from.</summary>
    public void InvalidateState()
    {
        Rlgl.DrawRenderBatchActive();
        RaylibGraphicsDevice.RestoreDefaults();
    }

    private void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(capturePath)!);
            if (!Raylib.ExportImage(image, capturePath!)) Debug.LogError($"Could not write the screenshot {capturePath}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The frame still ends and shows: a screenshot that cannot be written is only logged.
            Debug.LogError($"Could not write the screenshot {capturePath}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
            capturePath = null;
        }
    }

    public void KeepNextFrame() => keepNextFrame = true;

    /// <summary>An area of the frame kept by <see cref="KeepNextFrame"/>; without one, of the buffer as it is now.</summary>
    public Color32[] ReadScreen(PixelRect area)
    {
        var (width, height, pixels) = kept ?? ReadBackBuffer();
        kept = null;
        return Crop(pixels, width, height, area);
    }

    public unsafe Color32[] ReadTexture(Engine.Rendering.RenderTexture texture, PixelRect area)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (GpuTexture.For(texture) is not { } gpu) return new Color32[area.Width * area.Height];
        Rlgl.DrawRenderBatchActive();
        var data = (Color32*)Rlgl.ReadTexturePixels(gpu.Id, gpu.Width, gpu.Height, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            // GL keeps texture rows bottom first, as the engine does.
            var pixels = new ReadOnlySpan<Color32>(data, gpu.Width * gpu.Height).ToArray();
            return Crop(pixels, gpu.Width, gpu.Height, area);
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    public void RenderCamera(EngineContext context, Camera camera)
    {
        RenderPipeline.RenderOne(context, camera, device);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>The screen's pixels, bottom row first.</summary>
    private static unsafe (int Width, int Height, Color32[] Pixels) ReadBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var top = new ReadOnlySpan<Color32>(image.Data, w * h);
            var pixels = new Color32[w * h];
            for (int y = 0; y < h; y++)
                top.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
            return (w, h, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Color32[] Crop(Color32[] pixels, int width, int height, PixelRect area)
    {
        var result = new Color32[area.Width * area.Height];
        for (int y = 0; y < area.Height; y++)
        {
            int sy = area.Y + y;
            if ((uint)sy >= (uint)height) continue;
            for (int x = 0; x < area.Width; x++)
            {
                int sx = area.X + x;
                if ((uint)sx < (uint)width) result[y * area.Width + x] = pixels[sy * width + sx];
            }
        }
        return result;
    }

    public void Dispose() => device.Dispose();
}
