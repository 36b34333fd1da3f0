/*
 * Runs one named script case in a process of its own and prints the outcome as single lines of
 * text. The top-level code picks the surroundings: a thread with a small stack, a process busy
 * mapping memory, or the plain main thread. All three end in Cases.Run, which builds the LuaState,
 * installs the host bindings, lets Case run the scripts, drains pending finalizers and only then
 * prints the result and the answer. Cases hand their outcome to Run through the Lua global
 * "result", so it has to be set before Case returns.
 */
#pragma warning disable RS0030 // the helper process's entry point: it reports to its parent process on standard output.
using System.Text;
using Scripting.Binding;
using Scripting.CrashHelper;

// Runs one faulty-script case against a fresh script state and prints what the state reported, so that a
// parent process can tell a reported script error from a process that died. Every case ends by asking the
// state for an answer ("answer: 42"), which shows the state still works.
// Arguments: case name, case argument, and "stop" to hold the collector by stopping it.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Scripting.CrashHelper <case> <argument> [stop]");
    return 2;
}
// Runs the "nest" case on a thread with a 2 MB stack, so the nesting meets a smaller stack than
// the one the caller chose. The arguments from the third on are passed along, which keeps "stop"
// working. Join has to come before the return because the thread writes the captured exit code.
if (args[0] == "nest-2mb")
{
    int code = 1;
    var thread = new Thread(() => code = Cases.Run(["nest", args[1], .. args[2..]]), 2 * 1024 * 1024);
    thread.Start();
    thread.Join();
    return code;
}
// Here the second argument is the number of gigabytes to map after loading, 4 if it does not
// parse, and the case that follows is fixed to "compiler".
if (args[0] == "busy") return BusyProcess.Run(args);
return Cases.Run(args);

namespace Scripting.CrashHelper
{
    /// <summary>
    /// Bound to scripts as "Level". Low is negative, so Host.Level(Level.Low) has to come back as
    /// -1, which shows whether the sign survives the trip.
    /// </summary>
    public enum Level
    {
        Low = -1,
        High = 1,
    }

    /// <summary>
    /// Has byte as its underlying type, with members at both ends of the byte range: Host.Small has
    /// to return 0 for None and 255 for Full.
    /// </summary>
    public enum Small : byte
    {
        None = 0,
        Full = 255,
    }

    public sealed class Thing(int id)
    {
        public int Id { get; } = id;
    }

    public static class Cases
    {
        /// <summary>
        /// Shared by Finalizer, which creates this many objects with raising finalizers, and by
        /// Run, which sizes its draining loop from it. Keep both tied to this constant.
        /// </summary>
        private const int ProxyCount = 50;
        /// <summary>
        /// Holds the ids 0 to 200, each at the index equal to its id. Host.Get truncates its number
        /// to an index, so 200.9 gives thing 200, while 201 throws inside the host call.
        /// </summary>
        private static readonly Thing[] things = [.. Enumerable.Range(0, 201).Select(i => new Thing(i))];

        public static int Run(string[] args)
        {
            var output = Console.Out;
            // The word "stop" anywhere among the arguments, as a whole argument, turns the
            // threshold search off; the "threshold:" line printed below tells which way the state
            // took.
            using var state = new LuaState(findThreshold: !args.Contains("stop"));
            // Only errors and warnings are printed; other levels are dropped. Escape keeps a
            // message with a stack trace on one line, so each line of output can be read on its
            // own.
            state.Log = (level, text) =>
            {
                if (level == ScriptLogLevel.Error) output.WriteLine("error: " + Escape(text));
                else if (level == ScriptLogLevel.Warning) output.WriteLine("warning: " + Escape(text));
            };
            // Serves exactly one path and answers null for every other. With the search path
            // below, require("bundled") becomes "scripts/bundled.lua" and yields "from the
            // bundle".
            state.FileReader = path => path == "scripts/bundled.lua" ? Encoding.UTF8.GetBytes("return 'from the bundle'") : null;
            state.AddSearchPath("scripts/?.lua");
            state.Install(Bindings(state));
            output.WriteLine("threshold: " + (state.HoldsByThreshold ? "found" : "not used"));
            // Catches script errors only. An unknown case name raises ArgumentException, which
            // passes through, so the process ends without an "answer:" line.
            try
            {
                Case(state, args[0], args[1]);
            }
            catch (ScriptException e)
            {
                output.WriteLine("raised: " + Escape(e.Message));
            }
            // Finalizers still pending may raise in whatever call runs the collector next: run them out first.
            for (int i = 0; i <= ProxyCount; i++) state.CollectGarbage();
            // A case that leaves "result" unset prints no result line at all.
            if (state.GetGlobal<object>("result") is { } result) output.WriteLine("result: " + Escape(result.ToString()!));
            state.DoString("answer = 6 * 7");
            output.WriteLine("answer: " + state.GetGlobal<double>("answer"));
            // Zero is returned after a caught ScriptException too: the exit code says only that
            // Run reached its end, and the printed lines say what happened.
            return 0;
        }

