/*
 * The tests build one widget under the panel of a UiScene and read back what it would draw. Some
 * call GetDrawingDimensions or OnFill directly. Others run scene.Frame() first, because draw
 * calls, fitted fill regions, a queued sprite and a cleared changed flag come about only in a
 * frame. Widgets are centred on their position, so a width of 100 runs from -50 to 50. xUnit makes
 * a new instance of the class for each test, so a scene and its widgets serve one test and go with
 * Dispose.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Core;

public sealed class TextureWidgetTests : IDisposable
{
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Depth matters when a test needs several pictures in a known order. The name goes to the
    /// child object, not to the texture; the size marker is read from the texture's own name.
    /// </summary>
    private UITexture Picture(Texture? texture, int width = 100, int height = 100, string name = "picture", int depth = 0)
    {
        var w = UiScene.Child(scene.Panel, name).AddComponent<UITexture>();
        w.mainTexture = texture;
        w.SetDepth(depth);
        w.SetDimensions(width, height);
        return w;
    }

    [Fact]
    public void AnOddTextureLosesOneScaledTexelOnTheRightOrTop()
    {
        // 101 texels over 202 units make each texel 2 units wide. The odd width costs one texel,
        // so the right edge comes in from 101 to 99.
        var w = Picture(new Texture2D(101, 100), 202, 100);
        Assert.Equal(new Vector4(-101f, -50f, 99f, 50f), w.GetDrawingDimensions());
        // The flip mirrors the picture, so the lost texel moves to the left edge: -101 becomes -99
        // and the right edge is whole again.
        w.SetFlip(UIBasicSprite.Flip.Horizontally);
        Assert.Equal(new Vector4(-99f, -50f, 101f, 50f), w.GetDrawingDimensions());

        // The same rule upright: 51 texels over 102 units, so the top drops by 2 from 51 to 49. A
        // sliced picture takes no such loss and fills the whole height.
        var tall = Picture(new Texture2D(100, 51), 100, 102);
        Assert.Equal(new Vector4(-50f, -51f, 50f, 49f), tall.GetDrawingDimensions());
        tall.type = UIBasicSprite.Type.Sliced;
        Assert.Equal(new Vector4(-50f, -51f, 50f, 51f), tall.GetDrawingDimensions());
    }

    /// <summary>
    /// The number after the last @ is the percentage the texture was reduced to, so the size is
    /// divided by it: 128 / 0.5 = 256 and 30 / 0.25 = 120. A marker that is not a number is
    /// ignored, and an odd 127 goes up to the even 128.
    /// </summary>
    [Theory]
    [InlineData("bg@50", 128, 64, 256, 128)]
    [InlineData("bg", 128, 64, 128, 64)]
    [InlineData("bg", 127, 64, 128, 64)]
    [InlineData("a@b@25", 30, 20, 120, 80)]
    [InlineData("bg@half", 128, 64, 128, 64)]
    public void PixelPerfectSizeReadsTheReducedSizeMarker(string name, int tw, int th, int width, int height)
    {
        var w = Picture(new Texture2D(tw, th) { Name = name }, 10, 10);
        w.MakePixelPerfect();
        Assert.Equal((width, height), (w.width, w.height));
    }

    [Fact]
    public void AWidgetAloneInItsDrawCallSwapsTextureAndShaderWithoutARebuild()
    {
        var first = new Texture2D(64, 64);
        var w = Picture(first);
        // The draw call exists only after a frame. With a count of one, the widget can write a new
        // texture or shader straight into it.
        scene.Frame();
        var dc = w.drawCall!;
        Assert.Equal(1, dc.widgetCount);

        var second = new Texture2D(64, 64);
        w.mainTexture = second;
        Assert.Same(dc, w.drawCall);
        Assert.Same(second, dc.mainTexture);
        Assert.NotNull(w.panel);
        // A clean draw call and a panel still set show that the swap went in place; the other
        // route takes the widget off its panel, as the sharing test below shows.
        Assert.False(dc.isDirty);

        var shader = Shader.Find(ShaderCatalog.UiPremultiplied);
        w.SetShader(shader);
        Assert.Same(dc, w.drawCall);
        Assert.Same(shader, dc.shader);
        Assert.Same(shader, w.GetShader());

        w.mainTexture = second;
        Assert.Same(dc, w.drawCall);
    }

    [Fact]
    public void AWidgetSharingItsDrawCallLeavesThePanelForANewTexture()
    {
        // The same texture at neighbouring depths puts both widgets into one draw call. Writing a
        // new texture into it would repaint the other widget too.
        var shared = new Texture2D(64, 64);
        var a = Picture(shared, name: "a", depth: 1);
        var b = Picture(shared, name: "b", depth: 2);
        scene.Frame();
        Assert.Same(a.drawCall, b.drawCall);
        Assert.Equal(2, a.drawCall!.widgetCount);

        var other = new Texture2D(32, 32);
        b.mainTexture = other;
        // The widget gives up its panel at once and has none until the next frame, which takes it
        // back in and gives it a draw call of its own. Code that reads panel between the two must
        // allow for null.
        Assert.Null(b.panel);
        scene.Frame();
        Assert.NotNull(b.drawCall);
        Assert.NotSame(a.drawCall, b.drawCall);
        Assert.Same(other, b.drawCall!.mainTexture);
    }

    [Fact]
    public void MaterialAndShaderReplaceEachOther()
    {
        // With neither texture nor material, GetShader still answers with the default UI shader.
        var w = Picture(null);
        Assert.Equal(ShaderCatalog.UiDefault, w.GetShader()!.Name);
        Assert.False(w.IsPremultipliedAlpha());

        w.SetShader(Shader.Find(ShaderCatalog.UiPremultiplied));
        // A shader of its own, without a material, is not read for premultiplied alpha.
        Assert.False(w.IsPremultipliedAlpha());

        var mat = UiScene.NewMaterial("pma", ShaderCatalog.UiPremultiplied);
        mat.MainTexture = new Texture2D(8, 8);
        w.SetMaterial(mat);
        Assert.True(w.IsPremultipliedAlpha());
        Assert.Same(mat.MainTexture, w.GetMainTexture());
        // The shader set earlier does not come back when the material goes: SetMaterial had
        // already dropped it, so the default is used. In the other direction, SetShader below
        // drops the material.
        w.SetMaterial(null);
        Assert.Equal(ShaderCatalog.UiDefault, w.GetShader()!.Name);

        w.SetMaterial(mat);
        w.SetShader(Shader.Find(ShaderCatalog.UiText));
        Assert.Null(w.GetMaterial());
        Assert.Equal(ShaderCatalog.UiText, w.GetShader()!.Name);
    }

    [Fact]
    public void FixedAspectLeavesBarsAroundTheTexture()
    {
        // A 2:1 texture in a 100 × 100 widget fits as 100 × 50. That leaves 25 units below and
        // above, so the region runs from 0.25 to 0.75 in height. The fit is worked out during the
        // frame, while switching it off gives the full region without one.
        var w = Picture(new Texture2D(200, 100));
        w.fixedAspect = true;
        scene.Frame();
        Assert.Equal(new Vector4(0f, 0.25f, 1f, 0.75f), w.GetFillRegion());

        w.fixedAspect = false;
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), w.GetFillRegion());
        // Half as wide as high, the texture fits as 50 × 100 and the bars move to the sides.
        w.mainTexture = new Texture2D(50, 100);
        w.fixedAspect = true;
        scene.Frame();
        Assert.Equal(new Vector4(0.25f, 0f, 0.75f, 1f), w.GetFillRegion());
    }

    [Fact]
    public void FillDrawsTheUvRectLessTheBorder()
    {
        var w = Picture(new Texture2D(100, 50), 100, 50);
        // The picture uses the right half of the texture, u from 0.5 to 1. The border is measured
        // in texels of the whole texture, so 10 of 100 add 0.1 to the left edge.
        w.SetUvRect(new Rect(0.5f, 0f, 0.5f, 1f));
        w.SetBorder(new Vector4(10f, 5f, 10f, 5f));
        w.type = UIBasicSprite.Type.Sliced;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        w.OnFill(verts, uvs, cols);
        // Nine slices of four corners each.
        Assert.Equal(36, verts.Count);
        Assert.Equal(0.5f, uvs.Min(u => u.X), 5);
        Assert.Equal(1f, uvs.Max(u => u.X), 5);
        // The inner columns begin 10 texels in from the left: 0.6 of the texture width.
        Assert.Contains(uvs, u => MathF.Abs(u.X - 0.6f) < 1e-5f);

        // A difference this small counts as no change, so the stored border keeps its exact old
        // value.
        w.SetBorder(new Vector4(10f, 5f, 10f, 5f + 1e-6f));
        Assert.Equal(new Vector4(10f, 5f, 10f, 5f), w.GetBorder());
        Assert.Empty(scene.Errors);
    }
}

public sealed class EngineSpriteWidgetTests : IDisposable
{
    private readonly UiScene scene = new();
    /// <summary>
    /// With 64 texels a side, the expected texture coordinates are texel positions divided by 64.
    /// </summary>
    private readonly Texture2D texture = new(64, 64);

    public void Dispose() => scene.Dispose();

    private UI2DSprite Widget(Sprite? sprite, int width, int height)
    {
        var w = UiScene.Child(scene.Panel, "sprite2d").AddComponent<UI2DSprite>();
        w.sprite2D = sprite;
        w.SetDimensions(width, height);
        return w;
    }

    [Fact]
    public void TrimmedMarginsComeOffTheDrawnRectangle()
    {
        // 40 × 20 in full; 3 pixels trimmed on the left and 1 on the top.
        var sprite = new Sprite(texture, new Rect(0f, 0f, 40f, 20f), new Rect(10f, 10f, 37f, 19f), new Vector2(3f, 0f));
        // The widget has the sprite's full size, so one pixel is one unit. The offset (3, 0) gives
        // the left and bottom margins; what remains is 40 - 3 - 37 = 0 on the right and 20 - 0 -
        // 19 = 1 on top.
        var w = Widget(sprite, 40, 20);
        Assert.Equal(new Vector4(-20f + 3f, -10f, 20f, 10f - 1f), w.GetDrawingDimensions());

        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        w.OnFill(verts, uvs, []);
        // Corner 0 is the lower left of the trimmed rectangle at (10, 10), and corner 2 the
        // opposite one at (10 + 37, 10 + 19).
        Assert.Equal(new Vector2(10f / 64f, 10f / 64f), uvs[0]);
        Assert.Equal(new Vector2(47f / 64f, 29f / 64f), uvs[2]);
    }

    [Fact]
    public void PixelPerfectSizeIsTheFullSizeTimesThePixelSize()
    {
        // 31 × 20 doubled is 62 × 40, even already. At pixel size 1 the odd 31 goes up to 32.
        var w = Widget(new Sprite(texture, new Rect(0f, 0f, 31f, 20f)), 10, 10);
        w.pixelSize = 2f;
        w.MakePixelPerfect();
        Assert.Equal((62, 40), (w.width, w.height));
        w.pixelSize = 1f;
        w.MakePixelPerfect();
        Assert.Equal((32, 20), (w.width, w.height));
    }

    [Fact]
    public void OfTwoNextSpritesOnlyTheLastIsShownAndItRedraws()
    {
        var first = new Sprite(texture, new Rect(0f, 0f, 16f, 16f));
        var w = Widget(first, 16, 16);
        scene.Frame();
        Assert.Equal(new Vector2(0f, 0f), w.geometry.uvs[0]);

        var skipped = new Sprite(texture, new Rect(16f, 0f, 16f, 16f));
        var last = new Sprite(texture, new Rect(32f, 32f, 16f, 16f));
        // The queue holds one sprite, so the second assignment replaces the first before any frame
        // has shown it.
        w.nextSprite = skipped;
        w.nextSprite = last;
        scene.Frame();
        Assert.Same(last, w.sprite2D);
        Assert.Null(w.nextSprite);
        Assert.NotNull(w.panel);
        // The last sprite starts at texel 32 of 64. Reading the filled geometry proves a redraw,
        // which sprite2D alone would not.
        Assert.Equal(new Vector2(0.5f, 0.5f), w.geometry.uvs[0]);
    }

    [Fact]
    public void FixedAspectFitsTheFullRectangle()
    {
        // The full 40 × 20 fits as 100 × 50, hence bars of a quarter. Fitting the trimmed 30 × 20
        // would give 100 × 66.7 and bars of a sixth.
        var w = Widget(new Sprite(texture, new Rect(0f, 0f, 40f, 20f), new Rect(0f, 0f, 30f, 20f), Vector2.Zero), 100, 100);
        w.fixedAspect = true;
        scene.Frame();
        Assert.Equal(new Vector4(0f, 0.25f, 1f, 0.75f), w.GetFillRegion());
    }
}

public sealed class SpriteCollectionTests : IDisposable
{
    private readonly UiScene scene = new();
    private readonly UISpriteCollection collection;
    private readonly List<Vector3> verts = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> cols = [];

    /// <summary>
    /// Runs before each test. The atlas has to be set before any sprite is added: names are looked
    /// up in it, and changing it later empties the collection.
    /// </summary>
    public SpriteCollectionTests()
    {
        var atlas = new TarnAtlas { Name = "markers" };
        atlas.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiDefault)!) { MainTexture = new Texture2D(256, 256) });
        atlas.SetSpriteList([
            new UISpriteData { name = "dot", x = 0, y = 0, width = 20, height = 10 },
            new UISpriteData { name = "ring", x = 20, y = 0, width = 16, height = 16 },
        ]);
        collection = UiScene.Child(scene.Panel, "markers").AddComponent<UISpriteCollection>();
        collection.atlas = atlas;
        collection.SetDimensions(400, 400);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Clears the lists first so that counts and indexes belong to this fill alone. It calls OnFill
    /// directly, so no frame is needed.
    /// </summary>
    private void Fill()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        collection.OnFill(verts, uvs, cols);
    }

    [Fact]
    public void ATurnedSpriteIsRotatedAQuarterTurnAboutItsPosition()
    {
        // The 20 × 10 sprite reaches 10 sideways and 5 up from its centre. Turned 90 degrees
        // anticlockwise, the lower left offset (-10, -5) becomes (5, -10), which is the first
        // expected corner (105, 40).
        collection.AddSprite("a", "dot", new Vector2(100f, 50f), 20f, 10f, new Color32(255, 128, 0, 7), new Vector2(0.5f, 0.5f), 90f);
        Fill();
        Vector3[] expected = [new(105f, 40f, 0f), new(95f, 40f, 0f), new(95f, 60f, 0f), new(105f, 60f, 0f)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, verts[i].X, 4);
            Assert.Equal(expected[i].Y, verts[i].Y, 4);
        }
        // The sprite's own alpha is not used: the widget's final alpha is.
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 1f), cols[0]);
        Assert.Equal(UIBasicSprite.Type.Simple, collection.type);

        // Hit testing follows the turn. A point 8 above the centre lies inside only because the
        // sprite now reaches 10 upwards, and a point 8 to the right lies outside because it
        // reaches just 5 sideways.
        Assert.Equal("a", collection.GetSpriteKeyAt(collection.Transform.TransformPoint(new Vector3(100f, 58f, 0f))));
        Assert.Null(collection.GetSpriteKeyAt(collection.Transform.TransformPoint(new Vector3(108f, 50f, 0f))));
    }

    [Fact]
    public void UnknownNamesAndAMissingAtlasAddNothing()
    {
        // An unknown name is dropped, so its key stays unknown too, and the later calls answer
        // false or null instead of throwing.
        collection.Add("x", "no such sprite", Vector2.Zero, 10f, 10f);
        Assert.Equal(0, collection.count);
        Assert.Null(collection.GetSprite("x"));
        Assert.False(collection.SetActive("x", true));
        Assert.False(collection.SetPosition("x", Vector2.One));
        Assert.False(collection.RemoveSprite("x"));
        Assert.False(collection.IsActive("x"));

        var bare = UiScene.Child(scene.Panel, "bare").AddComponent<UISpriteCollection>();
        bare.Add("x", "dot", Vector2.Zero, 10f, 10f);
        Assert.Equal(0, bare.count);
        // Across both failed adds and all the failed lookups, one error is logged in total.
        Assert.Single(scene.Errors);
    }

    [Fact]
    public void UnchangedPositionsDoNotMarkTheWidgetChanged()
    {
        collection.Add("a", "dot", new Vector2(10f, 10f), 20f, 10f);
        scene.Frame();
        Assert.False(collection.mDirty);
        // The result tells whether the key was found, not whether anything moved; mDirty tells
        // that. The frame before has cleared the flag.
        Assert.True(collection.SetPosition("a", new Vector2(10f, 10f)));
        Assert.False(collection.mDirty);
        Assert.True(collection.SetPosition("a", new Vector2(12f, 10f)));
        Assert.True(collection.mDirty);
        Assert.Equal(new Vector2(12f, 10f), collection.GetSprite("a")!.Value.pos);

        Assert.True(collection.SetActive("a", false));
        Fill();
        Assert.Empty(verts);
    }

    [Fact]
    public void NothingIsDrawnAtFinalAlphaZero()
    {
        collection.Add("a", "dot", Vector2.Zero, 20f, 10f);
        collection.Add("b", "ring", new Vector2(40f, 0f), 16f, 16f);
        Fill();
        // Two sprites of four corners each.
        Assert.Equal(8, verts.Count);
        collection.finalAlpha = 0f;
        Fill();
        Assert.Empty(verts);
    }

    [Fact]
    public void APressedSpriteReceivesEveryDragWhateverLiesUnderThePointer()
    {
        collection.Add("a", "dot", new Vector2(-100f, 0f), 20f, 10f);
        collection.Add("b", "ring", new Vector2(100f, 0f), 16f, 16f);
        var events = new List<string>();
        collection.onPress = (k, down) => events.Add($"press {k} {down}");
        collection.onDrag = (k, d) => events.Add($"drag {k} {d.X}");
        collection.onClick = k => events.Add($"click {k}");
        collection.onHover = (k, over) => events.Add($"hover {k} {over}");

        var t = collection.Transform;
        TarnSeams.lastWorldPosition = t.TransformPoint(new Vector3(-100f, 0f, 0f));
        collection.GameObject.SendMessage("OnPress", true);
        // The pointer moves onto b while a is held. Drag and release go to the sprite that took
        // the press, whereas the click asks what lies under the pointer at that moment.
        TarnSeams.lastWorldPosition = t.TransformPoint(new Vector3(100f, 0f, 0f));
        collection.GameObject.SendMessage("OnDrag", new Vector2(5f, 0f));
        collection.GameObject.SendMessage("OnPress", false);
        collection.GameObject.SendMessage("OnClick");
        Assert.Equal(["press a True", "drag a 5", "press a False", "click b"], events);

        events.Clear();
        // Entering the widget hooks a handler into the static onMouseMove and reports the sprite
        // under the pointer. A move to another sprite reports the leave before the enter, a second
        // move over the same sprite reports nothing, and leaving the widget unhooks the handler.
        collection.GameObject.SendMessage("OnHover", true);
        TarnSeams.lastWorldPosition = t.TransformPoint(new Vector3(-100f, 0f, 0f));
        TarnSeams.onMouseMove!(new Vector2(1f, 0f));
        TarnSeams.onMouseMove!(new Vector2(1f, 0f));
        collection.GameObject.SendMessage("OnHover", false);
        Assert.Null(TarnSeams.onMouseMove);
        Assert.Equal(["hover b True", "hover b False", "hover a True"], events);
    }

    [Fact]
    public void ChangingTheAtlasDropsTheSprites()
    {
        collection.Add("a", "dot", Vector2.Zero, 20f, 10f);
        collection.atlas = null;
        Assert.Equal(0, collection.count);
        // Angles count anticlockwise, so -90 turns right into down.
        var turned = UISpriteCollection.Rotate(new Vector2(1f, 0f), -90f);
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(-1f, turned.Y, 5);
    }
}
