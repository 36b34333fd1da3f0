/*
 * Scratches holes into a card texture and checks the pixels, the painted count, the ratio and the
 * event sent to the native listener. The component replaces the widget's texture with a working
 * copy when it is added, so the widget must have its source texture first. Scratches then make
 * pixels of the copy transparent and leave the source untouched. The first tests call the scratch
 * method directly; the last drives it with the mouse through a UI camera.
 */
using Client.Native;
using Client.Tests.Native;
using Client.Tests.UI.Core;
using Client.Tests.UI.Text;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Ext;

public sealed class ScratchCardTests
{
    /// <summary>
    /// A negative height means a square. All pixels start with alpha 255, so any transparent pixel
    /// found later was made by a scratch.
    /// </summary>
    private static Texture2D Source(int size = 100, int height = -1)
    {
        if (height < 0) height = size;
        var t = new Texture2D(size, height) { Name = "card" };
        var pixels = new Color32[size * height];
        Array.Fill(pixels, new Color32(200, 180, 40, 255));
        t.SetPixels32(pixels);
        t.Apply(false);
        return t;
    }

    private static (ChangeTexturePixel Card, UITexture Widget, Texture2D Source) Card(int size = 100, int height = -1)
    {
        var go = new GameObject("card");
        var widget = go.AddComponent<UITexture>();
        var source = Source(size, height);
        widget.mainTexture = source;
        widget.SetDimensions(size, height < 0 ? size : height);
        return (go.AddComponent<ChangeTexturePixel>(), widget, source);
    }

    private static int Transparent(Texture2D t) => t.GetPixels32().Count(p => p.A == 0);

    [Fact]
    public void OneScratchPaintsTheDiscOnceAndPostsOnlyWhenNewOrFirst()
    {
        using var f = new NativeFixture();
        f.Native.AddListener(SdkEventKeys.TextureChangedEvent, "card");
        var (card, widget, source) = Card();
        Assert.NotSame(source, widget.GetMainTexture());
        Assert.Same(card.WorkingTexture, widget.GetMainTexture());

        card.Scratch(50, 50);
        // The count fits a disc of radius 20 that includes the column and row at -20 but not those
        // at +20: 1257 grid points minus 2 gives 1255. Of 100 × 100 pixels that is the ratio
        // 0.1255.
        Assert.Equal(1255, card.PaintedCount);
        Assert.Equal(0.1255f, card.Ratio, 6);
        Assert.Equal(1255, Transparent(card.WorkingTexture!));
        Assert.Equal(0, Transparent(source));
        Assert.Equal(["""{"event":"texture_changed"}"""], f.To("card"));

        // The same spot again holds no new pixels, so neither the count nor the number of messages
        // grows.
        card.Scratch(50, 50);
        Assert.Equal(1255, card.PaintedCount);
        Assert.Single(f.To("card"));

        var before = card.WorkingTexture;
        // Restoring swaps in another working texture, destroys the former one and sets the count
        // to zero, but must keep the source. The new texture still shows the 1255 transparent
        // pixels, and the next scratch posts a message again.
        card.RestorePic();
        f.Frames();
        Assert.True(EngineObject.Exists(source));
        Assert.False(EngineObject.Exists(before));
        Assert.Equal(0, card.PaintedCount);
        Assert.Equal(1255, Transparent(card.WorkingTexture!));
        card.Scratch(50, 50);
        Assert.Equal(2, f.To("card").Count);
    }

    /// <summary>
    /// The uneven brush makes opposite corners differ: at (0, 0) the offsets run from 0 to 19 and
    /// give 333 pixels, at (99, 99) from -20 to 0 and give 335.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 333)]
    [InlineData(50, 0, 647)]
    [InlineData(99, 99, 335)]
    [InlineData(99, 50, 648)]
    public void AScratchNearAnEdgePaintsOnlyPixelsInside(int x, int y, int expected)
    {
        using var f = new NativeFixture();
        var (card, _, _) = Card();
        card.Scratch(x, y);
        Assert.Equal(expected, card.PaintedCount);
        Assert.Equal(expected, Transparent(card.WorkingTexture!));
    }

    [Theory]
    [InlineData(4999, false)]
    [InlineData(5000, true)]
    public void TheCardCountsAsScratchedFromHalf(int pixels, bool scratched)
    {
        using var f = new NativeFixture();
        // A one-pixel-high strip: a brush of radius 1 at x paints x - 1 and x, so each step adds one pixel.
        var (card, _, _) = Card(10000, 1);
        card.Radius = 1;
        // The step at 0 paints just pixel 0, because -1 lies outside; each later step adds pixel
        // x. The painted count therefore equals the number of steps, and 5000 of 10000 is exactly
        // half.
        for (int i = 0; i < pixels; i++) card.Scratch(i, 0);
        Assert.Equal(pixels, card.PaintedCount);
        Assert.Equal(scratched, card.GetModifiRatio());
    }

    [Fact]
    public void ANonReadableSourceFailsCreationWithTheEnginesError()
    {
        using var f = new NativeFixture();
        var go = new GameObject("card");
        var widget = go.AddComponent<UITexture>();
        var source = Source();
        // The second argument gives up the readable pixel data, so no working copy can be made.
        // The widget then keeps its source and an error is logged.
        source.Apply(false, true);
        widget.mainTexture = source;
        var card = go.AddComponent<ChangeTexturePixel>();
        Assert.Same(source, widget.GetMainTexture());
        Assert.Null(card.WorkingTexture);
        Assert.Contains(f.Engine.Messages, m => m.Type == LogType.Exception || m.Type == LogType.Error);
    }

    [Fact]
    public void ThePointerScratchesOnlyWhileInputIsAllowed()
    {
        using var s = new EventScene();
        var widget = UiScene.Child(s.Ui.Panel, "card").AddComponent<UITexture>();
        widget.mainTexture = Source();
        widget.SetDimensions(200, 200);
        var card = widget.GameObject.AddComponent<ChangeTexturePixel>();
        card.SetCom(s.Ui.Camera);
        s.MouseAt(50f, -50f, 2);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        // The button is already down over the card, so the missing permission is the one thing
        // that keeps the count at zero.
        Assert.Equal(0, card.PaintedCount);

        card.SetCanChange(true);
        s.Frame();
        Assert.Equal(1255, card.PaintedCount);
        var t = card.WorkingTexture!;
        // The widget is 200 wide for a 100 pixel texture, so (50, -50) from the centre maps to x
        // (50 + 100) / 2 = 75 and y (-50 + 100) / 2 = 25, with rows counted from the bottom. The
        // mirrored pixel must stay opaque.
        Assert.Equal(0, t.GetPixels32()[25 * 100 + 75].A);
        Assert.Equal(255, t.GetPixels32()[75 * 100 + 25].A);

        card.RestorePic();
        s.Frame(2);
        // The button is still held here, yet nothing is painted after a restore.
        Assert.Equal(0, card.PaintedCount);
    }
}
