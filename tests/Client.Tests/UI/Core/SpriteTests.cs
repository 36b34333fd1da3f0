/*
 * Checks how sprite atlases load, look up records and forward to one another, and what sizes and
 * vertices sprites make from those records. The tests work inside a UiScene, which supplies the
 * panel and gathers logged errors; the refused atlas is the exception and gets its own
 * HeadlessHost on a temporary folder. Atlases are either built in code with known numbers or
 * loaded from atlases/sample, whose loaded instance is shared within a scene. Geometry is read by
 * calling OnFill directly, while tests of startup, aspect or draw calls run scene.Frame first.
 */
using System.Numerics;
using Client.Common;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Core;

public sealed class SampleAtlasTests
{
    [Fact]
    public void TheSampleAtlasLoadsWithItsTextureAndRecords()
    {
        using var scene = new UiScene();
        var atlas = TarnAtlas.Load("atlases/sample")!;
        Assert.True(atlas is not null, string.Join("\n", scene.Errors));
        Assert.Equal((256, 128), (atlas.GetTexture()!.Width, atlas.GetTexture()!.Height));
        Assert.Equal(["plain", "sliced", "tall", "padded", "frame", "disc", "big", "font", "smile", "heart"], atlas.ListSpriteNames().ToArray()!);
        var sliced = atlas.FindSprite("sliced")!;
        // The tuple runs left, bottom, right, top, so the expected borders are 3 left, 2 bottom, 2
        // right and 3 top.
        Assert.Equal((3, 2, 2, 3), (sliced.borderLeft, sliced.borderBottom, sliced.borderRight, sliced.borderTop));
        Assert.Equal(50, atlas.FindSprite("big")!.reducedScale);
        Assert.False(atlas.IsPremultipliedAlpha());
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void AnAtlasWhoseTextureLiesOutsideItsFolderIsRefused()
    {
        var root = Directory.CreateTempSubdirectory("qorpoker-atlas-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "atlases"));
            // From the atlases folder, "../secret.png" points into the content root itself, so the
            // path leaves the atlas's folder without leaving the root. The picture is not created,
            // which is why the test also looks for the word "outside": a null result alone could
            // come from a missing file.
            File.WriteAllText(Path.Combine(root.FullName, "atlases", "bad.atlas"), """{ "texture": "../secret.png", "sprites": [] }""");
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it reads from.
            using var host = new HeadlessHost(new EngineOptions { ContentRoot = root.FullName });
            var errors = new List<string>();
            Application.LogMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
            Assert.Null(TarnAtlas.Load("atlases/bad"));
            Assert.Contains(errors, e => e.Contains("outside"));
        }
        finally
        {
            root.Delete(true);
        }
    }
}

public sealed class AtlasTests
{
    /// <summary>
    /// Builds an atlas in code on a 256 × 256 texture. Every record gets its list position as x,
    /// and the premultiplied shader is chosen so that the premultiplied flag can be told apart from
    /// the shader in use.
    /// </summary>
    private static TarnAtlas Atlas(string name, params (string Name, int W, int H)[] records)
    {
        var atlas = new TarnAtlas { Name = name };
        atlas.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiPremultiplied)!) { MainTexture = new Texture2D(256, 256) });
        atlas.SetSpriteList([.. records.Select((r, i) => new UISpriteData { name = r.Name, x = i, width = r.W, height = r.H })]);
        return atlas;
    }

    [Fact]
    public void PixelSizeHasAFloorAndOnlyChangesNotify()
    {
        using var scene = new UiScene();
        var atlas = Atlas("a");
        int changes = 0;
        // The counter is hooked up after the atlas is built, so the changes made by the helper are
        // not counted.
        TarnSeams.atlasChanged = _ => changes++;
        // 0.1 is raised to the floor of 0.25 and notifies once. Setting 0.25 next matches the
        // stored value, so the count stays at 1.
        atlas.SetPixelSize(0.1f);
        Assert.Equal(0.25f, atlas.GetPixelSize());
        atlas.SetPixelSize(0.25f);
        Assert.Equal(1, changes);
        // A material set on an atlas that had none is not premultiplied, whatever its shader.
        Assert.False(atlas.IsPremultipliedAlpha());
        // The atlas already has a material now, so this time the flag follows the new material's
        // shader and turns true.
        atlas.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiPremultiplied)!));
        Assert.True(atlas.IsPremultipliedAlpha());
    }

    [Fact]
    public void ReplacementsForwardAndLoopsAreBrokenOrRefused()
    {
        using var scene = new UiScene();
        var a = Atlas("a", ("x", 1, 1));
        var b = Atlas("b", ("y", 2, 2));
        var c = Atlas("c", ("z", 3, 3));
        // An atlas cannot replace itself: the call leaves the replacement empty.
        a.SetReplacement(a);
        Assert.Null(a.GetReplacement());

        a.SetReplacement(b);
        // While a forwards to b, lookups see b's records and a's own "x" is hidden. The stored
        // material of a is cleared too, so GetMaterial has to get its answer from b.
        Assert.Same(b.FindSprite("y"), a.FindSprite("y"));
        Assert.Null(a.FindSprite("x"));
        Assert.Null(((ISpriteAtlas)a).Core.material);
        Assert.Same(b.GetMaterial(), a.GetMaterial());
        // Closing a loop of two is allowed, and the newer link wins: a's link to b is dropped and
        // b now forwards to a.
        b.SetReplacement(a);
        Assert.Same(a, b.GetReplacement());
        Assert.Null(a.GetReplacement());

        // a → b → c, then c → a would close a loop of three: refused.
        b.SetReplacement(null);
        a.SetReplacement(b);
        b.SetReplacement(c);
        c.SetReplacement(a);
        Assert.Null(c.GetReplacement());
        Assert.Contains(scene.Errors, e => e.Contains("lead back"));
        // The refused link leaves the chain a → b → c intact, so a lookup on a passes through b
        // and ends at c's own record.
        Assert.Same(c.FindSprite("z"), a.FindSprite("z"));
        // RefersTo follows the links in one direction, from a to c but not back. AtlasesRelated
        // gets the pair in the opposite order and still finds the link.
        Assert.True(a.RefersTo(c) && TarnTools.AtlasesRelated(c, a));
        Assert.False(c.RefersTo(a));
    }

    [Fact]
    public void AStoredLoopEndsAfterTenStepsWithOneError()
    {
        using var scene = new UiScene();
        var atlases = Enumerable.Range(0, 3).Select(i => Atlas("l" + i, ("s" + i, 1, 1))).ToArray();
        // Writes the stored field directly, since SetReplacement would refuse the last link. The
        // result is l0 → l1 → l2 → l0.
        for (int i = 0; i < 3; i++) ((ISpriteAtlas)atlases[i]).Core.replacement = atlases[(i + 1) % 3];
        // Ten steps from l0 end at index 10 % 3 = 1, which is l1, the atlas that holds "s1".
        Assert.NotNull(atlases[0].FindSprite("s1"));
        atlases[0].MarkAsChanged();
        Assert.False(atlases[0].RefersTo(new TarnAtlas()));
        // Three calls have walked the loop by now: a lookup, a change mark and a reference check.
        // The error is still logged once, not once per walk.
        Assert.Single(scene.Errors);
    }

    [Fact]
    public void LookupsFollowTheIndexAndRepairItWhenTheListChanged()
    {
        using var scene = new UiScene();
        var atlas = Atlas("a", ("dup", 1, 1), ("other", 2, 2), ("dup", 3, 3));
        // Two records share the name "dup", and the later one wins, so the width is 3 and not 1.
        Assert.Equal(3, atlas.FindSprite("dup")!.width);
        // The list handed out is the live one, and adding to it tells the atlas nothing. The next
        // lookup must notice by itself that its index is out of date.
        atlas.GetSpriteList().Add(new UISpriteData { name = "added", width = 9 });
        Assert.Equal(9, atlas.FindSprite("added")!.width);
        Assert.Null(atlas.FindSprite(""));
        Assert.Null(atlas.FindSprite("missing"));
    }

    [Fact]
    public void NameSearchPrefersAWholeNameThenMatchesEveryWord()
    {
        using var scene = new UiScene();
        var atlas = Atlas("a", ("Button Red", 1, 1), ("button", 1, 1), ("red big button", 1, 1), ("Red", 1, 1));
        // Case is ignored. "button" equals the whole search text, so it comes back alone, although
        // two other names contain the word.
        Assert.Equal(["button"], atlas.ListSpriteNamesMatching("BUTTON").ToArray()!);
        // The double space yields no empty word. A name must contain both "red" and "butt"
        // somewhere, in either order, so "button" and "Red" drop out; results keep the list order.
        Assert.Equal(["Button Red", "red big button"], atlas.ListSpriteNamesMatching("red  butt").ToArray()!);
        Assert.Equal(4, atlas.ListSpriteNamesMatching("").size);
    }

    [Fact]
    public void LegacyRecordsOfAComponentAtlasConvertOnFirstLookup()
    {
        using var scene = new UiScene();
        var atlas = new GameObject("atlas").AddComponent<UIAtlas>();
        atlas.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiDefault)!) { MainTexture = new Texture2D(100, 100) });
        atlas.mCoordinates = UIAtlas.Coordinates.TexCoords;
        // Texture coordinates count from the bottom, records from the top. On 100 × 100 pixels the
        // outer rectangle spans 10 to 50 across and 50 to 100 up, giving x 10, y 0, width 40,
        // height 50. The inner one spans 15 to 45 and 60 to 90, which leaves borders of 5 at the
        // sides and 10 above and below.
        atlas.sprites.Add(new UIAtlas.Sprite { name = "old", outer = new Rect(0.1f, 0.5f, 0.4f, 0.5f), inner = new Rect(0.15f, 0.6f, 0.3f, 0.3f), paddingLeft = 0.1f });
        var sd = atlas.FindSprite("old")!;
        Assert.Equal((10, 0, 40, 50), (sd.x, sd.y, sd.width, sd.height));
        Assert.Equal((5, 10, 5, 10), (sd.borderLeft, sd.borderTop, sd.borderRight, sd.borderBottom));
        // The padding is a fraction of the sprite's width, not of the texture's: 0.1 × 40 = 4.
        Assert.Equal(4, sd.paddingLeft);
        // The old list is emptied by the conversion, so a later lookup has nothing left to convert
        // a second time.
        Assert.Empty(atlas.sprites);
    }
}

