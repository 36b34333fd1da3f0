using Engine;
using Engine.Rendering;

namespace App.Tests;

public class LobbyClipSampleTests
{
    [XvfbFact]
    public void TheScrollViewsContentSortsBetweenItsWidgetsAndStopsAtItsClipRectangle()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-clip-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--frames", "400", "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");

            // The scroll view is centred at (0, 220) from the screen centre, 360 × 160, y up; the mesh (a pink diamond
            // at x 150, 140 wide) crosses its right edge at x 180, the particles fly out of its middle, the heart
            // sprite above them sits at x 40.
            Color At(int x, int y) => image.GetPixel(640 + x, 360 + y);
            var background = At(-300, -250);
            bool IsBackground(Color c) => MathF.Abs(c.R - background.R) + MathF.Abs(c.G - background.G) + MathF.Abs(c.B - background.B) < 0.15f;
            for (int y = 200; y <= 240; y += 10)
                Assert.True(IsBackground(At(192, y)), $"something is drawn beyond the clip rectangle at (192, {y}): {At(192, y)}");
            Assert.False(IsBackground(At(170, 220)), $"the mesh does not reach the clip edge: {At(170, 220)}");
            var heart = At(40, 220);
            Assert.True(heart.R > 0.7f && heart.G < 0.45f, $"the sprite above the particles is covered: {heart}");
            var mesh = At(150, 270);
            Assert.True(mesh.R > 0.7f && mesh.B > 0.4f || !IsBackground(mesh), $"the mesh is not drawn over the widget below: {mesh}");
            for (int x = -170; x <= 170; x += 20)
                Assert.True(IsBackground(At(x, 320)), $"something is drawn above the clip rectangle at ({x}, 320): {At(x, 320)}");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
