using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

public class MapSampleWindowTests
{
    static MapSampleWindowTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    private static Texture2D Shot(string kind, string window = "1920x1080")
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-map-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "map.png");
            return WindowSmokeTests.Screenshot(folder.FullName, shot, "--map-sample", kind, "--window", window, "--frames", "10");
        }
        finally
        {
            folder.Delete(true);
        }
    }

    // Design pixels from the screen's centre, y up; the window shows the 1080-pixel design height whatever its own.
    private static Color32 At(Texture2D image, int x, int y)
    {
        float scale = image.Height / 1080f;
        return (Color32)image.GetPixel(image.Width / 2 + (int)(x * scale), image.Height / 2 + (int)(y * scale));
    }

    private static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < 40;

    private static bool IsGreen(Color32 c) => c.G > c.R + 60 && c.G > c.B + 40;

    private static bool IsYellow(Color32 c) => c.R > 200 && c.G > 180 && c.B < 90;

    [XvfbFact]
    public void TheTiledMapShowsThePageWithOpenLevelsAndTheCurrentOneWhereTheOrientationPutsIt()
    {
        var image = Shot("tiled");
        // Landscape: the page's centre 400 left of the screen's. Page 1 of 8 × 8 at current level 12: row 0 (levels
        // 1 to 8) open, row 1 holds 9 to 11 open and 12 current.
        const int X = -400;
        for (int k = 0; k < 8; k++) Assert.True(IsGreen(At(image, X - 350 + 100 * k, 359)), $"level {k + 1} is not open: {At(image, X - 350 + 100 * k, 359)}");
        Assert.True(IsGreen(At(image, X - 150, 250)), $"level 11 is not open: {At(image, X - 150, 250)}");
        Assert.True(IsYellow(At(image, X - 50 - 25, 250 + 20)), $"level 12 is not current: {At(image, X - 75, 270)}");
        // The current cell's mark shows at its centre.
        Assert.True(Near(At(image, X - 50, 250), 255, 255, 240), $"level 12 has no mark: {At(image, X - 50, 250)}");
        Assert.True(Near(At(image, X + 50, 250), 51, 59, 89), $"level 13 is not a plain cell: {At(image, X + 50, 250)}");
        Assert.True(Near(At(image, X + 350, -379), 51, 59, 89), $"level 64 is not a plain cell: {At(image, X + 350, -379)}");
        Assert.True(Near(At(image, 300, 0), 20, 23, 41), $"the right half is not clear: {At(image, 300, 0)}");

        // Portrait: the page's centre 300 above the screen's.
        var portrait = Shot("tiled", "1080x1920");
        Assert.Equal((1080, 1920), (portrait.Width, portrait.Height));
        Assert.True(Near(At(portrait, -50, 150 + 300), 51, 59, 89), $"level 20 is not a plain cell in portrait: {At(portrait, -50, 450)}");
        Assert.True(IsGreen(At(portrait, -150, 250 + 300 - 30)), $"level 11 is not open in portrait: {At(portrait, -150, 520)}");
        Assert.True(Near(At(portrait, 0, -500), 20, 23, 41), $"below the page is not clear in portrait: {At(portrait, 0, -500)}");
    }

    [XvfbFact]
    public void TheScrollableMapShowsLockedPinsAboveTheCurrentOne()
    {
        var image = Shot("scrollable");
        // The view scrolls the current pin (12) to its bottom edge; the pins above it are one step apart, locked.
        Assert.True(IsYellow(At(image, 150, -530)), $"pin 12 is not current: {At(image, 150, -530)}");
        for (int n = 13; n <= 20; n++)
        {
            int x = n % 2 == 0 ? 150 : -150, y = -540 + (n - 12) * 100;
            Assert.True(Near(At(image, x + 20, y - 20), 115, 115, 128), $"pin {n} is not drawn locked: {At(image, x + 20, y - 20)}");
        }
        Assert.True(Near(At(image, 0, 0), 20, 23, 41), $"the map's background is not clear between the pins: {At(image, 0, 0)}");
    }
}
