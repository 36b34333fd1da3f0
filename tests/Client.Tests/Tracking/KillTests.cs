/*
 * Starts a helper process that writes numbered events to a SQLite database, kills it partway and
 * checks that each confirmed event is still stored. The helper prints the number of an event on
 * its standard output, and the test takes that number as confirmation of all events up to it. Once
 * the child has exited, the test opens the same file, runs SQLite's integrity check and looks for
 * gaps.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Client.Tests.Tracking;

public class KillTests
{
    /// <summary>
    /// With 4000 events the kill threshold falls between 500 and 1999, as the upper bound of Next
    /// is exclusive, so many writes are still to come when it is reached.
    /// </summary>
    private const int EventCount = 4000;

    [Fact]
    public async Task EventsWrittenBeforeASIGKILLSurviveInASoundDatabase()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qor-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var dbPath = Path.Combine(folder, "ruma_sdk_cache");
        try
        {
            var helper = Path.Combine(AppContext.BaseDirectory, "Tracking.KillHelper.dll");
            // The SDK's command line names the host it runs under; a plain "dotnet" on the path otherwise.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(helper);
            start.ArgumentList.Add(dbPath);
            start.ArgumentList.Add(EventCount.ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(start)!;

            // Kill somewhere in the middle of the writes, once a fair share has been reported done.
            int killAt = Random.Shared.Next(EventCount / 8, EventCount / 2);
            int confirmed = 0;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Ends at the threshold or when the output closes, and lines that are not numbers are
            // skipped. The token stops a silent helper from hanging the test.
            while (confirmed < killAt && await child.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (int.TryParse(line, out int snum)) confirmed = snum;
            child.Kill();
            await child.WaitForExitAsync(timeout.Token);

            // Catches a helper that ended early, since the checks below would otherwise pass on
            // few or no events.
            Assert.True(confirmed >= killAt, $"the helper reported only {confirmed} writes");
            // Without pooling the file handle is released on dispose, which comes before the
            // finally block deletes the folder.
            using var db = new SqliteConnection($"Data Source={dbPath};Pooling=False");
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
            check.CommandText = "SELECT snum FROM SQLiteEventData ORDER BY snum";
            var stored = new HashSet<long>();
            using (var reader = check.ExecuteReader())
                while (reader.Read()) stored.Add(reader.GetInt64(0));
            // Rows above the confirmed number are allowed: the helper may have written more
            // between its last line read here and the kill.
            var missing = Enumerable.Range(1, confirmed).Where(n => !stored.Contains(n)).ToList();
            Assert.Empty(missing);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
