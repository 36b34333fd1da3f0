/*
 * Checks how a Font fills its glyph atlas on request and how it tells listeners that the atlas
 * changed. Characters must be requested at a size and style before their info can be read. A
 * request that adds glyphs raises the static TextureRebuilt event, and the handlers here filter it
 * by font. BoxFace stands in for a real typeface with box glyphs of predictable size and counts
 * how often it is asked to render. The last class shows that the event, though static, belongs to
 * the engine context that is current.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class FontTests
{
    private static (Font Font, List<Font> Rebuilt) NewFont(BoxFace? face = null)
    {
        var font = new Font("boxes", face ?? new BoxFace());
        var rebuilt = new List<Font>();
        // The event is shared by fonts, so other fonts' rebuilds are filtered out before they are
        // counted.
        Font.TextureRebuilt += f => { if (ReferenceEquals(f, font)) rebuilt.Add(f); };
        return (font, rebuilt);
    }

    [Fact]
    public void ANewRequestRebuildsTheAtlasOnceAndARepeatedOneNotAtAll()
    {
        var face = new BoxFace();
        var (font, rebuilt) = NewFont(face);

        font.RequestCharactersInTexture("Ag", 32);
        Assert.Single(rebuilt);
        font.RequestCharactersInTexture("Ag", 32);
        // The same characters in another order are still known, so neither a rebuild nor a render
        // follows.
        font.RequestCharactersInTexture("gA", 32);
        Assert.Single(rebuilt);
        Assert.Equal(1, face.Renders);

        // Another size or style is another set of glyphs.
        font.RequestCharactersInTexture("A", 20, FontStyle.Bold);
        Assert.Equal(2, rebuilt.Count);
    }

    [Fact]
    public void CharacterInfoPlacesTheGlyphOnTheBaselineAndItsCornersOnTheAtlas()
    {
        var (font, _) = NewFont();
        font.RequestCharactersInTexture("A ", 32);

        Assert.True(font.GetCharacterInfo('A', out var a, 32));
        // 'A' is 65, and 65 % 7 = 2, so the box is (2 + 3) × 32 / 16 = 10 pixels wide and high.
        int side = ('A' % 7 + 3) * 32 / 16;
        // The box starts 1 pixel right of the pen and sits on the baseline, so x runs from 1 to
        // 11, y from 0 to 10, and the advance is 11.
        Assert.Equal((1, 1 + side, 0, side, side + 1), (a.MinX, a.MaxX, a.MinY, a.MaxY, a.Advance));
        var atlas = font.Texture;
        // UVs are fractions of the atlas, so multiplying by its size must give the glyph's 10
        // pixels back.
        Assert.Equal(side, (int)MathF.Round((a.UvTopRight.X - a.UvBottomLeft.X) * atlas.Width));
        Assert.Equal(side, (int)MathF.Round((a.UvTopRight.Y - a.UvBottomLeft.Y) * atlas.Height));
        Assert.Equal(a.UvBottomLeft.X, a.UvTopLeft.X);
        Assert.Equal(a.UvBottomRight.Y, a.UvBottomLeft.Y);
        // The glyph's pixels are in the atlas, white with the coverage as alpha.
        var inside = atlas.GetPixel((int)(a.UvBottomLeft.X * atlas.Width) + 1, (int)(a.UvBottomLeft.Y * atlas.Height) + 1);
        Assert.Equal(Color.White, inside);

        Assert.True(font.GetCharacterInfo(' ', out var space, 32));
        // A space has no pixels but still moves the pen, by 32 / 3 = 10 in integer division.
        Assert.Equal((0, 32 / 3), (space.GlyphWidth, space.Advance));
        // Info exists only for what was requested: size 31 was not, and neither was 'B'.
        Assert.False(font.GetCharacterInfo('A', out _, 31));
        Assert.False(font.GetCharacterInfo('B', out _, 32));
        Assert.Same(atlas, font.Material.MainTexture);
        Assert.Equal(ShaderCatalog.FontText, font.Material.Shader.Name);
    }

    [Fact]
    public void CharactersTheFaceLacksHaveNoInfoAndAreNotAskedForAgain()
    {
        var face = new BoxFace();
        face.Missing.Add('x');
        var (font, rebuilt) = NewFont(face);

        font.RequestCharactersInTexture("x", 16);
        font.RequestCharactersInTexture("x", 16);

        Assert.Empty(rebuilt);
        // One render for two requests means the font remembers that the face has no such glyph.
        Assert.Equal(1, face.Renders);
        Assert.False(font.GetCharacterInfo('x', out _, 16));
    }

    [Fact]
    public void AFullAtlasGrowsAndEveryGlyphKeepsAPlaceOfItsOwn()
    {
        var (font, rebuilt) = NewFont();
        // 300 different characters from U+0100 on, requested in two halves so that the second has
        // to join glyphs already placed.
        var text = string.Concat(Enumerable.Range(0x100, 300).Select(c => (char)c));
        font.RequestCharactersInTexture(text[..150], 64);
        font.RequestCharactersInTexture(text[150..], 64);

        // One event per request, even if the atlas has to grow while a request is being filled.
        Assert.Equal(2, rebuilt.Count);
        Assert.True(font.Texture.Width > 256 || font.Texture.Height > 256);
        var rects = text.Select(c =>
        {
            // Read after both requests, so glyphs of the first half must have coordinates that fit
            // the final atlas size.
            Assert.True(font.GetCharacterInfo(c, out var info, 64));
            return (x0: info.UvBottomLeft.X * font.Texture.Width, y0: info.UvBottomLeft.Y * font.Texture.Height,
                x1: info.UvTopRight.X * font.Texture.Width, y1: info.UvTopRight.Y * font.Texture.Height);
        }).ToList();
        Assert.All(rects, r => Assert.True(r.x0 >= 0 && r.y0 >= 0 && r.x1 <= font.Texture.Width && r.y1 <= font.Texture.Height));
        // Compares each pair once. Two rectangles overlap only if they do so on both axes, and the
        // 0.01 slack absorbs rounding from UVs back to pixels.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].x0 < rects[j].x1 - 0.01 && rects[j].x0 < rects[i].x1 - 0.01 &&
                             rects[i].y0 < rects[j].y1 - 0.01 && rects[j].y0 < rects[i].y1 - 0.01, $"glyphs {i} and {j} overlap");
    }
}

public class FontRebuildContextTests
{
    [Fact]
    public void ARebuildReachesOnlyTheHandlersOfTheEngineItHappensIn()
    {
        using var first = new HeadlessHost();
        var font = new Font("boxes", new BoxFace());
        int seenByFirst = 0, seenBySecond = 0;
        Action<Font> firstHandler = f => { if (ReferenceEquals(f, font)) seenByFirst++; };
        Font.TextureRebuilt += firstHandler;
        // Creating a second host makes its context current, so the handler added next belongs to
        // it and the first host's handler stays silent.
        using (var second = new HeadlessHost())
        {
            Font.TextureRebuilt += f => { if (ReferenceEquals(f, font)) seenBySecond++; };
            font.RequestCharactersInTexture("A", 20);
            Assert.Equal((0, 1), (seenByFirst, seenBySecond));
        }
        // The second host gave the first its context back.
        font.RequestCharactersInTexture("B", 20);
        // The second host's handler went with its context, so only the first count moves.
        Assert.Equal((1, 1), (seenByFirst, seenBySecond));
        Font.TextureRebuilt -= firstHandler;
        font.RequestCharactersInTexture("C", 20);
        Assert.Equal((1, 1), (seenByFirst, seenBySecond));
    }
}
