/*
 * Starts the headless app once for each billiards tuning tool and checks by its output that the
 * tool opened without errors.
 */
namespace App.Tests;

/// <summary>The billiards tuning tools open by the start option in a debug run of the headless app.</summary>
public class BilliardToolsStartTests
{
    [Theory]
    [InlineData("billiardstest", "BilliardTestScene")]
    [InlineData("luckyshot", "LuckyShotTestScene")]
    public async Task TheStartOptionOpensATuningToolInADebugRun(string game, string scene)
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-billiard-tools-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "90", "--debug", "--lobby-game", game);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            Assert.DoesNotContain("[exception]", output);
            // Two separate steps are checked: the lobby accepted the option's name, and then the
            // scene belonging to it reported itself open.
            Assert.Contains($"Lobby: opening {game}.", output);
            Assert.Contains($"Billiards tools: {scene} opened.", output);
        }
        finally
        {
            home.Delete(true);
        }
    }
}
