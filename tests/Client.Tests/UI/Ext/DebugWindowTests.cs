/*
 * Checks the debug log window: its line limit, when it draws, and the colour of each log type. The
 * tests take GUIDebugManager.Instance once an engine is running, add lines and run frames. They
 * then read drawnLines, which holds the indices of the lines in the last drawing.
 */
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Ext;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Ext;

public sealed class DebugWindowTests
{
    [Fact]
    public void TheLimitKeepsTheNewestThousandLinesAndOffItKeepsEverything()
    {
        using var engine = new TestEngine();
        var debug = GUIDebugManager.Instance;
        for (int i = 0; i < 1005; i++) debug.mLogs.Add(new GUIDebugManager.Log(i.ToString(System.Globalization.CultureInfo.InvariantCulture), LogType.Log));
        debug.EnableLogLimit(5);
        Assert.Equal(1000, debug.maxLogs);
        debug.AddLog("last", LogType.Log);
        Assert.Equal(1000, debug.mLogs.Count);
        // 1005 lines and "last" make 1006; keeping 1000 drops "0" to "5", so "6" is now the
        // oldest.
        Assert.Equal(("6", "last"), (debug.mLogs[0].Message, debug.mLogs[^1].Message));
        debug.DisableLogLimit();
        for (int i = 0; i < 20; i++) debug.AddLog("more", 3);
        Assert.Equal(1020, debug.mLogs.Count);
    }

    [Fact]
    public void TheWindowDrawsOnlyWithTheDebugSwitchAndTheFilterShowsRepeats()
    {
        using var engine = new HeadlessHost(renderer: new HeadlessRenderer());
        var debug = GUIDebugManager.Instance;
        Assert.Equal(new Rect(20f, 20f, Screen.Width - 40f, Screen.Height - 40f), debug.mWindowRect);
        debug.AddLog("a", LogType.Log);
        debug.AddLog("b", LogType.Warning);
        debug.AddLog("b", LogType.Error);
        debug.ShowDebugWindow();
        engine.RunFrames(1);
        Assert.Empty(debug.drawnLines);

        DebugSettings.DebugMode = true;
        engine.RunFrames(1);
        Assert.Equal([0, 1, 2], debug.drawnLines);
        debug.mRepeatFilter = true;
        engine.RunFrames(1);
        Assert.Equal([0, 2], debug.drawnLines);
        debug.CloseWindow();
        engine.RunFrames(1);
        // A closed window is not drawn, so the list keeps the indices from the drawing before.
        Assert.Equal([0, 2], debug.drawnLines);
    }

    [Theory]
    [InlineData(LogType.Log, 1f, 1f, 1f)]
    [InlineData(LogType.Assert, 1f, 1f, 1f)]
    [InlineData(LogType.Error, 1f, 0f, 0f)]
    [InlineData(LogType.Exception, 1f, 0f, 0f)]
    [InlineData(LogType.Warning, 1f, 0.92156863f, 0.015686275f)]
    [InlineData((LogType)9, 1f, 1f, 1f)]
    public void EachKindHasItsColour(LogType type, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), GUIDebugManager.ColorOf(type));
}