        /// <summary>
        /// Builds the host side that the cases call. Call and CallWith go back into Lua with errors
        /// raised, so a failure in the inner function travels out through the host call to the
        /// outer script. Both dispose the function they received once the call is over. CallWith
        /// pushes the numbers 1 to count, so a count of 3 passes 1, 2, 3 and a count of 0 passes
        /// nothing. Fail throws an ordinary host exception in the middle of a script's call.
        /// </summary>
        private static ScriptBindings Bindings(LuaState state)
        {
            var b = new ScriptBindings();
            b.Enum<Level>("Level").Enum<Small>("Small");
            b.Class<Thing>("Thing").Property("id", t => t.Id);
            b.Static("Host")
                .Method("Text", (double i) => "text " + i)
                .Method("Get", (double i) => things[(int)i])
                .Method("Call", (LuaFunction fn) =>
                {
                    using (fn) fn.Call(ScriptErrorMode.Raise);
                })
                .Method("CallWith", (LuaFunction fn, double count) =>
                {
                    using (fn)
                    {
                        var call = fn.Begin();
                        for (int i = 1; i <= count; i++) call.Push(i);
                        call.Invoke(ScriptErrorMode.Raise);
                    }
                })
                .Method("Fail", (string message) => throw new InvalidOperationException(message))
                .Method("Level", (Level level) => (double)level)
                .Method("Small", (Small small) => (double)small);
            return b;
        }

