/*
 * Runs the app on the sample board in a 1920 × 1080 window and judges the drawing by the colours
 * in its screenshot. Each shot is a separate run in its own temporary folder, so the pictures
 * before and after the drag share no state. Positions are given from the screen's centre and
 * turned into image pixels, and colour tests with tolerances decide what is drawn there.
 */
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

public class BoardSampleWindowTests
{
    /// <summary>
    /// The screenshot is decoded in this process, so a decoder has to be set first; one already set
    /// is kept.
    /// </summary>
    static BoardSampleWindowTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    private static Texture2D Shot(params string[] extra)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-board-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "board.png");
            string script = Path.Combine(folder.FullName, "drag.txt");
            File.WriteAllText(script, BoardSampleTests.DragScript);
            // The script's path exists only inside this call, so callers pass the word SCRIPT and
            // it is swapped for the path here.
            string[] args = ["--board-sample", "--window", "1920x1080", "--screenshot", shot, .. extra.Select(a => a == "SCRIPT" ? script : a)];
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, args);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            // A logged error fails the test even when the app exits with 0.
            Assert.DoesNotContain("[error]", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            Assert.Equal((1920, 1080), (image.Width, image.Height));
            return image;
        }
        finally
        {
            folder.Delete(true);
        }
    }

    // Design pixels from the screen's centre, y up: the window shows the 1080-pixel design height one to one.
    private static Color32 At(Texture2D image, float x, float y) => (Color32)image.GetPixel(960 + (int)x, 540 + (int)y);

    /// <summary>
    /// Cell (4, 1) gives (-550, -50), window pixel (410, 490), which is 300 above the script's
    /// release point (410, 190).
    /// </summary>
    private static (float X, float Y) CellCentre(int row, int column) => (-650 + 100 * column, 350 - 100 * row);

    private static bool IsEmptyCell(Color32 c) => Math.Abs(c.R - 51) + Math.Abs(c.G - 59) + Math.Abs(c.B - 89) < 30;

    private static bool IsRed(Color32 c) => c.R > 150 && c.R > c.G + 80 && c.R > c.B + 80;

    /// <summary>
    /// Samples every fourth pixel of a 121-pixel square, since a shape need not cover its slot's
    /// centre.
    /// </summary>
    private static bool AnyIn(Texture2D image, float x, float y, Func<Color32, bool> test)
    {
        for (int dx = -60; dx <= 60; dx += 4)
            for (int dy = -60; dy <= 60; dy += 4)
                if (test(At(image, x + dx, y + dy))) return true;
        return false;
    }

    [XvfbFact]
    public void TheBoardAndItsThreeShapesDrawAndADraggedLineLandsOnTheBoard()
    {
        var before = Shot("--frames", "5");
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
            {
                var (x, y) = CellCentre(r, c);
                Assert.True(IsEmptyCell(At(before, x, y)), $"cell {r} {c} is not drawn empty: {At(before, x, y)}");
            }
        // Between two cells the background shows.
        var gap = At(before, -650 + 50, 350);
        // x -600 is midway between the centres of columns 0 and 1, at -650 and -550.
        Assert.False(IsEmptyCell(gap), $"the cells run into each other: {gap}");
        Assert.True(AnyIn(before, 550, 300, IsRed), "the red line is not in its slot");
        Assert.True(AnyIn(before, 550, 0, c => c.G > c.R + 60 && c.G > c.B + 40), "the green square is not in its slot");
        Assert.True(AnyIn(before, 550, -300, c => c.B > c.R + 60 && c.G > c.R + 40), "the blue corner is not in its slot");

        // The release comes at frame 110, which leaves 30 frames for the line to land before the
        // picture.
        var after = Shot("--frames", "140", "--replay-pointer", "SCRIPT");
        for (int c = 0; c < 8; c++)
        {
            var (x, y) = CellCentre(4, c);
            var colour = At(after, x, y);
            if (c < 3) Assert.True(IsRed(colour), $"cell 4 {c} does not show the placed block: {colour}");
            else Assert.True(IsEmptyCell(colour), $"cell 4 {c} is not empty: {colour}");
        }
        Assert.False(AnyIn(after, 550, 300, IsRed), "the placed line still shows in its slot");
        Assert.True(AnyIn(after, 550, 0, c => c.G > c.R + 60 && c.G > c.B + 40), "the green square left its slot");
    }
}
