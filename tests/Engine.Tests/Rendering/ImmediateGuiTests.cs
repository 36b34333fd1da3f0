/*
 * Checks the immediate-mode GUI, where controls are declared anew in OnGUI and their results are
 * written back into the view's fields. Setup builds a host, a view and a recording renderer, and
 * Frame feeds one step of pointer input, runs a frame and renders it. A click or drag therefore
 * takes several Frame calls, with the button state carried from one to the next. The tests then
 * look at the view's fields and the recorded GUI commands. Pointer positions are computed from
 * GuiStyle sizes, so they follow changes in the style.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A debug view with one of each control, laid out in a window.</summary>
public sealed class DebugView : Behaviour
{
    public Rect Window = new(100, 100, 200, 200);
    public Vector2 Scroll;
    public bool Toggled;
    public int Clicks, Lines = 3;

    /// <summary>
    /// The returned rectangle has to be stored, since it carries the drag and is passed in again on
    /// the next frame.
    /// </summary>
    protected override void OnGUI() => Window = GUI.Window(7, Window, Contents, "Debug");

    private void Contents(int id)
    {
        if (GUILayout.Button("Press", GUILayout.Width(80))) Clicks++;
        Toggled = GUILayout.Toggle(Toggled, "Toggle");
        // The scroll position is owned by the view: the call takes the old one and returns the one
        // to keep.
        Scroll = GUILayout.BeginScrollView(Scroll, GUILayout.Height(60));
        for (int i = 0; i < Lines; i++) GUILayout.Label("line " + i);
        GUILayout.EndScrollView();
        // Comes after the controls, so that a press on one of them is already taken and does not
        // start a drag.
        GUI.DragWindow();
    }
}

public class ImmediateGuiTests
{
    // Window at (100, 100) from the top left of a 400 × 400 screen: the button fills the first row of its content.
    private static readonly Vector2 onButton = new(110, 100 + GuiStyle.TitleHeight + GuiStyle.Padding + 5);
    /// <summary>
    /// Built from onButton, so it must stay below that field: static initialisers run in the order
    /// they are written.
    /// </summary>
    private static readonly Vector2 onToggle = new(110, onButton.Y + GuiStyle.ControlHeight + GuiStyle.Spacing);
    private static readonly Vector2 onTitle = new(150, 105);

    private static (HeadlessHost Host, DebugView View, HeadlessRenderer Device) Setup()
    {
        var host = new HeadlessHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 400 });
        var view = new GameObject("debug").AddComponent<DebugView>();
        return (host, view, new HeadlessRenderer());
    }

    // GUI positions run down from the top; the input's run up from the bottom.
    private static void Frame(HeadlessHost host, HeadlessRenderer device, Vector2 mouse, bool? button = null, float wheel = 0)
    {
        var input = host.Context.Input;
        // The 400 is the screen height chosen in Setup; a GUI y of 5 becomes an input y of 395.
        // The two must change together.
        input.SetMousePosition(new Vector2(mouse.X, 400 - mouse.Y));
        if (button is { } down) input.SetMouseButton(0, down);
        if (wheel != 0) input.AddScroll(new Vector2(0, wheel));
        host.RunFrames(1);
        device.Render(host.Context);
    }

    [Fact]
    public void AButtonClicksOnReleaseOverItAfterAPressOnIt()
    {
        var (host, view, device) = Setup();
        // The host arrives inside a tuple, so this line is what disposes it when the test ends.
        using var _ = host;
        Frame(host, device, onButton, true);
        // The press alone must not count; the click comes with the release one frame later.
        Assert.Equal(0, view.Clicks);
        Frame(host, device, onButton, false);
        Assert.Equal(1, view.Clicks);

        // Pressed elsewhere and released over it: no click. Pressed on it and released elsewhere: none either.
        Frame(host, device, new Vector2(5, 5), true);
        Frame(host, device, onButton, false);
        Frame(host, device, onButton, true);
        Frame(host, device, new Vector2(5, 5), false);
        Assert.Equal(1, view.Clicks);

        Assert.Contains(device.Gui, c => c.Kind == GuiCommandKind.Text && c.Text == "Press");
        Assert.Contains(device.Gui, c => c.Kind == GuiCommandKind.Text && c.Text == "Debug");
    }

    [Fact]
    public void AToggleFlipsOncePerClick()
    {
        var (host, view, device) = Setup();
        using var _ = host;
        Frame(host, device, onToggle, true);
        Frame(host, device, onToggle, false);
        Assert.True(view.Toggled);
        // A frame without new input must not repeat the click and flip the toggle back.
        Frame(host, device, onToggle);
        Assert.True(view.Toggled);
        Frame(host, device, onToggle, true);
        Frame(host, device, onToggle, false);
        Assert.False(view.Toggled);
    }

    [Fact]
    public void TheScrollAreaFollowsTheWheelWithinItsContentAndClipsIt()
    {
        var (host, view, device) = Setup();
        using var _ = host;
        // Twenty lines are far taller than the 60 pixel view, so there is something to scroll.
        view.Lines = 20;
        var inScroll = new Vector2(150, onToggle.Y + GuiStyle.ControlHeight + 10);
        Frame(host, device, inScroll);
        Frame(host, device, inScroll, wheel: -1);
        // A negative wheel step moves down the content, three line heights per notch.
        Assert.Equal(3 * GuiStyle.LineHeight, view.Scroll.Y);
        Frame(host, device, inScroll, wheel: -100);
        // Each line takes its height plus the spacing, and the padding counts above and below. The
        // furthest scroll is this height less the 60 that are visible.
        float content = 20 * (GuiStyle.LineHeight + GuiStyle.Spacing) + 2 * GuiStyle.Padding;
        Assert.Equal(content - 60, view.Scroll.Y, 3);
        Frame(host, device, inScroll, wheel: 100);
        // Scrolling far back up stops at the top instead of going negative.
        Assert.Equal(0, view.Scroll.Y);
        // Outside the area the wheel does nothing.
        Frame(host, device, new Vector2(5, 5), wheel: -1);
        Assert.Equal(0, view.Scroll.Y);

        // Each clip that is opened must be closed, or later drawing would stay cut to the scroll
        // area.
        Assert.Equal(device.Gui.Count(c => c.Kind == GuiCommandKind.PushClip), device.Gui.Count(c => c.Kind == GuiCommandKind.PopClip));
    }

    [Fact]
    public void APressOnTheWindowOutsideItsControlsDragsIt()
    {
        var (host, view, device) = Setup();
        using var _ = host;
        Frame(host, device, onTitle, true);
        Frame(host, device, onTitle + new Vector2(30, 20));
        // The movement in the release frame still counts: the pointer went (50, 40) in all, so the
        // window goes from (100, 100) to (150, 140).
        Frame(host, device, onTitle + new Vector2(50, 40), false);
        Assert.Equal(new Rect(150, 140, 200, 200), view.Window);
        // A press on a control does not drag.
        Frame(host, device, onButton + new Vector2(50, 40), true);
        Frame(host, device, onButton + new Vector2(80, 40), false);
        Assert.Equal(new Rect(150, 140, 200, 200), view.Window);
    }

    private sealed class ContentView : Behaviour
    {
        public readonly List<Rect> Drawn = [];

        /// <summary>
        /// The returned rectangle is dropped and there is no DragWindow call, so the window stays
        /// at the origin and positions can be computed from it.
        /// </summary>
        protected override void OnGUI() => GUI.Window(8, new Rect(0, 0, 300, 200), _ =>
        {
            GUILayout.Button(new GUIContent("Wide", "a wide button"));
            GUILayout.Toggle(false, new GUIContent("Narrow", "a narrow toggle"), GUILayout.ExpandWidth(false));
            GUILayout.Button(new GUIContent("Plain"));
        }, "Contents");
    }

    [Fact]
    public void ContentsGiveTheirTooltipUnderThePointerAndAControlNotExpandedKeepsItsNaturalWidth()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 400 });
        var device = new HeadlessRenderer();
        new GameObject("contents").AddComponent<ContentView>();
        float top = GuiStyle.TitleHeight + GuiStyle.Padding;
        float row = GuiStyle.ControlHeight + GuiStyle.Spacing;
        var seen = new List<string>();
        // Four frames: one over each of the three rows, then the second row again.
        foreach (float y in new[] { top + 5, top + row + 5, top + 2 * row + 5, top + row + 5 })
        {
            // Only the fourth frame uses x = 250, which is in the toggle's row but right of its
            // natural width, so no tooltip is expected there.
            float x = y == top + row + 5 && seen.Count == 3 ? 250 : 10;
            Frame(host, device, new Vector2(x, y));
            // Read after each frame, because the tooltip belongs to the pointer position of that
            // frame.
            seen.Add(GUI.Tooltip);
        }

        Assert.Equal(["a wide button", "a narrow toggle", "", ""], seen);
        var wide = device.Gui.Last(c => c.Kind == GuiCommandKind.Text && c.Text == "Wide");
        var narrow = device.Gui.Last(c => c.Kind == GuiCommandKind.Text && c.Text == "Narrow");
        // In a window 300 wide a centred caption starts well past 100, while the unexpanded toggle
        // starts at the left and ends before it.
        Assert.True(wide.Rect.X > 100, "an expanded button centres its caption across the window");
        Assert.True(narrow.Rect.X + narrow.Rect.Width < 100, "the toggle stays as wide as its caption");
    }
}
