/*
 * Checks where AndroidLogBridge sends its lines: to the platform logger on the phone, or to
 * standard output when that logger is missing or fails. Each test swaps in a StringWriter before
 * it creates the bridge, so output from the constructor is captured too.
 */
using Client.Native;
using Client.Platform;
using Engine;

namespace Client.Tests.Native;

public sealed class LogBridgeTests
{
    [Fact]
    public void OnThePhoneBothMethodsReachThePlatformLogger()
    {
        using var f = new NativeFixture(platform: RuntimePlatform.Android);
        var output = new StringWriter();
        Debug.Logger.StandardOutput = output;

        var bridge = new AndroidLogBridge();
        bridge.printLogI("info line");
        bridge.printLogOther("other line");

        Assert.Equal([(SimPlatform.InfoLevel, "info line"), (SimPlatform.OtherLevel, "other line")], f.Platform.Log);
        Assert.Equal("", output.ToString());
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, "")]
    [InlineData(RuntimePlatform.Android, AndroidLogBridge.LoggerClass + "." + AndroidLogBridge.InfoMethod)]
    [InlineData(RuntimePlatform.Android, AndroidLogBridge.LoggerClass)]
    public void WithoutAWorkingLoggerEachCallWritesOneLineToStandardOutput(RuntimePlatform platform, string failing)
    {
        using var f = new NativeFixture(SimScenario.Parse($$"""{"failingCalls":["{{failing}}"]}"""), platform: platform);
        var output = new StringWriter();
        Debug.Logger.StandardOutput = output;

        var bridge = new AndroidLogBridge();
        // The constructor may write lines of its own when the logger class fails, so the test
        // counts from here and expects exactly one more.
        int afterConstruction = Lines(output);
        bridge.printLogI("info line");

        Assert.Equal(afterConstruction + 1, Lines(output));
        Assert.DoesNotContain(f.Platform.Log, line => line.Text == "info line");
        Assert.Empty(f.Engine.Messages);
    }

    /// <summary>
    /// Dropping empty entries keeps the final line break from counting: "a\nb\n" gives 2, not 3.
    /// </summary>
    private static int Lines(StringWriter output) => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
}
