using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>
/// The slot machines opened from the lobby by the start option, the classic machine and the win value machine side by
/// side: one spin of each to the game server's results through the real boot.
/// </summary>
public partial class SlotsTests
{
    static SlotsTests() => Texture2D.Decoder = new RaylibImageDecoder();

    private const int Frames = 300;

    /// <summary>The symbols' tints in the machine's template.</summary>
    private static readonly Dictionary<string, Vector3> tint = new()
    {
        ["cherry"] = new(0.9f, 0.1f, 0.15f), ["bell"] = new(0.95f, 0.8f, 0.1f), ["bar"] = new(0.15f, 0.35f, 0.95f),
        ["seven"] = new(0.1f, 0.75f, 0.25f), ["star"] = new(0.85f, 0.3f, 0.9f), ["wild"] = new(0.1f, 0.8f, 0.85f),
    };

    /// <summary>The win value machine's symbols: their background tints and the texts their cells show.</summary>
    private static readonly Dictionary<string, (Vector3 Tint, string Text)> value = new()
    {
        ["50"] = (new(0.1f, 0.6f, 0.6f), "50"), ["200"] = (new(0.5f, 0.2f, 0.8f), "200"), ["800"] = (new(0.9f, 0.5f, 0.1f), "800"),
        ["1500"] = (new(0.15f, 0.3f, 0.85f), "1K"), ["25000"] = (new(0.8f, 0.1f, 0.3f), "25K"), ["1000000"] = (new(0.55f, 0.75f, 0.1f), "1M"),
    };

    /// <summary>Where the machines sit beside each other, from the screen's centre.</summary>
    private const int ClassicX = -300, ValuesX = 320;

    [GeneratedRegex(@"Slots: spinning to ([\w,]+) \| ([\w,]+) \| ([\w,]+)")]
    private static partial Regex Spinning();

    [GeneratedRegex(@"Slots: reel (\d) shows ([\w,]+)")]
    private static partial Regex Shows();

    [GeneratedRegex(@"Slots, win values: spinning to ([\d,]+) \| ([\d,]+) \| ([\d,]+)")]
    private static partial Regex ValuesSpinning();

    [GeneratedRegex(@"Slots, win values: reel (\d) shows ([\d,]+) as ([\w,]+)")]
    private static partial Regex ValuesShow();

