using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public class RumaSdkLogTests
{
    static string[] FileLines() => File.ReadAllText(RumaDebugFileLog.LogFilePath).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void With_debug_off_warnings_and_errors_reach_the_engine_log_and_nothing_else_is_written()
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
    public void Debug_mode_writes_a_session_header_then_lines_and_one_end_line()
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
    public void A_line_without_a_session_starts_with_the_short_header()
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
    public void An_unwritable_log_file_gives_one_engine_warning_per_write()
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
