using System.Diagnostics;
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
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "QorPoker.dll"), "--headless", "--frames", "200"])
                start.ArgumentList.Add(a);
            start.Environment["XDG_DATA_HOME"] = folder.FullName;
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            string output = await stdout + await stderr;
            Assert.True(process.ExitCode == 0, $"the app ended with {process.ExitCode}:\n{output}");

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
