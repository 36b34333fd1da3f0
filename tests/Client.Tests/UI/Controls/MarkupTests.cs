/*
 * Checks how TarnText parses, strips, measures and prints markup, derives its font values and
 * inserts links. TarnText keeps its settings in static members, so each test opens a TextScene and
 * sets what it relies on. Derived values such as printSize or symbolsEnabled are refreshed by
 * Update, so tests that change a setting directly call it before reading them. Tests of single
 * tags go through Parse, while the others call the public text functions or print through the
 * scene.
 */
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

public sealed class MarkupTests
{
    /// <summary>
    /// Parses one tag at the start of the text with fresh state, so nothing carries over between
    /// calls except the colour list. The index ends just past a recognised tag and stays 0
    /// otherwise. The list may be null when only recognition matters.
    /// </summary>
    private static bool Parse(string text, BufferList<Color>? colors, out int index, out int sub, out bool bold)
    {
        index = 0;
        sub = 0;
        bold = false;
        bool italic = false, underline = false, strike = false, ignore = false;
        return TarnText.ParseMarkup(text, ref index, colors, false, ref sub, ref bold, ref italic, ref underline, ref strike, ref ignore);
    }

    /// <summary>
    /// The first [-] removes the red. The second finds only the base colour, leaves it in place and
    /// is still consumed as a tag, so the index is 3.
    /// </summary>
    [Fact]
    public void ThePopTagNeverRemovesTheBaseColourOfAPass()
    {
        using var scene = new TextScene();
        var colors = new BufferList<Color>();
        colors.Add(Color.White);
        Assert.True(Parse("[FF0000]", colors, out _, out _, out _));
        Assert.True(Parse("[-]", colors, out _, out _, out _));
        Assert.True(Parse("[-]", colors, out int index, out _, out _));
        Assert.Equal(3, index);
        Assert.Equal([Color.White], colors.ToArray()!.Take(colors.size));

        scene.UseBitmap();
        var (_, _, cols) = scene.Print("[FF0000]A[-][-]B");
        Assert.Equal(new Color(1, 0, 0), cols[0]);
        // Each glyph has four vertices, so index 4 is the first vertex of B.
        Assert.Equal(Color.White, cols[4]);
    }

    /// <summary>
    /// With no colour below it, a six-digit tag is skipped over but adds nothing. An eight-digit
    /// tag carries its own alpha and is pushed; 80 in hex is 128 of 255.
    /// </summary>
    [Fact]
    public void ColourTagsOnAnEmptyListAreConsumedButOnlyEightDigitsArePushed()
    {
        using var scene = new TextScene();
        var colors = new BufferList<Color>();
        Assert.True(Parse("[FF0000]x", colors, out int index, out _, out _));
        Assert.Equal(8, index);
        Assert.Equal(0, colors.size);
        Assert.True(Parse("[FF000080]x", colors, out index, out _, out _));
        Assert.Equal(10, index);
        Assert.Equal(1, colors.size);
        Assert.Equal(128 / 255f, colors[0].A, 5);
    }

    /// <summary>
    /// The last argument is the index after the tag, or 0 when the text is not a tag. Sizes 0 and
    /// 257 are refused while 256 is accepted, and one non-hex digit spoils a colour. An unclosed
    /// url tag is accepted and runs to the end of the text, 13.
    /// </summary>
    [Theory]
    [InlineData("[FF00G0]", false, 0)]
    [InlineData("[ff00a0]", true, 8)]
    [InlineData("[size=0]", false, 0)]
    [InlineData("[size=257]", false, 0)]
    [InlineData("[size=256]", true, 10)]
    [InlineData("[SIZE=12]", true, 9)]
    [InlineData("[/size]", true, 7)]
    [InlineData("[size=]", false, 0)]
    [InlineData("[b]", true, 3)]
    [InlineData("[x]", false, 0)]
    [InlineData("[/U]", true, 4)]
    [InlineData("[7f]", true, 4)]
    [InlineData("[sup]", true, 5)]
    [InlineData("[/SUB]", true, 6)]
    [InlineData("[/url]", true, 6)]
    [InlineData("[url=http://a]", true, 14)]
    [InlineData("[url=http://a", true, 13)]
    [InlineData("[URL=x]", false, 0)]
    public void TagsAreRecognisedByTheirSpellingAndLength(string text, bool isTag, int end)
    {
        using var scene = new TextScene();
        Assert.Equal(isTag, Parse(text, null, out int index, out _, out _));
        Assert.Equal(end, index);
    }

    /// <summary>
    /// The out value is 1 for subscript and 2 for superscript, and uppercase tags count too.
    /// </summary>
    [Fact]
    public void SubAndSuperscriptAndFlagsFollowTheirTags()
    {
        using var scene = new TextScene();
        Assert.True(Parse("[sub]", null, out _, out int sub, out _));
        Assert.Equal(1, sub);
        Assert.True(Parse("[SUP]", null, out _, out sub, out _));
        Assert.Equal(2, sub);
        Assert.True(Parse("[B]", null, out _, out _, out bool bold));
        Assert.True(bold);
        Assert.True(Parse("[80]", null, out _, out _, out _));
        // A two-digit tag reports its alpha through the static tagAlpha, not through the colour
        // list, which is null here.
        Assert.Equal(128 / 255f, TarnText.tagAlpha, 5);
    }