public sealed class SpriteGeometryTests
{
    /// <summary>An atlas on a 200 × 100 texture: "tile" 100 × 100 with borders 10, "small" 6 × 6, "plain" 100 × 100.</summary>
    private static TarnAtlas Atlas(float pixelSize = 1f)
    {
        var atlas = new TarnAtlas { Name = "geometry" };
        atlas.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiDefault)!) { MainTexture = new Texture2D(200, 100) });
        // The right border of "tile" is 20 and its left is 10, which lets a horizontal flip show
        // up in the vertices. The last four records start at x 100, the middle of the texture, so
        // their left edge has the texture coordinate 0.5.
        atlas.SetSpriteList([
            new UISpriteData { name = "tile", x = 0, y = 0, width = 100, height = 100, borderLeft = 10, borderRight = 20, borderTop = 10, borderBottom = 10 },
            new UISpriteData { name = "small", x = 100, y = 0, width = 6, height = 6 },
            new UISpriteData { name = "plain", x = 100, y = 0, width = 100, height = 100 },
            new UISpriteData { name = "wide", x = 100, y = 0, width = 100, height = 50 },
            new UISpriteData { name = "odd", x = 100, y = 0, width = 101, height = 60 },
        ]);
        atlas.SetPixelSize(pixelSize);
        return atlas;
    }

    /// <summary>
    /// Makes a sprite under the scene's panel. The size is set last because the smallest allowed
    /// width depends on the record and the type.
    /// </summary>
    private static UISprite Sprite(UiScene scene, ISpriteAtlas atlas, string name, UIBasicSprite.Type type, int w = 100, int h = 100)
    {
        var sprite = UiScene.Child(scene.Panel, name).AddComponent<UISprite>();
        sprite.atlas = atlas;
        sprite.spriteName = name;
        sprite.type = type;
        sprite.SetDimensions(w, h);
        return sprite;
    }

    /// <summary>
    /// Calls OnFill with empty lists, so the result holds this sprite's vertices alone and no frame
    /// has to run. Four vertices make one quad, in the order bottom left, top left, top right,
    /// bottom right.
    /// </summary>
    private static (List<Vector3> V, List<Vector2> U, List<Color> C) FillOf(UISprite s)
    {
        var v = new List<Vector3>();
        var u = new List<Vector2>();
        var c = new List<Color>();
        s.OnFill(v, u, c);
        return (v, u, c);
    }

    [Fact]
    public void SlicedSpritesMakeNineQuadsOrOneWithoutBordersAndCanHideTheCentre()
    {
        using var scene = new UiScene();
        var atlas = Atlas();
        Assert.Equal(4, FillOf(Sprite(scene, atlas, "plain", UIBasicSprite.Type.Sliced)).V.Count);
        var sliced = Sprite(scene, atlas, "tile", UIBasicSprite.Type.Sliced, 200, 100);
        // Nine quads of four vertices make 36; hiding the centre below removes one quad and leaves
        // 32.
        Assert.Equal(36, FillOf(sliced).V.Count);
        sliced.centerType = UIBasicSprite.AdvancedType.Invisible;
        var (v, _, _) = FillOf(sliced);
        Assert.Equal(32, v.Count);
        // The left column is the left border wide; flipped, it takes the right border's width and the texture's right edge.
        Assert.Equal(-90f, v[2].X);
        sliced.SetFlip(UIBasicSprite.Flip.Horizontally);
        var (fv, fu, _) = FillOf(sliced);
        // The sprite is 200 wide and starts at -100, so the first column ends at -100 + 20 = -80.
        // Its texture coordinate starts at the right edge of "tile", 100 / 200 = 0.5.
        Assert.Equal(-80f, fv[2].X);
        Assert.Equal(0.5f, fu[0].X);
    }

    [Fact]
    public void FillAmountsAreClampedAndRadialFillsDrawTheirQuarters()
    {
        using var scene = new UiScene();
        var disc = Sprite(scene, Atlas(), "plain", UIBasicSprite.Type.Filled);
        disc.SetFillAmount(1.5f);
        Assert.Equal(1f, disc.GetFillAmount());
        // Clamped to 0, and an empty fill makes no vertices at all.
        disc.SetFillAmount(-1f);
        Assert.Empty(FillOf(disc).V);

        disc.SetFillAmount(0.25f);
        var (v, _, _) = FillOf(disc);
        Assert.Equal(4, v.Count);
        // The upper-left quarter, whole.
        Assert.Equal([new(-50, 0, 0), new(-50, 50, 0), new(0, 50, 0), new(0, 0, 0)], v);

        disc.SetFillAmount(0.5f);
        Assert.Equal(8, FillOf(disc).V.Count);
        disc.SetFillDirection(UIBasicSprite.FillDirection.Horizontal);
        // Half of a 100 wide sprite that starts at -50 ends at 0.
        Assert.Equal(0f, FillOf(disc).V[2].X);
        disc.SetFillDirection(UIBasicSprite.FillDirection.Radial90);
        disc.SetFillAmount(0.5f);
        var (r, _, _) = FillOf(disc);
        // Half of a 90 degree sweep is 45 degrees. On a square that line is the diagonal, so the
        // moving edge ends exactly in the corner (50, 50).
        Assert.Equal(new Vector3(50, 50, 0), r[2]);
        Assert.Equal(50f, r[1].Y, 4);
    }

    [Fact]
    public void TilesRepeatTheInnerRectangleAndCutTheLastOne()
    {
        using var scene = new UiScene();
        var tiled = Sprite(scene, Atlas(), "plain", UIBasicSprite.Type.Tiled, 250, 100);
        var (v, u, _) = FillOf(tiled);
        // A width of 250 holds tiles of 100, 100 and 50, so three quads. The last one is cut in
        // half, and so is its texture range: 0.5 to 1 becomes 0.5 to 0.75.
        Assert.Equal(12, v.Count);
        Assert.Equal(-125f + 250f, v[10].X);
        Assert.Equal(50f, v[10].X - v[9].X);
        Assert.Equal(0.75f, u[10].X, 4);

        var clip = Sprite(scene, Atlas(), "plain", UIBasicSprite.Type.ModifyClip, 250, 100);
        Assert.Equal(v, FillOf(clip).V);
        // An inset of 10 is split between the two sides, so the first tile starts 5 further in, at
        // -120.
        clip.SetTileInset(new Vector2(10f, 0f));
        var (cv, _, _) = FillOf(clip);
        Assert.Equal(v[0].X + 5f, cv[0].X);

        // 6 pixels at a pixel size of 0.25 give tiles of 1.5 units, which is too small to be
        // drawn, so the fill stays empty.
        var tiny = Sprite(scene, Atlas(0.25f), "small", UIBasicSprite.Type.Tiled);
        Assert.Empty(FillOf(tiny).V);
    }

    [Fact]
    public void MinimumSizesKeepTheBordersWhole()
    {
        using var scene = new UiScene();
        var atlas = TarnAtlas.Load("atlases/sample")!;
        var sliced = Sprite(scene, atlas, "sliced", UIBasicSprite.Type.Sliced);
        // The side borders 3 and 2 add up to 5, and the minimum is the even number above it. A
        // simple sprite ignores its borders and can shrink to 2.
        Assert.Equal(6, sliced.GetMinWidth());
        sliced.SetWidth(1);
        Assert.Equal(6, sliced.width);
        Assert.Equal(2, Sprite(scene, atlas, "sliced", UIBasicSprite.Type.Simple).GetMinWidth());
        // Paddings 2 and 4 count too.
        Assert.Equal(6, Sprite(scene, atlas, "padded", UIBasicSprite.Type.Sliced).GetMinWidth());
    }

    [Fact]
    public void TheGradientTintsBottomAndTop()
    {
        using var scene = new UiScene();
        var s = Sprite(scene, Atlas(), "plain", UIBasicSprite.Type.Simple);
        s.SetApplyGradient(true);
        s.SetGradientBottom(new Color(0.5f, 0.5f, 0.5f));
        s.SetGradientTop(Color.Red);
        // No frame runs before this fill, so the final alpha is set by hand to give the expected
        // colours full opacity.
        s.finalAlpha = 1f;
        var (_, _, c) = FillOf(s);
        Assert.Equal([new Color(0.5f, 0.5f, 0.5f), Color.Red, Color.Red, new Color(0.5f, 0.5f, 0.5f)], c);
    }
}

