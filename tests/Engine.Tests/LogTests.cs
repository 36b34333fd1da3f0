using Engine;

namespace Engine.Tests;

public class LogTests
{
    [Fact]
    public void Errors_only_filter_and_switch_off()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Debug.Logger.FilterLogType = LogType.Error;
        Debug.Log("plain");
        Debug.LogWarning("warn");
        Debug.LogError("bad");
        Debug.LogException(new InvalidOperationException("thrown"));
        Assert.Equal([LogType.Error, LogType.Exception], log.Entries.Select(e => e.Type));

        Debug.Logger.Enabled = false;
        Debug.LogError("silenced");
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void Message_event_gets_text_stack_and_kind()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Debug.Log("hello");
        var (message, stack, type) = Assert.Single(log.Entries);
        Assert.Equal("hello", message);
        Assert.Equal(LogType.Log, type);
        Assert.Contains(nameof(Message_event_gets_text_stack_and_kind), stack);
    }
}
