/*
 * Checks the binding layer through the types that HostModel registers: member access, overload
 * choice, error messages, object identity and lifetime, and events. Each test case gets its own
 * ScriptFixture with the bindings installed before any script runs. Tests mix f.Run for scripts,
 * f.Eval for a Lua expression and State.GetGlobal or SetGlobal for passing objects across. Those
 * on lifetime also set State.IsAlive, count State.Objects and force collections, so the order of
 * their steps is part of what they check.
 */
namespace Scripting.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public BindingTests() => f.State.Install(HostModel.Bindings());

    public void Dispose() => f.Dispose();

    [Fact]
    public void MethodsPropertiesAndStaticsReachTheHost()
    {
        // The value goes from 0 to 2 through Add, then to 12 through a property read and write.
        f.Run("""
            c = Counter.New()
            c:Add(2)
            c.value = c.value + 10
            n = Game.Node.New('root')
            n.name = n.name .. '!'
            """);
        var counter = f.State.GetGlobal<Counter>("c");
        Assert.Equal(12, counter.Value);
        Assert.Equal("counter", f.Eval<string>("c.label"));
        Assert.Equal("root!", f.State.GetGlobal<Node>("n").Name);
        Assert.Equal("node root!", f.Eval<string>("n:Describe()"));
        Assert.Equal("Node(root!)", f.Eval<string>("tostring(n)"));
        // Enum members reach Lua as their numeric values, negative ones included.
        Assert.Equal(2.0, f.Eval<double>("Game.Mode.Running"));
        Assert.Equal(-1.0, f.Eval<double>("Game.Mode.Done"));
        // Reading an unknown member gives nil, while assigning one is an error, as the bad calls
        // below show.
        Assert.Null(f.Eval<object?>("c.nosuchmember"));
    }

    [Theory]
    [InlineData("c:Add(1)", 1.0)]
    [InlineData("c:Add(1, 2)", 3.0)]
    public void OverloadsAreChosenByCount(string call, double expected)
    {
        f.Run("c = Counter.New()");
        Assert.Equal(expected, f.Eval<double>(call));
    }

    /// <summary>
    /// All four calls pass two arguments, so the count cannot decide. An explicit nil still counts
    /// as an argument and finds an overload.
    /// </summary>
    [Theory]
    [InlineData("c:Join('a', 'b')", "ab")]
    [InlineData("c:Join('a', 3)", "a#3")]
    [InlineData("c:Join('a', Game.Sprite.New())", "a@")]
    [InlineData("c:Join('a', nil)", "a")]
    public void OverloadsWithOneCountAreChosenByType(string call, string expected)
    {
        f.Run("c = Counter.New()");
        Assert.Equal(expected, f.Eval<string>(call));
    }

    /// <summary>
    /// The object before ':' is not counted, so c:Add(1, 2, 3) reports 3. With c.Add(5) the 5 lands
    /// in the object's place, hence the hint about ':'. An exception thrown by the host method
    /// surfaces with its own message.
    /// </summary>
    [Theory]
    [InlineData("c:Add()", "'Counter:Add' takes 1 or 2 arguments, got 0")]
    [InlineData("c:Add(1, 2, 3)", "'Counter:Add' takes 1 or 2 arguments, got 3")]
    [InlineData("c:Add('x')", "bad argument #1 to 'Counter:Add' (number expected, got string)")]
    [InlineData("c:Join('a', {})", "no overload of 'Counter:Join' takes (string, table)")]
    [InlineData("c.Add(5)", "'Counter:Add' needs the object it is called on (call it with ':'), got number")]
    [InlineData("Counter.Add(Game.Node.New('x'), 1)", "bad self for 'Counter:Add' (Counter expected, got Node)")]
    [InlineData("c.label = 'x'", "'Counter.label' is read-only")]
    [InlineData("c.nosuch = 1", "Counter has no member 'nosuch' to set")]
    [InlineData("c:Fail('host says no')", "host says no")]
    public void BadCallsAreScriptErrorsAtTheCallSite(string call, string message)
    {
        f.Run("c = Counter.New()");
        var e = Assert.Throws<ScriptException>(() => f.State.DoString("\n" + call, "site", ScriptErrorMode.Raise));
        Assert.Equal("site:2: " + message, e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void DerivedClassesHaveTheirBaseMembersAndUnregisteredTypesTheNearestBase()
    {
        f.Run("s = Game.Sprite.New(); s.name = 'hero'; s.alpha = 0.5");
        Assert.Equal("node hero", f.Eval<string>("s:Describe()"));
        var sprite = f.State.GetGlobal<Sprite>("s");
        Assert.Equal(0.5, sprite.Alpha);

        // Passed as object, so the members must be found from the runtime type, whose nearest
        // registered base is Node.
        f.State.SetGlobal<object>("x", new Unregistered { Name = "plain" });
        Assert.Equal("node plain", f.Eval<string>("x:Describe()"));
    }

    /// <summary>
    /// Private to this class, so the shared bindings cannot name it.
    /// </summary>
    private sealed class Unregistered : Node;

    [Fact]
    public void AMemberCalledInTurnOnObjectsOfSeveralClassesChecksEveryObject()
    {
        // The host decides what is alive: only a Node with Destroyed set counts as dead, and a
        // Counter passes.
        f.State.IsAlive = o => o is not Node { Destroyed: true };
        f.State.SetGlobal<object>("x", new Unregistered { Name = "plain" });
        f.Run("s = Game.Sprite.New(); s.name = 'hero'; n = Game.Node.New('base'); c = Counter.New()");
        // Two rounds over three classes make six calls, so each class comes up again after the
        // others have been used.
        f.Run("out = {} for i = 1, 2 do out[#out + 1] = s:Describe() out[#out + 1] = x:Describe() out[#out + 1] = n:Describe() end");
        Assert.Equal("node hero,node plain,node base,node hero,node plain,node base", f.Eval<string>("table.concat(out, ',')"));

        var e = Assert.Throws<ScriptException>(() => f.Run("return Game.Node.Describe(c)"));
        Assert.Contains("bad self for 'Game.Node:Describe' (Node expected, got Counter)", e.Message);
        // Destroyed after its calls have already succeeded, so a check that remembered an earlier
        // success would miss it. The message names the member by the object's class, Game.Sprite,
        // but expects Node, the class that the method needs.
        f.State.GetGlobal<Sprite>("s").Destroyed = true;
        e = Assert.Throws<ScriptException>(() => f.Run("return s:Describe()"));
        Assert.Contains("bad self for 'Game.Sprite:Describe' (Node expected, got destroyed object)", e.Message);
        Assert.Equal("node plain", f.Eval<string>("x:Describe()"));
    }

    [Fact]
    public void AHostObjectCrossesAsOneUserdata()
    {
        var node = new Node { Name = "same" };
        f.State.SetGlobal("a", node);
        f.State.SetGlobal("b", node);
        Assert.True(f.Eval<bool>("a == b and rawequal(a, b)"));
        // A table finds a userdata key by identity, so t[c] is 1 only if the later SetGlobal
        // pushes the userdata already used as the key.
        f.Run("t = {}; t[a] = 1");
        f.State.SetGlobal("c", node);
        Assert.Equal(1.0, f.Eval<double>("t[c]"));
        Assert.Same(node, f.State.GetGlobal<Node>("c"));
    }

    [Fact]
    public void ADestroyedHostObjectReadsAsDestroyed()
    {
        f.State.IsAlive = o => o is not Node { Destroyed: true };
        var node = new Node { Name = "doomed" };
        f.State.SetGlobal("n", node);
        Assert.False(f.Eval<bool>("IsNull(n)"));

        // Lua's n still holds the userdata made while the node was alive; only the answer of
        // IsAlive changes.
        node.Destroyed = true;
        Assert.True(f.Eval<bool>("IsNull(n)"));
        var e = Assert.Throws<ScriptException>(() => f.Run("return n:Describe()"));
        Assert.Contains("bad self for 'Game.Node:Describe' (Node expected, got destroyed object)", e.Message);
        // A property read fails at the script's line, with the property's name.
        e = Assert.Throws<ScriptException>(() => f.State.DoString("\nreturn n.name", "site", ScriptErrorMode.Raise));
        Assert.Equal("site:2: bad self for 'Game.Node.name' (Node expected, got destroyed object)", e.Message);

        // A node already destroyed crosses as a plain nil, unlike n, which remains a userdata that
        // IsNull reports as null.
        f.State.SetGlobal("again", node);
        Assert.True(f.Eval<bool>("again == nil"));
        Assert.True(f.Eval<bool>("IsNull(nil) and not IsNull(false) and not IsNull({})"));
        // The global n still refers to its userdata, so no collection can have freed it: the slot
        // is given back because the object is destroyed.
        Assert.Equal(0, f.State.Objects.Count);
    }

    [Fact]
    public void CollectedUserdataGivesItsSlotBack()
    {
        f.Run("nodes = {} for i = 1, 100 do nodes[i] = Game.Node.New('n' .. i) end");
        Assert.Equal(100, f.State.Objects.Count);
        // Dropping the table leaves the 100 userdata unreachable, and the collection then has to
        // empty the object table.
        f.Run("nodes = nil");
        f.State.CollectGarbage();
        Assert.Equal(0, f.State.Objects.Count);

        // The opposite case: a global holds this one, so a collection must leave it usable.
        var kept = new Node { Name = "kept" };
        f.State.SetGlobal("k", kept);
        f.State.CollectGarbage();
        Assert.Same(kept, f.State.GetGlobal<Node>("k"));
    }

    [Fact]
    public void AFunctionSubscribedToAHostEventIsCalledUntilRemoved()
    {
        // Remove gets the Lua function again, so it has to find the subscription that Add made
        // from it. The event passes the running total: 1, then 1 + 2 = 3, and the third Add goes
        // unseen.
        f.Run("""
            c = Counter.New()
            seen = {}
            function onChanged(v) seen[#seen + 1] = v end
            c.Changed:Add(onChanged)
            c:Add(1)
            c:Add(2)
            c.Changed:Remove(onChanged)
            c:Add(3)
            """);
        Assert.Equal(2, f.Eval<double>("#seen"));
        Assert.Equal(3.0, f.Eval<double>("seen[2]"));
    }

    [Fact]
    public void StaticEventsAndDelegateFieldsTakeLuaFunctions()
    {
        // An event is used through Add and Remove, while the delegate field onChanged takes a
        // function by plain assignment.
        f.Run("""
            got = {}
            local function handler(id, args) got[#got + 1] = id .. ':' .. tostring(args) end
            Hub.Notify:Add(handler)
            Hub.Raise('a', 1)
            Hub.Notify:Remove(handler)
            Hub.Raise('b', 2)
            c = Counter.New()
            c.onChanged = function(v) last = v end
            c:Add(7)
            """);
        Assert.Equal(1, f.Eval<double>("#got"));
        Assert.Equal("a:1", f.Eval<string>("got[1]"));
        Assert.Equal(7.0, f.Eval<double>("last"));
        // A lower bound, because the static Hub is not tied to this test's state and may have been
        // raised elsewhere too.
        Assert.True(f.Eval<double>("Hub.raised") >= 2);
    }

    [Fact]
    public void TheDelegateFactoryMakesHostCallbacks()
    {
        f.Run("function handler(v) total = (total or 0) + v end");
        using var fn = f.State.GetFunction("handler")!;
        var callback = f.State.CreateDelegate<Action<double>>(fn);
        callback(2);
        callback(3);
        Assert.Equal(5.0, f.State.GetGlobal<double>("total"));
        // The same function is refused when the state cannot make the delegate type asked for.
        Assert.Throws<InvalidOperationException>(() => f.State.CreateDelegate<Action>(fn));
    }

    [Fact]
    public void ASubscriptionKeepsItsFunctionAliveAndRemovingItReleasesIt()
    {
        // The weak table shows whether fn is alive without keeping it so. Once the do block ends,
        // the subscription is the only thing meant to hold the function through collectgarbage().
        f.Run("""
            c = Counter.New()
            weak = setmetatable({}, { __mode = 'v' })
            do
              local fn = function(v) hits = (hits or 0) + 1 end
              weak[1] = fn
              c.Changed:Add(fn)
            end
            collectgarbage()
            c:Add(1)
            """);
        Assert.Equal(1.0, f.State.GetGlobal<double>("hits"));
        Assert.False(f.Eval<bool>("weak[1] == nil"));

        // weak[1] supplies the function for its own removal; after that nothing holds it, so the
        // collection clears the entry and a further Add leaves hits at 1.
        f.Run("c.Changed:Remove(weak[1])");
        f.State.CollectGarbage();
        Assert.True(f.Eval<bool>("weak[1] == nil"));
        f.Run("c:Add(1)");
        Assert.Equal(1.0, f.State.GetGlobal<double>("hits"));
    }
}
