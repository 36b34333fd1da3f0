/*
 * Starts the headless app once for each tool name given to `--lobby-game` and reads its output for
 * the lobby's opening line and the tool scene's own line.
 */
namespace App.Tests;

/// <summary>The ball boards' shot tools open by the start option in a debug run of the headless app.</summary>
public class ShotToolsStartTests
{
    [Theory]
    [InlineData("plinkotool", "plinko", "Shot tools: the plinko tool scene opened.")]
    [InlineData("pinkotool", "pinko", "Shot tools: the pinko tool scene opened.")]
    [InlineData("luckytool", "lucky", "Shot tools: the lucky batch ended.")]
    public async Task TheStartOptionOpensAToolSceneInADebugRun(string game, string scene, string said)
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-shot-tools-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "200", "--debug", "--lobby-game", game);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            Assert.DoesNotContain("[exception]", output);
            Assert.Contains($"Lobby: opening {game}.", output);
            Assert.Contains($"Shot tools: the {scene} tool scene opened.", output);
            // For plinko and pinko this repeats the line above; only the lucky row asks for more,
            // namely that its batch ends within the 200 frames.
            Assert.Contains(said, output);
        }
        finally
        {
            home.Delete(true);
        }
    }
}
