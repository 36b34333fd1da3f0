/*
 * Opens the camera scene and the mahjong tools in headless debug runs and judges them by the lines
 * they print. Each run gets a fresh data folder, which is deleted even when a check fails. A zero
 * exit code is not enough: error and exception lines in the output also fail the test.
 */
using System.Globalization;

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
            // These two checks prove that both switches happened with these poses, to two
            // decimals, but not in which order they were printed.
            Assert.Contains("Cameras: switch 1 to the drop-ball board at 500.29,10.97,-20.97", output);
            Assert.Contains("Cameras: switch 2 to the colour table at 2.90,4.10,-19.20", output);
        }
        finally
        {
            home.Delete(true);
        }
    }

    /// <summary>
    /// The second value is a regular expression. In the dice row, (?s) lets the dot cross line
    /// breaks, so the waypoint line must come before the rolling line with anything between them,
    /// and either die may land on 1 to 5.
    /// </summary>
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
}
