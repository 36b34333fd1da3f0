/*
 * Supplies the headless setting in which UI tests draw: an engine host with a UI root, a device
 * that records draws, a widget that emits one quad, and a decoder for the fixture images. UiScene
 * sets the decoder, builds the host around its recording device and then creates the root. A test
 * adds objects with the helpers, calls Frame, and reads Device.Draws, Errors or Warnings.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Core;

/// <summary>A widget that fills its drawn rectangle with one quad of its colour: what the panel tests draw.</summary>
internal sealed class QuadWidget : UIWidget
{
    /// <summary>
    /// These count the calls of OnFill and OnAnchor, so a test can tell whether a frame rebuilt the
    /// geometry or ran the anchors again.
    /// </summary>
    public int fills;
    public int anchors;

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        fills++;
        var v = GetDrawingDimensions();
        // X and Y are one corner and Z and W the opposite one: (0, 0, 10, 20) gives (0, 0), (0,
        // 20), (10, 20), (10, 0). The uvs and colours must follow the same order, one for each
        // vertex.
        verts.Add(new Vector3(v.X, v.Y, 0f));
        verts.Add(new Vector3(v.X, v.W, 0f));
        verts.Add(new Vector3(v.Z, v.W, 0f));
        verts.Add(new Vector3(v.Z, v.Y, 0f));
        uvs.Add(new Vector2(0f, 0f));
        uvs.Add(new Vector2(0f, 1f));
        uvs.Add(new Vector2(1f, 1f));
        uvs.Add(new Vector2(1f, 0f));
        // finalAlpha replaces the colour's own alpha and is not multiplied with it.
        var c = color with { A = finalAlpha };
        for (int i = 0; i < 4; i++) cols.Add(c);
    }

    protected override void OnAnchor()
    {
        anchors++;
        base.OnAnchor();
    }
}

/// <summary>Records what the render pipeline draws.</summary>
internal sealed class RecordingDevice : IGraphicsDevice, IRenderer
{
    public readonly List<DrawItem> Draws = [];

    public void Render(EngineContext context)
    {
        // The list is reused and holds the last render alone; copy it to compare two frames.
        Draws.Clear();
        RenderPipeline.Render(context, this);
    }

    public void BeginPass(in CameraPass pass) { }

    public void Draw(in DrawItem item) => Draws.Add(item);

    public void Blit(Texture source, RenderTexture? destination, Material? material) { }

    public void DrawGui(GuiDrawList list) { }
}

/// <summary>A headless engine with a UI root (camera and panel) on layer 0, rendering into a recording device.</summary>
internal sealed class UiScene : IDisposable
{
    private readonly List<(LogType Type, string Message)> messages = [];

    /// <summary>The content folder of the tests, with the sample atlas under atlases/.</summary>
    public static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>
    /// Runs once, before the first use of the class, and keeps a decoder that is already set.
    /// </summary>
    static UiScene() => Texture2D.Decoder ??= new FixturePngDecoder();

    public UiScene(int screenWidth = 1280, int screenHeight = 720)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight, ContentRoot = Fixtures }, renderer: Device);
        Debug.Logger.WriteToConsole = false;
        // Subscribed before the root is created, so messages from CreateUiRoot are caught too.
        Application.LogMessageReceived += (message, _, type) => messages.Add((type, message));
        Panel = TarnTools.CreateUiRoot(false);
        Root = Panel.GetComponent<UIRoot>()!;
        Camera = Panel.GetComponentInChildren<Camera>()!;
    }

    public HeadlessHost Host { get; }

    public RecordingDevice Device { get; } = new();

    public UIPanel Panel { get; }

    public UIRoot Root { get; }

    public Camera Camera { get; }

    public List<string> Errors => [.. messages.Where(m => m.Type == LogType.Error).Select(m => m.Message)];

    public List<string> Warnings => [.. messages.Where(m => m.Type == LogType.Warning).Select(m => m.Message)];

    public static Material NewMaterial(string name, string shader = ShaderCatalog.UiDefault) => new(Shader.Find(shader)!) { Name = name };

    public void Frame(int count = 1) => Host.RunFrames(count);

    public static GameObject Child(Component parent, string name)
    {
        // The child takes its parent's layer, so a camera that draws the parent's layer draws it
        // as well.
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public static QuadWidget Quad(Component parent, int depth, Material? material, int width = 100, int height = 100, string name = "quad")
    {
        // Child has already set the parent, so the widget stands beneath its panel from the moment
        // it is added.
        var w = Child(parent, name).AddComponent<QuadWidget>();
        w.SetMaterial(material);
        w.SetDepth(depth);
        w.SetDimensions(width, height);
        return w;
    }

    public UIPanel ChildPanel(Component parent, string name, int depth = 0)
    {
        var p = Child(parent, name).AddComponent<UIPanel>();
        p.SetDepth(depth);
        return p;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Reads the fixture PNGs (8-bit RGBA, not interlaced, rows without filtering) so that the tests need no image
/// library; the window build decodes through its back end.
/// </summary>
internal sealed class FixturePngDecoder : IImageDecoder
{
    /// <summary>
    /// Use the out values only when this returns true, since a refusal can come after some of them
    /// are set.
    /// </summary>
    public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = [];
        // The compressed data may be split over several IDAT chunks that form one zlib stream, so
        // they are joined before inflating.
        var idat = new MemoryStream();
        // The first chunk follows the 8-byte signature. Each has a 4-byte length, a 4-byte type,
        // its body and a 4-byte checksum, hence 12 + length: a 13-byte IHDR at 8 puts the next
        // chunk at 33.
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[at..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(at + 4, 4));
            var body = data.Slice(at + 8, length);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bit depth 8, colour type 6 (RGBA) and no interlacing.
                if (body[8] != 8 || body[9] != 6 || body[12] != 0) return false;
            }
            else if (type == "IDAT") idat.Write(body);
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // One filter byte leads each row, so a width of 2 gives 9 bytes.
        int stride = width * 4 + 1;
        if (bytes.Length != stride * height) return false;
        pixels = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            if (bytes[row * stride] != 0) return false;
            // PNG rows run from the top and the pixel array from the bottom: with a height of 3,
            // row 0 goes to the third row of the array.
            int target = (height - 1 - row) * width;
            for (int x = 0; x < width; x++)
            {
                int p = row * stride + 1 + x * 4;
                pixels[target + x] = new Color32(bytes[p], bytes[p + 1], bytes[p + 2], bytes[p + 3]);
            }
        }
        return true;
    }
}
