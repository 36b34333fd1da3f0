/*
 * Checks how a sprite relates the part stored in its texture to its full rectangle.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SpriteTests
{
    [Fact]
    public void AnUntrimmedSpriteStoresItsWholeRectangle()
    {
        var sprite = new Sprite(new Texture2D(64, 64), new Rect(8f, 8f, 16f, 24f));
        Assert.Equal(sprite.Rect, sprite.TextureRect);
        Assert.Equal(Vector2.Zero, sprite.TextureRectOffset);
    }

    /// <summary>
    /// The full rectangle is 40 by 20. The cases are a part 41 wide, one 37 wide that ends at 4 +
    /// 37 = 41, and one that starts at -1.
    /// </summary>
    [Theory]
    [InlineData(41f, 20f, 0f, 0f)]
    [InlineData(37f, 19f, 4f, 0f)]
    [InlineData(37f, 19f, -1f, 0f)]
    public void TheStoredPartMustLieInsideTheFullRectangle(float width, float height, float offsetX, float offsetY)
    {
        Assert.Throws<ArgumentException>(() =>
            new Sprite(new Texture2D(64, 64), new Rect(0f, 0f, 40f, 20f), new Rect(0f, 0f, width, height), new Vector2(offsetX, offsetY)));
    }
}
