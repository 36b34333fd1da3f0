using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Scripting.Native;

/// <summary>
/// Places the LuaJIT library where its trace compiler will always find room for machine code.
/// On x64 (and arm64) LuaJIT puts each machine-code area within branch reach of its own text (it probes
/// addresses up to about 1 GB either side), and a trace whose area cannot be placed is aborted. In a .NET
/// process the loader would put the library in the first gap that fits below the runtime's mappings,
/// among its large reservations, thread stacks and malloc arenas, and what the process maps later fills
/// the space around it: in some processes nothing was left within reach, every trace failed, and scripts
/// ran thousands of times slower. Reserving an area for LuaJIT is not possible (the library's build picks
/// its own addresses and takes no allocator of ours), and asking it to allocate large areas early fails
/// the same way where the space is already gone when the state is made.
/// So, for the moment of loading only, a wide band of the free space just below the process's mappings is
/// covered with an inaccessible placeholder, and so is every free gap between the mappings: the kernel's
/// top-down search then finds no gap above the band, and the library lands below it, in the middle of
/// the terabytes of free space between the program's heap and its mappings. The placeholders go as soon
/// as the library is mapped. Later mappings take the highest gap that fits, the gaps above first and
/// then the band from its top down, which is where they went before; they reach the library only after
/// the band's terabyte is used, so the space around it stays free for the life of the process.
/// Other threads map while this runs (new thread stacks and allocator arenas land exactly where the band
/// goes): a placeholder that lost such a race is placed again from a fresh read of the map, and once the
/// library is mapped its room is checked (the band placed, the library below it, most of its reach free);
/// a library placed badly is unloaded and placed again, a bounded number of times. Should room still not
/// be had, <see cref="Problem"/> says so with the figures, and the host's trace watcher turns the compiler
/// off should an area fail to be placed all the same.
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

    /// <summary>How far from its text the compiler looks for machine-code areas, either side.</summary>
    internal const ulong Reach = 1UL << 30;

    /// <summary>Placements of the library tried before its room is given up as not had.</summary>
    internal const int LoadAttempts = 4;

    /// <summary>Placements of the band tried, each from a fresh read of the map, before it is given up.</summary>
    internal const int BandAttempts = 64;

    /// <summary>The library symbol whose address stands for the library's text.</summary>
    internal const string TextSymbol = "luaL_newstate";

    /// <summary>The environment variable that, set to 1, makes a state whose compiler lost its room log <see cref="Describe"/>.</summary>
    internal const string TraceVariable = "SCRIPTING_TRACE_CODE_ROOM";

    // Process-wide: the library is placed once per process, and every state reads how that went.
    private static Room? placement;
    private static int problemTold;

    /// <summary>How the library was placed; null before it is loaded, or where no placement is done (not 64-bit Linux).</summary>
    internal static Room? Placement => Volatile.Read(ref placement);

    /// <summary>Why the compiler may lack room in this process, with the figures; null when its room is certain.</summary>
    internal static string? Problem => Placement?.Problem;

    /// <summary>Whether states log <see cref="Describe"/> when their compiler loses its room (a debug switch).</summary>
    internal static bool Tracing { get; } = Environment.GetEnvironmentVariable(TraceVariable) == "1";

    /// <summary>True once per process, for the first caller after a placement that left a <see cref="Problem"/>.</summary>
    internal static bool TakeProblemToTell() => Problem is not null && Interlocked.Exchange(ref problemTold, 1) == 0;

    /// <summary>
    /// How one placement went: the library's mapped range, the address standing for its text, the band
    /// asked for and whether it was placed, the placements tried, and the free bytes within the compiler's
    /// reach of the text once the placeholders were gone.
    /// </summary>
    internal sealed record Room(string LibraryFile, ulong LibraryStart, ulong LibraryEnd, ulong Text, ulong BandStart, ulong BandEnd,
        bool BandPlaced, int BandTries, int BandError, int Attempt, ulong FreeInReach)
    {
        /// <summary>The placements before this one, each with what was wrong with it.</summary>
        public IReadOnlyList<string> Earlier { get; init; } = [];

        /// <summary>What is wrong with this placement, with its figures; null when the room is certain.</summary>
        public string? Problem => Fault() is { } fault
            ? $"the Lua compiler may find no room for machine code in this process, so scripts may run in the interpreter: {fault} "
                + $"after {Attempt} placements of the library ({this})"
            : null;

        /// <summary>What is wrong, in a few words; null when the room is certain.</summary>
        public string? Fault()
        {
            if (Text == 0) return "the library's text was not found in the process's map";
            if (!BandPlaced) return "the band above the library could not be placed";
            if (LibraryEnd > BandStart) return "the library was not placed below the band";
            if (FreeInReach < Reach) return "most of the space within reach of the library is taken";
            return null;
        }

        public override string ToString()
        {
            var inv = CultureInfo.InvariantCulture;
            string error = BandError != 0 ? string.Create(inv, $" (last error {BandError})") : "";
            return string.Create(inv, $"placement {Attempt}: library at 0x{LibraryStart:x}-0x{LibraryEnd:x}, text at 0x{Text:x}; ")
                + string.Create(inv, $"band 0x{BandStart:x}-0x{BandEnd:x} ({(BandEnd - BandStart) >> 30} GB) {(BandPlaced ? "placed" : "not placed")} in {BandTries} tries{error}; ")
                + string.Create(inv, $"{FreeInReach >> 20} MB of {2 * Reach >> 20} MB free within reach")
                + string.Concat(Earlier.Select(e => "; earlier " + e));
        }
    }

    /// <summary>
    /// Runs <paramref name="load"/> with the free gaps covered, on 64-bit Linux, checks the room it left and,
    /// where it is not certain, runs <paramref name="unload"/> and places the library again, up to
    /// <see cref="LoadAttempts"/> times; elsewhere just runs <paramref name="load"/>.
    /// </summary>
    internal static nint LoadBelowMappings(Func<nint> load, Func<nint, bool> unload)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return load();
        var earlier = new List<string>();
        for (int attempt = 1; ; attempt++)
        {
            var placeholders = new List<(nint Address, nuint Length)>();
            BandCover band = default;
            nint handle;
            try
            {
                try
                {
                    band = CoverBand(placeholders);
                    if (band.Placed) CoverGaps(placeholders);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
                {
                    // Without the process's map the library loads where the loader puts it; the check below says so.
                }
                handle = load();
            }
            finally
            {
                foreach (var (address, length) in placeholders) _ = Munmap(address, length);
            }
            var room = Check(handle, band, attempt) with { Earlier = [.. earlier] };
            Volatile.Write(ref placement, room);
            earlier.Add(room.Fault() + " (" + (room with { Earlier = [] }) + ")");
            if (room.Fault() is null || attempt == LoadAttempts) return handle;
            // Placed badly: unload and place again, unless the library stays mapped where it is.
            if (!unload(handle)) return handle;
            if (MapsOrEmpty().Any(l => Range(l) is { } r && r.Start <= room.Text && room.Text < r.End && PathOf(l) == room.LibraryFile)) return load();
        }
    }

    /// <summary>
    /// Covers the band below the mappings. Another thread that maps meanwhile takes the top of the widest
    /// gap, right where the band goes, and the no-replace mapping then fails: the map is read again and the
    /// band asked for below the new mapping, up to <see cref="BandAttempts"/> times. A failed mapping is
    /// never taken for a placed one.
    /// </summary>
    private static BandCover CoverBand(List<(nint, nuint)> placeholders)
    {
        var asked = new BandCover(0, 0, false, 0, 0);
        for (int tries = 1; tries <= BandAttempts; tries++)
        {
            if (BandBelowMappings(File.ReadAllLines("/proc/self/maps")) is not { } band) return asked with { Tries = tries };
            var covered = Cover(placeholders, band.Start, band.End);
            asked = new BandCover(band.Start, band.End, covered == Covered.Placed, tries, covered == Covered.Failed ? Marshal.GetLastPInvokeError() : 0);
            if (covered != Covered.Failed) return asked;
        }
        return asked;
    }

    /// <summary>The band asked for, whether it was placed, in how many tries, and the error of the last try that failed.</summary>
    private readonly record struct BandCover(ulong Start, ulong End, bool Placed, int Tries, int Error);

    /// <summary>
    /// Covers the gaps between the mappings above the band. Another thread may map meanwhile, so the map
    /// is read again until no gap is left (a few rounds at most); a gap left open shows in the check.
    /// </summary>
    private static void CoverGaps(List<(nint, nuint)> placeholders)
    {
        for (int round = 0; round < 4; round++)
        {
            var gaps = FreeGaps(File.ReadAllLines("/proc/self/maps"));
            if (gaps.Count == 0) return;
            foreach (var (start, end) in gaps)
                if (Cover(placeholders, start, end) == Covered.Ignored) return;
        }
    }

    private enum Covered
    {
        /// <summary>The placeholder lies over the range.</summary>
        Placed,

        /// <summary>
        /// Nothing was placed: mostly another thread mapped in the range meanwhile. The error number does
        /// not tell reliably (the runtime may change it on the way back from the call), so a failed range
        /// is simply asked for again from a fresh read of the map.
        /// </summary>
        Failed,

        /// <summary>The kernel took the address as a hint only (it does not know the no-replace flag): nothing was kept.</summary>
        Ignored,
    }

    /// <summary>Maps an inaccessible placeholder over a free range.</summary>
    private static Covered Cover(List<(nint, nuint)> placeholders, ulong start, ulong end)
    {
        var length = (nuint)(end - start);
        nint got = Mmap((nint)start, length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (got == mapFailed) return Covered.Failed;
        if (got != (nint)start)
        {
            _ = Munmap(got, length);
            return Covered.Ignored;
        }
        placeholders.Add((got, length));
        return Covered.Placed;
    }

    /// <summary>The room the library was given, read from the process's map after the placeholders went.</summary>
    private static Room Check(nint handle, BandCover band, int attempt)
    {
        ulong text = NativeLibrary.TryGetExport(handle, TextSymbol, out nint symbol) ? (ulong)symbol : 0;
        return Judge(MapsOrEmpty(), text, band.Start, band.End, band.Placed, band.Tries, attempt) with { BandError = band.Error };
    }

    /// <summary>
    /// The room of a library whose text is at <paramref name="text"/> in a process map: the library's range
    /// (the mappings of the file holding the text) and the free bytes within <see cref="Reach"/> of the text.
    /// </summary>
    internal static Room Judge(IEnumerable<string> maps, ulong text, ulong bandStart, ulong bandEnd, bool bandPlaced, int bandTries, int attempt)
    {
        var lines = maps.Select(l => (Line: l, Range: Range(l))).Where(m => m.Range is not null).Select(m => (m.Line, Range: m.Range!.Value)).ToList();
        int at = text == 0 ? -1 : lines.FindIndex(m => m.Range.Start <= text && text < m.Range.End);
        if (at < 0) return new Room("", 0, 0, 0, bandStart, bandEnd, bandPlaced, bandTries, 0, attempt, 0);
        string file = PathOf(lines[at].Line);
        ulong libraryStart = lines[at].Range.Start, libraryEnd = lines[at].Range.End;
        for (int i = at - 1; i >= 0 && file.Length > 0 && PathOf(lines[i].Line) == file; i--) libraryStart = lines[i].Range.Start;
        for (int i = at + 1; i < lines.Count && file.Length > 0 && PathOf(lines[i].Line) == file; i++) libraryEnd = lines[i].Range.End;
        ulong low = text > Reach ? text - Reach : 0, high = text + Reach, taken = 0;
        foreach (var (_, (start, end)) in lines)
        {
            ulong from = Math.Max(start, low), to = Math.Min(end, high);
            if (to > from) taken += to - from;
        }
        return new Room(file, libraryStart, libraryEnd, text, bandStart, bandEnd, bandPlaced, bandTries, 0, attempt, high - low - taken);
    }

    /// <summary>
    /// The placement and the process's mappings within 2 GB of the library's text as they are now, one per
    /// line: what to look at when a state's compiler found no room.
    /// </summary>
    internal static string Describe()
    {
        var room = Placement;
        var text = new StringBuilder(room is null ? "the Lua library was not placed" : room.ToString());
        if (room is null || room.Text == 0) return text.ToString();
        ulong low = room.Text > 2 * Reach ? room.Text - 2 * Reach : 0, high = room.Text + 2 * Reach;
        text.Append("; mappings within 2 GB of the text:");
        foreach (var line in MapsOrEmpty())
            if (Range(line) is { } r && r.End > low && r.Start < high)
                text.Append('\n').Append(line).Append(string.Create(CultureInfo.InvariantCulture, $" ({(r.End - r.Start) >> 10} kB)"));
        return text.ToString();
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
            if (Range(line) is not { } range) continue;
            if (line.EndsWith("[stack]", StringComparison.Ordinal)) stack = range.Start;
            ranges.Add(range);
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

    /// <summary>The address range of one line of a process map; null for a line that is not one.</summary>
    private static (ulong Start, ulong End)? Range(string line)
    {
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash) return null;
        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
            || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
            return null;
        return (start, end);
    }

    /// <summary>The file a line of a process map names (its sixth field); empty for an anonymous mapping.</summary>
    private static string PathOf(string line)
    {
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        return fields.Length == 6 ? fields[5].Trim() : "";
    }

    private static string[] MapsOrEmpty()
    {
        try
        {
            return File.ReadAllLines("/proc/self/maps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mmap", SetLastError = true)]
    private static partial nint Mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int Munmap(nint address, nuint length);
}
