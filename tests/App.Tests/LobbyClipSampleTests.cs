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
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--frames", "400", "--screenshot", shot,
                "--window", LobbySampleTests.Window, "--lobby-sample", "effects");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");

            // The scroll view is centred at (-380, 0) from the screen centre, 360 × 160, y up; places below are from
            // (-380, -220), so that the view's centre is (0, 220). The mesh (a pink diamond at x 150, 140 wide) crosses
            // its right edge at x 180, the particles fly out of its middle, the heart sprite above them sits at x 40.
            const int X = -380, Y = -220;
            Color At(int x, int y) => image.GetPixel(LobbySampleTests.CentreX + X + x, LobbySampleTests.CentreY + Y + y);
            // The samples page around the view.
            var background = At(-300, 190);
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

            // The skeleton (a chip centred near (-150, 212)) crosses the left edge at x -180, where the panel's
            // 24-pixel soft edge runs to x -156: just inside the edge it barely shows, halfway in it is part faded,
            // and past the band its inner disc shows whole. A stray particle may cover a row, so most rows must agree.
            float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
            int fading = 0;
            var rows = new List<string>();
            for (int y = 202; y <= 222; y += 4)
            {
                var outside = At(-184, y);
                float nearEdge = Distance(At(-178, y), outside), halfway = Distance(At(-168, y), outside), whole = Distance(At(-152, y), outside);
                rows.Add($"y {y}: {nearEdge:F2} {halfway:F2} {whole:F2}");
                if (nearEdge < 0.4f && halfway > nearEdge + 0.15f && halfway < whole) fading++;
            }
            Assert.True(fading >= 4, "the skeleton does not fade over the soft edge: " + string.Join("; ", rows));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
