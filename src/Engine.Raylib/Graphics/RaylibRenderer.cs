using Raylib_cs;

namespace Engine.RaylibHost.Graphics;

using Engine.Rendering;

/// <summary>The render step of the frame in the Raylib window: the engine's pipeline drawn with GL, then the buffers swap.</summary>
public sealed class RaylibRenderer : IRenderer, IGraphicsCommands, IDisposable
{
    private readonly RaylibGraphicsDevice device = new();
    private string? capturePath;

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

    public void Dispose() => device.Dispose();
}
