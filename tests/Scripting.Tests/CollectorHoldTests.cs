using Scripting.Binding;

namespace Scripting.Tests;

/// <summary>
/// No collector step runs while a host function's managed code is on top of the Lua stack: finalizers
/// run only once Lua code allocates again. Each finalizer looks down the call stack for the host function;
/// the loops call it often enough, each call allocating in Lua from managed code, that the collector comes
/// due many times while they run, and they allocate nothing in Lua themselves. The collector is held by
/// its threshold, or by stopping it as on builds whose threshold is not found.
/// </summary>
public sealed class CollectorHoldTests
{
    private const int Finalizers = 100;

    [Theory]
    // The string returned is pushed as the call ends.
    [InlineData("Text", "local s = Probe.Text(i)", true)]
    [InlineData("Text", "local s = Probe.Text(i)", false)]
    // The function's own code sets a global to a new string.
    [InlineData("Store", "Probe.Store(i)", true)]
    [InlineData("Store", "Probe.Store(i)", false)]
    // A call on numbers fails: its message is the only thing allocated.
    [InlineData("Fail", "pcall(Probe.Fail, i)", true)]
    [InlineData("Fail", "pcall(Probe.Fail, i)", false)]
    public void NoFinalizerRunsInsideAHostFunctionThatAllocates(string function, string call, bool byThreshold)
    {
        using var state = new LuaState(findThreshold: byThreshold);
        var errors = new List<string>();
        state.Log = (level, text) =>
        {
            if (level == ScriptLogLevel.Error) errors.Add(text);
        };
        var b = new ScriptBindings();
        b.Static("Probe")
            .Method("Text", (double i) => "text " + i)
            .Method("Store", (double i) => state.SetGlobal("stored", "text " + i))
            .Method("Fail", (double i) => throw new InvalidOperationException("failed " + i));
        state.Install(b);
        Assert.Equal(byThreshold, state.HoldsByThreshold);

        state.DoString($$"""
            local probe, getinfo = Probe.{{function}}, debug.getinfo
            ran, inside = 0, 0
            local function finalize()
              ran = ran + 1
              for level = 2, 12 do
                local info = getinfo(level, "f")
                if info == nil then break end
                if info.func == probe then inside = inside + 1 end
              end
            end
            local proxies = {}
            for i = 1, {{Finalizers}} do
              proxies[i] = newproxy(true)
              getmetatable(proxies[i]).__gc = finalize
            end
            proxies = nil
            collectgarbage("setpause", 100)
            """, "setup", ScriptErrorMode.Raise);
        state.DoString($"for i = 1, 300000 do {call} end", "loop", ScriptErrorMode.Raise);
        state.CollectGarbage();
        state.CollectGarbage();

        Assert.Equal(Finalizers, state.GetGlobal<int>("ran"));
        Assert.Equal(0, state.GetGlobal<int>("inside"));
        Assert.Empty(errors);
    }
}
