using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The plinko and pinko boards opened by the start option, as the window shows them.</summary>
public class PlinkoPinkoWindowTests
{
    static PlinkoPinkoWindowTests() => Texture2D.Decoder = new RaylibImageDecoder();

    [XvfbFact]
    public void TheBoardIsDrawnWithItsPegsAndABallOnItsWayDown()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-plinko-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "plinko.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--window", "1920x1080", "--frames", "150", "--screenshot", shot, "--lobby-game", "plinko");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");

            // The board sits at the screen centre, in virtual pixels with y up, as its template lays it out.
            Color At(int x, int y) => image.GetPixel(960 + x, 540 + y);
            // Pegs: rows every 40 from y = 240, every 36 from x = -288 (odd rows moved by 18); a peg is light and bluish
            // on the dark board.
            foreach (var (x, y) in new[] { (-288, 240), (288, 240), (-270, 200), (0, 160), (-288, -160), (288, -160), (18, 40) })
            {
                var c = At(x, y);
                Assert.True(c.B > 0.6f && c.R + c.G > 0.8f, $"no peg at ({x}, {y}): {c}");
            }
            var between = At(-270, 240);
            Assert.True(between.B < 0.4f && between.R < 0.3f, $"the board between the pegs is not dark: {between}");

            // A ball (reddish; the board's balls show at part opacity over its dark face) between the launch points
            // and the holes, away from the orange centre node.
            bool ball = false;
            for (int y = -180; y <= 320 && !ball; y++)
            {
                for (int x = -300; x <= 300 && !ball; x++)
                {
                    if (Math.Abs(x) < 16 && Math.Abs(y - 280) < 16) continue;
                    var c = At(x, y);
                    ball = c.R > 0.35f && c.R > c.G + 0.2f && c.R > c.B + 0.15f;
                }
            }
            Assert.True(ball, "no ball in flight on the board");
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [XvfbFact]
    public void ThePinkoBoardIsDrawnWithItsPegsAndABallOnItsWayDown()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-pinko-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "pinko.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--window", "1920x1080", "--frames", "120", "--screenshot", shot, "--lobby-game", "pinko");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            Color At(int x, int y) => image.GetPixel(960 + x, 540 + y);
            // Pegs every 36 from x = -180 in rows every 40 from y = 220 (odd rows moved by 18), none beside the walls.
            foreach (var (x, y) in new[] { (-144, 220), (144, 220), (-126, 180), (-72, 140), (144, -100) })
            {
                var c = At(x, y);
                Assert.True(c.B > 0.6f && c.R + c.G > 0.8f, $"no peg at ({x}, {y}): {c}");
            }
            // A ball (green) between the launch points and the holes, away from the recharge node.
            bool ball = false;
            for (int y = -160; y <= 300 && !ball; y++)
            {
                for (int x = -190; x <= 190 && !ball; x++)
                {
                    if (Math.Abs(x) < 22 && Math.Abs(y - 40) < 22) continue;
                    var c = At(x, y);
                    ball = c.G > c.R + 0.12f && c.G > c.B + 0.05f;
                }
            }
            Assert.True(ball, "no ball in flight on the board");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
