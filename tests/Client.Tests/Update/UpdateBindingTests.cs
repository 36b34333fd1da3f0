/*
 * Runs a Lua script against the installed host bindings to check that scripts can read, change,
 * create and replace the hot-update document held in AppData, and that C# sees the result.
 */
using Client.Common;
using Client.Shell;
using Client.Tests.Shell;
using Client.Update;
using Scripting;

namespace Client.Tests.Update;

public sealed class UpdateBindingTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly LuaState lua = new();

    public UpdateBindingTests()
    {
        // Script log output is dropped, as the test reads its results from Lua globals.
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
    }

    public void Dispose()
    {
        lua.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void ScriptsCreateAndReplaceTheDocumentAndChangeItsVersionAndServer()
    {
        AppData.HotUpdateData = new HotUpdateData { Version = "1.0.0", SvnVersion = 4 };

        // The script edits the current document in place, then puts a new one in AppData. The
        // global __kept holds on to the first document, which AppData no longer refers to
        // afterwards.
        lua.DoString("""
            local current = AppData.HotUpdateData
            current.Version = current.Version .. '.1'
            local fresh = HotUpdateData.New()
            fresh.ServerURL = 'https://api.example/'
            __text = fresh:ToString()
            __kept = current
            AppData.HotUpdateData = fresh
            """, "test", ScriptErrorMode.Raise);

        Assert.Equal("1.0.0.1", lua.GetGlobal<HotUpdateData>("__kept")!.Version);
        Assert.Equal("https://api.example/", AppData.HotUpdateData!.ServerURL);
        Assert.Equal(AppData.HotUpdateData.ToString(), lua.GetGlobal<string>("__text"));
    }
}
