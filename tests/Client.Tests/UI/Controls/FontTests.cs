/*
 * Checks fonts from the glyph up: kerning and lookup, inline symbols, links to a replacement font,
 * atlas and shader answers, label rebuilds, and storage in files and templates. Most tests open a
 * TextScene, take its ready fonts, change one thing and read the answer back through the font's
 * getters, with scene.Errors showing what was reported. A font with a replacement answers for that
 * replacement, so tests that need its own stored fields read them through ITextFont.Core. Several
 * tests read a value before changing its source, to show that it is kept until MarkAsChanged or a
 * setter drops it.
 */
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Text;

public sealed class FontTests
{
    /// <summary>
    /// The name identifies the font in error messages, such as "font f0 is longer than 10".
    /// </summary>
    private static TarnFont Named(string name) => new() { Name = name };

    [Fact]
    public void KerningAgainstCodeZeroIsAlwaysZero()
    {
        using var scene = new TextScene();
        var a = scene.Font.GetGlyphSet().GetGlyph('A')!;
        // The list holds pairs of previous character code and amount: code 0 with 5, then 'V' with
        // -1.
        Assert.Equal([0, 5, 'V', -1], a.kerning!);
        // The stored pair for code 0 is passed over, so the answer is 0 and not 5.
        Assert.Equal(0, a.GetKerning(0));
        Assert.Equal(-1, a.GetKerning('V'));
        Assert.Equal(0, a.GetKerning('B'));
        // A known code is overwritten in place, while a new one adds a pair at the end.
        a.SetKerning('V', 3);
        a.SetKerning('B', 2);
        Assert.Equal([0, 5, 'V', 3, 'B', 2], a.kerning!);
        // A glyph without any pairs answers 0, and its first SetKerning has to work without an
        // existing list.
        var fresh = new BMGlyph();
        Assert.Equal(0, fresh.GetKerning('A'));
        fresh.SetKerning('A', 1);
        Assert.Equal(1, fresh.GetKerning('A'));
    }

    [Fact]
    public void GlyphLookupCreatesOnRequestAndKeepsTheFirstOfTwoEqualCodes()
    {
        using var scene = new TextScene();
        var set = new BMFont();
        Assert.False(set.IsValid());
        Assert.Equal(0, set.GetGlyphCount());
        Assert.Null(set.GetGlyph('x'));
        // The second argument asks for a missing glyph to be created; it gets its code and zeros
        // elsewhere, and is added at the end of the set.
        var created = set.GetGlyph('x', true)!;
        Assert.Equal(('x', 0, 0, 0), (created.index, created.width, created.advance, created.channel));
        Assert.Same(created, set.GetGlyphs()[^1]);
        Assert.Same(created, set.GetGlyph('x'));

        // Both 'a' entries go straight into the saved list, so the clash shows up at lookup. The
        // first entry wins with advance 1, and the three lookups together report the second one
        // once.
        var twice = new BMFont { mSaved = [new BMGlyph { index = 'a', advance = 1 }, new BMGlyph { index = 'a', advance = 2 }, new BMGlyph { index = 'b' }] };
        Assert.Equal(1, twice.GetGlyph('a')!.advance);
        Assert.NotNull(twice.GetGlyph('b'));
        Assert.NotNull(twice.GetGlyph('b'));
        Assert.Single(scene.Errors, e => e.Contains("second glyph", StringComparison.Ordinal));
        // Clearing must also drop the lookup that the calls above have already used, or 'a' would
        // still be found.
        twice.Clear();
        Assert.Null(twice.GetGlyph('a'));
    }

    [Fact]
    public void AGlyphTrimmedOnTheLeftKeepsItsDrawnPosition()
    {
        var glyph = new BMGlyph { x = 10, y = 20, width = 6, height = 12, offsetX = 2, offsetY = 2 };
        // The arguments are the left, top, right and bottom limits. The glyph covers x 10 to 16
        // and y 20 to 32, so 2 pixels go on the left and 1 at the top. The offsets grow by the
        // same amounts, to 4 and 3, which keeps the drawn place; the size becomes 15 - 12 = 3 by
        // 30 - 21 = 9.
        glyph.Trim(12, 21, 15, 30);
        Assert.Equal((12, 21, 3, 9, 4, 3), (glyph.x, glyph.y, glyph.width, glyph.height, glyph.offsetX, glyph.offsetY));
    }

