/*
 * Checks two bridges between the UI and Lua: containers that copy their object references into a
 * Lua table, and the gesture relay that passes UICamera events to Lua callbacks. Each test puts
 * its objects into Lua globals, runs a script in Raise mode so that a script error fails the test,
 * and reads the result back through Eval. The script host is started in the constructor and
 * disposed after each test. The UICamera hooks are static, so the relay has to be destroyed to
 * release them.
 */
using System.Numerics;
using Client.Shell;
using Client.UI.Controls;
using Engine;
using Scripting;

namespace Client.Tests.Shell;

public sealed class UIContainerAndGestureTests : IDisposable
{
    private readonly ScriptHostFixture f = new();

    public UIContainerAndGestureTests() => f.Start("");

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The target goes into both type and sceneObject; the latter becomes null when the target is
    /// not a GameObject.
    /// </summary>
    private static ContainerItem Reference(string name, object? target) =>
        new() { name = name, type = target, mold = ContainerMold.Reference, sceneObject = target as GameObject };

    private static ContainerItem2 Child(string name, object? target) =>
        new() { name = name, type = target, mold = ContainerMold.Reference, sceneObject = target as GameObject };

    [Fact]
    public void AContainerFillsTheTableByNameAndByPlace()
    {
        var panel = new GameObject("panel");
        var a = new GameObject("a");
        var b = new GameObject("b");
        var container = panel.AddComponent<QorUIContainer>();
        var list = new ContainerItem { name = "list", mold = ContainerMold.Array };
        // An array child is stored at its place, counted from 1, so the unnamed b lands at 2. The
        // nested table is stored under its name instead, which leaves place 3 nil and still puts
        // the last child at 4.
        list.SetChildren([Child("first", a), Child("", b), new ContainerItem2 { name = "inner", mold = ContainerMold.Table, children = [Child("deep", a)] }, Child("third", panel)]);
        var group = new ContainerItem { name = "group", mold = ContainerMold.Table, children = [Child("x", b), Child(" ", a)] };
        container.items = [Reference("a", a), Reference("b", b), Reference("", a), Reference("  ", b), list, group];

        f.Lua.SetGlobal("panel", panel);
        // This entry point takes only the table and finds the panel through its gameObject field.
        f.Lua.DoString("t = { gameObject = panel }; UIContainerFacade.QorUIContainer_FillProperty(t)", "test", ScriptErrorMode.Raise);

        Assert.Same(a, f.Eval<GameObject>("t.a"));
        Assert.Same(b, f.Eval<GameObject>("t.b"));
        // The five keys are gameObject, a, b, list and group; the items with an empty or blank
        // name add none.
        Assert.Equal(5, f.Eval<int>("(function() local n = 0 for _ in pairs(t) do n = n + 1 end return n end)()"));
        Assert.Same(a, f.Eval<GameObject>("t.list[1]"));
        Assert.Same(b, f.Eval<GameObject>("t.list[2]"));
        Assert.Same(a, f.Eval<GameObject>("t.list.inner.deep"));
        Assert.Same(panel, f.Eval<GameObject>("t.list[4]"));
        Assert.True(f.Eval<bool>("t.list[3] == nil"));
        Assert.Same(b, f.Eval<GameObject>("t.group.x"));
        // A second next that gives nil proves x is the only key, so the child named with a space
        // was skipped.
        Assert.True(f.Eval<bool>("next(t.group, next(t.group)) == nil"));
        // The search also goes down into children, as x exists only inside group.
        Assert.Same(b, container.FindByName("x"));
        Assert.Null(container.FindByName("none"));
    }

    [Fact]
    public void AnAuthoredPanelFillsTheTableWithTheObjectsOfItsOwnCopy()
    {
        // References are paths below the panel. The row entries set type but no sceneObject, so
        // the table value has to come from type.
        var template = Templates.Parse("""
            { "components": [ { "type": "QorUIContainer", "fields": { "items": [
                { "name": "title", "mold": "Reference", "type": { "ref": "Title" }, "sceneObject": { "ref": "Title" } },
                { "name": "rows", "mold": "Array", "children": [
                  { "mold": "Reference", "type": { "ref": "Rows/One" } },
                  { "mold": "Reference", "type": { "ref": "Rows/Two" } } ] } ] } } ],
              "children": [ { "name": "Title" }, { "name": "Rows", "children": [ { "name": "One" }, { "name": "Two" } ] } ] }
            """, "Lobby");
        var panel = EngineObject.Instantiate(template);

        f.Lua.SetGlobal("panel", panel);
        f.Lua.DoString("t = {}; UIContainerFacade.UIContainer_FillProperty(panel, t)", "test", ScriptErrorMode.Raise);

        // The expected objects are looked up in the instance, so a reference still pointing into
        // the template would fail here.
        Assert.Same(panel.Transform.Find("Title")!.GameObject, f.Eval<GameObject>("t.title"));
        Assert.Same(panel.Transform.Find("Rows/Two")!.GameObject, f.Eval<GameObject>("t.rows[2]"));
        // Part of a name is enough for FindByName: "tit" finds the item "title".
        Assert.Same(panel.Transform.Find("Title")!.GameObject, panel.GetComponent<QorUIContainer>()!.FindByName("tit"));
    }

    [Fact]
    public void AnObjectWithoutAContainerLeavesTheTableUntouched()
    {
        f.Lua.SetGlobal("plain", new GameObject("plain"));
        // Both a plain object and nil in place of the panel must pass without a script error.
        f.Lua.DoString("t = { keep = 1 }; UIContainerFacade.UIContainer_FillProperty(plain, t); UIContainerFacade.UIContainer_FillProperty(nil, t)", "test", ScriptErrorMode.Raise);

        Assert.Equal(1, f.Eval<int>("t.keep"));
        Assert.True(f.Eval<bool>("next(t, next(t)) == nil"));
    }

    [Fact]
    public void TheGestureRelayForwardsTheEventCameraOnlyToSetCallbacks()
    {
        var relay = GuestureCheck.Instance;
        f.Engine.Host.RunFrame();
        var go = new GameObject("button");
        // No Lua callback is set yet, so this press must neither throw nor appear in the list
        // checked below.
        UICamera.onPress!(go, true);

        // One dragNotify serves both the start and the end of a drag; the id passed first tells
        // them apart.
        f.Lua.DoString("""
            seen = {}
            GuestureCheck.pressNotify = function(id, pressed, go) seen[#seen + 1] = id .. ' ' .. tostring(pressed) .. ' ' .. go.name end
            GuestureCheck.dragNotify = function(id, go) seen[#seen + 1] = id .. ' ' .. go.name end
            GuestureCheck.onDragNotify = function(id, go, x, y) seen[#seen + 1] = id .. ' ' .. x .. ',' .. y end
            """, "test", ScriptErrorMode.Raise);
        UICamera.onPress!(go, false);
        UICamera.onDragStart!(go);
        UICamera.onDrag!(go, new Vector2(3, -4));
        UICamera.onDragEnd!(go);

        using (var seen = f.Lua.GetGlobal<LuaTable>("seen"))
            Assert.Equal(["onPress false button", "onDragStart button", "onDrag 3,-4", "onDragEnd button"],
                Enumerable.Range(1, seen.Length).Select(seen.Get<string>));

        // Destroying the relay must also unhook it from the static UICamera events, or later
        // events would call into a destroyed object.
        EngineObject.DestroyImmediate(relay.GameObject);
        Assert.Null(UICamera.onPress);
        Assert.Null(UICamera.onDragEnd);
    }
}