    /// <summary>
    /// Null comes back as null, and a malformed tag is ordinary text that stays. A link without its
    /// closing bracket swallows everything after it.
    /// </summary>
    [Fact]
    public void StripMarkupRemovesEveryTagAndAnOpenLinkHidesTheRest()
    {
        using var scene = new TextScene();
        Assert.Null(TarnText.StripMarkup(null));
        Assert.Equal("ab c", TarnText.StripMarkup("[b]a[FF0000]b[-][/b] [size=20]c[/size]"));
        Assert.Equal("[FF00G0]x", TarnText.StripMarkup("[FF00G0]x"));
        Assert.Equal("ab", TarnText.StripMarkup("ab[url=http://x"));
        Assert.Equal("go", TarnTools.StripMarkup("[url=http://x]go[/url]"));

        scene.UseBitmap();
        // Measuring follows the same rule, so CD adds no width.
        Assert.Equal(TarnText.MeasureText("AB"), TarnText.MeasureText("AB[url=CD"));
    }

    /// <summary>
    /// The encoding flag governs measuring, printing and wrapping, but StripMarkup ignores it. Each
    /// glyph is 10 wide: b, A and B give 30 with encoding off, and only A and B count, 20, with it
    /// on.
    /// </summary>
    [Fact]
    public void WithoutEncodingNoTagIsRecognisedButStripMarkupStillRemovesThem()
    {
        using var scene = new TextScene();
        scene.UseBitmap(encoding: false);
        // '[' and ']' have no glyphs in the fixture font; the letters inside the tag print.
        Assert.Equal(30f, TarnText.MeasureText("[b]AB").X);
        // Three printed glyphs with four vertices each.
        Assert.Equal(12, scene.Print("[b]AB").Verts.Count);
        Assert.True(TarnText.Wrap("[b]AB", out var wrapped));
        Assert.Equal("[b]AB", wrapped);
        Assert.Equal("AB", TarnText.StripMarkup("[b]AB"));

        scene.UseBitmap(encoding: true);
        Assert.Equal(20f, TarnText.MeasureText("[b]AB").X);
    }