    [Fact]
    public void TheFirstListedSymbolWinsAndSymbolsWithoutASpriteNeverMatch()
    {
        using var scene = new TextScene();
        var font = scene.Font;
        // The arguments are the text, the start index and the text length.
        Assert.Equal(":)", font.FindSymbolAt(":))", 0, 3)!.sequence);
        // The fixture lists ":(", but its sprite is not in the atlas, so the characters stay plain
        // text.
        Assert.Null(font.FindSymbolAt(":(", 0, 2));
        // From index 1 just ")" is left, which matches no sequence.
        Assert.Null(font.FindSymbolAt(":)", 1, 2));

        // List order decides, not length: ":))" wins at index 1 because it now stands before ":)".
        font.SetSymbolList([new BMSymbol { sequence = ":))", spriteName = "heart" }, new BMSymbol { sequence = ":)", spriteName = "smile" }]);
        Assert.Equal(":))", font.FindSymbolAt("a:))", 1, 4)!.sequence);
        Assert.Equal(":)", font.FindSymbolAt(":)", 0, 2)!.sequence);
        font.SetSymbol(":)", "heart");
        Assert.Equal("heart", font.FindSymbolAt(":)", 0, 2)!.spriteName);
        // Renaming keeps the entry, which is then found under the new sequence.
        font.RenameSymbolSequence(":)", ";-)");
        Assert.Equal(";-)", font.FindSymbolAt(";-)", 0, 3)!.sequence);
        font.DeleteSymbol(";-)");
        Assert.Null(font.FindSymbolAt(";-)", 0, 3));
        // "heart" is still used by ":))" and "font" is the sprite of the glyphs themselves.
        // "smile" lost its last user when ":)" was given "heart".
        Assert.True(font.ReferencesSprite("heart"));
        Assert.True(font.ReferencesSprite("font"));
        Assert.False(font.ReferencesSprite(""));
        Assert.False(font.ReferencesSprite("smile"));
    }

    [Fact]
    public void AMissingSymbolSpritePrintsItsCharactersAsText()
    {
        using var scene = new TextScene();
        var font = scene.UseBitmap();
        font.SetSymbol("AB", "missing");
        TarnText.Update();
        // No sprite is found for the symbol, so A and B print as two quads of four vertices each.
        Assert.Equal(8, scene.Print("AB").Verts.Count);
        // With a sprite that exists, the whole sequence becomes a single quad.
        font.SetSymbol("AB", "smile");
        Assert.Equal(4, scene.Print("AB").Verts.Count);
    }

    [Fact]
    public void SymbolSizesTruncateAndPaddingsOffsetThem()
    {
        using var scene = new TextScene();
        var atlas = TarnAtlas.Load("atlases/sample")!;
        // The scale is a percentage: the sprite is 15 pixels wide, and 15 * 150 / 100 = 22.5 is
        // cut to 22.
        var smile = new BMSymbol { sequence = ":)", spriteName = "smile", scale = 150 };
        // Without an atlas there is no sprite to measure, and this failure must not prevent the
        // next call from succeeding.
        Assert.False(smile.Validate(null));
        Assert.True(smile.Validate(atlas));
        Assert.Equal((22, 22, 22), (smile.width, smile.height, smile.advance));
        // Changing the scale updates the sizes without another explicit Validate.
        smile.SetScale(100);
        Assert.Equal((15, 15, 15), (smile.width, smile.height, smile.advance));
        var heart = new BMSymbol { sequence = "<3", spriteName = "heart" };
        Assert.True(heart.Validate(atlas));
        // The sprite's paddings move it 1 pixel right and 4 down. The advance of 14 spans the left
        // padding of 1, the 10 pixels drawn and 3 more after them.
        Assert.Equal((1, 4, 10, 10, 14), (heart.offsetX, heart.offsetY, heart.width, heart.height, heart.advance));
        // The left edge lies at pixel 225 of a texture 256 pixels wide.
        Assert.Equal(225f / 256, heart.uvRect.X, 5);
        Assert.Equal(2, heart.GetLength());
    }

