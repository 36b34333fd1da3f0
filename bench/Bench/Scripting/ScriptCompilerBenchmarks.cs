using BenchmarkDotNet.Attributes;
using Scripting;

namespace Bench.Scripting;

/// <summary>
/// What LuaJIT's trace compiler is worth to the scripts, per step of a loop of <see cref="Loop"/> steps:
/// a numeric loop, a loop of Lua-to-Lua calls, and a loop that sets and reads metatables (through the
/// host's guard of userdata metatables), each compiled and, as the ratio's baseline, with the compiler off
/// for that function. A process whose compiler had no room for machine code ran these thousands of times
/// slower than compiled; the interpreter, which the state falls back to, is a few times slower.
/// </summary>
[MemoryDiagnoser]
public class ScriptCompilerBenchmarks
{
    private const int Loop = 100_000;

    private LuaState state = null!;
    private LuaFunction[] compiled = null!;
    private LuaFunction[] interpreted = null!;

    [Params("numeric", "calls", "metatables")]
    public string Kind { get; set; } = "numeric";

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        // Each set of loops is its own chunk: the compiler is turned off per function prototype.
        const string Loops = """
            local n, off = ...
            local function add(a, b) return a + b end
            local meta = { __index = {} }
            local loops = {
              numeric = function() local s = 0 for i = 1, n do s = s + i end return s end,
              calls = function() local s = 0 for i = 1, n do s = add(s, i) end return s end,
              metatables = function() local c = 0 for i = 1, n do if getmetatable(setmetatable({}, meta)) == meta then c = c + 1 end end return c end,
            }
            if off then jit.off(add) for _, f in pairs(loops) do jit.off(f) end end
            return loops
            """;
        state.SetGlobal("source", Loops);
        state.DoString($$"""
            for _, name in ipairs({ "compiled", "interpreted" }) do
              for kind, f in pairs(loadstring(source, name)({{Loop}}, name == "interpreted")) do _G[name .. "_" .. kind] = f end
            end
            """, "bench", ScriptErrorMode.Raise);
        string[] kinds = ["numeric", "calls", "metatables"];
        compiled = kinds.Select(k => state.GetFunction("compiled_" + k)!).ToArray();
        interpreted = kinds.Select(k => state.GetFunction("interpreted_" + k)!).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    private int Index => Kind switch { "numeric" => 0, "calls" => 1, _ => 2 };

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "interpreted")]
    public bool Interpreted() => interpreted[Index].Call(ScriptErrorMode.Raise);

    [Benchmark(OperationsPerInvoke = Loop, Description = "compiled")]
    public bool Compiled() => compiled[Index].Call(ScriptErrorMode.Raise);
}
