namespace Engine.Rendering;

/// <summary>
/// The render step without a GPU: cameras, hooks, the sorted draw list and the GUI pass run as in the window,
/// and what the last frame drew is kept for inspection. For tests and runs without a display.
/// </summary>
public sealed class HeadlessRenderer : IRenderer, IGraphicsDevice
{
    private readonly List<CameraPass> passes = [];
    private readonly List<DrawItem> draws = [];
    private readonly List<(Texture Source, RenderTexture? Destination, Material? Material)> blits = [];
    private readonly List<GuiCommand> gui = [];

    /// <summary>Frames rendered so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The last frame's camera passes, in order.</summary>
    public IReadOnlyList<CameraPass> Passes => passes;

    /// <summary>The last frame's draws, in the order they were drawn.</summary>
    public IReadOnlyList<DrawItem> Draws => draws;

    public IReadOnlyList<(Texture Source, RenderTexture? Destination, Material? Material)> Blits => blits;

    /// <summary>What the last frame's GUI pass painted.</summary>
    public IReadOnlyList<GuiCommand> Gui => gui;

    public void Render(EngineContext context)
    {
        passes.Clear();
        draws.Clear();
        blits.Clear();
        gui.Clear();
        RenderPipeline.Render(context, this);
        Frames++;
    }

    void IGraphicsDevice.BeginPass(in CameraPass pass) => passes.Add(pass);

    void IGraphicsDevice.Draw(in DrawItem item) => draws.Add(item);

    void IGraphicsDevice.Blit(Texture source, RenderTexture? destination, Material? material) => blits.Add((source, destination, material));

    void IGraphicsDevice.DrawGui(GuiDrawList list) => gui.AddRange(list.Commands);
}
