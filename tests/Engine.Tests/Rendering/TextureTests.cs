/*
 * Checks pixel access and upload of Texture2D and the pool behind RenderTexture.GetTemporary.
 * Pixels dropped by Apply stay available to the back end until it calls MarkUploaded. Pooled
 * render textures are matched by size, come back through ReleaseTemporary and are destroyed after
 * enough renders without a borrower.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void WithoutADecoderNoImageLoads()
    {
        Assert.Null(Texture2D.Decoder);
        var texture = new Texture2D(2, 2);
        // A failed load reports false and leaves the texture's size as it was.
        Assert.False(texture.LoadImage([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void PixelsDroppedAtApplyReachTheBackEndOnceAndCanNoLongerBeRead()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Green);
        texture.Apply(makeNoLongerReadable: true);

        Assert.False(texture.IsReadable);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixels32());
        Assert.Throws<InvalidOperationException>(() => texture.SetPixel(0, 0, Color.Red));
        // The pixels are closed to callers but still held for the upload. MarkUploaded then lets
        // go of them.
        Assert.Equal(new Color32(0, 255, 0, 255), texture.UploadSource![0]);
        texture.MarkUploaded();
        Assert.Null(texture.UploadSource);
    }

    [Fact]
    public void SizesFromZeroUpAreTexturesAndNegativeOnesAreRefused()
    {
        var empty = new Texture2D(0, 0);
        Assert.Equal((0, 0), (empty.Width, empty.Height));
        Assert.Empty(empty.GetPixels32());
        // Reading outside the texture gives the default colour and does not throw.
        Assert.Equal(default, empty.GetPixel(3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(-1, 4));
        // A 2 by 2 texture needs four colours, so three are refused.
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2).SetPixels32(new Color32[3]));

        Assert.Equal((4, 4), (Texture2D.WhiteTexture.Width, Texture2D.WhiteTexture.Height));
        Assert.All(Texture2D.WhiteTexture.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 255), p));
    }

    [Fact]
    public void TemporaryRenderTexturesAreLentBySizeAndReusedOnceGivenBack()
    {
        using var host = new HeadlessHost();
        var a = RenderTexture.GetTemporary(64, 32);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        // Giving a texture back twice must not put it in the pool twice, or the two 64 by 32
        // requests below would both receive it.
        RenderTexture.ReleaseTemporary(a);
        // The pixel count is the same, but width and height must each match for a texture to be
        // reused.
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64));
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32));
        // A texture not from the pool is not taken into it.
        var own = new RenderTexture(16, 16);
        RenderTexture.ReleaseTemporary(own);
        Assert.NotSame(own, RenderTexture.GetTemporary(16, 16));
    }

    [Fact]
    public void TemporaryRenderTexturesNobodyBorrowsAgainAreDestroyedAfterAWhile()
    {
        using var host = new HeadlessHost();
        var old = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(old);
        var device = new HeadlessRenderer();
        // Age is counted in renders: no host frame runs here, the texture survives 60 renders and
        // the 61st destroys it.
        for (int i = 0; i < 60; i++) device.Render(host.Context);
        Assert.True(old.IsAlive);
        device.Render(host.Context);
        Assert.False(old.IsAlive);
        Assert.NotSame(old, RenderTexture.GetTemporary(64, 32));
    }
}