public sealed class UISpriteTests
{
    /// <summary>
    /// Uses the shared sample atlas, so a record added to that atlas's list can be found by sprites
    /// made later in the same test.
    /// </summary>
    private static UISprite Sprite(UiScene scene, string name, UIBasicSprite.Type type = UIBasicSprite.Type.Simple)
    {
        var sprite = UiScene.Child(scene.Panel, name).AddComponent<UISprite>();
        sprite.atlas = TarnAtlas.Load("atlases/sample");
        sprite.spriteName = name;
        sprite.type = type;
        return sprite;
    }

    [Fact]
    public void AnOddHeightGainsAPaddingPixelAtTheTop()
    {
        using var scene = new UiScene();
        var tall = Sprite(scene, "tall");
        tall.SetDimensions(40, 62);
        var d = tall.GetDrawingDimensions();
        // The drawing rectangle is left X, bottom Y, right Z, top W. Three sides reach the
        // widget's edge, while the top stops 2 units short, the height of one padding pixel at
        // this scale.
        Assert.Equal(31f - 2f, d.W, 4);
        Assert.Equal(-31f, d.Y, 4);
        Assert.Equal((-20f, 20f), (d.X, d.Z));
    }

    [Fact]
    public void PixelPerfectSizesCountPaddingsAndReducedScale()
    {
        using var scene = new UiScene();
        var big = Sprite(scene, "big");
        big.Transform.LocalPosition = new Vector3(10.5f, 3.2f, 0f);
        big.MakePixelPerfect();
        Assert.Equal((200, 120), (big.width, big.height));
        // 10.5 must become 10, so a half is not rounded up here.
        Assert.Equal(new Vector3(10f, 3f, 0f), big.Transform.LocalPosition);

        var padded = Sprite(scene, "padded");
        padded.MakePixelPerfect();
        Assert.Equal((22, 20), (padded.width, padded.height));

        var atlas = (TarnAtlas)big.atlas!;
        var odd = new UISpriteData { name = "odd101", width = 101, height = 60 };
        atlas.GetSpriteList().Add(odd);
        var oddSprite = Sprite(scene, "odd101");
        oddSprite.MakePixelPerfect();
        Assert.Equal(102, oddSprite.width);
        // The record is edited in place, which notifies nobody, so the sprite is marked as changed
        // before it is measured again. The scale is applied before rounding to even: 101 / 0.5 =
        // 202, whereas 102 / 0.5 would give 204.
        odd.reducedScale = 50;
        oddSprite.MarkAsChanged();
        oddSprite.MakePixelPerfect();
        Assert.Equal(202, oddSprite.width);
        // Takes the extra record out of the shared atlas again.
        atlas.GetSpriteList().Remove(odd);

        var frame = Sprite(scene, "frame", UIBasicSprite.Type.Sliced);
        frame.SetDimensions(300, 100);
        frame.MakePixelPerfect();
        // A sliced sprite is meant to stretch, so its own size is kept.
        Assert.Equal((300, 100), (frame.width, frame.height));
    }

