using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// C entry points that raise a host function's error as a Lua error at the script's call, so that a
/// method needs no Lua wrapper to check its results. A Lua error cannot be raised from managed code: the
/// unwinder would have to pass through managed frames, which ends the process. So the managed function is
/// called through a few instructions of machine code made here: when it returns -1, with the error value
/// on top of the stack, they jump to <c>lua_error</c> in place of returning, and at that moment only Lua's
/// own frames are on the native stack, as when any C function raises.
/// Each host function also gets an entry of its own (<see cref="EntryFor"/>): two instructions that pass
/// its number to the managed function and go on to the common code, so that a call knows its function by
/// where it came in, without reading the closure from the Lua stack. The entries are made a page at a
/// time and never written again.
/// Made on 64-bit x86 Linux; elsewhere, or when no executable page can be had, <see cref="Address"/> is
/// null (no entry raises: host functions report their errors to a Lua wrapper instead) and
/// <see cref="EntryFor"/> gives none (calls find their function through the closure's upvalue).
/// </summary>
internal static unsafe partial class RaisingEntry
{
    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4;
    private const int MapPrivate = 0x02, MapAnonymous = 0x20;
    private const int PageSize = 4096;

    /// <summary>Where a page's entries start, after its common code; each takes <see cref="EntrySize"/> bytes.</summary>
    private const int EntriesStart = 64, EntrySize = 16;

    /// <summary>The functions a page has entries for: a reporting and a raising entry each.</summary>
    internal const int FunctionsPerPage = (PageSize - EntriesStart) / (2 * EntrySize);

    /// <summary>The bit of the number passed that marks a raising entry.</summary>
    internal const int RaisingBit = 1 << 30;

    private static readonly nint raise = Supported() ? LuaLibrary.Export("lua_error") : 0;

    /// <summary>The entry to push as a C function that finds its function through its upvalue; null where it cannot be made.</summary>
    internal static readonly delegate* unmanaged<nint, int> Address = Make();

    private static readonly Lock gate = new();
    private static readonly List<nint> pages = [];
    private static bool pagesFailed;

    private static bool Supported() => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    private static delegate* unmanaged<nint, int> Make()
    {
        delegate* unmanaged<nint, int> managed = &Binding.LuaEntryPoints.DispatchRaising;
        return (delegate* unmanaged<nint, int>)MakePage(0, (nint)managed, withEntries: false);
    }

    /// <summary>
    /// The entry of function number <paramref name="index"/> (a reporting or a raising one), its page made
    /// when it is the first asked for; null when no page can be made.
    /// </summary>
    internal static delegate* unmanaged<nint, int> EntryFor(int index, bool raising)
    {
        // Function numbers stay below the member block's capacity, far below the raising bit.
        if (Address == null || (uint)index >= Binding.MemberEntries.Capacity) return null;
        int page = index / FunctionsPerPage;
        lock (gate)
        {
            while (pages.Count <= page && !pagesFailed)
            {
                delegate* unmanaged<nint, int, int> managed = &Binding.LuaEntryPoints.DispatchAt;
                nint made = MakePage(pages.Count * FunctionsPerPage, (nint)managed, withEntries: true);
                if (made == 0) pagesFailed = true;
                else pages.Add(made);
            }
            if (pages.Count <= page) return null;
            int entry = index % FunctionsPerPage * 2 + (raising ? 1 : 0);
            return (delegate* unmanaged<nint, int>)(pages[page] + EntriesStart + entry * EntrySize);
        }
    }

    /// <summary>
    /// An executable page whose common code calls <paramref name="managed"/> and raises when it returns -1;
    /// with entries for the functions from <paramref name="first"/> on, each passing its number (with
    /// <see cref="RaisingBit"/> for the raising one) as the second argument. 0 when it cannot be made.
    /// </summary>
    private static nint MakePage(int first, nint managed, bool withEntries)
    {
        if (raise == 0) return 0;
        nint page = Mmap(0, PageSize, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (page == -1 || page == 0) return 0;
        var bytes = new Span<byte>((void*)page, PageSize);
        bytes.Fill(0xCC);
        ReadOnlySpan<byte> common =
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
        common.CopyTo(bytes);
        *(nint*)(page + 32) = managed;
        *(nint*)(page + 40) = raise;
        for (int e = 0; withEntries && e < 2 * FunctionsPerPage; e++)
        {
            int at = EntriesStart + e * EntrySize;
            int number = first + e / 2 | (e % 2 == 1 ? RaisingBit : 0);
            bytes[at] = 0xBE;                   // mov esi, number
            BitConverter.TryWriteBytes(bytes[(at + 1)..], number);
            bytes[at + 5] = 0xE9;               // jmp to the common code at the page's start
            BitConverter.TryWriteBytes(bytes[(at + 6)..], -(at + 10));
        }
        if (Mprotect(page, PageSize, ProtRead | ProtExec) != 0)
        {
            _ = Munmap(page, PageSize);
            return 0;
        }
        return page;
    }

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "mprotect")]
    private static partial int Mprotect(nint address, nuint length, int protection);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int Munmap(nint address, nuint length);
}
