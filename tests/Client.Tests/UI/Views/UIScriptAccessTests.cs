/*
 * Runs a Lua script against the installed host bindings to show that scripts can find scene
 * objects by path and attach a click that arrives at the shared event handler. The script leaves
 * its results in Lua globals, which the test reads back after firing the click from C#.
 */
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Controls;
using Client.UI.Views;
using Engine;
using Scripting;

namespace Client.Tests.UI.Ext;

public sealed class UIScriptAccessTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly LuaState lua = new();

    public UIScriptAccessTests()
    {
        lua.Log = (_, _) => { };
        // The bindings must be installed before a script runs, since UIRoots and UITools are
        // reached through them.
        lua.Install(HostBindings.All);
    }

    public void Dispose()
    {
        lua.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void ScriptsFindObjectsByPathAndBindAClickThroughTheHub()
    {
        var root = new GameObject(UIRoots.MainRootName);
        var button = new GameObject("Button");
        button.Transform.SetParent(new GameObject("Panel").Transform, false);
        button.Transform.Parent!.SetParent(root.Transform, false);
        var clicks = new List<(int Id, object? Arg)>();
        WexUIEventHandle.objectHandle = (id, arg) => clicks.Add((id, arg));

        // Raise mode turns a script error into a test failure instead of leaving the globals
        // unset.
        lua.DoString("""
            local root = UIRoots.GetMainRoot()
            local button = UITools.GetSceneObject("Panel/Button", root)
            __path = UITools.GetSceneObjectPath(button, false)
            __id = UITools.AddEvtArg(root, "Panel/Button", "click", "UIEventListener.onClick")
            """, "test", ScriptErrorMode.Raise);
        // Invoking the listener directly stands for the click, so no input or camera is needed.
        UIEventListener.Get(button).onClick?.Invoke(button);

        Assert.Equal("Panel/Button", lua.GetGlobal<string>("__path"));
        int id = lua.GetGlobal<int>("__id");
        // The id returned to the script must be the one the handler receives, with the clicked
        // button as payload.
        Assert.Equal([(id, (object?)button)], clicks);
    }
}
