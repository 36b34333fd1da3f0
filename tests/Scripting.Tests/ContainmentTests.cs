namespace Scripting.Tests;

// Faulty scripts, as downloaded scripts may be, each run by the crash helper in a child process: the
// process must live, the fault must be reported as a script error, and the state must answer afterwards.
// The classes run in parallel, each case in its own process.

public sealed class FinalizerContainmentTests
{
    /// <summary>
    /// Fifty finalizers raise "finalizer failed", made through newproxy, through debug.setmetatable, through
    /// ffi.gc or through ffi.metatype, and the collector then runs in one of the host's ways.
    /// </summary>
    [Theory]
    [InlineData("proxy/set-global")]
    [InlineData("raw/set-global")]
    [InlineData("ffi/set-global")]
    [InlineData("proxy/collect")]
    [InlineData("raw/collect")]
    [InlineData("ffi/step")]
    [InlineData("metatype/collect")]
    [InlineData("raw/step")]
    [InlineData("proxy/host-string")]
    [InlineData("raw/host-string")]
    [InlineData("proxy/bytes")]
    [InlineData("raw/bytes")]
    [InlineData("ffi/frames")]
    [InlineData("raw/frames")]
    [InlineData("raw/set-global", "stop")]
    [InlineData("raw/host-string", "stop")]
    [InlineData("proxy/frames", "stop")]
    public async Task EveryFinalizerErrorIsReportedWithItsTraceback(string finalizerAndTrigger, string hold = "threshold")
    {
        var run = await CrashHelperRun.StartAsync(null, "finalizer", finalizerAndTrigger, hold);
        run.AssertAnswered();
        Assert.Contains(hold == "stop" ? "threshold: not used" : "threshold: found", run.Lines);
        var reported = run.Errors.Where(e => e.StartsWith("case:2: finalizer failed\\nstack traceback:", StringComparison.Ordinal));
        Assert.Equal(50, reported.Count());
    }
}

/// <summary>
/// A finalizer that raises while the collector steps inside compiled code would end the process: the
/// update function, called 300 times as the host calls it every frame with the compiler on, makes one
/// proxy per call whose finalizer raises, set in each of the ways around the plain assignment, and garbage
/// enough for the collector to step inside its compiled loop.
/// </summary>
public sealed class CompiledFinalizerTests
{
    private const string Update = """
        local p, f = newproxy(true), function() error('finalizer failed') end
        {0}
        made = made + 1
        local garbage = {{}}
        for i = 1, 200 do garbage[i] = {{ i, tostring(i) }} end
        """;

    private const string Reported = "case:3: finalizer failed\\nstack traceback:\\n\tcase:3: in function <case:3>";

    [Theory]
    [InlineData("rawset(getmetatable(p), '__gc', f)")]
    [InlineData("getmetatable(p).__gc = f getmetatable(p).__gc = f")]
    [InlineData("p = newproxy(false) debug.setmetatable(p, { __gc = f })")]
    [InlineData("p = newproxy(false) debug.setmetatable(p, setmetatable({ __gc = f }, { __index = {} }))")]
    [InlineData("p = newproxy(false) local mt = {} debug.setmetatable(p, mt) mt.__gc = f rawset(mt, '__gc', f)")]
    [InlineData("local q = newproxy(false) debug.setmetatable(q, debug.getmetatable(p)) rawset(debug.getmetatable(q), '__gc', f) made = made + 1")]
    public async Task EveryFinalizerErrorIsReportedOnceAndTheProcessLives(string setFinalizer)
    {
        var run = await CrashHelperRun.StartAsync(null, "update", string.Format(System.Globalization.CultureInfo.InvariantCulture, Update, setFinalizer));
        run.AssertAnswered();
        Assert.Contains("status: the Lua compiler is on", string.Join('\n', run.Lines));
        Assert.All(run.Errors, e => Assert.StartsWith(Reported, e));
        // One error per finalizable object made: 300, or 600 where two proxies share the metatable.
        Assert.True(run.Errors.Count() >= 300);
        Assert.Equal($"{run.Errors.Count()} made", run.Result);
    }

    /// <summary>Taking the guard off a proxy's metatable is refused as a protected metatable's change is.</summary>
    [Theory]
    [InlineData("setmetatable(getmetatable(p), nil) getmetatable(p).__gc = f")]
    [InlineData("debug.setmetatable(getmetatable(p), nil) getmetatable(p).__gc = f")]
    public async Task TheGuardCannotBeTakenOff(string setFinalizer)
    {
        var run = await CrashHelperRun.StartAsync(null, "update", string.Format(System.Globalization.CultureInfo.InvariantCulture, Update, setFinalizer));
        run.AssertAnswered();
        Assert.Equal("0 made", run.Result);
        Assert.Equal(300, run.Errors.Count());
        Assert.All(run.Errors, e => Assert.Matches("^case:4: (cannot change a protected metatable|the metatable of a userdata's metatable cannot be changed)", e));
    }

