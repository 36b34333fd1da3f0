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
            // The shipped data is revision 1; the embedded server's document names revision 2.
            Assert.Equal(2, root.GetProperty("QorPoker_DataRevision").GetProperty("int").GetInt32());
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
