using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Looks a folder through for a subfolder by the start of its name. On Linux it reads the system's listing in place,
/// so a look that finds nothing (a machine without a battery, asked every minute) makes no object at all.
/// </summary>
public static unsafe partial class FolderEntries
{
    private const byte EntryIsFolder = 4;
    private const byte EntryIsLink = 10;
    private const byte EntryKindUnknown = 0;

    /// <summary>Where the name starts in the system's folder entry on 64-bit Linux (after the node, offset, length and kind).</summary>
    private const int EntryNameOffset = 19;

    /// <summary>The longest name start looked for in place; a longer one is looked for by the managed listing.</summary>
    private const int LongestPrefixBytes = 64;

    /// <summary>
    /// The path of the subfolder of <paramref name="folder"/> (a link to a folder counts) whose name starts with
    /// <paramref name="prefix"/> (plain text, compared as it is), the first of them in ordinal order of the names; null when there is none. As
    /// <see cref="Directory.EnumerateDirectories(string, string)"/> with "prefix*", it throws when the folder is
    /// missing (<see cref="DirectoryNotFoundException"/>) or may not be read (<see cref="UnauthorizedAccessException"/>).
    /// </summary>
    public static string? FirstFolderStartingWith(string folder, string prefix)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(prefix);
        if (prefix.AsSpan().IndexOfAny('*', '?') >= 0) throw new ArgumentException("A name start is plain text, without wildcards.", nameof(prefix));
        if (OperatingSystem.IsLinux() && Environment.Is64BitProcess && prefix.Length > 0 && Encoding.UTF8.GetMaxByteCount(prefix.Length) <= LongestPrefixBytes)
        {
            try
            {
                return FirstInPlace(folder, prefix);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library without the folder calls: the managed listing below gives the same answer.
            }
        }
        return Directory.EnumerateDirectories(folder, prefix + "*").Order(StringComparer.Ordinal).FirstOrDefault();
    }

    private static string? FirstInPlace(string folder, string prefix)
    {
        Span<byte> start = stackalloc byte[LongestPrefixBytes];
        start = start[..Encoding.UTF8.GetBytes(prefix, start)];
        nint listing = opendir(folder);
        if (listing == 0)
        {
            if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The folder {folder} does not exist.");
            throw new UnauthorizedAccessException($"The folder {folder} may not be read.");
        }
        string? first = null;
        try
        {
            for (nint entry = readdir(listing); entry != 0; entry = readdir(listing))
            {
                byte* name = (byte*)entry + EntryNameOffset;
                var found = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name);
                if (!found.StartsWith(start) || found.SequenceEqual("."u8) || found.SequenceEqual(".."u8)) continue;
                byte kind = *((byte*)entry + EntryNameOffset - 1);
                if (kind is not (EntryIsFolder or EntryIsLink or EntryKindUnknown)) continue;
                // A name that matches: only now is it made a text (a folder holds few such names).
                var path = Path.Combine(folder, Encoding.UTF8.GetString(found));
                if (kind != EntryIsFolder && !Directory.Exists(path)) continue;
                if (first is null || string.CompareOrdinal(path, first) < 0) first = path;
            }
        }
        finally
        {
            _ = closedir(listing);
        }
        return first;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint opendir(string path);

    [LibraryImport("libc")]
    private static partial nint readdir(nint listing);

    [LibraryImport("libc")]
    private static partial int closedir(nint listing);
}
