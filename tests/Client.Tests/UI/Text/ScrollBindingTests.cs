/*
 * Drives a scroll view from Lua and checks that its callbacks, and those of its spring and
 * centring components, reach Lua functions. One script subscribes to everything and starts a
 * spring; the C# side then triggers each event in turn and reads the counters and values the
 * functions left in globals.
 */
using System.Numerics;
using Client.Shell;
using Client.UI.Text;
using Scripting;

namespace Client.Tests.UI.Text;

public sealed class ScrollBindingTests
{
    [Fact]
    public void ScriptsDriveAViewAndReceiveItsNotificationsAndThoseOfItsSpringsAndCentring()
    {
        using var s = new ScrollScene();
        var centre = s.Panel.GameObject.AddComponent<UICenterOnChild>();
        // Kept off until the spring part is done, so that centring does not move the content
        // meanwhile.
        centre.Enabled = false;
        using var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        lua.SetGlobal("view", s.View);
        lua.SetGlobal("centre", centre);
        lua.SetGlobal("go", s.Panel.GameObject);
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
        // Calls the delegate made from the Lua function, which appends the direction to `dirs`.
        s.View.onSpringDirection!(UIScrollView.EndDirection.Head);
        // The spring switches itself off on arrival; 600 frames is only a bound against an endless
        // loop.
        for (int i = 0; i < 600 && s.Panel.GetComponent<SpringPanel>()!.Enabled; i++) s.Frame();
        Assert.Equal(1, lua.GetGlobal<int>("springs"));
        s.View.SetShouldMove(true);
        s.Frame(2);
        Assert.Equal(1, lua.GetGlobal<int>("stopped"));
        Assert.Equal(new Vector3(0f, 40f, 0f), s.Content);
        centre.Enabled = true;
        centre.Recenter();
        centre.CenterOn(s.Items[2].Transform);
        lua.DoString("name = centred.name; dir = dirs[1]", "test", ScriptErrorMode.Raise);
        Assert.Equal("item2", lua.GetGlobal<string>("name"));
        // The enum value reaches Lua as its number.
        Assert.Equal((int)UIScrollView.EndDirection.Head, lua.GetGlobal<int>("dir"));
    }
}