    [Fact]
    public void FontsThatNameEachOtherKeepOnlyTheSecondLink()
    {
        using var scene = new TextScene();
        var a = Named("a");
        var b = Named("b");
        a.SetReplacement(b);
        // Closing a loop of two drops the older link from a to b and keeps the new one, without an
        // error. Longer loops are refused instead.
        b.SetReplacement(a);
        Assert.Null(a.GetReplacement());
        Assert.Same(a, b.GetReplacement());
        // Naming the font itself clears the link.
        b.SetReplacement(b);
        Assert.Null(b.GetReplacement());
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void ResolveFontStopsAfterTenSteps()
    {
        using var scene = new TextScene();
        var chain = Enumerable.Range(0, 13).Select(i => Named("f" + i)).ToArray();
        // Builds f0 -> f1 -> ... -> f12, linking from the far end so that each font is given one
        // whose own chain is complete.
        for (int i = chain.Length - 2; i >= 0; i--) chain[i].SetReplacement(chain[i + 1]);
        // Ten steps from f0 end at f10, while f2 reaches the real end, f12, in exactly ten.
        Assert.Same(chain[10], chain[0].ResolveFont());
        Assert.Same(chain[12], chain[2].ResolveFont());
        Assert.True(chain[0].DependsOn(chain[10]));
        // The dependency check has the same limit, so f12 is out of reach from f0.
        Assert.False(chain[0].DependsOn(chain[12]));
        // A setter writes to the font where resolving stops, here f10.
        chain[0].SetDefaultSize(40);
        Assert.Equal(40, ((ITextFont)chain[10]).Core.mDynamicFontSize);
        // Several calls above run past the limit from f0, but it is reported once.
        Assert.Single(scene.Errors, e => e.Contains("font f0 is longer than 10", StringComparison.Ordinal));
    }

    [Fact]
    public void AReplacementWhoseChainLeadsBackIsRefused()
    {
        using var scene = new TextScene();
        var a = Named("a");
        var b = Named("b");
        var c = Named("c");
        a.SetReplacement(b);
        b.SetReplacement(c);
        // This link would close a -> b -> c -> a. It is refused with one error, so c stays the end
        // of the chain and walks along it finish.
        c.SetReplacement(a);
        Assert.Null(c.GetReplacement());
        Assert.Single(scene.Errors, e => e.Contains("lead back", StringComparison.Ordinal));
        a.MarkAsChanged();
        // Dependence follows the links forward: a reaches c, but c does not reach a.
        Assert.True(a.DependsOn(c));
        Assert.False(c.DependsOn(a));
        Assert.Same(c, a.ResolveFont());
    }

    [Fact]
    public void EveryMemberOfAFontWithAReplacementAnswersForTheReplacement()
    {
        using var scene = new TextScene();
        var own = scene.Packed;
        var target = scene.Font;
        // Fetched before the link is set, to show that the getter stops returning the font's own
        // glyphs.
        var glyphs = own.GetGlyphSet();
        own.SetReplacement(target);
        Assert.NotSame(glyphs, own.GetGlyphSet());
        Assert.Same(target.GetGlyphSet(), own.GetGlyphSet());
        Assert.Same(target.GetAtlas(), own.GetAtlas());
        Assert.Same(target.GetMaterial(), own.GetMaterial());
        Assert.Equal(target.GetUVRect(), own.GetUVRect());
        Assert.False(own.UsesPackedChannels());
        // Setters are passed on as well, so the target changes and not the font that was called.
        own.SetSpriteName("other");
        Assert.Equal("other", target.GetSpriteName());
        own.SetTextureWidth(99);
        Assert.Equal(99, target.GetTextureWidth());
        Assert.Same(target.FindSymbolAt(":)", 0, 2), own.FindSymbolAt(":)", 0, 2));

        // The component font keeps its own symbols when it has a replacement.
        var go = new GameObject("font");
        var component = go.AddComponent<UIFont>();
        component.SetReplacement(target);
        Assert.Same(target.GetGlyphSet(), component.GetGlyphSet());
        Assert.Null(component.FindSymbolAt(":)", 0, 2));
        // The symbol must not reach the target, which is checked at the end of the test.
        component.SetSymbol("x", "smile");
        Assert.Null(component.FindSymbolAt("x", 0, 1));
        // Unlike the symbols, the atlas is passed on: clearing it here clears the target's.
        component.SetAtlas(null);
        Assert.Null(target.GetAtlas());
        Assert.Null(target.GetSymbol("x", false));
    }

    [Fact]
    public void DefaultSizeWritesOnlyTheEngineFontSize()
    {
        using var scene = new TextScene();
        var font = scene.Font;
        // This stores the size for an engine font. With bitmap glyphs in use, the getter keeps
        // answering with the glyph set's 16.
        font.SetDefaultSize(30);
        Assert.Equal(16, font.GetDefaultSize());
        Assert.Equal(16, font.GetGlyphSet().mSize);
        // Once an engine font is set, the 30 stored earlier becomes the default size.
        font.SetEngineFont(new Font("scripted", new ScriptedFace()));
        Assert.True(font.IsEngineFont());
        Assert.Equal(30, font.defaultSize);
        Assert.True(font.IsValid());
        // A font with neither glyphs nor an engine font is not valid.
        Assert.False(new TarnFont().IsValid());
    }

    [Fact]
    public void ShaderMarkersAreReadOnceAndAnAtlasAnswersForThem()
    {
        using var scene = new TextScene();
        var font = new TarnFont();
        var mat = new Material(Shader.Find(ShaderCatalog.UiPremultiplied)!);
        font.SetMaterial(mat);
        // The first question reads the material's shader and keeps the answers.
        Assert.True(font.UsesPremultipliedAlpha());
        Assert.False(font.UsesPackedChannels());
        // Swapping the shader on the same material goes unnoticed, so both answers remain those of
        // the first shader.
        mat.Shader = Shader.Find(ShaderCatalog.UiPackedText)!;
        Assert.True(font.premultipliedAlphaShader);
        Assert.False(font.UsesPackedChannels());
        // Setting a material drops the kept answers, and the new shader is read.
        font.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiPackedText)!));
        Assert.False(font.UsesPremultipliedAlpha());
        Assert.True(scene.Packed.UsesPackedChannels());

        var atlas = TarnAtlas.Load("atlases/sample")!;
        // With an atlas the answers come from it, along with the material and texture. The packed
        // shader on the font's own material no longer counts.
        font.SetAtlas(atlas);
        Assert.Equal(atlas.IsPremultipliedAlpha(), font.UsesPremultipliedAlpha());
        Assert.False(font.UsesPackedChannels());
        Assert.Same(atlas.GetMaterial(), font.GetMaterial());
        Assert.Same(atlas.GetTexture(), font.GetTexture());
    }

    [Fact]
    public void MarkAsChangedRebuildsTheLabelsOfRelatedFontsAndRevalidatesSymbols()
    {
        using var scene = new TextScene();
        var a = Named("a");
        var b = scene.Font;
        a.SetReplacement(b);
        var other = Named("other");
        var onA = new FakeLabel(a);
        var onB = new FakeLabel(b);
        var onOther = new FakeLabel(other);
        // Replaces the source of active labels, so that MarkAsChanged visits these three.
        TextSeams.activeLabels = () => [onA, onB, onOther];
        // Font a resolves to b, so the labels on both are reset once, while the unrelated font's
        // label is left alone.
        b.MarkAsChanged();
        Assert.Equal((1, 1, 0), (onA.resets, onB.resets, onOther.resets));
        // The rebuild must leave the label on a and not move it to the replacement.
        Assert.Same(a, onA.bitmapFont);

        var atlas = (TarnAtlas)b.GetAtlas()!;
        Assert.Equal(15, b.FindSymbolAt(":)", 0, 2)!.width);
        // The symbol keeps the width of 15 it measured before, until MarkAsChanged makes it
        // measure the sprite again.
        atlas.FindSprite("smile")!.width = 20;
        Assert.Equal(15, b.FindSymbolAt(":)", 0, 2)!.width);
        b.MarkAsChanged();
        Assert.Equal(20, b.FindSymbolAt(":)", 0, 2)!.width);
    }

    [Fact]
    public void MarkAsChangedMarksTheReplacementAndDropsTheBoundSprite()
    {
        using var scene = new TextScene();
        var a = Named("a");
        var b = scene.Font;
        a.SetReplacement(b);
        // Asking a for its sprite looks it up in b and stores it there, as the next check shows.
        Assert.NotNull(a.GetSprite());
        Assert.NotNull(((ITextFont)b).Core.mSprite);
        Assert.Equal(15, a.FindSymbolAt(":)", 0, 2)!.width);
        b.GetAtlas()!.FindSprite("smile")!.width = 18;
        // Marking a also marks b: the stored sprite is dropped, and the symbol takes the new width
        // of 18.
        a.MarkAsChanged();
        Assert.Null(((ITextFont)b).Core.mSprite);
        Assert.Equal(18, a.FindSymbolAt(":)", 0, 2)!.width);
    }

    [Fact]
    public void AGlyphSpriteWithPaddingsGivesThePaddedAreaAndTrimsTheGlyphs()
    {
        using var scene = new TextScene();
        var atlas = new TarnAtlas { Name = "padded" };
        // A texture of 100 by 100 pixels makes each pixel 0.01 in UV units.
        atlas.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiDefault)!) { MainTexture = new Texture2D(100, 100) });
        var sprite = new UISpriteData { name = "glyphs", x = 10, y = 10, width = 20, height = 20 };
        // Left padding 2 and top padding 3: the strips that were cut from the glyph sheet when it
        // was packed.
        sprite.SetPadding(2, 0, 0, 3);
        atlas.SetSpriteList([sprite]);
        var font = new TarnFont { Name = "padded" };
        // The sheet is 22 by 23, which is the sprite's 20 by 20 plus those paddings.
        font.SetGlyphSet(new BMFont { mWidth = 22, mHeight = 23, mSpriteName = "glyphs", mSaved = [new BMGlyph { index = 'a', width = 6, height = 12, offsetX = 1, advance = 8 }] });
        font.SetAtlas(atlas);
        // X is (10 - 2) / 100 = 0.08 and the width (2 + 20) / 100 = 0.22. Y is measured from the
        // bottom, and the sprite ends 30 pixels from the top, hence 1 - 0.30.
        var area = font.GetUVRect();
        Assert.Equal(0.08f, area.X, 5);
        Assert.Equal(0.22f, area.Width, 5);
        Assert.Equal(1f - 0.30f, area.Y, 5);
        var glyph = font.GetGlyphSet().GetGlyph('a')!;
        // The glyph started at (0, 0) with 6 by 12 pixels. Cutting 2 on the left and 3 at the top
        // leaves 4 by 9, and its offsets grow from (1, 0) to (3, 3).
        Assert.Equal((2, 3, 4, 9, 3, 3), (glyph.x, glyph.y, glyph.width, glyph.height, glyph.offsetX, glyph.offsetY));
    }

    [Fact]
    public void FontsFollowTheirAtlasWhenItChangesOrIsReplaced()
    {
        using var scene = new TextScene();
        var font = scene.Font;
        var atlas = (TarnAtlas)font.GetAtlas()!;
        // Reading the area first makes the font settle on its sprite, so the later check proves
        // that it looks again.
        float x = font.GetUVRect().X;
        var label = new FakeLabel(font);
        TextSeams.activeLabels = () => [label];
        // Moves the sprite 32 pixels in a texture 256 wide, which shifts X by 32 / 256 once the
        // atlas is marked as changed.
        atlas.FindSprite("font")!.x += 32;
        atlas.MarkAsChanged();
        Assert.Equal(x + 32f / 256, font.GetUVRect().X, 5);
        Assert.True(label.resets > 0);

        var component = new GameObject("component font").AddComponent<UIFont>();
        component.SetAtlas(atlas);
        // An inactive object has to be found by Replace as well.
        component.GameObject.SetActive(false);
        var second = new TarnAtlas { Name = "second" };
        second.SetSpriteList([new UISpriteData { name = "font", x = 0, y = 0, width = 150, height = 60 }]);
        TarnTools.Replace(atlas, second);
        Assert.Same(second, font.GetAtlas());
        Assert.Same(second, component.GetAtlas());
        Assert.True(TarnTools.FontsRelated(font, font));
        Assert.False(TarnTools.FontsRelated(font, null));
    }

    [Fact]
    public void AFontFileLoadsAndItsFieldsSurviveASave()
    {
        using var scene = new TextScene();
        var font = scene.Font;
        Assert.Equal(68, font.GetGlyphSet().GetGlyphCount());
        Assert.Equal((16, 12, 150, 60, "font"), (font.GetGlyphSet().mSize, font.GetGlyphSet().mBase, font.GetTextureWidth(), font.GetTextureHeight(), font.GetSpriteName()));
        Assert.NotNull(font.GetSprite());
        Assert.Equal(3, font.GetSymbolList().Count);

        // Creates a fourth symbol with a character outside ASCII, to show that it comes through
        // the file unchanged.
        font.GetSymbol("♥", true)!.spriteName = "heart";
        var dir = Directory.CreateTempSubdirectory("fonts");
        try
        {
            // A font read with a replacement keeps its own stored fields, and writes them with the replacement.
            var file = Path.Combine(dir.FullName, "copy" + TarnFont.Extension);
            font.Save(file);
            // Adds a replacement entry by editing the text. It relies on the saved key being
            // written exactly as "atlas": with no space before the colon.
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"atlas\":", "\"replacement\": \"fonts/test-packed\", \"atlas\":"));
            // Loading and saving once more makes the final file one that was written by a font
            // with a replacement.
            TarnFont.FromFile(file).Save(file);
            var copy = TarnFont.FromFile(file);
            Assert.Same(scene.Packed, copy.GetReplacement());
            Assert.Same(scene.Packed.GetGlyphSet(), copy.GetGlyphSet());
            // The public getters answer for the replacement here, so the font's own fields are
            // read through Core.
            var set = ((ITextFont)copy).Core.mFont;
            Assert.Equal(68, set.GetGlyphCount());
            Assert.Equal([0, 5, 'V', -1], set.GetGlyph('A')!.kerning!);
            Assert.Equal(60, set.GetGlyph('@')!.advance);
            Assert.Equal([":)", "<3", ":(", "♥"], ((ITextFont)copy).Core.mSymbols.Select(s => s.sequence));
            Assert.Same(font.GetAtlas(), ((ITextFont)copy).Core.Atlas);

            var unnamed = new TarnFont { Name = "unnamed" };
            unnamed.SetAtlas(new TarnAtlas());
            // An atlas made in memory without a name cannot be saved as a reference, so saving
            // throws.
            Assert.Throws<InvalidOperationException>(() => unnamed.Save(file));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void AComponentFontCarriesItsStoredFieldsInATemplateAndItsCopies()
    {
        using var scene = new TextScene();
        // Index 65 is 'A', and a scale of 200 doubles the 15 pixel sprite to the 30 checked below.
        var template = Templates.Parse("""
            { "components": [ { "type": "UIFont", "fields": {
                "mFont": { "mSize": 20, "mBase": 15, "mWidth": 150, "mHeight": 60, "mSpriteName": "font",
                           "mSaved": [ { "index": 65, "width": 6, "height": 12, "advance": 10 } ] },
                "mAtlas": { "asset": "atlases/sample" },
                "mSymbols": [ { "sequence": ":)", "spriteName": "smile", "scale": 200 } ],
                "mDynamicFontSize": 24 } } ] }
            """, "font");
        var font = template.GetComponent<UIFont>()!;
        Assert.Equal(20, font.GetDefaultSize());
        Assert.Equal(10, font.GetGlyphSet().GetGlyph('A')!.advance);
        Assert.Equal("sample", Assert.IsType<TarnAtlas>(font.GetAtlas()).Name);
        Assert.Equal(30, font.FindSymbolAt(":)", 0, 2)!.width);
        Assert.Equal(24, ((ITextFont)font).Core.mDynamicFontSize);

        // The copy gets its own fields but shares the atlas, so changing its size to 30 leaves the
        // template at 24.
        var copy = EngineObject.Instantiate(template).GetComponent<UIFont>()!;
        Assert.NotSame(font, copy);
        Assert.Equal(20, copy.GetDefaultSize());
        Assert.Same(font.GetAtlas(), copy.GetAtlas());
        copy.SetDefaultSize(30);
        Assert.Equal(24, ((ITextFont)font).Core.mDynamicFontSize);
    }

    /// <summary>
    /// Each case spoils one thing, such as a null section, a short rectangle, a texture path that
    /// leads out of the folder, an unknown shader, a missing atlas, a zero size or broken JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"font\": null }")]
    [InlineData("{ \"symbols\": [null] }")]
    [InlineData("{ \"uvRect\": [0, 1] }")]
    [InlineData("{ \"material\": { \"texture\": \"../../escape.png\" } }")]
    [InlineData("{ \"material\": { \"shader\": \"No Such Shader\", \"texture\": \"test-packed.png\" } }")]
    [InlineData("{ \"atlas\": \"atlases/none\" }")]
    [InlineData("{ \"dynamicFontSize\": 0 }")]
    [InlineData("[ 1, 2")]
    public void ABadFontFileIsRefusedWithAClearError(string json)
    {
        using var scene = new TextScene();
        // The file has to lie in the fixtures folder, because Load finds fonts by asset name. The
        // random part keeps the cases apart.
        var file = Path.Combine(Client.Tests.UI.Core.UiScene.Fixtures, "fonts", "bad-" + Guid.NewGuid().ToString("N") + TarnFont.Extension);
        File.WriteAllText(file, json);
        try
        {
            // Load does not throw: it returns null and reports one error.
            Assert.Null(TarnFont.Load("fonts/" + Path.GetFileNameWithoutExtension(file)));
            Assert.Single(scene.Errors, e => e.Contains("could not be loaded", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
