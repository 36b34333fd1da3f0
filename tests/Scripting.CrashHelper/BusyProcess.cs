#pragma warning disable RS0030 // the helper process reports to its parent process on standard output.
using System.Runtime.InteropServices;

namespace Scripting.CrashHelper;

/// <summary>
/// A process that maps heavily while the Lua library loads and after: one thread maps inaccessible 8 MB
/// blocks (as new thread stacks are) without pause, others allocate from the C heap (each gets an
/// allocator arena of its own), and once the library is loaded real threads with large stacks are
/// started and kept. Then the compiler case runs in a fresh state.
/// </summary>
internal static partial class BusyProcess
{
    public static int Run(string[] args)
    {
        int gigabytesAfter = args.Length > 1 && int.TryParse(args[1], out int g) ? g : 4;
        using var loaded = new ManualResetEventSlim();
        long mapped = 0;
        // 64 kB blocks without pause until the library is loaded (a few hundred megabytes at most): each
        // new block lands just below the lowest mapping, where the library is placed.
        var mapper = new Thread(() =>
        {
            while (!loaded.IsSet && mapped < 16L << 30) mapped += Map(64 << 10);
        });
        var allocators = Enumerable.Range(0, 16).Select(_ => new Thread(() =>
        {
            while (!loaded.IsSet)
                unsafe { NativeMemory.Free(NativeMemory.Alloc(256 << 10)); }
        })).ToList();
        mapper.Start();
        allocators.ForEach(t => t.Start());
        while (Volatile.Read(ref mapped) < 1 << 20) Thread.Yield();

        // The library loads here, while the threads map.
        new LuaState().Dispose();
        loaded.Set();
        mapper.Join();
        allocators.ForEach(t => t.Join());
        long before = mapped;

        // Later mappings: the gigabytes asked for in 8 MB blocks (as thread stacks are), and parked threads
        // with 16 MB stacks that each allocate from the C heap.
        for (long after = 0; after < gigabytesAfter * (1L << 30);) after += Map(8 << 20);
        using var release = new ManualResetEventSlim();
        var parked = Enumerable.Range(0, 64).Select(_ => new Thread(() =>
        {
            unsafe { NativeMemory.Free(NativeMemory.Alloc(1 << 20)); }
            release.Wait();
        }, 16 << 20)).ToList();
        parked.ForEach(t => t.Start());
        Console.Out.WriteLine($"mapped: {before >> 20} MB while the library loaded, {gigabytesAfter} GB and {parked.Count} threads of 16 MB after");
        var room = Native.CodeRoom.Placement;
        Console.Out.WriteLine("room: " + (room is null ? "not placed" : (room.Fault() ?? "certain") + " (" + room + ")"));
        try
        {
            return Cases.Run(["compiler", ""]);
        }
        finally
        {
            release.Set();
            parked.ForEach(t => t.Join());
        }
    }

    private static long Map(int length) =>
        Mmap(0, (nuint)length, 0, 0x4022, -1, 0) == -1 ? throw new InvalidOperationException("mmap failed") : length;

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);
}
