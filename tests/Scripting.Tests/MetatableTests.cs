namespace Scripting.Tests;

/// <summary>
/// What scripts see of a userdata's metatable: a stand-in that reads and writes through to it (every
/// __gc written wrapped), keeps one identity, and works wherever the metatable itself would.
/// </summary>
public sealed class MetatableTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public MetatableTests()
    {
        f.State.Install(HostModel.Bindings());
        f.Run("p = newproxy(true) getmetatable(p).__index = { kind = 'proxy' } getmetatable(p).__tostring = function() return 'a proxy' end");
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("getmetatable(p) == getmetatable(p) and getmetatable(p) == debug.getmetatable(p)", "true")]
    [InlineData("p.kind .. ' ' .. tostring(p)", "proxy a proxy")]
    [InlineData("rawget(getmetatable(p), '__index').kind", "proxy")]
    [InlineData("(function() local n = 0 for k in pairs(getmetatable(p)) do n = n + 1 end return n end)()", "2")]
    // A finalizer written any way reads back as the guard's wrapper, not as the function given.
    [InlineData("(function() local f = function() end getmetatable(p).__gc = f local a = getmetatable(p).__gc ~= f rawset(getmetatable(p), '__gc', f) return a and rawget(getmetatable(p), '__gc') ~= f end)()", "true")]
    // A table given the stand-in as its metatable gets the metatable behind it, and shows the stand-in.
    [InlineData("(function() local t = setmetatable({}, getmetatable(p)) return t.kind .. ' ' .. tostring(getmetatable(t) == getmetatable(p)) end)()", "proxy true")]
    // A protected metatable shows its protection, as before.
    [InlineData("(function() local q = newproxy(true) getmetatable(q).__metatable = 'locked' return getmetatable(q) end)()", "locked")]
    // debug.setmetatable keeps the script's table as the one it sees, with its own metatable behind.
    [InlineData("(function() local mt = setmetatable({ __index = { a = 1 } }, { __index = { __tostring = function() return 'inherited' end } }) local q = newproxy(false) debug.setmetatable(q, mt) mt.__index.b = 2 return tostring(debug.getmetatable(q) == mt) .. ' ' .. q.a .. q.b .. ' ' .. tostring(mt.__tostring ~= nil) end)()", "true 12 true")]
    // A host class's metatable is a stand-in too: scripts can still add operators through it.
    [InlineData("(function() local c = Counter.New() getmetatable(c).__len = function() return 7 end return #c .. ' ' .. c.label end)()", "7 counter")]
    // Tables and strings show their own metatables.
    [InlineData("(function() local mt = {} return tostring(getmetatable(setmetatable({}, mt)) == mt) .. ' ' .. tostring(getmetatable('').__index == string) end)()", "true true")]
    public void TheStandInActsAsTheMetatable(string expression, string expected)
    {
        Assert.Equal(expected, f.Eval<string>("tostring(" + expression + ")"));
        Assert.Empty(f.Errors);
        Assert.True(f.State.Compiler.On);
    }

    [Fact]
    public void AFinalizerWrittenThroughTheStandInReportsItsError()
    {
        f.Run("local q = newproxy(true) getmetatable(q).__gc = function() error('finalizer failed') end q = nil");
        f.State.CollectGarbage();
        var error = Assert.Single(f.Errors);
        Assert.StartsWith("test:1: finalizer failed\nstack traceback:", error);
    }

    /// <summary>Only what reaches host functions and frames turns the compiler off; a script's own functions do not.</summary>
    [Theory]
    [InlineData("local x = 1 local function g() return x end debug.getupvalue(g, 1) debug.setupvalue(g, 1, 2) debug.getlocal(1, 1)", true)]
    [InlineData("debug.getupvalue(getmetatable, 1)", false)]
    [InlineData("debug.getupvalue(Counter.New, 1)", false)]
    [InlineData("debug.getregistry()", false)]
    [InlineData("debug.sethook(function() debug.getlocal(2, 1) end, 'c') getmetatable(p) debug.sethook()", false)]
    public void ReachingPastTheGuardTurnsTheCompilerOff(string script, bool stillOn)
    {
        f.Run(script);
        Assert.Equal(stillOn, f.State.Compiler.On);
        Assert.Equal(stillOn ? 0 : 1, f.Logged.Count(l => l.Level == ScriptLogLevel.Warning && l.Text.StartsWith("the Lua compiler is turned off: a script used debug.", StringComparison.Ordinal)));
        f.Run("jit.on()");
        Assert.Equal(stillOn, f.State.Compiler.On);
    }

    [Fact]
    public void ALocalReadThroughTheWrapperNamesTheScriptsFrame()
    {
        Assert.Equal("here", f.Eval<string>("(function() local here = 'here' local name = debug.getlocal(1, 1) return name end)()"));
        Assert.Equal("x 5", f.Eval<string>("(function() local x = 4 debug.setlocal(1, 1, 5) local name, value = debug.getlocal(1, 1) return name .. ' ' .. value end)()"));
    }
}
