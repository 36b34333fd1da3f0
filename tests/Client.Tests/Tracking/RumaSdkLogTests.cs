using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public class RumaSdkLogTests
{
    private static string[] FileLines() => File.ReadAllText(RumaDebugFileLog.LogFilePath).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void WithDebugOffWarningsAndErrorsReachTheEngineLogAndNothingElseIsWritten()
    {
        using var env = new TrackingTestEnv();
        RumaSdkLog.DbgInfo("i");
        RumaSdkLog.DbgWarning("w");
        RumaSdkLog.DbgError("e");
        RumaSdkLog.Warn("warn");
        RumaSdkLog.Error("error");

        Assert.Equal(["warn"], env.Warnings);
        Assert.Equal(["error"], env.Errors);
        Assert.Empty(env.Infos);
        Assert.False(File.Exists(RumaDebugFileLog.LogFilePath));
    }

    [Fact]
    public void DebugModeWritesASessionHeaderThenLinesAndOneEndLine()
    {
        using var env = new TrackingTestEnv();
        RumaTracking.SetDebugMode(true);
        RumaTracking.SetDebugMode(true);
        RumaSdkLog.DbgInfo("hello");
        RumaSdkLog.Error("bad");
        RumaTracking.SetDebugMode(false);
        RumaDebugFileLog.EndSession();

        var lines = FileLines();
        Assert.Equal(9, lines.Length);
        Assert.StartsWith("\uFEFF=====", lines[0]);
        Assert.All(lines[1..], l => Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\]\[(INFO|WARN|ERROR)\] ", l));
        Assert.Contains("Log file: " + RumaDebugFileLog.LogFilePath, lines[5]);
        Assert.EndsWith("[INFO] hello", lines[6]);
        Assert.EndsWith("[ERROR] bad", lines[7]);
        Assert.EndsWith("Session ended", lines[8]);
        Assert.Equal(["hello"], env.Infos);
    }

    [Fact]
    public void ALineWithoutASessionStartsWithTheShortHeader()
    {
        using var env = new TrackingTestEnv();
        RumaTracking.SetDebugMode(true);
        RumaDebugFileLog.EndSession();
        RumaSdkLog.DbgWarning("again");

        var lines = FileLines();
        Assert.StartsWith("-----", lines[^4]);
        Assert.Contains("Started: ", lines[^3]);
        Assert.Contains("Log file: ", lines[^2]);
        Assert.EndsWith("[WARN] again", lines[^1]);
    }

    [Fact]
    public void AnUnwritableLogFileGivesOneEngineWarningPerWrite()
    {
        using var env = new TrackingTestEnv();
        Directory.CreateDirectory(RumaDebugFileLog.LogFilePath);
        RumaTracking.SetDebugMode(true);
        env.ClearLines();
        RumaDebugFileLog.Info("one");
        RumaDebugFileLog.Info("two");
        Assert.Equal(2, env.Warnings.Count);
    }
}