        private static void Case(LuaState state, string name, string argument)
        {
            switch (name)
            {
                case "finalizer":
                    Finalizer(state, argument);
                    break;
                // The search keeps "fits" at a depth that works and "fails" at one that does not,
                // starting from 1000 and 1000000, so its first probe is 500500 and it stops when
                // the two are neighbours. The second loop then covers 41 depths, and "result"
                // keeps the last error caught. The argument is pasted into the Lua text as a
                // number, the count for CallWith.
                case "recursion":
                    // The deepest plain recursion that fits is found first; the same recursion ending in a
                    // host call that calls back into Lua then runs at the depths just below it.
                    // The host call back into Lua passes as many arguments as the case says.
                    state.DoString($$"""
                        local function inner(...) return select('#', ...) end
                        local function plain(n) if n == 0 then return 0 end return 1 + plain(n - 1) end
                        local function down(n) if n == 0 then return Host.CallWith(inner, {{argument}}) end return 1 + down(n - 1) end
                        local fits, fails = 1000, 1000000
                        while fails - fits > 1 do
                          local depth = math.floor((fits + fails) / 2)
                          if pcall(plain, depth) then fits = depth else fails = depth end
                        end
                        for depth = fits - 40, fits do
                          local ok, e = pcall(down, depth)
                          if not ok then result = e end
                        end
                        """);
                    break;
                case "nest":
                    state.DoString("""
                        depth = 0
                        function nest() depth = depth + 1 Host.Call(nest) end
                        """);
                    // Each level counts itself before it calls the host, so "depth" still holds
                    // the number of levels entered after the error has unwound them all. The
                    // case's argument is not used.
                    state.CallGlobal("nest", ScriptErrorMode.Report);
                    state.DoString("result = 'reached ' .. depth");
                    break;
                case "fail":
                    state.DoString("function fail()\n" + argument + "\nend\nfunction outer() fail() end", "case");
                    state.CallGlobal("outer", ScriptErrorMode.Report);
                    break;
                case "zero":
                    // The word "raise" anywhere in the script text selects Raise. An exception
                    // then goes straight to Run and the routines are not ticked.
                    state.DoString(argument, "case", argument.Contains("raise") ? ScriptErrorMode.Raise : ScriptErrorMode.Report);
                    state.TickRoutines(1);
                    break;
                case "require":
                    state.DoString(argument, "case");
                    // Looks for the library by name among the process's own mappings. The search
                    // is a plain one, so the dot is no wildcard, and where the maps file cannot be
                    // opened "result" stays as the script left it.
                    state.DoString("""
                        local maps = io.open("/proc/self/maps")
                        if maps then
                          local text = maps:read("*a")
                          maps:close()
                          if text:find("placed.so", 1, true) then result = tostring(result) .. "; placed.so is mapped" end
                        end
                        """);
                    break;
                case "push":
                    state.DoString(argument, "case");
                    break;
                case "script":
                    state.DoString(argument, "case");
                    break;
                case "update":
                    // The argument is the body of the update function, called as the host calls it every frame.
                    state.DoString("made = 0\nfunction Update()\n" + argument + "\nend", "case");
                    // A body of "made = made + 1" ends as "300 made", which lets a body that stops
                    // working partway show up as a lower number.
                    for (int i = 0; i < 300; i++) state.CallGlobal("Update", ScriptErrorMode.Report);
                    state.DoString("result = made .. ' made'");
                    Console.Out.WriteLine("status: " + state.Compiler);
                    break;
                case "compiler":
                    Compiler(state, argument);
                    break;
                default:
                    throw new ArgumentException("no such case: " + name);
            }
        }

        /// <summary>Leaves finalizers that raise for the collector, then makes it run them in one way of the host's.</summary>
        private static void Finalizer(LuaState state, string argument)
        {
            // The argument has the form "kind/trigger", for example "proxy/collect"; both halves
            // are required.
            var (kind, trigger) = (argument.Split('/')[0], argument.Split('/')[1]);
            // Each text is pasted after "proxies[i] =" in the loop below. The first two therefore
            // hold a complete value followed by a second statement that attaches the finalizer to
            // the object just stored.
            string make = kind switch
            {
                "proxy" => "newproxy(true) getmetatable(proxies[i]).__gc = fail",
                "raw" => "newproxy(false) debug.setmetatable(proxies[i], { __gc = fail })",
                "ffi" => "ffi.gc(ffi.new('int[1]'), fail)",
                "metatype" => "Failing()",
                _ => throw new ArgumentException("no such finalizer: " + kind),
            };
            // Besides the objects, this defines what the triggers need: OnBytes for "bytes", and
            // Update with an endless routine for "frames". All of them make garbage on each call,
            // which gives the collector work to do.
            state.DoString($$"""
                ffi = require('ffi')
                local function fail() error('finalizer failed') end
                Failing = ffi.metatype('struct { int x; }', { __gc = fail })
                proxies = {}
                for i = 1, {{ProxyCount}} do proxies[i] = {{make}} end
                function OnBytes(text, bytes) local copy = text .. #bytes end
                function Update() local garbage = {} end
                coroutine.start(function() while true do local t = { 'frame' } coroutine.step() end end)
                """, "case");
            // Dropped now, the proxies are garbage whose finalizers are due in the next cycle: the trigger runs it.
            state.DoString("proxies = nil");
            // Each trigger reaches the collector by another route: new strings from the host,
            // explicit calls, strings returned by bindings, pushed byte arrays or whole frames.
            // The counts are high because the allocating routes have to make enough garbage to
            // bring a cycle about.
            switch (trigger)
            {
                case "set-global":
                    for (int i = 0; i < 2_000_000; i++) state.SetGlobal("x", "text " + i);
                    break;
                case "collect":
                    state.CollectGarbage();
                    break;
                case "step":
                    for (int i = 0; i < 5000; i++) state.Step();
                    break;
                case "host-string":
                    state.DoString("for i = 1, 200000 do local s = Host.Text(i) end", "loop");
                    break;
                case "bytes":
                    var payload = new byte[256];
                    for (int i = 0; i < 100_000; i++)
                    {
                        // For i = 7 the function receives "packet 7" and 256 bytes, and builds
                        // "packet 7256".
                        if (!state.TryBeginGlobal("OnBytes", out var call)) break;
                        call.Push("packet " + i);
                        call.PushBytes(payload);
                        call.Invoke(ScriptErrorMode.Report);
                    }
                    break;
                case "frames":
                    for (int i = 0; i < 20_000; i++)
                    {
                        state.CallGlobal("Update", ScriptErrorMode.Report, 1.0 / 60, 1.0 / 60);
                        state.TickRoutines(1f / 60);
                        state.Step();
                    }
                    break;
                default:
                    throw new ArgumentException("no such trigger: " + trigger);
            }
        }

