/*
 * Runs the built app headless three times over one temporary data folder and checks that the
 * scripts bundle comes back after its file is altered and after its folder is deleted. The launch
 * count in the saved preferences must rise by one per run, which shows that the main script ran
 * each time.
 */
using System.Text.Json;

namespace App.Tests;

public class BundleRunTests
{
    private static async Task Run(string dataHome)
    {
        var (code, output) = await AppProcess.RunHeadless(dataHome, "--frames", "200");
        Assert.True(code == 0, $"the app ended with {code}:\n{output}");
    }

    /// <summary>
    /// Gives 0 when the preferences lack the counter; a missing file throws and so fails the test.
    /// </summary>
    private static int Launches(string dataHome)
    {
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataHome, "QorPoker", "persistent", "prefs.json")));
        return saved.RootElement.TryGetProperty("QorPoker_LaunchCount", out var count) ? count.GetProperty("int").GetInt32() : 0;
    }

    [Fact]
    public async Task TheScriptsRunFromTheDownloadedBundleWhichIsFetchedAgainWhenDamagedOrDeleted()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-bundles-");
        try
        {
            await Run(folder.FullName);
            // The main script counts the launches it ran in.
            Assert.Equal(1, Launches(folder.FullName));
            string bundles = Path.Combine(folder.FullName, "QorPoker", "persistent", "bundles");
            string scripts = Path.Combine(bundles, "scripts");
            var good = File.ReadAllBytes(scripts);
            var damaged = (byte[])good.Clone();
            // Flipping one bit keeps the file's length, so comparing sizes alone would not notice
            // the damage.
            damaged[damaged.Length / 2] ^= 0x40;
            File.WriteAllBytes(scripts, damaged);

            await Run(folder.FullName);
            Assert.Equal(2, Launches(folder.FullName));
            Assert.Equal(good, File.ReadAllBytes(scripts));

            Directory.Delete(bundles, true);
            await Run(folder.FullName);
            Assert.Equal(3, Launches(folder.FullName));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
