namespace App.Tests;

/// <summary>The collector started by the lobby's script posts its reports to the local collection stand-in.</summary>
public sealed class CollectorRunTests
{
    [Fact]
    public async Task TheLobbysCollectorPostsReportsThatTheStandInAccepts()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-collect-");
        try
        {
            // 8000 frames of 1/60 s: a little over two minutes of the app's clock, four report windows after the start.
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "8000", "--frame-step", "0.0166667", "--debug");

            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.Contains("[PymCollecterMgr] started: app id 10006", output);
            var kept = System.Text.RegularExpressions.Regex.Match(output, @"QorPoker: the data collector kept (\d+) reports and 0 quick-debug reports\.");
            Assert.True(kept.Success, output);
            Assert.InRange(int.Parse(kept.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 3, 5);
            Assert.DoesNotContain("report given up", output);
        }
        finally
        {
            home.Delete(true);
        }
    }
}
