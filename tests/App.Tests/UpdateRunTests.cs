/*
 * Runs the app headless on an empty temporary data folder, then reads back the prefs.json it saved
 * to check that the run stage was reached and that the stored data revision matches the config
 * document the server hands out.
 */
using System.Text.Json;

namespace App.Tests;

public class UpdateRunTests
{
    [Fact]
    public async Task TheHeadlessRunTakesTheUpdateFromTheEmbeddedServerAndReachesTheRunStage()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-update-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(folder.FullName, "--frames", "200");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");

            string prefs = Path.Combine(folder.FullName, "QorPoker", "persistent", "prefs.json");
            using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
            var root = saved.RootElement;
            Assert.Equal(1, root.GetProperty("QorPoker_AppRunReached").GetProperty("int").GetInt32());
            // The shipped data is revision 1; the run stores the later revision that the embedded server's document names.
            using var served = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "hotupdate", "config.json")));
            int revision = served.RootElement.GetProperty("SvnVersion").GetInt32();
            // Guards the next assertion: with a served revision of 1, the stored number would
            // match even if no update had been taken.
            Assert.True(revision > 1, $"the served revision {revision} is not after the shipped one");
            Assert.Equal(revision, root.GetProperty("QorPoker_DataRevision").GetProperty("int").GetInt32());
        }
        finally
        {
            // Recursive, because the run leaves its saved files in the folder.
            folder.Delete(true);
        }
    }
}