    /// <summary>
    /// The registry holds the libraries' metatables, which no stand-in hides: asking for it turns the
    /// compiler off (one warning), and the finalizer then set raw is an ordinary script error.
    /// </summary>
    [Fact]
    public async Task ReachingTheRegistryTurnsTheCompilerOff()
    {
        var run = await CrashHelperRun.StartAsync(null, "update", """
            if made == 0 then rawset(debug.getregistry()['FILE*'], '__gc', function() error('finalizer failed') end) end
            local file = io.tmpfile()
            made = made + 1
            local garbage = {}
            for i = 1, 200 do garbage[i] = { i, tostring(i) } end
            """);
        run.AssertAnswered();
        var warning = Assert.Single(run.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Equal("warning: the Lua compiler is turned off: a script used debug.getregistry, which reaches metatables the finalizer guard cannot see, so scripts run in the interpreter from now on", warning);
        Assert.Contains("status: the Lua compiler is off and holds 0 traces", run.Lines);
        Assert.Contains(run.Errors, e => e.Contains("finalizer failed"));
    }
}

public sealed class StackContainmentTests
{
    private const string TooDeep = "stack overflow (calls between C# and Lua nested more than 256 deep)";

    [Theory]
    // A Lua recursion at the edge of the Lua stack whose innermost function calls a host method that calls
    // back into Lua, with no arguments and with more than the room Lua guarantees a host function. The overflow
    // is raised by the virtual machine (with the script position in front) or by the stack check of the call
    // (without one), depending on the depth at which the room runs out: both are script errors.
    [InlineData("recursion", "0", "stack overflow", null)]
    [InlineData("recursion", "30", "stack overflow", null)]
    // C# and Lua calling each other without end, on the main thread and on a thread with a 2 MB stack.
    [InlineData("nest", "", "reached 256", TooDeep)]
    [InlineData("nest-2mb", "", "reached 256", TooDeep)]
    // Away from the edge, a call from a host function takes all its arguments.
    [InlineData("script", "Host.CallWith(function(...) result = select('#', ...) .. ' arguments' end, 200)", "200 arguments", null)]
    public async Task AStackThatCannotGrowIsAScriptError(string name, string argument, string result, string? reported)
    {
        var run = await CrashHelperRun.StartAsync(null, name, argument);
        run.AssertAnswered();
        Assert.EndsWith(result, run.Result);
        if (reported is not null) Assert.Contains(run.Errors, e => e.Contains(reported) && e.Contains("stack traceback:"));
        else Assert.Empty(run.Errors);
    }
}

public sealed class TracebackTests
{
    [Theory]
    [InlineData("local t = nil; return t.x", "case:2: attempt to index local 't' (a nil value)")]
    [InlineData("local n; return n + 1", "case:2: attempt to perform arithmetic on local 'n' (a nil value)")]
    [InlineData("local f; f()", "case:2: attempt to call local 'f' (a nil value)")]
    [InlineData("error('raised')", "case:2: raised")]
    public async Task TheTracebackStartsAtTheFunctionThatFailed(string body, string message)
    {
        var run = await CrashHelperRun.StartAsync(null, "fail", body);
        run.AssertAnswered();
        var error = Assert.Single(run.Errors);
        Assert.Equal(message + "\\nstack traceback:\\n\tcase:2: in function 'fail'\\n\tcase:4: in function <case:4>", error);
    }
}

public sealed class ZeroInMessageTests
{
    [Theory]
    [InlineData("error('bad\\0value')", "case:1: bad\\0value\\nstack traceback:")]
    [InlineData("Host.Fail('bad\\0value')", "case:1: bad\\0value\\nstack traceback:")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'bad\\0value' end }))", "bad\\0value\\nstack traceback:")]
    [InlineData("coroutine.start(function() coroutine.step() error('bad\\0value') end)", "case:1: bad\\0value\\nstack traceback:\\n\tcase:1: in function <case:1>")]
    public async Task AReportedMessageKeepsItsZeros(string script, string reported)
    {
        var run = await CrashHelperRun.StartAsync(null, "zero", script);
        run.AssertAnswered();
        Assert.StartsWith(reported, Assert.Single(run.Errors));
    }

    [Fact]
    public async Task ARaisedMessageKeepsItsZeros()
    {
        var run = await CrashHelperRun.StartAsync(null, "zero", "local raise = true error('bad\\0value')");
        run.AssertAnswered();
        Assert.Equal("case:1: bad\\0value", run.Raised);
    }
}

public sealed class ModuleSourceTests
{
    private const string NotFound = "module 'placed' not found:\\n\tno field package.preload['placed']\\n\tno file 'scripts/placed.lua'";

