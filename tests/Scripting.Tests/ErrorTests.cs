/*
 * Checks how a failure in Lua or in a host method comes back to the C# caller. In report mode the
 * call returns false and the error lands in the fixture's Errors, while in raise mode a
 * ScriptException carries the message and traceback and Errors stays empty. The constructor
 * defines the failing functions that the tests call by name, and xUnit builds a new instance for
 * each case, so no state carries over.
 */
namespace Scripting.Tests;

public sealed class ErrorTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public ErrorTests()
    {
        var b = HostModel.Bindings();
        // A host method that calls back into a script function in raise mode, as host callbacks do.
        b.Static("Relay").Method("Call", (LuaFunction fn) =>
        {
            using (fn) fn.Call(ScriptErrorMode.Raise);
        });
        f.State.Install(b);
        // The line order matters: the expected messages name these functions as test:1, test:2 and
        // test:3.
        f.Run("""
            function boom() error('boom') end
            function throughHost() Relay.Call(boom) end
            function hostThrows() Counter.New():Fail('host failure') end
            """);
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("boom")]
    [InlineData("throughHost")]
    [InlineData("hostThrows")]
    public void AReportedCallLogsOnceWithTheTracebackAndCarriesOn(string function)
    {
        Assert.False(f.State.CallGlobal(function, ScriptErrorMode.Report));
        var error = Assert.Single(f.Errors);
        Assert.Contains(function == "hostThrows" ? "host failure" : "boom", error);
        Assert.Contains("stack traceback:", error);
        Assert.Equal(5.0, f.Eval<double>("2 + 3"));
    }

    [Theory]
    [InlineData("boom", "test:1: boom")]
    [InlineData("throughHost", "test:2: test:1: boom")]
    [InlineData("hostThrows", "test:3: host failure")]
    public void ARaisedCallThrowsTheLuaMessage(string function, string message)
    {
        var e = Assert.Throws<ScriptException>(() => f.State.CallGlobal(function, ScriptErrorMode.Raise));
        Assert.Equal(message, e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Empty(f.Errors);
        Assert.Equal(5.0, f.Eval<double>("2 + 3"));
    }

    [Fact]
    public void ADispatchThatCatchesPerListenerReachesTheSecondAfterTheFirstRaises()
    {
        f.Run("function second(id) reached = id end");
        var caught = new List<string>();
        foreach (var listener in new[] { "boom", "second" })
        {
            // The try sits inside the loop, so the exception from "boom" ends only its own turn
            // and "second" still receives "event".
            using var fn = f.State.GetFunction(listener)!;
            try
            {
                fn.Call(ScriptErrorMode.Raise, "event");
            }
            catch (ScriptException e)
            {
                caught.Add(e.Message);
            }
        }
        Assert.Equal(["test:1: boom"], caught);
        Assert.Equal("event", f.State.GetGlobal<string>("reached"));
    }

    /// <summary>
    /// Add(5) stores 5 before the listener raises, and pcall catches the error after it has passed
    /// through C#. Add(-10) then gives 5 - 10 = -5, which the listener accepts because it is not
    /// above 1.
    /// </summary>
    [Fact]
    public void AHostCallbackRaisingInsideAScriptCallUnwindsCleanly()
    {
        f.Run("""
            c = Counter.New()
            c.Changed:Add(function(v) if v > 1 then error('too big') end end)
            ok, message = pcall(c.Add, c, 5)
            after = c:Add(-10)
            """);
        Assert.False(f.State.GetGlobal<bool>("ok"));
        Assert.Contains("too big", f.State.GetGlobal<string>("message"));
        Assert.Equal(-5.0, f.State.GetGlobal<double>("after"));
    }

    /// <summary>
    /// A missing function is a logged warning and a false result even in raise mode, so no
    /// exception is expected here.
    /// </summary>
    [Fact]
    public void AMissingFunctionIsLoggedAndNotCalled()
    {
        Assert.Null(f.State.GetFunction("nowhere"));
        Assert.False(f.State.CallGlobal("nowhere", ScriptErrorMode.Raise, "text", new byte[] { 1, 2 }));
        var warning = Assert.Single(f.Logged);
        Assert.Equal((ScriptLogLevel.Warning, "Lua function 'nowhere' does not exist"), warning);
    }

    [Fact]
    public void ASyntaxErrorIsAScriptError()
    {
        Assert.False(f.State.DoString("local = 1", "broken"));
        Assert.Contains("broken:1:", Assert.Single(f.Errors));
    }

    [Fact]
    public void TheStackIsBalancedAfterEveryKindOfCall()
    {
        // Repeating the three failures makes a small leak visible: one slot left per round would
        // leave 200 on the stack instead of 0.
        for (int i = 0; i < 200; i++)
        {
            f.State.CallGlobal("boom", ScriptErrorMode.Report);
            Assert.Throws<ScriptException>(() => f.State.CallGlobal("throughHost", ScriptErrorMode.Raise));
            f.State.CallGlobal("nowhere", ScriptErrorMode.Report);
        }
        Assert.Equal(0, Native.LuaApi.lua_gettop(f.State.CurrentL));
    }
}
