/*
 * Runs Lua scripts against live scroll, spring, centring and layout components to check that the
 * host bindings carry fields, calls, enums and callbacks both ways. Each test builds the
 * components in C#, installs the bindings, publishes the objects as globals and runs a script that
 * sets values and hooks handlers. C# then advances frames so the components fire those handlers,
 * and reads the script's counters back. The globals live in the LuaState, so later script snippets
 * in the same test can still use them.
 */
using System.Numerics;
using Client.Shell;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Scripting;

namespace Client.Tests.UI.Text;

public sealed class ScrollBindingTests
{
    [Fact]
    public void ScriptsDriveAViewAndReceiveItsNotificationsAndThoseOfItsSpringsAndCentring()
    {
        using var s = new ScrollScene();
        var centre = s.Panel.GameObject.AddComponent<UICenterOnChild>();
        // Kept off until the script has hooked onCenter, so that centring does not move the
        // content while the spring is being checked.
        centre.Enabled = false;
        using var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        lua.SetGlobal("view", s.View);
        lua.SetGlobal("centre", centre);
        lua.SetGlobal("go", s.Panel.GameObject);
        // Script errors are raised, so a missing binding fails the test at this call. The handlers
        // outlive the chunk: the local sp is gone when it ends, yet the spring must still call its
        // function later.
        lua.DoString("""
            stopped, dirs, springs, centred = 0, {}, 0, nil
            view.onStoppedMoving = function() stopped = stopped + 1 end
            view.onSpringDirection = function(d) dirs[#dirs + 1] = d end
            view.scrollWheelFactor = 0.5
            view:SetDragAmount(0, 0.5, false)
            vertical = view.canMoveVertically
            listed = UIScrollView.list ~= nil
            local sp = SpringPanel.Begin(go, Vector3.New(0, 40, 0), 8)
            sp.onFinished = function() springs = springs + 1 end
            centre.onCenter = function(obj) centred = obj end
            """, "test", ScriptErrorMode.Raise);
        Assert.Equal(0.5f, s.View.scrollWheelFactor);
        Assert.True(lua.GetGlobal<bool>("vertical"));
        Assert.True(lua.GetGlobal<bool>("listed"));
        // Invokes the delegate directly, without pulling the content past an edge, since the point
        // is that a Lua function stored in a C# delegate field receives the enum.
        s.View.onSpringDirection!(UIScrollView.EndDirection.Head);
        // The spring disables itself on arrival; 600 frames is the cap that keeps a spring that
        // never arrives from hanging the test.
        for (int i = 0; i < 600 && s.Panel.GetComponent<SpringPanel>()!.Enabled; i++) s.Frame();
        Assert.Equal(1, lua.GetGlobal<int>("springs"));
        // Asks for movement with nothing left to move, so the view comes to rest within two frames
        // and notifies once. The content must still be at the spring's target of 40 afterwards.
        s.View.SetShouldMove(true);
        s.Frame(2);
        Assert.Equal(1, lua.GetGlobal<int>("stopped"));
        Assert.Equal(new Vector3(0f, 40f, 0f), s.Content);
        centre.Enabled = true;
        centre.Recenter();
        // Recenter may report a child of its own choosing first. The handler overwrites centred on
        // each call, so this later, explicit choice is the one read below.
        centre.CenterOn(s.Items[2].Transform);
        lua.DoString("name = centred.name; dir = dirs[1]", "test", ScriptErrorMode.Raise);
        Assert.Equal("item2", lua.GetGlobal<string>("name"));
        Assert.Equal((int)UIScrollView.EndDirection.Head, lua.GetGlobal<int>("dir"));
    }
}

public sealed class LayoutBindingTests
{
    /// <summary>
    /// The grid is laid out at once by a call, while the table and the wrapped list do their work
    /// during frames. That is why the grid is checked before any frame runs and the others after
    /// two.
    /// </summary>
    [Fact]
    public void ScriptsLayOutGridsAndTablesAndFillWrappedItems()
    {
        using var s = new ScrollScene(count: 0);
        var gridObject = UiScene.Child(s.Panel, "grid");
        var grid = gridObject.AddComponent<UIGrid>();
        UiScene.Child(grid, "a");
        UiScene.Child(grid, "b");
        var table = UiScene.Child(s.Panel, "table").AddComponent<UITable>();
        var wrapObject = UiScene.Child(s.Panel, "wrap");
        // Inactive until the script has set the item size and the handler; the first
        // initialisation would otherwise happen with nobody listening.
        wrapObject.SetActive(false);
        UiScene.Child(wrapObject.Transform, "w0");
        var wrap = wrapObject.AddComponent<UIWrapContent>();
        using var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        lua.SetGlobal("grid", grid);
        lua.SetGlobal("table", table);
        lua.SetGlobal("wrap", wrap);
        lua.DoString("""
            grids, tables, inits = 0, 0, {}
            grid.cellWidth = 50
            grid.arrangement = UIGrid.Arrangement.Horizontal
            grid.onReposition = function() grids = grids + 1 end
            grid:Reposition()
            table.columns = 2
            table.onReposition = function() tables = tables + 1 end
            table.repositionNow = true
            wrap.itemSize = 40
            wrap.onInitializeItem = function(go, i, real) inits[#inits + 1] = go.name .. ':' .. i .. ':' .. real end
            """, "test", ScriptErrorMode.Raise);
        Assert.Equal(1, lua.GetGlobal<int>("grids"));
        // The second child is one cell along, so its x equals the cell width of 50 that the script
        // set.
        Assert.Equal(new Vector3(50f, 0f, 0f), grid.Transform.GetChild(1).LocalPosition);
        wrapObject.SetActive(true);
        s.Frame(2);
        Assert.Equal(2, table.columns);
        Assert.True(lua.GetGlobal<int>("tables") >= 1);
        // Lua lists start at 1, so this is the earliest call. Its text joins the object's name,
        // the index and the real index, both 0 for the first item.
        lua.DoString("first = inits[1]", "test", ScriptErrorMode.Raise);
        Assert.Equal("w0:0:0", lua.GetGlobal<string>("first"));
    }
}