    /// <summary>
    /// A script writes a module into the working folder (as text, as a string.dump chunk, or as a copy of a
    /// native module) and points package.path or package.cpath at it: none of them loads. Modules come
    /// from the host's reader and from the system folders only.
    /// </summary>
    [Theory]
    [InlineData("local f = io.open('placed.lua', 'w') f:write(\"return 'loaded from the folder'\") f:close() package.path = './?.lua;' .. package.path", NotFound)]
    [InlineData("local f = io.open('placed.lua', 'wb') f:write(string.dump(function() return 'loaded from the folder' end)) f:close() package.path = './?.lua;' .. package.path", NotFound)]
    [InlineData("local so = package.cpath:match('[^;]+'):gsub('%?', 'lpeg') local src = assert(io.open(so, 'rb')) local f = io.open('placed.so', 'wb') f:write(src:read('*a')) f:close() src:close() package.cpath = './?.so;' .. package.cpath", NotFound)]
    [InlineData("package.path, package.cpath = '', ''", NotFound)]
    [InlineData("package.loaded.placed = nil package.path, package.cpath = '', '' placed = require('bundled')", "from the bundle")]
    [InlineData("package.path, package.cpath = './?.lua', './?.so' placed = type(require('re')) .. ' ' .. type(require('socket')) .. ' ' .. type(require('cjson.safe'))", "table table table")]
    public async Task ModulesLoadOnlyFromTheBundlesAndTheSystemFolders(string setup, string expected)
    {
        var folder = Path.Combine(Path.GetTempPath(), "qor-require-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var run = await CrashHelperRun.StartAsync(folder, "require", setup + "\nif placed then result = placed else local ok, e = pcall(require, 'placed') result = e end");
            run.AssertAnswered();
            Assert.StartsWith(expected, run.Result);
            Assert.DoesNotContain("./", run.Result);
            Assert.DoesNotContain("placed.so is mapped", run.Result);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class ObjectIdentityTests
{
    /// <summary>
    /// Finalizers push host objects while the script pushes the same objects, whose earlier userdata the
    /// collector keeps taking: a second live userdata for one object counts as a duplicate.
    /// </summary>
    [Theory]
    [InlineData("getmetatable(p).__gc = function() keep(i) end")]
    [InlineData("debug.setmetatable(p, { __gc = function() keep(i) end })")]
    public async Task OneObjectHasOneUserdataEvenWhenFinalizersPushIt(string finalizer)
    {
        var run = await CrashHelperRun.StartAsync(null, "push", $$"""
            local current = setmetatable({}, { __mode = "v" })
            local duplicates, pushes = 0, 0
            function keep(i)
              local o = Host.Get(i)
              local seen = current[i]
              if seen ~= nil and seen ~= o then duplicates = duplicates + 1 end
              current[i] = o
              pushes = pushes + 1
            end
            for round = 1, 300 do
              for i = 1, 200 do
                local p = newproxy(true)
                {{finalizer}}
              end
              for i = 1, 200 do keep(i) end
            end
            result = duplicates .. ' duplicates in ' .. pushes .. ' pushes'
            """);
        run.AssertAnswered();
        Assert.StartsWith("0 duplicates in ", run.Result);
        Assert.Empty(run.Errors);
    }
}

public sealed class HostClosureTests
{
    private const string Refused = "this host function cannot be called: its upvalue was replaced";

    [Theory]
    [InlineData("'text'", Refused)]
    [InlineData("12", Refused)]
    [InlineData("newproxy()", Refused)]
    [InlineData("Host.Get(1)", Refused)]
    public async Task AHostFunctionWhoseUpvalueWasReplacedRaises(string replacement, string message)
    {
        var run = await CrashHelperRun.StartAsync(null, "script",
            // The method is its C closure, or a Lua wrapper holding it as its first upvalue.
            $"local _, cf = debug.getupvalue(Host.Text, 1) if type(cf) ~= 'function' then cf = Host.Text end " +
            $"debug.setupvalue(cf, 1, {replacement}) local ok, e = pcall(Host.Text, 1) result = e");
        run.AssertAnswered();
        Assert.Equal(message, run.Result);
    }

    [Fact]
    public async Task AHostObjectFinalizerWhoseUpvalueWasReplacedDoesNothing()
    {
        var run = await CrashHelperRun.StartAsync(null, "script",
            "local o = Host.Get(5) debug.setupvalue(debug.getmetatable(o).__gc, 1, newproxy()) o = nil collectgarbage() result = Host.Get(6).id");
        run.AssertAnswered();
        Assert.Equal("6", run.Result);
    }
}

public sealed class EnumSaturationTests
{
    [Theory]
    [InlineData("Level", "1e300", "2147483647")]
    [InlineData("Level", "-1e300", "-2147483648")]
    [InlineData("Level", "0/0", "0")]
    [InlineData("Level", "-1", "-1")]
    [InlineData("Small", "1e300", "255")]
    [InlineData("Small", "-5", "0")]
    [InlineData("Small", "Small.Full", "255")]
    public async Task AnEnumArgumentSaturatesAtItsTypesRange(string method, string argument, string expected)
    {
        var run = await CrashHelperRun.StartAsync(null, "script", $"result = tostring(Host.{method}({argument}))");
        run.AssertAnswered();
        Assert.Equal(expected, run.Result);
    }
}