        /// <summary>
        /// Times three loops (numeric steps, Lua-to-Lua calls, host calls) after the setup script in the
        /// argument, counting the compiler's aborts for want of machine-code memory through its trace events.
        /// Prints "compiler: on|off", "traces: N", "mcode aborts: N" and one "ns per ...: X" line per loop,
        /// timed in the process's processor time.
        /// </summary>
        private static void Compiler(LuaState state, string setup)
        {
            // Has to run before the setup script so that aborts during the setup are counted as
            // well. The counter is a Lua global because the "loops" chunk reads it later. The
            // assertion stops the case if the message is not found, since the count would
            // otherwise stay at zero and look like a good result.
            state.DoString("""
                -- The abort's code, read from the compiler's own table of messages (in LuaJIT's Lua folder).
                local file = "/usr/share/" .. jit.version:gsub("^LuaJIT ", "luajit-") .. "/jit/vmdef.lua"
                local vmdef = assert(loadstring(assert(io.open(file)):read("*a")))()
                for code, text in pairs(vmdef.traceerr) do
                  if text == "failed to allocate mcode memory" then mcodecode = code end
                end
                assert(mcodecode, "no mcode abort code in " .. file)
                mcodeaborts = 0
                jit.attach(function(what, tr, func, pc, code)
                  if what == "abort" and code == mcodecode then mcodeaborts = mcodeaborts + 1 end
                end, "trace")
                """, "probe");
            state.DoString(setup, "setup");
            // Each loop's time is divided by its steps and scaled to nanoseconds: 0.002 s for 2e6
            // steps gives 1 ns. Traces are counted by asking for number 1, 2 and so on until there
            // is none. The figures become one line in "result", which Run prints after the status
            // line below.
            state.DoString("""
                local clock = os.clock
                local function add(a, b) return a + b end
                local function time(steps, f)
                  local start = clock()
                  f(steps)
                  return (clock() - start) / steps * 1e9
                end
                local numeric = time(2e6, function(n) local s = 0 for i = 1, n do s = s + i end return s end)
                local calls = time(2e5, function(n) local s = 0 for i = 1, n do s = add(s, i) end return s end)
                local host = time(2e4, function(n) local s = 0 for i = 1, n do s = s + #Host.Text(1) end return s end)
                local util = require("jit.util")
                local traces = 0
                while util.traceinfo(traces + 1) do traces = traces + 1 end
                result = ("compiler %s, %d traces, %d mcode aborts, %.2f ns per step, %.2f ns per Lua call, %.2f ns per host call")
                  :format(jit.status() and "on" or "off", traces, mcodeaborts, numeric, calls, host)
                """, "loops");
            Console.Out.WriteLine("status: " + state.Compiler);
        }

        /// <summary>One line per text: backslashes, line ends and zeros written as escapes.</summary>
        private static string Escape(string text) =>
            text.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\0", "\\0");
    }
}
