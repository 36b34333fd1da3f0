using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The game cameras opened from the lobby by the start option: the camera moves between the two tables' poses.</summary>
public class GameCamerasTests
{
    [Fact]
    public async Task TheCameraSwitchesBetweenTheDropBoardAndTheColourTable()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-cameras-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "300", "--debug", "--lobby-game", "cameras");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            Assert.DoesNotContain("[exception]", output);
            Assert.Contains("Cameras: the scene is open.", output);
            Assert.Contains("Cameras: 6 cubes cast their shadows on the table.", output);
            Assert.Contains("Cameras: switch 1 to the drop-ball board at 500.29,10.97,-20.97", output);
            Assert.Contains("Cameras: switch 2 to the colour table at 2.90,4.10,-19.20", output);
        }
        finally
        {
            home.Delete(true);
        }
    }

    [Theory]
    [InlineData("mahjongtile", "Mahjong: the tile's parts are part_1,part_2")]
    [InlineData("mahjongdice", @"(?s)Mahjong: 3 left waypoint\(s\) marked green, 2 right one\(s\) red\..*Mahjong: the dice are rolling to dice_[1-5] and dice_[1-5]\.")]
    public async Task TheMahjongToolsRunFromTheirDebugEntries(string game, string line)
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-mahjong-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "90", "--debug", "--lobby-game", game);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            Assert.DoesNotContain("[exception]", output);
            Assert.Matches(line, output);
        }
        finally
        {
            home.Delete(true);
        }
    }

    /// <summary>
    /// The dice sample in the window: both dice come to rest on the first two left waypoints, one each, and the marks
    /// of the waypoints they leave free show, green on the left path and red on the right.
    /// </summary>
    [XvfbFact]
    public void TheDiceAreDrawnOnTheirWaypointsBesideTheMarks()
    {
        Texture2D.Decoder ??= new RaylibImageDecoder();
        var folder = Directory.CreateTempSubdirectory("qorpoker-dice-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--window", "1920x1080", "--frames", "240", "--debug", "--screenshot", shot, "--lobby-game", "mahjongdice");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            // The sample at the screen's centre, its dice 120 to the right: the left waypoints at (-60, -40), (-20, -30)
            // and (20, -20), the right ones at (60, 40) and (20, 30). A die's pale face is read above its centre, clear of the
            // pips, where the table under it is yellow.
            (int X, int Y) At(float x, float y) => (960 + 120 + (int)x, 540 + (int)y);
            foreach (var (x, y) in ((float, float)[])[(-60f, -40f), (-20f, -30f)])
            {
                var (px, py) = At(x, y + 12f);
                var c = image.GetPixel(px, py);
                Assert.True(c.R > 0.55f && c.G > 0.6f && c.B > 0.65f, $"no die at the waypoint ({x}, {y}): {c}");
            }
            // A mark is read beside its centre, on its ring.
            var (gx, gy) = At(20f + 6f, -20f);
            var green = image.GetPixel(gx, gy);
            Assert.True(green.G > 0.45f && green.R < 0.3f && green.B < 0.3f, $"no green mark on the last left waypoint: {green}");
            var (rx, ry) = At(60f + 6f, 40f);
            var red = image.GetPixel(rx, ry);
            Assert.True(red.R > 0.45f && red.G < 0.3f && red.B < 0.3f, $"no red mark on the first right waypoint: {red}");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
