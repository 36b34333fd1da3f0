using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The cockfight opened from the lobby by the start option: a fight of the game server's table replayed to its end through the real boot.</summary>
public partial class CockfightTests
{
    static CockfightTests() => Texture2D.Decoder = new RaylibImageDecoder();

    /// <summary>Frames enough for the entrance, the first fight the local server draws and the report after it.</summary>
    private const int Frames = 1000;

    [GeneratedRegex(@"Cockfight: fighters (\d+) and (\d+), seed (\d+), result (\d+), (\d+) hit\(s\)")]
    private static partial Regex Setup();

    [GeneratedRegex(@"Cockfight: after the fight fighter 0 \(id (\d+)\) has (-?\d+) hp in state (\d+); fighter 1 \(id (\d+)\) has (-?\d+) hp in state (\d+)\.")]
    private static partial Regex After();

    private const int DeathState = 9, IdleState = 0;

    /// <summary>The fight of the server's table the run played, checked against what the script reports at its end.</summary>
    private static void CheckFight(string output)
    {
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);
        var setup = Setup().Match(output);
        Assert.True(setup.Success, "no fight was set up:\n" + output);
        Assert.Contains("Cockfight: the battle starts.", output);
        Assert.Single(Regex.Matches(output, "Cockfight: the battle ended at"));
        var after = After().Match(output);
        Assert.True(after.Success, "no report after the fight:\n" + output);
        int[] ids = [int.Parse(setup.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(setup.Groups[2].Value, CultureInfo.InvariantCulture)];
        int result = int.Parse(setup.Groups[4].Value, CultureInfo.InvariantCulture);

        // The table's fight with these fighters and hits: the hit points its hits leave.
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", LocalServer.Rounds.CockfightRounds.TablePath)));
        var fight = table.RootElement.GetProperty("fights").EnumerateArray().Single(f =>
            f.GetProperty("ids").EnumerateArray().Select(e => e.GetInt32()).SequenceEqual(ids)
            && f.GetProperty("fight").GetProperty("result").GetInt32() == result
            && f.GetProperty("fight").GetProperty("hits").GetArrayLength() == int.Parse(setup.Groups[5].Value, CultureInfo.InvariantCulture));
        var hp = fight.GetProperty("hp").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        foreach (var hit in fight.GetProperty("fight").GetProperty("hits").EnumerateArray())
            hp[hit.GetProperty("attackId").GetInt32() == ids[0] ? 1 : 0] -= hit.GetProperty("damage").GetInt32();
        Assert.Equal(ids[0], int.Parse(after.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.Equal(ids[1], int.Parse(after.Groups[4].Value, CultureInfo.InvariantCulture));
        Assert.Equal(hp[0], int.Parse(after.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Equal(hp[1], int.Parse(after.Groups[5].Value, CultureInfo.InvariantCulture));

        // The local server's first draw is a knock-out of the second fighter: it lies dead, the winner stands idle.
        Assert.Equal(1, result);
        Assert.True(hp[1] < 1);
        Assert.Equal(IdleState, int.Parse(after.Groups[3].Value, CultureInfo.InvariantCulture));
        Assert.Equal(DeathState, int.Parse(after.Groups[6].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task TheLobbysCockfightReplaysTheServersFightToItsEnd()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-cockfight-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--debug", "--lobby-game", "cockfight");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            CheckFight(output);
        }
        finally
        {
            home.Delete(true);
        }
    }

    private static bool Near(Color c, float r, float g, float b, float tolerance = 0.06f) =>
        MathF.Abs(c.R - r) < tolerance && MathF.Abs(c.G - g) < tolerance && MathF.Abs(c.B - b) < tolerance;

    /// <summary>The pixels of a colour in the picture, every second pixel in both directions.</summary>
    private static List<(int X, int Y)> Find(Texture2D image, Func<Color, bool> match)
    {
        var found = new List<(int, int)>();
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
                if (match(image.GetPixel(x, y))) found.Add((x, y));
        return found;
    }

    [XvfbFact]
    public void TheFightIsDrawnWithBothFightersInTheRingAndTheirBarsAboveThem()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-cockfight-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--window", "1920x1080", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--debug",
                "--screenshot", shot, "--lobby-game", "cockfight");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            CheckFight(output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");

            // The content's colours: the ring's sand, the red fighter's orange head, the blue fighter's white head,
            // the live bar's green fill and the blue fighter's bar frame (its bar is empty after the knock-out). The
            // game's strip along the top (100 of the 1080 rows), with its gold name and white result, is left out.
            int strip = image.Height - 110;
            Assert.NotEmpty(Find(image, c => Near(c, 0.78f, 0.66f, 0.45f)));
            var redHead = Find(image, c => Near(c, 0.9f, 0.5f, 0.15f)).Where(p => p.Y < strip).ToList();
            var whiteHead = Find(image, c => Near(c, 0.85f, 0.88f, 0.95f)).Where(p => p.Y < strip).ToList();
            Assert.True(redHead.Count > 0 && whiteHead.Count > 0, $"a fighter is missing: {redHead.Count} and {whiteHead.Count} head pixels");
            var green = Find(image, c => Near(c, 0.2f, 0.9f, 0.3f));
            var blueFrame = Find(image, c => Near(c, 0.16f, 0.27f, 0.78f, 0.08f));
            double redX = redHead.Average(p => p.X), whiteX = whiteHead.Average(p => p.X);
            int redTop = redHead.Max(p => p.Y), whiteTop = whiteHead.Max(p => p.Y);
            // Image rows count up from the bottom: a bar above a fighter has larger row numbers than its head.
            Assert.Contains(green, p => p.Y > redTop && Math.Abs(p.X - redX) < 250);
            Assert.Contains(blueFrame, p => p.Y > whiteTop && Math.Abs(p.X - whiteX) < 250);
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
