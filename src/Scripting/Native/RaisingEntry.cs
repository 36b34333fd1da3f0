using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// A C entry point that raises a host function's error as a Lua error at the script's call, so that a
/// method needs no Lua wrapper to check its results. A Lua error cannot be raised from managed code: the
/// unwinder would have to pass through managed frames, which ends the process. So the managed function is
/// called through a few instructions of machine code made here: when it returns -1, with the error value
/// on top of the stack, they jump to <c>lua_error</c> in place of returning, and at that moment only Lua's
/// own frames are on the native stack, as when any C function raises.
/// Made once per process on 64-bit x86 Linux; elsewhere, or when no executable page can be had,
/// <see cref="Address"/> is null and host functions report their errors to a Lua wrapper instead.
/// </summary>
internal static unsafe partial class RaisingEntry
{
    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4;
    private const int MapPrivate = 0x02, MapAnonymous = 0x20;
    private const int PageSize = 4096;

    /// <summary>The entry to push as a C function; null where it cannot be made.</summary>
    internal static readonly delegate* unmanaged<nint, int> Address = Make();

    private static delegate* unmanaged<nint, int> Make()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        nint raise = LuaLibrary.Export("lua_error");
        if (raise == 0) return null;
        nint page = Mmap(0, PageSize, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (page == -1 || page == 0) return null;
        ReadOnlySpan<byte> code =
        [
            0x53,                               // push rbx             (keeps the stack aligned for the call)
            0x48, 0x89, 0xFB,                   // mov rbx, rdi         (the thread, kept for lua_error)
            0xFF, 0x15, 22, 0, 0, 0,            // call [rip+22]        (the managed entry, at byte 32)
            0x85, 0xC0,                         // test eax, eax
            0x78, 0x02,                         // js raise
            0x5B,                               // pop rbx
            0xC3,                               // ret
            0x48, 0x89, 0xDF,                   // raise: mov rdi, rbx
            0x5B,                               // pop rbx
            0xFF, 0x25, 14, 0, 0, 0,            // jmp [rip+14]         (lua_error, at byte 40)
        ];
        var bytes = new Span<byte>((void*)page, 48);
        bytes.Clear();
        code.CopyTo(bytes);
        delegate* unmanaged<nint, int> managed = &Binding.LuaEntryPoints.DispatchRaising;
        *(nint*)(page + 32) = (nint)managed;
        *(nint*)(page + 40) = raise;
        if (Mprotect(page, PageSize, ProtRead | ProtExec) != 0)
        {
            _ = Munmap(page, PageSize);
            return null;
        }
        return (delegate* unmanaged<nint, int>)page;
    }

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "mprotect")]
    private static partial int Mprotect(nint address, nuint length, int protection);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int Munmap(nint address, nuint length);
}
