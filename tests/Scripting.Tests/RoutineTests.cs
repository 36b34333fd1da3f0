/*
 * Drives coroutines that scripts start and the host resumes through TickRoutines, whose argument
 * is the time that has passed. The tests share one fixture per test instance: a script starts a
 * routine, the host ticks, and the globals or log show how far it got. They also cover stopping,
 * failing, waiting outside a coroutine, and callbacks raised by host objects from within one.
 */
namespace Scripting.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void WaitAndStepResumeWhenTheHostTicks()
    {
        f.Run("""
            log = {}
            coroutine.start(function(tag)
              log[#log + 1] = tag .. ' start'
              coroutine.step()
              log[#log + 1] = 'after step'
              coroutine.wait(0.25)
              log[#log + 1] = 'after wait'
            end, 'co')
            """);
        // One entry already exists because coroutine.start runs the body at once, up to its first
        // yield.
        Assert.Equal(1, f.Eval<double>("#log"));
        f.State.TickRoutines(0.1f);
        Assert.Equal("after step", f.Eval<string>("log[2]"));
        f.State.TickRoutines(0.1f);
        f.State.TickRoutines(0.1f);
        // The first tick ended the step and began the 0.25 wait. Two more ticks add up to 0.2, so
        // the routine still sleeps; the next reaches 0.3 and wakes it.
        Assert.Equal(2, f.Eval<double>("#log"));
        f.State.TickRoutines(0.1f);
        Assert.Equal("after wait", f.Eval<string>("log[3]"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AStoppedRoutineIsNotResumedAndAFailingOneIsReported()
    {
        f.Run("""
            resumed = false
            co = coroutine.start(function() coroutine.step(); resumed = true end)
            coroutine.stop(co)
            coroutine.start(function() coroutine.wait(0); error('routine failed') end)
            """);
        f.State.TickRoutines(0.1f);
        Assert.False(f.State.GetGlobal<bool>("resumed"));
        // The failure does not escape TickRoutines; it arrives as a single logged error that
        // carries the Lua traceback.
        var error = Assert.Single(f.Errors);
        Assert.Contains("routine failed", error);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void WaitingOutsideACoroutineIsAScriptError()
    {
        var e = Assert.Throws<ScriptException>(() => f.Run("coroutine.wait(1)"));
        Assert.Contains("coroutine.wait must be called inside a coroutine", e.Message);
    }

    [Fact]
    public void AHostCallbackRaisedFromInsideACoroutineRunsOnThatCoroutine()
    {
        var host = f.State.CurrentL;
        f.State.Install(HostModel.Bindings());
        f.Run("""
            c = Counter.New()
            c.Changed:Add(function(v) seen = v; inner = coroutine.running() end)
            co = coroutine.start(function() coroutine.step(); c:Add(4); outer = coroutine.running() end)
            """);
        f.State.TickRoutines(0.1f);
        Assert.Equal(4.0, f.State.GetGlobal<double>("seen"));
        // The handler must see the coroutine that called c:Add, not the main thread, or
        // coroutine.running would differ between the two.
        Assert.True(f.Eval<bool>("inner == outer and inner == co"));
        // Once the coroutine's host calls are over, host code runs on the main thread again.
        Assert.Equal(host, f.State.CurrentL);
        // A value left on the stack by the callback or the resume would show here.
        Assert.Equal(0, Native.LuaApi.lua_gettop(f.State.CurrentL));
    }
}
