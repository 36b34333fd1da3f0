/*
 * Runs short Lua scripts against the fixture classes and compares what comes back in C#, so both
 * directions of conversion are exercised. The constructor installs the generated registration in a
 * fresh LuaState before each test case, since xUnit makes a new instance for every case. Scripts
 * leave their results in Lua globals, which the tests read with GetGlobal under the C# type they
 * expect. Success paths go through Run, which fails with the logged text; failure paths call
 * DoString directly, in Report mode to look at the log or in Raise mode to catch the exception.
 */
using System.Numerics;
using Scripting.Binding;

namespace Scripting.Generators.Tests;

/// <summary>Calls every member of the fixture from Lua through the registration generated for this assembly.</summary>
public sealed class LuaRunTests : IDisposable
{
    private readonly LuaState lua = new();
    /// <summary>
    /// Filled by the Log callback with text of any level, so an empty list also means that no
    /// warning was logged.
    /// </summary>
    private readonly List<string> errors = [];

    public LuaRunTests()
    {
        lua.Log = (_, text) => errors.Add(text);
        // The generated registration alone: the delegate types of the members get their converters from it.
        lua.Install(GeneratedBindings.Register(new ScriptBindings()));
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void EveryMemberIsReachable()
    {
        // Order matters here: add(3) takes the gauge from 2 to 5 and add(1, 4) takes it to 9, then
        // the assignment makes Value 10. Changed is subscribed before the calls, yet seen ends at
        // 9, so assigning Value does not raise it.
        Run("""
            g = Fixture.Gauge.New(2)
            empty = Fixture.Gauge.New()
            seen = 0
            g.Changed:Add(function(v) seen = v end)
            r1 = g:add(3)
            r2 = g:add(1, 4)
            g.Value = g.Value + 1
            g.steps = 5
            g.scale = -2
            g.Level = Level.High
            Fixture.Gauge.Unit = 'cm'
            joined = g:Join('a', 'b') .. '|' .. g:Join('a', 7)
            twice = Fixture.Gauge.Twice(21)
            g:Spread(1, 2, 3, 4, 5, 6, 7, 8, 9)
            echo = Fixture.Tools.Echo('hi') .. Fixture.Tools.Answer
            s = Fixture.Size.New(3, 4)
            area = s:Area() + s.W
            v = Fixture.Vec2.New(3, 4)
            len = v:Length() + v.X
            dot = Fixture.Vec2.dot(v, Fixture.Vec2.New(1, 0))
            sum = v + Fixture.Vec2.New(1, 1)
            base = g.Base
            tags = g.Tags
            tagText = #tags .. tags[1] .. tags[2]
            """);
        var g = lua.GetGlobal<Gauge>("g");
        Assert.Equal(0, lua.GetGlobal<Gauge>("empty").Value);
        Assert.Equal(5.0, lua.GetGlobal<double>("r1"));
        Assert.Equal(9.0, lua.GetGlobal<double>("r2"));
        Assert.Equal(9.0, lua.GetGlobal<double>("seen"));
        Assert.Equal(10.0, g.Value);
        // 45 is the sum of the nine numbers given to Spread (1 + 2 + ... + 9); the 5 assigned to
        // steps earlier is gone by then.
        Assert.Equal(45, g.Steps);
        // The script assigned -2, and the host reads 0 back.
        Assert.Equal(0f, g.GetScale());
        Assert.Equal(Level.High, g.Level);
        Assert.Equal("cm", Gauge.Unit);
        // Both calls pass two arguments, so the type of the second picks the overload: 'b' gives
        // "ab" and the number 7 gives "a#7".
        Assert.Equal("ab|a#7", lua.GetGlobal<string>("joined"));
        Assert.Equal(42.0, lua.GetGlobal<double>("twice"));
        Assert.Equal("hi42", lua.GetGlobal<string>("echo"));
        // 3 * 4 from Area plus W, which is 3.
        Assert.Equal(15.0, lua.GetGlobal<double>("area"));
        Assert.Equal(8.0, lua.GetGlobal<double>("len"), 5);
        Assert.Equal(3.0, lua.GetGlobal<double>("dot"), 5);
        Assert.Equal(new Vector2(3, 4), lua.GetGlobal<Vector2>("v"));
        // The length 2, then the elements at Lua indices 1 and 2.
        Assert.Equal("2ab", lua.GetGlobal<string>("tagText"));
        Assert.Equal(new Vector2(4, 5), lua.GetGlobal<Vector2>("sum"));
        Assert.Equal(7.0, lua.GetGlobal<double>("base"));
        Assert.Empty(errors);
        // Unit is static and outlives this LuaState, so the 'cm' set by the script must not stay
        // behind for other tests.
        Gauge.Unit = "mm";
    }

    [Theory]
    [InlineData("g.Label = 'x'", "'Fixture.Gauge.Label' is read-only")]
    [InlineData("s = Fixture.Size.New(1, 2); s.W = 3", "'Fixture.Size.W' is read-only")]
    [InlineData("g:NotExported()", "NotExported")]
    [InlineData("g.Tags = {}", "'Fixture.Gauge.Tags' is read-only")]
    [InlineData("g:add('x')", "bad argument #1 to 'Fixture.Gauge:add' (number expected, got string)")]
    public void WhatIsNotExportedOrWritableIsAScriptError(string code, string message)
    {
        // In Report mode a failing script makes DoString return false and its message goes to Log,
        // which is why the text is looked for in errors.
        Assert.False(lua.DoString("g = Fixture.Gauge.New()\n" + code, "t", ScriptErrorMode.Report));
        Assert.Contains(errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void StructsCompareByValueAndClassesByIdentity()
    {
        // Each New makes a separate object, so same and vec can be true only if == compares the
        // fields. For the class, a second Gauge must differ from g.
        Run("""
            same = Fixture.Size.New(1, 2) == Fixture.Size.New(1, 2)
            other = Fixture.Size.New(1, 2) == Fixture.Size.New(2, 1)
            vec = Fixture.Vec2.New(1, 2) == Fixture.Vec2.New(1, 2)
            g = Fixture.Gauge.New()
            ident = g == g and g ~= Fixture.Gauge.New()
            """);
        Assert.True(lua.GetGlobal<bool>("same"));
        Assert.False(lua.GetGlobal<bool>("other"));
        Assert.True(lua.GetGlobal<bool>("vec"));
        Assert.True(lua.GetGlobal<bool>("ident"));
    }

    [Fact]
    public void AHostDelegateIsCallableAndTheSameValueEachTime()
    {
        var g = new Gauge { OnDone = text => "done:" + text };
        lua.SetGlobal("g", g);
        // rawequal skips any __eq metamethod, so the two reads of OnDone must yield the very same
        // Lua value, not merely equal ones.
        Run("""
            cb = g.OnDone
            first = cb('a')
            same = rawequal(cb, g.OnDone)
            """);
        Assert.Equal("done:a", lua.GetGlobal<string>("first"));
        Assert.True(lua.GetGlobal<bool>("same"));
    }

    [Fact]
    public void TablesBecomeTheListsAndArraysOfTheMembersAndScriptFunctionsTheirDelegates()
    {
        // First accepts nil and answers "none", so the joined result is "nonex"; Total refuses
        // nil, as the error cases below show.
        Run("""
            g = Fixture.Gauge.New()
            total = g:Total({ 1, 2, 3 })
            count = g:Count({ 'a', 'b' })
            first = g:First(nil) .. g:First({ 'x' })
            g.Names = { 'p', 'q' }
            ticks = 0
            g.Tick = function(n) ticks = ticks + n end
            g.OnDone = function(text) return text .. '!' end
            keeper = Fixture.Keeper.Instance
            kept = keeper.Kept
            exists = Fixture.Keeper.Exists
            """);
        var g = lua.GetGlobal<Gauge>("g");
        Assert.Equal(6.0, lua.GetGlobal<double>("total"));
        Assert.Equal(2, lua.GetGlobal<int>("count"));
        Assert.Equal("nonex", lua.GetGlobal<string>("first"));
        Assert.Equal(["p", "q"], g.Names);
        // Called from C#, the delegate runs the Lua function, which adds 4 to the global ticks.
        g.Tick!(4);
        Assert.Equal(4, lua.GetGlobal<int>("ticks"));
        Assert.Equal("done!", g.OnDone!("done"));
        Assert.Equal(3, lua.GetGlobal<int>("kept"));
        Assert.True(lua.GetGlobal<bool>("exists"));
        Assert.Same(Keeper.Instance, lua.GetGlobal<Keeper>("keeper"));
    }

    [Theory]
    [InlineData("g:Total(nil)", "bad argument #1 to 'Fixture.Gauge:Total' (values: table expected, got nil)")]
    [InlineData("g:LabelOf(nil)", "bad argument #1 to 'Fixture.Gauge:LabelOf' (other: Gauge expected, got nil)")]
    [InlineData("g.Names = nil", "bad argument #1 to 'Fixture.Gauge.Names' (Names: table expected, got nil)")]
    [InlineData("g:Total({ 1, {} })", "bad argument #1 to 'Fixture.Gauge:Total' (element 2: number expected, got table)")]
    public void ANilOrBadListIsAScriptErrorNamingTheMemberAndTheParameter(string code, string message)
    {
        Run("g = Fixture.Gauge.New()");
        var e = Assert.Throws<ScriptException>(() => lua.DoString(code, "site", ScriptErrorMode.Raise));
        Assert.Equal("site:1: " + message, e.Message);
    }

    /// <summary>
    /// Use this only for scripts that must succeed: the logged errors become the assertion's
    /// message.
    /// </summary>
    private void Run(string code)
    {
        Assert.True(lua.DoString(code, "t", ScriptErrorMode.Report), string.Join("\n", errors));
    }
}
