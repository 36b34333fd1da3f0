using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// The subfolders or the files of a folder whose names start and end with given texts, as full paths in ordinal
/// order, kept from one look to the next: the paths the managed listing gives for "start*end", made again only when
/// the entries changed. On 64-bit Linux a look reads the system's listing in place and compares the names it finds
/// with the kept ones, so a look at an unchanged folder makes no object. A missing folder has no entries. One caller
/// at a time.
/// </summary>
public sealed unsafe partial class FolderListing
{
    private const byte EntryIsFolder = 4;
    private const byte EntryIsLink = 10;
    private const byte EntryKindUnknown = 0;

    /// <summary>Where the name starts in the system's folder entry on 64-bit Linux (after the node, offset, length and kind).</summary>
    private const int EntryNameOffset = 19;

    private const int NoSuchEntry = 2;  // ENOENT
    private const int NotAFolder = 20;  // ENOTDIR

    private readonly bool folders;
    private readonly string pattern;
    private readonly byte[] start;
    private readonly byte[] end;

    /// <summary>The folder's path in UTF-8 with its closing zero; null where only the managed listing is used.</summary>
    private byte[]? folderBytes;

    private string[] paths = [];

    /// <summary>The names of <see cref="paths"/> in UTF-8, as the system lists them.</summary>
    private byte[][] names = [];

    private bool listed;

    /// <param name="folder">The folder looked through.</param>
    /// <param name="start">What the names start with (plain text: no wildcards, and no dot at its end).</param>
    /// <param name="end">What the names end with (plain text: no wildcards, and no dot at its start).</param>
    /// <param name="folders">Subfolders (a link to a folder counts) when true, else files (everything else, a link that leads nowhere included).</param>
    public FolderListing(string folder, string start, string end, bool folders)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(end);
        // The managed listing reads '*', '?' and a dot next to the star as wildcards.
        if (start.AsSpan().IndexOfAny('*', '?') >= 0 || end.AsSpan().IndexOfAny('*', '?') >= 0 || start.EndsWith('.') || end.StartsWith('.'))
            throw new ArgumentException("The start and end of a name are plain text, without wildcards or a dot next to the star.");
        Folder = folder;
        this.folders = folders;
        pattern = start + "*" + end;
        this.start = Encoding.UTF8.GetBytes(start);
        this.end = Encoding.UTF8.GetBytes(end);
        if (OperatingSystem.IsLinux() && Environment.Is64BitProcess && folder.IndexOf('\0') < 0)
        {
            folderBytes = new byte[Encoding.UTF8.GetByteCount(folder) + 1];
            Encoding.UTF8.GetBytes(folder, folderBytes);
        }
    }

    public string Folder { get; }

    /// <summary>The entries' full paths in ordinal order, as of the last <see cref="Refresh"/>; the same texts while the entries stay.</summary>
    public ReadOnlySpan<string> Paths => paths;

    /// <summary>
    /// Looks at the folder again; true when its entries changed since the last look (the first look counts as a
    /// change only when it finds entries). Throws what the managed listing throws (a folder that may not be read);
    /// the kept paths stay as they were then.
    /// </summary>
    public bool Refresh()
    {
        if (listed && Unchanged()) return false;
        string[] found = Directory.Exists(Folder)
            ? [.. (folders ? Directory.EnumerateDirectories(Folder, pattern) : Directory.EnumerateFiles(Folder, pattern)).Order(StringComparer.Ordinal)]
            : [];
        listed = true;
        if (found.AsSpan().SequenceEqual(paths)) return false;
        var foundNames = new byte[found.Length][];
        for (int i = 0; i < found.Length; i++) foundNames[i] = Encoding.UTF8.GetBytes(System.IO.Path.GetFileName(found[i]));
        paths = found;
        names = foundNames;
        return true;
    }

    /// <summary>Whether the system's listing holds just the kept names; false when it cannot tell.</summary>
    private bool Unchanged()
    {
        if (folderBytes is null) return false;
        try
        {
            return UnchangedInPlace();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without the folder calls: the managed listing tells.
            folderBytes = null;
            return false;
        }
    }

    private bool UnchangedInPlace()
    {
        nint listing;
        fixed (byte* path = folderBytes) listing = opendir(path);
        if (listing == 0)
            return Marshal.GetLastPInvokeError() is NoSuchEntry or NotAFolder && paths.Length == 0;
        int matched = 0;
        try
        {
            int folder = dirfd(listing);
            for (nint entry = readdir(listing); entry != 0; entry = readdir(listing))
            {
                byte* name = (byte*)entry + EntryNameOffset;
                var found = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name);
                if (found.Length < start.Length + end.Length || !found.StartsWith(start) || !found.EndsWith(end)) continue;
                if (found.SequenceEqual("."u8) || found.SequenceEqual(".."u8)) continue;
                byte kind = *((byte*)entry + EntryNameOffset - 1);
                bool isFolder = kind == EntryIsFolder || (kind is EntryIsLink or EntryKindUnknown && IsFolder(folder, name));
                if (isFolder != folders) continue;
                if (!IsKept(found)) return false;
                matched++;
            }
        }
        finally
        {
            _ = closedir(listing);
        }
        return matched == names.Length;
    }

    private bool IsKept(ReadOnlySpan<byte> name)
    {
        foreach (var kept in names)
            if (name.SequenceEqual(kept)) return true;
        return false;
    }

    /// <summary>Whether the entry, after links, is a folder: what the managed listing asks of a link or an entry of unknown kind.</summary>
    private static bool IsFolder(int folder, byte* name)
        => statx(folder, name, 0, KernelFileStatus.AskType, out var status) == 0 && (status.Mode & KernelFileStatus.KindMask) == KernelFileStatus.FolderKind;

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint opendir(byte* path);

    [LibraryImport("libc")]
    private static partial nint readdir(nint listing);

    [LibraryImport("libc")]
    private static partial int dirfd(nint listing);

    [LibraryImport("libc")]
    private static partial int closedir(nint listing);

    [LibraryImport("libc")]
    private static partial int statx(int folder, byte* path, int flags, uint mask, out KernelFileStatus status);
}
