using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The lucky plinko and drop-ball boards opened by the start option, as the window shows them.</summary>
public partial class LuckyDropBallWindowTests
{
    static LuckyDropBallWindowTests() => Texture2D.Decoder = new RaylibImageDecoder();

    private static Texture2D Shot(string game, int frames, out string output)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-" + game + "-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, game + ".png");
            var image = WindowSmokeTests.Screenshot(folder.FullName, shot, out string said, "--window", "1920x1080", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--lobby-game", game);
            // The scripts' own lines go to their log in the data folder.
            string log = Path.Combine(folder.FullName, "QorPoker", "persistent", "qorpoker", "logs", "scripts.log");
            output = said + (File.Exists(log) ? File.ReadAllText(log) : "");
            return image;
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [XvfbFact]
    public void TheLuckyBoardIsDrawnWithItsPegsAndItsBall()
    {
        var image = Shot("lucky", 120, out _);
        Color At(int x, int y) => image.GetPixel(960 + x, 540 + y);
        // Pegs every 40 from x = -120 in rows every 40 from y = 180 (odd rows moved by 20), light on the dark board.
        foreach (var (x, y) in new[] { (-120, 180), (120, 180), (0, 180), (-100, 140), (-20, 140) })
        {
            var c = At(x, y);
            Assert.True(c.G > 0.6f && c.B > 0.6f, $"no peg at ({x}, {y}): {c}");
        }
        var between = At(-140, 160);
        Assert.True(between.R < 0.2f && between.G < 0.3f && between.B < 0.3f, $"the board between the pegs is not dark: {between}");
        // The ball (blue) somewhere on the board: at its launch point or on its way down.
        bool ball = false;
        for (int y = -260; y <= 300 && !ball; y++)
            for (int x = -150; x <= 150 && !ball; x++)
            {
                var c = At(x, y);
                ball = c.B > 0.8f && c.R < 0.4f && c.G < 0.45f;
            }
        Assert.True(ball, "no ball on the board");
    }

    [GeneratedRegex(@"Drop ball: the balls rest in zones (\d{3}); the server named (\d{3})\.")]
    private static partial Regex RestLine();

    [XvfbFact]
    public void TheDropBallsAreDrawnInTheZonesTheServerNamed()
    {
        var image = Shot("dropball", 300, out string output);
        var rest = RestLine().Match(output);
        Assert.True(rest.Success, "the balls did not come to rest:\n" + output);
        Assert.Equal(rest.Groups[2].Value, rest.Groups[1].Value);
        string key = rest.Groups[1].Value;

        // Each ball's colour: its pixels' centre on the screen.
        var colours = new Func<Color, bool>[]
        {
            c => c.R > 0.75f && c.G < 0.35f && c.B < 0.35f,
            c => c.R > 0.8f && c.G > 0.7f && c.B < 0.35f,
            c => c.B > 0.8f && c.R < 0.35f && c.G > 0.3f && c.G < 0.6f,
        };
        var centres = new (double X, double Y)[3];
        for (int ball = 0; ball < 3; ball++)
        {
            long sx = 0, sy = 0, n = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                    if (colours[ball](image.GetPixel(x, y)))
                    {
                        sx += x;
                        sy += y;
                        n++;
                    }
            Assert.True(n > 10, $"ball {ball + 1} is not drawn");
            centres[ball] = (sx / (double)n, sy / (double)n);
        }
        // The camera looks along the board from its front, centred between the zone borders: the first column lies
        // left of the screen's centre, the third right of it, and the back row above the front row.
        for (int ball = 0; ball < 3; ball++)
        {
            int zone = key[ball] - '0';
            int column = (zone - 1) % 3;
            if (column == 0)
                Assert.True(centres[ball].X < 960, $"ball {ball + 1} of zone {zone} is not on the left: {centres[ball]}");
            if (column == 2)
                Assert.True(centres[ball].X > 960, $"ball {ball + 1} of zone {zone} is not on the right: {centres[ball]}");
            for (int other = 0; other < 3; other++)
            {
                bool back = zone <= 3, otherBack = key[other] - '0' <= 3;
                if (back && !otherBack)
                    Assert.True(centres[ball].Y > centres[other].Y, $"ball {ball + 1} of the back row is not above ball {other + 1}");
            }
        }
    }
}
