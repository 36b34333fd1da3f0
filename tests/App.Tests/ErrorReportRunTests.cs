namespace App.Tests;

/// <summary>The error reporter started by the root client object posts the run's error lines to the collection stand-in.</summary>
public sealed class ErrorReportRunTests
{
    [Fact]
    public async Task ErrorLinesOfAHeadlessRunReachTheStandInsErrorEndpoint()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-errors-");
        try
        {
            // A folder where the tracking database belongs makes the tracking cache log errors after the reporter started.
            Directory.CreateDirectory(Path.Combine(home.FullName, "QorPoker", "persistent", "ruma_sdk_cache"));
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "300", "--frame-step", "0.0166667");

            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            var kept = System.Text.RegularExpressions.Regex.Match(output, @"QorPoker: the data collector kept (\d+) error reports\.");
            Assert.True(kept.Success, output);
            int reports = int.Parse(kept.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            int errorLines = System.Text.RegularExpressions.Regex.Matches(output, @"^\[error\] ", System.Text.RegularExpressions.RegexOptions.Multiline).Count;
            Assert.InRange(reports, 1, errorLines);
        }
        finally
        {
            home.Delete(true);
        }
    }
}
