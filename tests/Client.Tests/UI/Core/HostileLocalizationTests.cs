/*
 * Feeds the localization loader CSV files with bad headers or too many languages or keys, and
 * checks that the earlier table survives. The small cases run in this process, both as a
 * replacement and as a merge. The huge one runs in a child process, whose printed lines are then
 * compared, so that running out of memory could not take the test run down.
 */
using System.Text;
using Client.UI.Core;
using Hostile.CrashHelper.Run;

namespace Client.Tests.UI.Core;

/// <summary>Refused CSV files leave the loaded table as it was; tables past the bounds are refused before they grow.</summary>
public sealed class HostileLocalizationTests
{
    private const string Loaded = "KEY,English,French\nHello,Hello,Bonjour\n";

    /// <summary>
    /// Pairs a file with a fragment of its error. Two empty headings count as a repeated name, and
    /// the last two rows go one past the language and key limits.
    /// </summary>
    public static TheoryData<string, string> RefusedFiles => new()
    {
        { "KEY,English,English\nHello,a,b\n", "named twice" },
        { "KEY,,\nHello,a,b\n", "named twice" },
        { "KEY," + string.Join(',', Enumerable.Range(0, Localization.MaxLanguages + 1).Select(i => "L" + i)) + "\nHello,a\n", "languages" },
        { "KEY,English\n" + string.Concat(Enumerable.Range(0, Localization.MaxKeys + 1).Select(i => $"k{i},v\n")), "keys" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void ARefusedFileKeepsTheTableItFound(string file, string reason)
    {
        using var ui = new UiScene();
        // Serves no files, so what the lookups find can come just from the bytes loaded below.
        Localization.loadFunction = _ => null;
        Assert.True(Localization.LoadCsv(Encoding.UTF8.GetBytes(Loaded)));
        // French differs from the key, so "Bonjour" at the end shows that both the table and the
        // selection survived.
        Localization.currentLanguage = "French";

        Assert.False(Localization.LoadCsv(Encoding.UTF8.GetBytes(file)));
        Assert.False(Localization.LoadCsv(Encoding.UTF8.GetBytes(file), merge: true));

        Assert.Equal(2, ui.Errors.Count(e => e.Contains(reason, StringComparison.Ordinal)));
        Assert.Equal(["English", "French"], Localization.knownLanguages!);
        Assert.Equal("Bonjour", Localization.Get("Hello"));
    }

    [Fact]
    public void AFileOfTwentyThousandLanguagesAndRowsIsRefusedInAChildUnderAHeapLimit()
    {
        using var folders = new HostileFolders();
        string file = Path.Combine(folders.Root, "wide.csv");
        var text = new StringBuilder("KEY");
        // Rows widened to 20,000 columns would need 400 million cells from a file of well under a
        // megabyte.
        for (int i = 0; i < 20_000; i++) text.Append(",L").Append(i);
        text.Append('\n');
        for (int i = 0; i < 20_000; i++) text.Append('k').Append(i).Append(",v\n");
        File.WriteAllText(file, text.ToString());

        var run = HostileRun.Start("csv", folders.Data, file).AssertFinished();

        Assert.Equal(["False"], run.Of("result: "));
        Assert.Equal(["0"], run.Of("languages: "));
    }
}
