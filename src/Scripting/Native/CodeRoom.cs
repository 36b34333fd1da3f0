using System.Globalization;
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// Places the LuaJIT library where its trace compiler will always find room for machine code.
/// On x64 (and arm64) LuaJIT puts each machine-code area within branch reach of its own text (about
/// ±2 GB), trying address hints around it, and a trace whose area cannot be placed is aborted. In a .NET
/// process the loader would put the library in the first gap that fits below the runtime's mappings,
/// among its large reservations, thread stacks and malloc arenas, and what the process maps later fills
/// the space around it: in some processes nothing was left within reach, every trace failed, and scripts
/// ran thousands of times slower. Reserving an area for LuaJIT is not possible (it picks its own
/// addresses), and asking it to allocate large areas early fails the same way where the space is
/// already gone when the state is made.
/// So, for the moment of loading only, every free gap between the process's mappings is covered with an
/// inaccessible placeholder, and so is a wide band of the free space just below them: the kernel's
/// top-down search then finds no gap above the band, and the library lands below it, in the middle of
/// the terabytes of free space between the program's heap and its mappings. The placeholders go as soon
/// as the library is mapped. Later mappings take the highest gap that fits, the gaps above first and
/// then the band from its top down, which is where they went before; they reach the library only after
/// the band's hundreds of gigabytes are used, so the space around it stays free for the life of the
/// process (without the band, a busy process's later thread stacks, allocator arenas and script heaps
/// filled the space just below the library within a few gigabytes). The compiler's own guard (the
/// host's trace watcher) still turns the compiler off should an area fail to be placed all the same.
/// </summary>
internal static partial class CodeRoom
{
    private const int ProtNone = 0;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;
    private const int MapNoReserve = 0x4000;
    private const int MapFixedNoReplace = 0x100000;
    private static readonly nint mapFailed = -1;

    /// <summary>The band kept free above the library: far more than any process here maps in its life.</summary>
    internal const ulong Band = 1UL << 40;

    /// <summary>Runs <paramref name="load"/> with the free gaps covered, on 64-bit Linux; elsewhere just runs it.</summary>
    internal static nint LoadBelowMappings(Func<nint> load)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return load();
        var placeholders = new List<(nint Address, nuint Length)>();
        try
        {
            CoverGaps(placeholders);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            // Without the process's map the library loads where the loader puts it; the guard still holds.
        }
        try
        {
            return load();
        }
        finally
        {
            foreach (var (address, length) in placeholders) _ = Munmap(address, length);
        }
    }

    /// <summary>
    /// Covers the band below the mappings, then the gaps between them. Another thread may map meanwhile,
    /// so the map is read again until no gap is left (a few rounds at most).
    /// </summary>
    private static void CoverGaps(List<(nint, nuint)> placeholders)
    {
        if (BandBelowMappings(File.ReadAllLines("/proc/self/maps")) is { } band && !Cover(placeholders, band.Start, band.End))
            return;
        for (int round = 0; round < 4; round++)
        {
            var gaps = FreeGaps(File.ReadAllLines("/proc/self/maps"));
            if (gaps.Count == 0) return;
            foreach (var (start, end) in gaps)
                if (!Cover(placeholders, start, end)) return;
        }
    }

    /// <summary>
    /// Maps an inaccessible placeholder over a free range; false when the kernel put it elsewhere (one
    /// that does not know the no-replace flag takes the address as a hint only), so covering is pointless.
    /// </summary>
    private static bool Cover(List<(nint, nuint)> placeholders, ulong start, ulong end)
    {
        var length = (nuint)(end - start);
        nint got = Mmap((nint)start, length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (got == mapFailed) return true;
        placeholders.Add((got, length));
        return got == (nint)start;
    }

    /// <summary>
    /// The free gaps of a process map to cover: those between consecutive mappings of the mapping area,
    /// which lies above the widest gap (the one between the program's heap and the area) and below the
    /// main stack. Without a stack line nothing is covered.
    /// </summary>
    internal static List<(ulong Start, ulong End)> FreeGaps(IEnumerable<string> maps)
    {
        var gaps = new List<(ulong, ulong)>();
        var (area, first, _) = MappingArea(maps);
        if (first == 0) return gaps;
        for (int i = first + 1; i < area.Count; i++)
            if (area[i].Start > area[i - 1].End) gaps.Add((area[i - 1].End, area[i].Start));
        return gaps;
    }

    /// <summary>
    /// The band to cover below the mapping area: the top of the widest gap, <see cref="Band"/> wide or a
    /// quarter of the gap if that is less; none without a mapping area.
    /// </summary>
    internal static (ulong Start, ulong End)? BandBelowMappings(IEnumerable<string> maps)
    {
        const ulong PageMask = 0xFFF;
        var (area, first, widest) = MappingArea(maps);
        ulong band = Math.Min(Band, widest / 4) & ~PageMask;
        return first == 0 || band == 0 ? null : (area[first].Start - band, area[first].Start);
    }

    /// <summary>
    /// The mappings below the main stack in address order, the index of the first one above the widest
    /// gap (0 when there is no stack line or no gap) and that gap's width.
    /// </summary>
    private static (List<(ulong Start, ulong End)> Ranges, int First, ulong Widest) MappingArea(IEnumerable<string> maps)
    {
        var ranges = new List<(ulong Start, ulong End)>();
        ulong stack = 0;
        foreach (var line in maps)
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                continue;
            if (line.EndsWith("[stack]", StringComparison.Ordinal)) stack = start;
            ranges.Add((start, end));
        }
        if (stack == 0) return ([], 0, 0);
        ranges = [.. ranges.Where(r => r.End <= stack).OrderBy(r => r.Start)];
        int first = 0;
        ulong widest = 0;
        for (int i = 1; i < ranges.Count; i++)
        {
            ulong gap = ranges[i].Start > ranges[i - 1].End ? ranges[i].Start - ranges[i - 1].End : 0;
            if (gap > widest) (widest, first) = (gap, i);
        }
        return (ranges, first, widest);
    }

    [LibraryImport("libc.so.6", EntryPoint = "mmap", SetLastError = true)]
    private static partial nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int Munmap(nint address, nuint length);
}
