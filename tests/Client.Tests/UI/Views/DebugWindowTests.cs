/*
 * Checks the debug log window through its data and through the GUI commands it draws. OpenWindow
 * starts a host with three lines showing, ControlOf finds a control's rectangle in the last
 * frame's commands, and Frame and Click feed the pointer and run frames. The window reacts while a
 * frame is drawn, so each input needs a frame before its effect can be read. A rectangle comes
 * from a frame already drawn, so the window must be open and drawn before a control is looked up.
 */
using System.Numerics;
using Client.Common;
using Client.Native;
using Client.Tests.Shell;
using Client.UI.Views;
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
        // The limit comes out as 1000 although 5 is passed.
        debug.EnableLogLimit(5);
        Assert.Equal(1000, debug.maxLogs);
        debug.AddLog("last", LogType.Log);
        Assert.Equal(1000, debug.mLogs.Count);
        // Of 1006 lines the six oldest, "0" to "5", are gone.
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
        // Showing the window is not enough: DebugMode is still off, so nothing has been drawn.
        Assert.Empty(debug.drawnLines);

        DebugSettings.DebugMode = true;
        engine.RunFrames(1);
        Assert.Equal([0, 1, 2], debug.drawnLines);
        debug.mRepeatFilter = true;
        engine.RunFrames(1);
        // With the filter on, a text that occurs more than once is drawn at its last index, so 2
        // stays and 1 goes.
        Assert.Equal([0, 2], debug.drawnLines);
        debug.CloseWindow();
        engine.RunFrames(1);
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

    /// <summary>An open debug window with three lines, drawn into <paramref name="device"/> each frame.</summary>
    private static (HeadlessHost Host, GUIDebugManager Debug) OpenWindow(HeadlessRenderer device)
    {
        var host = new HeadlessHost(renderer: device);
        DebugSettings.DebugMode = true;
        var debug = GUIDebugManager.Instance;
        debug.AddLog("a", LogType.Log);
        debug.AddLog("b", LogType.Error);
        debug.AddLog("c", LogType.Warning);
        debug.ShowDebugWindow();
        // One frame is drawn so that the device already holds commands for ControlOf to search.
        host.RunFrames(1);
        return (host, debug);
    }

    /// <summary>The rectangle of the control whose caption is <paramref name="text"/> in the last frame's GUI pass.</summary>
    private static Rect ControlOf(HeadlessRenderer device, string text)
    {
        var gui = device.Gui;
        // Takes the last match, since a log line or an earlier control could carry the same text.
        int caption = gui.ToList().FindLastIndex(c => c.Text == text);
        // The index is -1 when the text is absent, and 0 would leave no room for a fill ahead of
        // it.
        Assert.True(caption > 0, $"no control shows {text}");
        // A control draws its background before its caption, so the nearest fill ahead of the
        // caption is the control's own.
        return gui.Take(caption).Last(c => c.Kind == GuiCommandKind.Fill).Rect;
    }

    // GUI positions run down from the top; the input's run up from the bottom.
    private static void Frame(HeadlessHost host, Vector2 at, bool? button = null)
    {
        var input = host.Context.Input;
        // On a screen 720 high, a GUI position of Y 60 becomes 660 for the input.
        input.SetMousePosition(new Vector2(at.X, Screen.Height - at.Y));
        // With null the button keeps its state from the frame before, which is how a drag holds it
        // down and how hovering leaves it up.
        if (button is { } down) input.SetMouseButton(0, down);
        host.RunFrames(1);
    }

    private static void Click(HeadlessHost host, Rect r)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // A click takes two frames, as press and release must each be seen, both over the same
        // control.
        Frame(host, centre, true);
        Frame(host, centre, false);
    }

    [Fact]
    public void TheDebuggerButtonOpensTheSdkDebuggerAndClosesTheWindow()
    {
        var device = new HeadlessRenderer();
        var (host, debug) = OpenWindow(device);
        // The host comes out of a tuple, so this declaration is what disposes it at the end of the
        // test.
        using var _ = host;
        var button = ControlOf(device, GUIDebugManager.DebuggerButtonText);
        Assert.Equal((200f, 60f), (button.Width, button.Height));
        // Empty beforehand, so the single entry expected later can come only from the click.
        Assert.Empty(AdMediationToolKit.DebuggerCalls);

        Click(host, button);

        Assert.Equal([GUIDebugManager.DebuggerArgument], AdMediationToolKit.DebuggerCalls);
        Assert.False(debug.mVisible);
        // The click's own frame may still have drawn the window; a fresh one shows whether it is
        // gone.
        host.RunFrames(1);
        Assert.DoesNotContain(device.Gui, c => c.Text == GUIDebugManager.WindowTitle);
    }

    [Fact]
    public void TheClearButtonEmptiesTheLinesAndTheCloseButtonClosesTheWindow()
    {
        var device = new HeadlessRenderer();
        var (host, debug) = OpenWindow(device);
        using var _ = host;
        var clear = ControlOf(device, GUIDebugManager.ClearText);
        // Both rectangles are taken up front. The one for Close is used after Clear has run, which
        // relies on the toolbar staying in place when the lines go.
        var close = ControlOf(device, GUIDebugManager.CloseText);
        Assert.Equal((100f, 100f), (clear.Height, close.Height));
        Assert.True(close.Y + close.Height <= debug.mWindowRect.Y + debug.mWindowRect.Height, "the toolbar lies inside the window");

        Click(host, clear);
        // Clearing must leave the window open, or the click on Close would prove nothing.
        Assert.Empty(debug.mLogs);
        Assert.True(debug.mVisible);

        Click(host, close);
        Assert.False(debug.mVisible);
        Assert.Empty(AdMediationToolKit.DebuggerCalls);
    }

    [Fact]
    public void TheToolbarControlsGiveTheirTooltipsUnderThePointerAndTheToggleKeepsItsWidth()
    {
        var device = new HeadlessRenderer();
        var (host, debug) = OpenWindow(device);
        using var _ = host;
        Assert.Equal((GUIDebugManager.ClearText, GUIDebugManager.ClearTooltip), (debug.mClearButton.Text, debug.mClearButton.Tooltip));
        var clear = ControlOf(device, GUIDebugManager.ClearText);
        var close = ControlOf(device, GUIDebugManager.CloseText);

        var tooltips = new List<string>();
        foreach (var r in new[] { clear, close })
        {
            // No button is passed, so the pointer only hovers and neither control is triggered.
            // The tooltip belongs to the frame just run and must be read before the next.
            Frame(host, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            tooltips.Add(GUI.Tooltip);
        }
        var toggleText = device.Gui.Last(c => c.Text == GUIDebugManager.FilterText).Rect;
        // One unit inside the caption's left edge, which is enough to be over the toggle.
        Frame(host, new Vector2(toggleText.X + 1, toggleText.Y + toggleText.Height / 2));
        tooltips.Add(GUI.Tooltip);
        // A point inside the window but on no control, where the tooltip must go back to empty.
        Frame(host, new Vector2(debug.mWindowRect.X + 50, debug.mWindowRect.Y + 60));
        tooltips.Add(GUI.Tooltip);

        Assert.Equal([GUIDebugManager.ClearTooltip, GUIDebugManager.CloseTooltip, GUIDebugManager.FilterTooltip, ""], tooltips);
        // If the toggle were stretched over the toolbar, its caption would not end in the window's
        // left half.
        Assert.True(toggleText.X + toggleText.Width < debug.mWindowRect.X + debug.mWindowRect.Width / 2, "the toggle keeps its natural width");
    }

    [Fact]
    public void TheWindowIsDraggedByItsTopStripOnly()
    {
        var device = new HeadlessRenderer();
        var (host, debug) = OpenWindow(device);
        using var _ = host;
        var start = debug.mWindowRect;

        // A press below the drag strip on no control moves nothing.
        var below = new Vector2(start.X + start.Width - 10, start.Y + start.Height - 5);
        // Press, move with the button held, release: the middle call passes no button, so it stays
        // down while the pointer travels.
        Frame(host, below, true);
        Frame(host, below + new Vector2(-30, -40));
        Frame(host, below + new Vector2(-30, -40), false);
        Assert.Equal(start, debug.mWindowRect);

        // A press within the strip drags the window with the pointer.
        var strip = new Vector2(start.X + 50, start.Y + 10);
        Frame(host, strip, true);
        Frame(host, strip + new Vector2(-15, 25));
        Frame(host, strip + new Vector2(-15, 25), false);
        // The window follows the pointer by the same amount, (-15, 25), where positive Y is down;
        // the size must not change.
        Assert.Equal(new Rect(start.X - 15, start.Y + 25, start.Width, start.Height), debug.mWindowRect);
    }
}
