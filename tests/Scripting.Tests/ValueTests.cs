/*
 * Covers values crossing between host and Lua in both directions: byte strings, text, numbers,
 * enums, tables, functions and the references that keep Lua objects alive. Most tests set or
 * evaluate a global and read it back as a chosen type, with the bindings of HostModel installed
 * beforehand. The last ones look at raw table access, lookup under a strict global table, and the
 * release of dropped references.
 */
namespace Scripting.Tests;

public sealed class ValueTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public ValueTests() => f.State.Install(HostModel.Bindings());

    public void Dispose() => f.Dispose();

    [Fact]
    public void AByteStringWithEmbeddedZerosSurvivesTheRoundTrip()
    {
        // Zeros at both ends and bytes that are not valid UTF-8 would be cut or altered if the
        // body were handled as text.
        byte[] body = [0, 1, 0, 255, 0x80, 0, 0x1B, 10, 0];
        f.Run("function onPacket(id, extra, body) c = Counter.New(); c:Echo(body); n, len = id + extra, #body end");
        Assert.True(f.State.CallGlobal("onPacket", ScriptErrorMode.Raise, 7, 3, body));
        Assert.Equal(10.0, f.State.GetGlobal<double>("n"));
        Assert.Equal(body.Length, f.State.GetGlobal<double>("len"));
        Assert.Equal(body, f.State.GetGlobal<Counter>("c").Last);

        Assert.True(f.State.TryBeginGlobal("onPacket", out var call));
        call.Push(1);
        call.Push(2);
        // The same function is now called argument by argument; the slice from index 1 with length
        // 3 is 1, 0, 255, the same as body[1..4].
        call.PushBytes(body.AsSpan(1, 3));
        Assert.True(call.Invoke(ScriptErrorMode.Raise));
        Assert.Equal(body[1..4], f.State.GetGlobal<Counter>("c").Last);
    }

    [Theory]
    [InlineData("héllo wörld ✓")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void TextCrossesAsUtf8(string text)
    {
        f.State.SetGlobal("s", text);
        // Lua's # counts bytes, so the first sample has 13 characters but a length of 17.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), f.Eval<double>("#s"));
        Assert.Equal(text, f.State.GetGlobal<string>("s"));
        Assert.Equal(text + text, f.Eval<string>("s .. s"));
    }

    [Fact]
    public void NumbersFollowTheIntegerRule()
    {
        f.State.SetGlobal("big", (1L << 53) + 1);
        // Lua numbers are doubles: 2^53 + 1 has no exact double and arrives as 2^53, while 2^53 -
        // 1 survives unchanged.
        Assert.Equal(1L << 53, f.State.GetGlobal<long>("big"));
        f.State.SetGlobal("exact", (1L << 53) - 1);
        Assert.Equal((1L << 53) - 1, f.State.GetGlobal<long>("exact"));
        Assert.Equal(-2, f.Eval<int>("-2.9"));
        Assert.Equal(2, f.Eval<int>("2.9"));
        // Conversion to an integer type cuts the fraction toward zero, clamps to the type's range
        // (1000 becomes 255 for a byte) and turns NaN into 0.
        Assert.Equal(int.MaxValue, f.Eval<int>("1e300"));
        Assert.Equal(0, f.Eval<int>("0/0"));
        Assert.Equal(255, f.Eval<byte>("1000"));
        Assert.Equal(Mode.Running, f.Eval<Mode>("Game.Mode.Running"));
        f.State.SetGlobal("m", Mode.Done);
        Assert.Equal(-1.0, f.Eval<double>("m"));
    }

    [Fact]
    public void DynamicValuesMapToTheirNaturalTypes()
    {
        Assert.Null(f.Eval<object?>("nil"));
        Assert.Equal(true, f.Eval<object?>("true"));
        Assert.Equal(1.5, f.Eval<object?>("1.5"));
        Assert.Equal("x", f.Eval<object?>("'x'"));
        using var table = Assert.IsType<LuaTable>(f.Eval<object?>("{1, 2, k = 'v'}"));
        Assert.Equal(2, table.Length);
        Assert.Equal(2.0, table.Get<double>(2));
        Assert.Equal("v", table.Get<string>("k"));
        table.Set("k", 42);
        table.Set(3, "three");
        Assert.Equal(42, table.Get<int>("k"));
        Assert.Equal(3, table.Length);
        // Entries counts keyed values too: 1, 2, 3 and k make four, while Length covers only the
        // sequence of three.
        Assert.Equal(4, table.Entries().Count);
        Assert.Throws<InvalidCastException>(() => table.Get<double>(3));
        Assert.IsType<LuaFunction>(f.Eval<object?>("print")).Dispose();
    }

    [Fact]
    public void TableAccessFromTheHostRunsNoMetamethods()
    {
        f.Run("t = setmetatable({}, { __index = function() error('no') end, __newindex = function() error('no') end })");
        using var table = f.State.GetGlobal<LuaTable>("t");
        // Either metamethod would raise an error, so a plain null here and a stored value below
        // show that both were bypassed.
        Assert.Null(table.Get<object?>("missing"));
        table.Set("k", 1);
        Assert.Equal(1.0, f.Eval<double>("rawget(t, 'k')"));
    }

    [Fact]
    public void AStrictGlobalTableDoesNotBreakFunctionLookup()
    {
        f.Run("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k) end })");
        Assert.Null(f.State.GetFunction("missing"));
        // A missing function is reported by the return value, even in Raise mode.
        Assert.False(f.State.CallGlobal("missing", ScriptErrorMode.Raise));
    }

    [Fact]
    public void ADroppedReferenceIsReleasedOnTheMainThreadStep()
    {
        // The weak table does not keep the function alive, so weak[1] turns nil only after every
        // strong reference is gone, including the host's.
        f.Run("weak = setmetatable({}, { __mode = 'v' }); weak[1] = function() end; held = weak[1]");
        DropReference();
        f.Run("held = nil");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Order matters: the finalizer must run first, Step then releases the Lua reference, and
        // only after that can the Lua collector free the function.
        f.State.Step();
        f.State.CollectGarbage();
        Assert.True(f.Eval<bool>("weak[1] == nil"));
    }

    /// <summary>
    /// A separate method keeps the reference out of the test's own locals, which could otherwise
    /// hold it through the collection.
    /// </summary>
    private void DropReference() => Assert.NotNull(f.State.GetFunction("held"));
}
