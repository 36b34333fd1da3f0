/*
 * Holds the GL object behind an engine texture. `For` is the way in: it takes the object from
 * `texture.Gpu` or makes one, uploads pixels when the version differs or creates a framebuffer
 * when there is none, and then applies filter and wrap. After `Release`, the next `For` on a live
 * texture starts again with a new object.
 */
using Raylib_cs;

namespace Engine.RaylibHost.Graphics;

using Engine.Rendering;

/// <summary>The GL texture of a <see cref="Texture2D"/>, or the framebuffer of a <see cref="RenderTexture"/>.</summary>
internal sealed unsafe class GpuTexture : IGpuResource
{
    /// <summary>
    /// Stays at id 0 for plain textures, which is how `Free` tells the two kinds apart.
    /// </summary>
    private RenderTexture2D target;
    /// <summary>
    /// -1 marks sampling that has not been sent to GL yet.
    /// </summary>
    private FilterMode filter = (FilterMode)(-1);
    private TextureWrapMode wrap = (TextureWrapMode)(-1);

    public uint Id { get; private set; }

    /// <summary>The framebuffer, for render textures.</summary>
    public uint Framebuffer => target.Id;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Version { get; private set; } = -1;

    public bool Released { get; private set; }

    /// <summary>The GL texture of a texture, uploading its pixels when they changed; null for a texture without storage (0 × 0).</summary>
    public static GpuTexture? For(Texture texture)
    {
        if (texture.Width == 0 || texture.Height == 0 || !texture.IsAlive) return null;
        if (texture.Gpu is not GpuTexture gpu || gpu.Released)
        {
            gpu = new GpuTexture();
            texture.Gpu = gpu;
        }
        switch (texture)
        {
            case Texture2D t2 when gpu.Version != t2.Version:
                if (!gpu.Upload(t2)) return null;
                break;
            case RenderTexture rt when gpu.Id == 0:
                gpu.CreateTarget(rt);
                break;
        }
        gpu.ApplySampling(texture);
        return gpu;
    }

    private bool Upload(Texture2D texture)
    {
        var pixels = texture.UploadSource;
        // Without pixels to send, an existing GL texture stays in use. `Version` is left alone, so
        // the next `For` tries again.
        if (pixels is null) return Id != 0;
        fixed (Color32* p = pixels)
        {
            // The same size is overwritten in place and keeps its id and sampling; another size
            // needs a new GL texture.
            if (Id != 0 && Width == texture.Width && Height == texture.Height)
                Rlgl.UpdateTexture(Id, 0, 0, Width, Height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                Free();
                Width = texture.Width;
                Height = texture.Height;
                Id = Rlgl.LoadTexture(p, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
                // A new GL texture starts with default sampling. Resetting the filter alone is
                // enough, because `ApplySampling` skips its work only when filter and wrap both
                // match.
                filter = (FilterMode)(-1);
            }
        }
        texture.MarkUploaded();
        Version = texture.Version;
        return Id != 0;
    }

    private void CreateTarget(RenderTexture texture)
    {
        target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Id = target.Texture.Id;
        Width = texture.Width;
        Height = texture.Height;
        Version = 0;
    }

    private void ApplySampling(Texture texture)
    {
        if (texture.FilterMode == filter && texture.WrapMode == wrap) return;
        filter = texture.FilterMode;
        wrap = texture.WrapMode;
        // Filters other than `Point` become linear, and wrap modes other than `Clamp` repeat.
        int f = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int w = wrap == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MIN_FILTER, f);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MAG_FILTER, f);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_S, w);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_T, w);
    }

    private void Free()
    {
        // Unloading a render texture also deletes its colour texture, which is what `Id` names
        // here, so the two branches exclude each other.
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        else if (Id != 0) Rlgl.UnloadTexture(Id);
        target = default;
        Id = 0;
    }

    public void Release()
    {
        if (Released) return;
        Released = true;
        if (GpuContext.IsOpen) Free();
    }
}
