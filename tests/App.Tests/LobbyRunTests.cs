namespace App.Tests;

/// <summary>A headless run of the client's sample scripts: what the lobby leaves on disk and in the log.</summary>
public sealed class LobbyRunTests
{
    [Fact]
    public async Task TheLobbyClosesTheStartupViewAndTheScriptsWriteTheirLogFileAndTheAdLogsDayFile()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-lobby-run-");
        try
        {
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "300", "--debug");
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.Contains("[info] Lobby: the start-up view is closed.", output);
            Assert.Contains("[info] Lobby panel opened: LobbyPanel(Clone).", output);
            // The optional languages file is missing on a first start: one line, no stack trace.
            Assert.Contains("QorPoker_languages.json is not there", output);
            Assert.DoesNotContain("FileNotFoundException", output);
            // Off the phone the platform sample writes no screenshot, and says so.
            Assert.Contains("[info] Platform: screenshot taken; off the phone no file is written", output);
            Assert.DoesNotContain("screenshot saved", output);

            string data = Path.Combine(home.FullName, "QorPoker");
            string log = Path.Combine(data, "persistent", "qorpoker", "logs", "scripts.log");
            Assert.True(File.Exists(log), $"no scripts' log file:\n{output}");
            var lines = File.ReadAllLines(log);
            Assert.Equal("[log] The scripts' log starts.", lines[0]);
            Assert.Contains("[log] Lobby panel opened: LobbyPanel(Clone).", lines);
            Assert.Contains(lines, line => line.StartsWith("[log] Scripts started (launch 1,", StringComparison.Ordinal));

            string adlog = Path.Combine(data, "cache", "qorpoker", "adlog");
            var days = Directory.Exists(adlog)
                ? Directory.GetFiles(adlog).Where(f => System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(f), @"^\d{4}-\d{2}-\d{2}$")).ToArray()
                : [];
            Assert.True(days.Length == 1, $"no day file of the ad log in {adlog}:\n{output}");
            Assert.Contains("\"event\":\"reward\"", File.ReadAllText(days[0]));
        }
        finally
        {
            home.Delete(true);
        }
    }
}