    /// <summary>
    /// printSize is fontSize divided by densityScale nowhere but multiplied: 25 / 2 = 12.5 goes to
    /// the even 12, and 27 / 2 = 13.5 to the even 14.
    /// </summary>
    [Theory]
    [InlineData(16, 1f, 16)]
    [InlineData(25, 2f, 12)]
    [InlineData(27, 2f, 14)]
    [InlineData(20, 0.5f, 40)]
    public void UpdateDerivesPrintSizeHalfToEven(int fontSize, float density, int printSize)
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.fontSize = fontSize;
        TarnText.densityScale = density;
        TarnText.fontScale = 0.5f;
        TarnText.spacingX = 3f;
        TarnText.spacingY = 4f;
        TarnText.Update();
        Assert.Equal(printSize, TarnText.printSize);
        Assert.Equal(1.5f, TarnText.glyphSpacing);
        // Spacing and line height scale with fontScale and start from fontSize, not printSize:
        // size 25 gives 0.5 * (4 + 25) = 14.5.
        Assert.Equal(0.5f * (4 + fontSize), TarnText.lineHeight);
    }

    /// <summary>
    /// The baseline is taken from ')' and falls back to 'A' when that glyph is of no use; with
    /// neither present it is 0.
    /// </summary>
    [Fact]
    public void TheEngineFontBaselineComesFromTheParenthesisThenFromA()
    {
        using var scene = new TextScene();
        scene.UseEngine();
        Assert.Equal(16, TarnText.printSize);
        Assert.Equal(12f, TarnText.dynamicBaseline);

        var flat = new ScriptedFace();
        flat.Flat.Add(')');
        scene.UseEngine(flat);
        Assert.Equal(12f, TarnText.dynamicBaseline);

        var noParen = new ScriptedFace();
        noParen.Missing.Add(')');
        // The value is already 12 from the step before, so it is changed first to prove that the
        // call computes it anew.
        TarnText.dynamicBaseline = 5f;
        scene.UseEngine(noParen);
        Assert.Equal(12f, TarnText.dynamicBaseline);

        var neither = new ScriptedFace();
        neither.Missing.UnionWith([')', 'A']);
        scene.UseEngine(neither);
        Assert.Equal(0f, TarnText.dynamicBaseline);

        TarnText.dynamicBaseline = 7f;
        // Passing false leaves the baseline untouched, so the 7 survives.
        TarnText.Update(false);
        Assert.Equal(7f, TarnText.dynamicBaseline);
    }

    /// <summary>
    /// Font, encoding and symbol style must all be in place. Each step breaks one of them and puts
    /// the previous one back, so only one condition is missing at a time.
    /// </summary>
    [Fact]
    public void SymbolsNeedAFontEncodingAndASymbolStyle()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        Assert.True(TarnText.symbolsEnabled);
        TarnText.symbolStyle = SymbolStyle.None;
        TarnText.Update();
        Assert.False(TarnText.symbolsEnabled);
        TarnText.symbolStyle = SymbolStyle.Colored;
        TarnText.encoding = false;
        TarnText.Update();
        Assert.False(TarnText.symbolsEnabled);
        TarnText.encoding = true;
        TarnText.textFont = null;
        TarnText.Update();
        Assert.False(TarnText.symbolsEnabled);
    }

    /// <summary>
    /// Size tags nest: C is 24 / 16 = 1.5, and two closing tags bring D back to 1. The surplus
    /// closing tag before E changes nothing.
    /// </summary>
    [Fact]
    public void SizeTagsSetCharacterScalesAndRequestEachSizeOnce()
    {
        using var scene = new TextScene();
        var face = scene.UseEngine();
        TarnText.sizeTagBase = 16;
        string text = "A[size=32]B[size=24]C[/size][/size]D[/size]E";
        // Forgets the sizes requested while the font was set up, so the list shows only what
        // PrepareText asks for.
        face.RenderedSizes.Clear();
        TarnText.PrepareText(text);
        Assert.True(TarnText.sizeTagsActive);
        var scales = TarnText.charScales!;
        Assert.Equal(1f, scales[0]);
        Assert.Equal(1f, scales[1]);
        // Indices 1 to 9 hold the first tag itself, whose characters keep scale 1; B follows at
        // 10.
        Assert.Equal(1f, scales[9]);
        Assert.Equal(2f, scales[text.IndexOf('B')]);
        Assert.Equal(1.5f, scales[text.IndexOf('C')]);
        Assert.Equal(1f, scales[text.IndexOf('D')]);
        Assert.Equal(1f, scales[text.IndexOf('E')]);
        // The base size comes first, then each tag size in order of appearance; returning to an
        // earlier size does not request it again.
        Assert.Equal([16, 32, 24], face.RenderedSizes);

        // A base of 0 makes fontSize the reference, so 16 / 8 = 2 for the A at index 9.
        TarnText.sizeTagBase = 0;
        TarnText.fontSize = 8;
        TarnText.Update();
        TarnText.PrepareText("[size=16]A");
        Assert.Equal(2f, TarnText.charScales![9]);
        // The second argument is the subscript mode, which multiplies the scale by 0.75.
        Assert.Equal(2f * 0.75f, TarnText.GetCharScale(9, 1));
    }

    /// <summary>
    /// Alpha is clamped to 0..1 and rounded: 0.5 * 255 = 127.5 becomes 128, hex 80.
    /// </summary>
    [Fact]
    public void ColourHelpersRoundAndCaseAsTheTagsNeed()
    {
        using var scene = new TextScene();
        Assert.Equal("80", TarnText.EncodeAlphaHex(0.5f));
        Assert.Equal("FF", TarnText.EncodeAlphaHex(2f));
        Assert.Equal("00", TarnText.EncodeAlphaHex(-1f));
        Assert.Equal("FF8000", TarnText.EncodeColor24(new Color(1f, 0.5f, 0f)));
        Assert.Equal("0A0B0CFF", TarnText.EncodeColor32(new Color(10 / 255f, 11 / 255f, 12 / 255f)));
        var c = TarnText.ParseColor32("x00ff0080", 1);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), c);
        Assert.Equal(new Color(1, 0, 0), TarnText.ParseColor24("ff0000", 0));
        // The offset here points at the opening bracket, whereas ParseColor24 and ParseColor32
        // take the offset of the first digit.
        Assert.Equal(1f, TarnText.ParseAlphaHex("[FF]", 0));
        Assert.Equal("[FF0000]hi[-]", TarnText.WrapInColor("hi", new Color(1, 0, 0)));
        foreach (var ch in "09afAF") Assert.True(TarnText.IsHexChar(ch));
        // Includes the characters right next to the valid ranges, such as '/' before '0', ':'
        // after '9' and '@' before 'A'.
        foreach (var ch in "gG/:@ ") Assert.False(TarnText.IsHexChar(ch));
    }

    /// <summary>
    /// A free URL becomes a link labelled with its host only, while one already inside a url tag is
    /// left as it is.
    /// </summary>
    [Fact]
    public void LinksWrapFreeUrlsAndKeywordsButNotExistingLinks()
    {
        using var scene = new TextScene();
        var text = "see http://example.com/a and [url=http://b.org/x]b[/url]";
        TarnText.LinkifyUrls(ref text);
        Assert.Equal("see [url=http://example.com/a]example.com[/url] and [url=http://b.org/x]b[/url]", text);

        var words = "Visit Poker now";
        int index = 0;
        // The match ignores case but keeps the spelling found in the text, and the prefix and
        // suffix go inside the link.
        Assert.True(TarnText.LinkifyWord(ref words, ref index, "poker", "http://p", "<", ">"));
        Assert.Equal("Visit [url=http://p]<Poker>[/url] now", words);
        // Continues with the text and index left by the first call, and finds no further free
        // occurrence.
        Assert.False(TarnText.LinkifyWord(ref words, ref index, "poker", "http://p"));
    }
}
