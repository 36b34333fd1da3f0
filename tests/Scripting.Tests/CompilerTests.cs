using System.Globalization;
using System.Text.RegularExpressions;

namespace Scripting.Tests;

/// <summary>
/// LuaJIT's trace compiler in fresh processes of the crash helper, which times a numeric loop, a Lua call
/// loop and a host call loop, and counts the compiler's "failed to allocate mcode memory" aborts through
/// its trace events. Whether a process has room for machine code depends on where its mappings fall, so
/// one process proves little: many are started, in parallel batches.
/// </summary>
public sealed partial class CompilerTests
{
    private const int Processes = 100;

    [Fact]
    public async Task EveryProcessHasRoomForCompiledCode()
    {
        using var batch = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        var runs = await Task.WhenAll(Enumerable.Range(0, Processes).Select(async _ =>
        {
            await batch.WaitAsync();
            try
            {
                return await CrashHelperRun.StartAsync(null, "compiler", "");
            }
            finally
            {
                batch.Release();
            }
        }));
        var probes = runs.Select(Probe.Of).ToList();
        var failed = probes.Where(p => !p.On || p.Traces == 0 || p.McodeAborts > 0).ToList();
        Assert.True(failed.Count == 0, $"{failed.Count} of {Processes} processes ran without room for compiled code: "
            + string.Join("; ", failed.Take(5).Select(p => p.Line)));
        Assert.All(runs, run => Assert.DoesNotContain(run.Lines, l => l.StartsWith("warning: the Lua compiler", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The compiler's machine-code limit set tiny makes the first trace that overflows it fail to be placed:
    /// the state turns the compiler off with one warning, a script's own trace handler and a later jit.on
    /// change nothing, and the loops run at interpreter speed, not thousands of times slower.
    /// </summary>
    [Fact]
    public async Task TheFirstMcodeAbortTurnsTheCompilerOff()
    {
        var run = await CrashHelperRun.StartAsync(null, "compiler", """
            jit.opt.start("maxmcode=4", "sizemcode=4")
            for k = 1, 100 do loadstring("local s = 0 for i = 1, 1e4 do s = s + i * " .. k .. " end return s")() end
            jit.on()
            """);
        run.AssertAnswered();
        var warning = Assert.Single(run.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.StartsWith("warning: the Lua compiler is turned off: it failed to allocate machine-code memory", warning);
        Assert.Contains("status: the Lua compiler is off and holds 0 traces", run.Lines);
        var probe = Probe.Of(run);
        Assert.False(probe.On);
        Assert.Equal(1, probe.McodeAborts);
        Assert.True(probe.NanosecondsPerStep < 100, probe.Line);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The compiler's status as the host reads it: on, with the traces of the loops, then off and empty. The
    /// state is one whose room is known: the library was placed with its room certain, which it is in every
    /// process (so this does not depend on what other tests ran or left open before it).
    /// </summary>
    [Fact]
    public void TheHostReadsTheCompilersStatus()
    {
        using var fixture = new ScriptFixture();
        Assert.True(Native.CodeRoom.Placement is { } room && room.Fault() is null, Native.CodeRoom.Describe());
        fixture.Run("local s = 0 for i = 1, 1e5 do s = s + i end");
        var status = fixture.State.Compiler;
        Assert.True(status.On, Native.CodeRoom.Describe());
        Assert.True(status.Traces > 0);
        fixture.Run("jit.off() jit.flush()");
        Assert.Equal(new ScriptCompilerStatus(false, 0), fixture.State.Compiler);
        Assert.Empty(fixture.Logged);
    }

    /// <summary>
    /// A process that maps without pause while the library loads (each new mapping lands right where the
    /// band above the library goes, so its placement loses races) and maps gigabytes of blocks, thread
    /// stacks and allocator arenas after: the band is placed all the same, the library's room is certain,
    /// and a fresh state compiles its loops. Before placements that lost a race were retried, the band was
    /// silently left out in nearly every such process and the compiler turned itself off.
    /// </summary>
    [Fact]
    public async Task AProcessThatMapsHeavilyBeforeAndAfterTheLibraryLoadsKeepsTheCompilersRoom()
    {
        const int Runs = 8;
        using var batch = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 4));
        var runs = await Task.WhenAll(Enumerable.Range(0, Runs).Select(async _ =>
        {
            await batch.WaitAsync();
            try
            {
                return await CrashHelperRun.StartAsync(null, "busy", "4");
            }
            finally
            {
                batch.Release();
            }
        }));
        foreach (var run in runs)
        {
            var room = Assert.Single(run.Lines, l => l.StartsWith("room: ", StringComparison.Ordinal));
            // A placement whose room a burst of mappings took during the load is made again: the last must be certain.
            Assert.True(room.StartsWith("room: certain (placement ", StringComparison.Ordinal), room);
            var probe = Probe.Of(run);
            Assert.True(probe.On && probe.Traces > 0 && probe.McodeAborts == 0, probe.Line + "; " + room);
            Assert.DoesNotContain(run.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The room a placement left, judged from the process's map: certain with the band placed, the library
    /// below it and its reach free; each fault named, with the figures, otherwise.
    /// </summary>
    [Theory]
    [InlineData("certain", null)]
    [InlineData("band not placed", "the band above the library could not be placed")]
    [InlineData("library above the band", "the library was not placed below the band")]
    [InlineData("reach taken", "most of the space within reach of the library is taken")]
    [InlineData("no text", "the library's text was not found in the process's map")]
    public void ThePlacementsRoomIsJudgedFromTheMap(string placement, string? fault)
    {
        const ulong Library = 0x7e0000000000;
        const ulong BandStart = 0x7e0000200000, BandEnd = 0x7f0000200000;
        var maps = new List<string>
        {
            "55d1a0000000-55d1a0010000 r-xp 00000000 fe:00 1 /usr/bin/dotnet",
            "7e0000000000-7e0000008000 r--p 00000000 fe:00 7 /usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2.1.0",
            "7e0000008000-7e0000072000 r-xp 00008000 fe:00 7 /usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2.1.0",
            "7e0000072000-7e000008c000 rw-p 00072000 fe:00 7 /usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2.1.0",
            "7f0000200000-7f0000300000 rw-p 00000000 00:00 0",
            "7ffd00000000-7ffd00021000 rw-p 00000000 00:00 0                          [stack]",
        };
        // 1.5 GB of thread stacks just below the library: more than half of its reach.
        if (placement == "reach taken") maps.Insert(1, "7dffa0000000-7e0000000000 rw-p 00000000 00:00 0");
        ulong text = placement == "no text" ? 0x7d0000000000 : Library + 0x10000;
        ulong bandStart = placement == "library above the band" ? Library + 0x4000 : BandStart;
        var room = Native.CodeRoom.Judge(maps, text, bandStart, BandEnd, placement != "band not placed", 3, 2);
        Assert.Equal(fault, room.Fault());
        if (fault is null)
        {
            Assert.Null(room.Problem);
            Assert.Equal((Library, Library + 0x8c000), (room.LibraryStart, room.LibraryEnd));
            Assert.Equal(2 * Native.CodeRoom.Reach - 0x8c000, room.FreeInReach);
            return;
        }
        Assert.StartsWith("the Lua compiler may find no room for machine code in this process", room.Problem);
        Assert.Contains(fault + " after 2 placements of the library", room.Problem);
        if (placement != "no text")
            Assert.Contains("library at 0x7e0000000000-0x7e000008c000, text at 0x7e0000010000", room.Problem);
        Assert.Contains("band 0x", room.Problem);
        Assert.Contains("in 3 tries", room.Problem);
    }

    /// <summary>
    /// With the debug switch on, a state whose compiler loses its room (here for a limit set tiny) logs the
    /// placement, the mappings within 2 GB of the library and the compiler's flags, before it turns the
    /// compiler off.
    /// </summary>
    [Fact]
    public async Task TheDebugSwitchLogsTheRoomWhenTheCompilerLosesIt()
    {
        var run = await CrashHelperRun.StartAsync(null, new Dictionary<string, string> { [Native.CodeRoom.TraceVariable] = "1" }, "compiler", """
            jit.opt.start("maxmcode=4", "sizemcode=4")
            for k = 1, 100 do loadstring("local s = 0 for i = 1, 1e4 do s = s + i * " .. k .. " end return s")() end
            """);
        run.AssertAnswered();
        var warnings = run.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("warning: the Lua compiler lost its room for machine code; its flags: ", warnings[0]);
        Assert.Contains(" fold cse dce ", warnings[0]);
        Assert.Contains("; placement 1: library at 0x", warnings[0]);
        Assert.Contains("mappings within 2 GB of the text:", warnings[0]);
        Assert.Contains("libluajit", warnings[0]);
        Assert.StartsWith("warning: the Lua compiler is turned off", warnings[1]);
    }

    /// <summary>
    /// The ranges covered while the library loads: the gaps between the mappings above the program's heap
    /// and below the main stack, never what lies above the stack, and of the wide gap below them (where the
    /// library is to land) only its top band, a quarter of the gap at most.
    /// </summary>
    [Fact]
    public void TheGapsCoveredAreThoseAmongTheMappings()
    {
        string[] maps =
        [
            "55d1a0000000-55d1a0010000 r-xp 00000000 fe:00 1 /usr/bin/dotnet",
            "55d1a2000000-55d1a2100000 rw-p 00000000 00:00 0 [heap]",
            "7f0000000000-7f0000100000 ---p 00000000 00:00 0",
            "7f0000200000-7f0000300000 rw-p 00000000 00:00 0",
            "7f0000300000-7f0000400000 r-xp 00000000 fe:00 2 /usr/lib/libcoreclr.so",
            "7f0000401000-7f0000402000 r--p 00000000 fe:00 3 /usr/lib/ld-linux-x86-64.so.2",
            "7ffd00000000-7ffd00021000 rw-p 00000000 00:00 0                          [stack]",
            "7ffd00100000-7ffd00102000 r-xp 00000000 00:00 0                          [vdso]",
            "ffffffffff600000-ffffffffff601000 --xp 00000000 00:00 0                  [vsyscall]",
        ];
        Assert.Equal([(0x7f0000100000UL, 0x7f0000200000UL), (0x7f0000400000UL, 0x7f0000401000UL)], Native.CodeRoom.FreeGaps(maps));
        Assert.Empty(Native.CodeRoom.FreeGaps(maps.Where(l => !l.EndsWith("[stack]", StringComparison.Ordinal))));
        Assert.Equal((0x7f0000000000UL - Native.CodeRoom.Band, 0x7f0000000000UL), Native.CodeRoom.BandBelowMappings(maps));
        string[] narrow = ["100000-200000 r-xp 00000000 fe:00 1 /usr/bin/dotnet", "500000-600000 rw-p 00000000 00:00 0", .. maps[6..]];
        Assert.Equal((0x500000UL - 0xC0000UL, 0x500000UL), Native.CodeRoom.BandBelowMappings(narrow));
        Assert.Null(Native.CodeRoom.BandBelowMappings(maps.Where(l => !l.EndsWith("[stack]", StringComparison.Ordinal))));
    }

    /// <summary>
    /// Gigabytes mapped after the library loaded (as a busy process's thread stacks, allocator arenas and
    /// script heaps are) leave the compiler room: they fill the band above the library, not the space
    /// within its reach. Before the band, a few gigabytes turned the compiler off in about half the
    /// processes (the compiler's random probes then found the few small gaps left near it, or not).
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(64)]
    public async Task MappingsMadeLaterLeaveTheCompilerRoom(int gigabytes)
    {
        var run = await CrashHelperRun.StartAsync(null, "compiler", $$"""
            local ffi = require("ffi")
            ffi.cdef[[void *mmap(void *address, size_t length, int protection, int flags, int fd, long offset);]]
            -- inaccessible and unreserved, placed where the kernel puts any mapping: 64 MB blocks, then
            -- 64 kB ones for the gaps those do not fit
            for _, block in ipairs({ { 2^26, {{gigabytes * 16}} }, { 2^16, 4096 } }) do
              for i = 1, block[2] do
                assert(ffi.cast("intptr_t", ffi.C.mmap(nil, block[1], 0, 0x4022, -1, 0)) ~= -1)
              end
            end
            jit.flush()
            """);
        var probe = Probe.Of(run);
        Assert.True(probe.On && probe.Traces > 0 && probe.McodeAborts == 0, probe.Line);
        Assert.Empty(run.Errors);
    }

    private sealed partial record Probe(string Line, bool On, int Traces, int McodeAborts, double NanosecondsPerStep)
    {
        public static Probe Of(CrashHelperRun run)
        {
            run.AssertAnswered();
            var line = run.Result ?? "";
            var m = Pattern().Match(line);
            Assert.True(m.Success, $"no probe result: {line}\n{run.StandardError}");
            return new Probe(line, m.Groups[1].Value == "on", int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        }

        [GeneratedRegex(@"^compiler (on|off), (\d+) traces, (\d+) mcode aborts, ([\d.]+) ns per step")]
        private static partial Regex Pattern();
    }
}