    /// <summary>
    /// The server's results and the symbols each reel of the classic machine shows in rows 1 to 3, checked to be the
    /// same; a wild is a long symbol, whole in two rows or its upper half in row 1.
    /// </summary>
    private static string[][] CheckSpin(string output)
    {
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);
        var spin = Spinning().Match(output);
        Assert.True(spin.Success, "the machine did not spin:\n" + output);
        string[][] results = [.. Enumerable.Range(1, 3).Select(i => spin.Groups[i].Value.Split(','))];
        for (int reel = 1; reel <= 3; reel++) Assert.Contains($"Slots: reel {reel} stopped.", output);
        Assert.Single(Regex.Matches(output, "Slots: the spin ended after 3 reel stop"));
        var shown = Shows().Matches(output).ToDictionary(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m => m.Groups[2].Value.Split(','));
        for (int reel = 1; reel <= 3; reel++) Assert.Equal(results[reel - 1], shown[reel]);
        return results;
    }

    /// <summary>The win value machine's results, the symbols its reels show in places 1 to 3 and the values their cells read, checked against each other.</summary>
    private static string[][] CheckValues(string output)
    {
        var spin = ValuesSpinning().Match(output);
        Assert.True(spin.Success, "the win value machine did not spin:\n" + output);
        string[][] results = [.. Enumerable.Range(1, 3).Select(i => spin.Groups[i].Value.Split(','))];
        for (int reel = 1; reel <= 3; reel++) Assert.Contains($"Slots, win values: reel {reel} stopped.", output);
        Assert.Single(Regex.Matches(output, "Slots, win values: the spin ended after 3 reel stop"));
        var shown = ValuesShow().Matches(output).ToDictionary(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m => (Names: m.Groups[2].Value.Split(','), Texts: m.Groups[3].Value.Split(',')));
        for (int reel = 1; reel <= 3; reel++)
        {
            Assert.Equal(results[reel - 1], shown[reel].Names);
            Assert.Equal(results[reel - 1].Select(v => value[v].Text), shown[reel].Texts);
        }
        return results;
    }

    [Fact]
    public async Task TheMachineSpinsToTheServersResultsAndTellsEachStopAndTheEnd()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-slots-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--debug", "--lobby-game", "slots");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            CheckSpin(output);
            CheckValues(output);
        }
        finally
        {
            home.Delete(true);
        }
    }

    private static Vector3 Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        return max > 0f ? new Vector3(c.R, c.G, c.B) / max : Vector3.Zero;
    }

    [XvfbFact]
    public void TheStoppedReelsShowTheServersSymbolsInRowsOneToThree()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-slots-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--window", "1920x1080", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--debug",
                "--screenshot", shot, "--lobby-game", "slots");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            var results = CheckSpin(output);
            var values = CheckValues(output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            // The classic machine left of the screen's centre: reels 100 apart, rows 100 apart, row 1 at the bottom.
            for (int reel = 0; reel < 3; reel++)
            {
                for (int row = 0; row < 3; row++)
                {
                    var c = image.GetPixel(960 + ClassicX + (reel - 1) * 100, 540 + (row - 1) * 100);
                    string seen = tint.MinBy(t => Vector3.DistanceSquared(Hue(new Color(t.Value.X, t.Value.Y, t.Value.Z, 1f)), Hue(c))).Key;
                    Assert.True(seen == results[reel][row], $"reel {reel + 1} row {row + 1} shows {c} ({seen}), not {results[reel][row]}");
                }
            }
            // The win value machine right of it: its reels run across, 140 apart from the top down, their places 130
            // apart with place 1 at the left; each background is read beside the value written on it.
            for (int reel = 0; reel < 3; reel++)
            {
                for (int place = 0; place < 3; place++)
                {
                    var c = image.GetPixel(960 + ValuesX + (place - 1) * 130 - 45, 540 + 140 - reel * 140 + 45);
                    string seen = value.MinBy(t => Vector3.DistanceSquared(Hue(new Color(t.Value.Tint.X, t.Value.Tint.Y, t.Value.Tint.Z, 1f)), Hue(c))).Key;
                    Assert.True(seen == values[reel][place], $"win value reel {reel + 1} place {place + 1} shows {c} ({seen}), not {values[reel][place]}");
                }
            }
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [GeneratedRegex(@"Wheel: stopped on segment (\d+) \(asked (\d+)\); the pointer swung (\d+) time")]
    private static partial Regex WheelStop();

    /// <summary>The segment the wheel stopped on, checked to be the server's, with the pointer's swings on the pegs.</summary>
    private static int CheckWheel(string output)
    {
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);
        var stop = WheelStop().Match(output);
        Assert.True(stop.Success, "the wheel did not stop:\n" + output);
        int shown = int.Parse(stop.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(int.Parse(stop.Groups[2].Value, CultureInfo.InvariantCulture), shown);
        // The pointer flicked on the pegs that passed it: how many swings the script sees depends on the frame times
        // (two pegs close together can hold it off its rest between them), never more than the pegs that passed.
        Assert.InRange(int.Parse(stop.Groups[3].Value, CultureInfo.InvariantCulture), 1, 24);
        return shown;
    }

    [Fact]
    public async Task TheWheelTurnsToTheServersSegmentWithThePointerTickingOnThePegs()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-wheel-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--debug", "--lobby-game", "wheel");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            CheckWheel(output);
        }
        finally
        {
            home.Delete(true);
        }
    }

    /// <summary>The wheel template's segment tints, repeating.</summary>
    private static readonly Vector3[] segmentTint = [new(0.9f, 0.2f, 0.2f), new(0.95f, 0.75f, 0.1f), new(0.2f, 0.7f, 0.3f), new(0.2f, 0.4f, 0.9f)];

    [XvfbFact]
    public void TheWheelIsDrawnWithTheServersSegmentUnderItsPointer()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-wheel-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "shot.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--window", "1920x1080", "--frames", "400", "--debug", "--screenshot", shot, "--lobby-game", "wheel");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            int segment = CheckWheel(output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            // The wheel at the screen's centre: the segment under the pointer sits 95 above it, the pointer 172 above.
            var under = image.GetPixel(960, 540 + 95);
            var nearest = Enumerable.Range(0, 4).MinBy(k => Vector3.DistanceSquared(Hue(new Color(segmentTint[k].X, segmentTint[k].Y, segmentTint[k].Z, 1f)), Hue(under)));
            Assert.True(nearest == segment % 4, $"the segment under the pointer shows {under}, not segment {segment}");
            var tip = image.GetPixel(960, 540 + 172);
            Assert.True(tip.R > 0.6f && tip.G > 0.6f && tip.B > 0.6f, $"no pointer at the top of the wheel: {tip}");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
