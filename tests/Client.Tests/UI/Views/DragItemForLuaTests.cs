/*
 * Checks which callbacks a draggable scroll item raises, in what order and with which values, as
 * the mouse presses, drags and releases it. Scene builds a scroll view with the item under test,
 * and Hook turns the item's callbacks into lines of text, so a test drives the mouse and then
 * compares the trace. The last test assigns callbacks from a Lua script instead and reads the
 * results back as globals. The test that calls Scene owns the returned scene and disposes it.
 */
using System.Numerics;
using Client.Shell;
using Client.Tests.UI.Text;
using Client.UI.Controls;
using Client.UI.Core;
using Client.UI.Views;
using Scripting;

namespace Client.Tests.UI.Ext;

public sealed class DragItemForLuaTests
{
    /// <summary>
    /// The setup action runs before the first frame, so options such as cloneOnDrag are already set
    /// when the item is first updated.
    /// </summary>
    private static (ScrollScene Scene, TarnDragItemForLua Item, List<string> Trace) Scene(Action<TarnDragItemForLua>? setup = null)
    {
        var s = new ScrollScene(setup: v => v.smoothDragStart = false);
        var item = s.Items[1].GameObject.AddComponent<TarnDragItemForLua>();
        setup?.Invoke(item);
        var trace = new List<string>();
        Hook(item, trace, "");
        s.Frame();
        return (s, item, trace);
    }

    /// <summary>
    /// Assigns the fields outright, so a later assignment replaces the tracing. The parent's name
    /// is read while the release callback runs, which shows where the item hangs at that moment.
    /// The prefix keeps a copy's lines apart from those of its source.
    /// </summary>
    private static void Hook(TarnDragItemForLua item, List<string> trace, string who)
    {
        item.onDragStartEvent = () => trace.Add(who + "start");
        item.onPressEvent = (go, pressed) => trace.Add($"{who}press {pressed}");
        item.onDragDropMoveEvent = (go, delta) => trace.Add($"{who}move {go.Name} {delta.X}");
        item.onDragEndEvent = () => trace.Add(who + "end");
        item.onDragDropReleaseEvent = surface => trace.Add($"{who}release {surface?.Name ?? "null"} under {item.Transform.Parent?.Name}");
        item.onDragClick = () => trace.Add(who + "click");
    }

    /// <summary>
    /// The item accepts horizontal drags and the mouse moves vertically, so isDragging stays false
    /// although start was raised. The trace is compared before Release, which is why it holds no
    /// "press False".
    /// </summary>
    [Fact]
    public void ARefusedDragStillReportsItsStart()
    {
        var (s, item, trace) = Scene(i => i.restriction = UIDragDropItem.Restriction.Horizontal);
        using var _ = s;
        s.Press(0f, 0f);
        s.Drag(0f, 10f, 3);
        Assert.False(item.isDragging);
        Assert.Equal(["press True", "start"], trace);
        s.Release();
    }

    [Fact]
    public void ADropOverNothingIsReportedAfterTheItemIsHome()
    {
        var (s, item, trace) = Scene();
        using var _ = s;
        s.Press(0f, 0f);
        s.Drag(50f, 0f, 4);
        s.Input.SetMousePosition(new Vector2(1200f, 700f));
        s.Frame();
        s.Release();
        Assert.Equal("release null under View", trace.Last(t => t.StartsWith("release", StringComparison.Ordinal)));
        Assert.Contains("end", trace);
        Assert.Same(s.Panel.Transform, item.Transform.Parent);
    }

    [Fact]
    public void WithCloningTheCopysFieldsAreRaised()
    {
        var (s, item, trace) = Scene(i => i.cloneOnDrag = true);
        using var _ = s;
        var copyTrace = new List<string>();
        s.Press(0f, 0f);
        s.Drag(10f, 0f, 1);
        // The copy exists only after the first drag step, so its callbacks can't be hooked
        // earlier. Clearing the source's trace then drops its press and start lines, and the
        // checks below cover just the later steps.
        var copy = (TarnDragItemForLua)Assert.Single(UIDragDropItem.draggedItems);
        Hook(copy, copyTrace, "copy ");
        trace.Clear();
        s.Drag(10f, 0f, 2);
        s.Release();
        Assert.DoesNotContain(trace, t => t.StartsWith("move", StringComparison.Ordinal) || t.StartsWith("release", StringComparison.Ordinal) || t == "end");
        Assert.Contains(copyTrace, t => t.StartsWith($"copy move {copy.Name}", StringComparison.Ordinal));
        Assert.Contains("copy end", copyTrace);
        Assert.Contains(copyTrace, t => t.StartsWith("copy release", StringComparison.Ordinal));
    }

    [Fact]
    public void AClickIsOnlyReported()
    {
        var (s, item, trace) = Scene(i => i.clickToDrag = true);
        using var _ = s;
        s.Press(0f, 0f);
        s.Release();
        Assert.Equal(["press True", "press False", "click"], trace);
        Assert.False(item.isDragging);
        Assert.Empty(UIDragDropItem.draggedItems);
    }

    [Fact]
    public void TheMoveReportsTheDeltaScaledByTheRoot()
    {
        var (s, item, trace) = Scene();
        using var _ = s;
        var root = s.Events.Ui.Root;
        root.scalingStyle = UIRoot.Scaling.Constrained;
        root.manualWidth = 2560;
        root.manualHeight = 1440;
        s.Frame(2);
        // With an adjustment of 2, a mouse step of 10 must be reported as 20. The item's screen
        // position is looked up only after the frames that apply the new scale.
        Assert.Equal(2f, root.pixelSizeAdjustment);
        var (x, y) = s.ScreenOf(item);
        s.Press(x, y);
        s.Drag(10f, 0f, 3);
        Assert.Equal(["move item1 20", "move item1 20"], trace.Where(t => t.StartsWith("move", StringComparison.Ordinal)).TakeLast(2));
        s.Release();
    }

    [Fact]
    public void ScriptsSetTheCallbacks()
    {
        var (s, item, _) = Scene();
        using var _ = s;
        using var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        lua.SetGlobal("item", item);
        // The variable released starts as 'none', so reading "nil" at the end proves that the
        // callback ran and received no surface.
        lua.DoString("""
            moves, released = 0, 'none'
            item.onDragDropMoveEvent = function(go, delta) moves = moves + 1; dx = delta.x end
            item.onDragDropReleaseEvent = function(surface) released = tostring(surface) end
            item.onPressEvent = function(go, pressed) lastPress = pressed end
            """, "test", ScriptErrorMode.Raise);
        s.Press(0f, 0f);
        s.Drag(10f, 0f, 3);
        s.Release();
        Assert.True(lua.GetGlobal<int>("moves") >= 2);
        Assert.Equal(10f, lua.GetGlobal<float>("dx"));
        Assert.Equal("nil", lua.GetGlobal<string>("released"));
        Assert.False(lua.GetGlobal<bool>("lastPress"));
    }
}
