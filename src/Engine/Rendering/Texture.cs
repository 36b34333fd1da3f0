namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>A texture: size and sampling settings; the back end holds its storage.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; private protected set; }

    public int Height { get; private protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public int AnisoLevel { get; set; } = 1;

    /// <summary>Moves with every change of content or size; the back end re-uploads when it differs from what it holds.</summary>
    public int Version { get; private protected set; }

    /// <summary>The graphics back end's storage of this texture, released with it.</summary>
    public IGpuResource? Gpu { get; set; }

    private protected override void DestroyNow()
    {
        Gpu?.Release();
        Gpu = null;
        base.DestroyNow();
    }
}

/// <summary>
/// An RGBA texture with pixels in memory, bottom row first. A 0 × 0 texture is a valid identity without storage.
/// Pixels set here reach the screen at the next <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static readonly Lazy<Texture2D> white = new(() => Filled(4, 4, new Color32(255, 255, 255, 255), "White"));

    private Color32[] pixels;
    private Color32[]? pending;

    public Texture2D(int width, int height, bool mipChain = false, bool linear = false)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        MipChain = mipChain;
        Linear = linear;
        pixels = new Color32[width * height];
        IsReadable = true;
    }

    /// <summary>A 4 × 4 opaque white texture, shared: what shaders sample where no texture is set.</summary>
    public static Texture2D WhiteTexture => white.Value;

    public bool MipChain { get; }

    public bool Linear { get; }

    /// <summary>False once <see cref="Apply"/> was told to drop the pixels from memory.</summary>
    public bool IsReadable { get; private set; }

    public Color32[] GetPixels32()
    {
        EnsureReadable();
        return (Color32[])pixels.Clone();
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        EnsureReadable();
        if (colors.Length != pixels.Length)
            throw new ArgumentException($"{Width} × {Height} pixels needed; {colors.Length} given.", nameof(colors));
        colors.CopyTo(pixels, 0);
    }

    /// <summary>The pixel at (x, y), with coordinates clamped to the edges.</summary>
    public Color GetPixel(int x, int y)
    {
        EnsureReadable();
        if (pixels.Length == 0) return default;
        return pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    }

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        EnsureReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = (Color32)color;
    }

    /// <summary>Hands the pixels to the screen; with <paramref name="makeNoLongerReadable"/> they leave memory once uploaded.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        EnsureReadable();
        Version++;
        if (!makeNoLongerReadable) return;
        pending = pixels;
        IsReadable = false;
        pixels = [];
    }

    /// <summary>Gives the texture a new size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        pending = null;
        IsReadable = true;
        Version++;
    }

    /// <summary>The platform's image decoder, set once at start-up; without one no image loads.</summary>
    // Process-wide on purpose: a stateless codec of the platform, set once at start-up and the same for every engine.
    public static IImageDecoder? Decoder { get; set; }

    /// <summary>
    /// Decodes a PNG or JPEG file into this texture, which takes the image's size. False, with the texture left as
    /// it was, when the data is no image of those kinds (or no decoder is set).
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsPngOrJpeg(data) || Decoder is not { } decoder) return false;
        if (!decoder.TryDecode(data, out int w, out int h, out var decoded) || w <= 0 || h <= 0 || decoded.Length != w * h)
            return false;
        Width = w;
        Height = h;
        pixels = decoded;
        IsReadable = true;
        Apply(false, markNonReadable);
        return true;
    }

    /// <summary>What the back end uploads: the pixels, or those kept for one upload after they left memory.</summary>
    public Color32[]? UploadSource => IsReadable ? pixels : pending;

    /// <summary>The back end holds the pixels now; those of a texture that is no longer readable are dropped.</summary>
    public void MarkUploaded() => pending = null;

    private static bool IsPngOrJpeg(ReadOnlySpan<byte> data) =>
        data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) ||
        data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private static Texture2D Filled(int width, int height, Color32 color, string name)
    {
        var t = new Texture2D(width, height) { Name = name };
        Array.Fill(t.pixels, color);
        t.Apply();
        return t;
    }

    /// <summary>The most pixels a texture holds: the area of the largest square texture the GPUs we run on take.</summary>
    public const long MaxPixels = 16384L * 16384L;

    /// <summary>Refuses a size that no texture can have, before anything of that size is allocated.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is negative or the area passes <see cref="MaxPixels"/>.</exception>
    public static void CheckSize(int width, int height)
    {
        if (width < 0 || height < 0 || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} × {height} is no texture size.");
    }

    private void EnsureReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels left memory when it was applied.");
    }
}

/// <summary>The pixel format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>The format of the screen's images.</summary>
    Default = 0,

    /// <summary>32-bit colour with alpha, 8 bits a channel.</summary>
    ARGB32 = 1,
}

/// <summary>A texture the GPU draws into: a camera's image before its post-image hooks, or a blit target.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"{width} × {height} is no render texture size.");
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "No render texture format.");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>A render texture of that size from the pool, made when none is free. Give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0) =>
        RenderingState.Current.TemporaryTextures.Get(width, height, depth, RenderTextureFormat.Default);

    /// <summary>As <see cref="GetTemporary(int, int, int)"/>, of that pixel format.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth, RenderTextureFormat format) =>
        RenderingState.Current.TemporaryTextures.Get(width, height, depth, format);

    /// <summary>Returns a texture from <see cref="GetTemporary(int, int, int)"/> to the pool; others are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null) RenderingState.Current.TemporaryTextures.Release(texture);
    }
}
