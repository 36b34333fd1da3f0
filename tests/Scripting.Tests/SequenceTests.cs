/*
 * Checks how Lua tables become host arrays and lists when a script calls a bound method, and how a
 * script function's result comes back to the host. The constructor installs a small set of
 * bindings whose methods reduce their argument to a number or text, so a wrong conversion shows in
 * the result. Both the accepted shapes and the exact error messages are pinned.
 */
using Scripting.Binding;

namespace Scripting.Tests;

/// <summary>Lua tables handed to host parameters of array and list types, and script functions that return a value.</summary>
public sealed class SequenceTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public SequenceTests()
    {
        var b = new ScriptBindings();
        b.Class<Node>("Game.Node")
            .Method("New", (string name) => new Node { Name = name });
        b.Class<double[]>("DoubleArray");
        // Each method takes a different sequence type. The two Pick overloads differ only in their
        // first parameter, so the choice between them rests on whether a string or a table is
        // passed.
        b.Static("Lists")
            .Method("Sum", (double[] xs) => xs.Sum())
            .Method("Names", (List<Node> nodes) => string.Join(",", nodes.Select(n => n.Name)))
            .Method("Count", (IReadOnlyList<string> items) => items.Count)
            .Method("Cells", (int[][] rows) => rows.Sum(r => r.Length))
            .Method("Modes", (IEnumerable<Mode> modes) => string.Join(",", modes))
            .Method("Pick", (string s, double x) => "text")
            .Method("Pick", (double[] xs, double x) => "list")
            .Method("IsNull", (double[]? xs) => xs is null);
        b.Enum<Mode>("Game.Mode");
        f.State.Install(b);
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("Lists.Sum({ 1, 2, 3.5 })", "6.5")]
    [InlineData("Lists.Sum({})", "0")]
    [InlineData("Lists.Names({ Game.Node.New('a'), Game.Node.New('b') })", "a,b")]
    [InlineData("Lists.Count({ 'x', 'y', 'z' })", "3")]
    [InlineData("Lists.Cells({ { 1, 2 }, { 3 }, {} })", "3")]
    [InlineData("Lists.Modes({ Game.Mode.Running, Game.Mode.Done })", "Running,Done")]
    [InlineData("Lists.Pick('a', 1)", "text")]
    [InlineData("Lists.Pick({ 1 }, 1)", "list")]
    [InlineData("Lists.IsNull(nil)", "true")]
    public void ATableBecomesTheArrayOrListOfItsElements(string call, string expected)
    {
        // Going through tostring lets numbers, text and booleans share one expected column: { 1,
        // 2, 3.5 } gives "6.5" and a nil argument gives "true".
        Assert.Equal(expected, f.Eval<string>("tostring(" + call + ")"));
    }

    [Fact]
    public void AHostArrayIsStillTakenAsItIs()
    {
        // The array crosses as a host object rather than a table, so Sum receives it without an
        // element-by-element conversion from Lua.
        f.State.SetGlobal("xs", new[] { 1.5, 2.5 });
        Assert.Equal(4.0, f.Eval<double>("Lists.Sum(xs)"));
    }

    /// <summary>
    /// Element positions count from 1 as in Lua, and nesting repeats the prefix: in { { 1 }, { 2,
    /// true } } the fault is in row 2, item 2, hence "element 2: element 2".
    /// </summary>
    [Theory]
    [InlineData("Lists.Sum({ 1, 'x' })", "bad argument #1 to 'Lists.Sum' (element 2: number expected, got string)")]
    [InlineData("Lists.Names({ Game.Node.New('a'), 5 })", "bad argument #1 to 'Lists.Names' (element 2: Node expected, got number)")]
    [InlineData("Lists.Cells({ { 1 }, { 2, true } })", "bad argument #1 to 'Lists.Cells' (element 2: element 2: number expected, got boolean)")]
    [InlineData("Lists.Sum(5)", "bad argument #1 to 'Lists.Sum' (table expected, got number)")]
    public void ABadElementFailsTheCallNamingTheArgumentAndTheElement(string call, string message)
    {
        // DoString is called directly because the chunk name "site" is part of the expected
        // message.
        var e = Assert.Throws<ScriptException>(() => f.State.DoString(call, "site", ScriptErrorMode.Raise));
        Assert.Equal("site:1: " + message, e.Message);
    }

    [Fact]
    public void AScriptFunctionReturnsItsResultToTheHost()
    {
        f.Run("function twice(x) return x * 2 end function table() return {} end");
        using var twice = f.State.GetGlobal<LuaFunction>("twice");
        // A call is built in order: Begin, push the arguments, then Invoke, which names the result
        // type.
        var call = twice.Begin();
        call.Push(21);
        Assert.Equal(42, call.Invoke<int>(ScriptErrorMode.Raise));

        using var table = f.State.GetGlobal<LuaFunction>("table");
        var e = Assert.Throws<ScriptException>(() => table.Begin().Invoke<double>(ScriptErrorMode.Raise));
        Assert.Equal("the function's result: number expected, got table", e.Message);
        // The same bad result under Report does not throw: the caller gets the default 0 and the
        // message goes to the log.
        Assert.Equal(0, table.Begin().Invoke<double>(ScriptErrorMode.Report));
        Assert.Contains("the function's result: number expected, got table", f.Errors);
    }
}
