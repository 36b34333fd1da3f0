namespace Engine.Rendering;

/// <summary>The rendering state of one engine context: the temporary render textures and the device drawing now.</summary>
internal sealed class RenderingState
{
    private static readonly ContextLocal<RenderingState> states = new(() => new RenderingState());

    public static RenderingState Current => states.Value;

    public static RenderingState Of(EngineContext context) => states.Of(context);

    public readonly TemporaryTexturePool TemporaryTextures = new();

    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    public readonly List<Renderer> Renderers = [];

    /// <summary>Enabled projectors on active objects, in the order they were enabled.</summary>
    public readonly List<Projector> Projectors = [];

    // Lists the pipeline fills anew for each camera, kept so that frames do not allocate them.
    internal readonly List<Renderer> Visible = [];
    internal readonly List<Camera> Cameras = [];
    internal readonly List<Behaviour> Hooks = [];
    internal readonly List<RenderPipeline.DrawEntry> Entries = [];
    internal readonly List<IPostImageEffect> Effects = [];
    internal readonly List<(Projector, Material)> ProjectionsOfCamera = [];
    // The material each projector's projection is drawn with, made on its first frame.
    internal readonly Dictionary<Projector, Material> ProjectionMaterials = new(ReferenceEqualityComparer.Instance);

    /// <summary>The device of the frame being drawn; null between frames and in runs without graphics.</summary>
    public IGraphicsDevice? Device { get; set; }
}

/// <summary>Render textures lent out by size and given back for reuse; those unused for a while are destroyed.</summary>
internal sealed class TemporaryTexturePool
{
    /// <summary>Frames a given-back texture waits for a borrower before it is destroyed.</summary>
    public const int FramesKept = 60;

    private readonly List<(RenderTexture Texture, int Since)> free = [];
    private readonly HashSet<RenderTexture> lent = [];
    private int frame;

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        for (int i = 0; i < free.Count; i++)
        {
            var t = free[i].Texture;
            if (t.Width != width || t.Height != height || t.Depth != depth || t.Format != format) continue;
            free.RemoveAt(i);
            if (!t.IsAlive) { i--; continue; }
            lent.Add(t);
            return t;
        }
        var made = new RenderTexture(width, height, depth, format);
        lent.Add(made);
        return made;
    }

    public void Release(RenderTexture texture)
    {
        if (lent.Remove(texture) && texture.IsAlive) free.Add((texture, frame));
    }

    /// <summary>Called once per drawn frame: destroys textures nobody borrowed for <see cref="FramesKept"/> frames.</summary>
    public void EndFrame()
    {
        frame++;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            if (frame - free[i].Since <= FramesKept) continue;
            EngineObject.DestroyImmediate(free[i].Texture);
            free.RemoveAt(i);
        }
    }
}