    [Fact]
    public void AFixedAspectLeavesBarsAroundTheSprite()
    {
        using var scene = new UiScene();
        var atlas = new TarnAtlas();
        atlas.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiDefault)!) { MainTexture = new Texture2D(100, 50) });
        atlas.SetSpriteList([new UISpriteData { name = "wide", width = 100, height = 50 }]);
        var s = UiScene.Child(scene.Panel, "wide").AddComponent<UISprite>();
        s.atlas = atlas;
        s.SetFixedAspect(true);
        scene.Frame();
        // The picture is twice as wide as high and fills half the height of a square widget,
        // leaving a quarter free below and above.
        Assert.Equal(new Vector4(0f, 0.25f, 1f, 0.75f), s.GetFillRegion());
    }

    [Fact]
    public void AtlasesAndNames()
    {
        using var scene = new UiScene();
        var atlas = TarnAtlas.Load("atlases/sample")!;
        var s = UiScene.Child(scene.Panel, "s").AddComponent<UISprite>();
        s.atlas = atlas;
        // With no name set, assigning the atlas picks its first record.
        Assert.Equal("plain", s.spriteName);
        s.spriteName = "missing";
        Assert.False(s.HasValidSprite());
        s.spriteName = "frame";
        Assert.True(s.HasValidSprite());
        Assert.Same(atlas.GetMaterial(), s.GetMaterial());
        Assert.Same(atlas.GetTexture(), s.GetMainTexture());
        Assert.Throws<NotImplementedException>(() => s.SetMainTexture(null));

        var other = new TarnAtlas();
        other.SetMaterial(atlas.GetMaterial());
        other.SetSpriteList([new UISpriteData { name = "frame", width = 7, height = 7 }]);
        TarnTools.Replace(atlas, other);
        Assert.Same(other, s.atlas);
        // The atlas reference alone is not enough: the record must be looked up again too. The
        // other atlas gives "frame" a width of 7 so that a stale record would be noticed.
        Assert.Equal(7, s.GetAtlasSprite()!.width);
    }

    [Fact]
    public void AStoredSpriteWithTheOlderCentreSwitchOffStartsHollow()
    {
        using var scene = new UiScene();
        var go = UiScene.Child(scene.Panel, "old");
        // The object is switched off while the component is added, so the old switch can be set
        // before the component starts up.
        go.SetActive(false);
        var s = go.AddComponent<UISprite>();
        s.fillCenterLegacy = false;
        go.SetActive(true);
        scene.Frame();
        Assert.Equal(UIBasicSprite.AdvancedType.Invisible, s.centerType);
        // The old switch is back on after the conversion, so a centre type chosen later is not
        // overwritten by it.
        Assert.True(s.fillCenterLegacy);
    }

    [Fact]
    public void LanguageSpritesFollowTheStoredLanguage()
    {
        using var scene = new UiScene();
        var s = Sprite(scene, "plain");
        // The two lists are paired by position: "de" has an empty sprite name, and a language
        // missing from the list, such as "it", has no entry. In both cases the current sprite
        // stays.
        s.SetLanguageSprites(["en", "de", "fr"], ["plain", "", "frame"]);
        s.isMulitLanguageSnap = true;
        PrefsStore.SetString(UISprite.LanguageKey, "it");
        s.ApplyLanguageSprite();
        Assert.Equal("plain", s.spriteName);
        PrefsStore.SetString(UISprite.LanguageKey, "de");
        s.ApplyLanguageSprite();
        Assert.Equal("plain", s.spriteName);
        PrefsStore.SetString(UISprite.LanguageKey, "fr");
        s.ApplyLanguageSprite();
        Assert.Equal("frame", s.spriteName);
        // The snap switch is on, so the change of sprite also resizes the widget, which this test
        // gave no size of its own.
        Assert.Equal((48, 48), (s.width, s.height));
    }

    [Fact]
    public void SpritesDrawThroughTheirPanel()
    {
        using var scene = new UiScene();
        var s = Sprite(scene, "frame", UIBasicSprite.Type.Sliced);
        s.SetDimensions(200, 100);
        scene.Frame(2);
        var dc = Assert.Single(scene.Panel.drawCalls);
        // Nine quads of four vertices, the same count that a direct fill of a sliced sprite gives.
        Assert.Equal(36, dc.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
        Assert.Same(s.GetMainTexture(), scene.Device.Draws.Single().MainTexture);
    }
}
