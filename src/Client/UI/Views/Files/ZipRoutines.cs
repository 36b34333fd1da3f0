using System.IO.Compression;
using Engine;

namespace Client.UI.Views;

/// <summary>
/// Zip and unzip routines: a folder, a file list or one file into an archive, and an archive from bytes, a
/// stream, a file or the first readable archive of a folder out to a directory. An archive with an entry
/// that would land outside the target directory, or that unpacks to more than the limits, is refused whole.
/// </summary>
public static class ZipRoutines
{
    /// <summary>The archive's extension, searched for by <see cref="UnzipFirstInFolder"/>.</summary>
    public const string ArchiveExtension = ".zip";

    /// <summary>Packs every file below the folder, with paths relative to it.</summary>
    public static void ZipFolder(string folder, string archivePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        File.Delete(archivePath);
        ZipFile.CreateFromDirectory(folder, archivePath, CompressionLevel.Optimal, includeBaseDirectory: false);
    }

    /// <summary>Packs the files, each under its own file name.</summary>
    public static void ZipFiles(IEnumerable<string> files, string archivePath)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        using var archive = ZipFile.Open(archivePath, ZipArchiveMode.Create);
        foreach (string file in files)
            archive.CreateEntryFromFile(file, Path.GetFileName(file), CompressionLevel.Optimal);
    }

    /// <summary>Packs one file under its own file name.</summary>
    public static void ZipOneFile(string file, string archivePath) => ZipFiles([file], archivePath);

    public static void UnzipBytes(byte[] archive, string directory)
    {
        ArgumentNullException.ThrowIfNull(archive);
        using var stream = new MemoryStream(archive, writable: false);
        UnzipStream(stream, directory);
    }

    /// <summary>The most entries an archive may hold to be unpacked.</summary>
    public const int MaxEntries = 4096;

    /// <summary>The largest entry unpacked, by its declared and by its real size.</summary>
    public const long MaxEntryBytes = 32L * 1024 * 1024;

    /// <summary>The most bytes one archive unpacks to, all entries together.</summary>
    public const long MaxUnpackedBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Unpacks every entry into the directory, or nothing: each entry's name and declared size are checked
    /// first (a name that leads out of the directory, also through a link in it, refuses the archive with an
    /// <see cref="IOException"/>; too many entries or bytes with an <see cref="InvalidDataException"/>), then the entries are written to a
    /// folder of their own inside the directory and moved into place once all of them were whole.
    /// </summary>
    public static void UnzipStream(Stream archive, string directory)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentException.ThrowIfNullOrEmpty(directory);
        using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
        Directory.CreateDirectory(directory);
        string root = ContainedPath.ResolveLinks(Path.GetFullPath(directory));
        var entries = zip.Entries;
        if (entries.Count > MaxEntries)
            throw new InvalidDataException($"The archive holds {entries.Count} entries, more than the {MaxEntries} unpacked.");
        var targets = new List<(ZipArchiveEntry Entry, string Relative)>(entries.Count);
        long total = 0;
        foreach (var entry in entries)
        {
            string? target = entry.FullName.Contains('\0') ? null : ContainedPath.Resolve(root, entry.FullName);
            if (target is null)
                throw new IOException($"The archive's entry \"{entry.FullName}\" leads out of {directory}.");
            if (entry.Length > MaxEntryBytes)
                throw new InvalidDataException($"The archive's entry \"{entry.FullName}\" declares {entry.Length} bytes, more than the {MaxEntryBytes} unpacked.");
            total += entry.Length;
            if (total > MaxUnpackedBytes)
                throw new InvalidDataException($"The archive unpacks to more than {MaxUnpackedBytes} bytes.");
            targets.Add((entry, Path.GetRelativePath(root, target)));
        }
        string staging = Path.Join(root, ".unpacking-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(staging);
            foreach (var (entry, relative) in targets)
            {
                string staged = Path.Join(staging, relative);
                if (entry.FullName.EndsWith('/'))
                {
                    Directory.CreateDirectory(staged);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
                using var source = entry.Open();
                using var file = new FileStream(staged, FileMode.Create, FileAccess.Write);
                CopyAtMost(source, file, Math.Min(entry.Length, MaxEntryBytes), entry.FullName);
            }
            foreach (var (entry, relative) in targets)
            {
                string final = Path.Join(root, relative);
                if (entry.FullName.EndsWith('/'))
                {
                    Directory.CreateDirectory(final);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(final)!);
                File.Move(Path.Join(staging, relative), final, overwrite: true);
            }
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    // An entry whose data runs past its declared size is refused, whatever its header says.
    private static void CopyAtMost(Stream source, Stream target, long limit, string name)
    {
        var buffer = new byte[81920];
        long written = 0;
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            written += read;
            if (written > limit)
                throw new InvalidDataException($"The archive's entry \"{name}\" holds more than its declared {limit} bytes.");
            target.Write(buffer, 0, read);
        }
    }

    public static void UnzipFile(string archivePath, string directory)
    {
        using var stream = File.OpenRead(archivePath);
        UnzipStream(stream, directory);
    }

    /// <summary>
    /// Unpacks the first archive of the folder (in name order) that reads as one; false when none does.
    /// </summary>
    public static bool UnzipFirstInFolder(string folder, string directory)
    {
        if (!Directory.Exists(folder)) return false;
        foreach (string path in Directory.EnumerateFiles(folder, "*" + ArchiveExtension).Order(StringComparer.Ordinal))
        {
            try
            {
                using var stream = File.OpenRead(path);
                using var probe = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
                _ = probe.Entries.Count;
            }
            catch (InvalidDataException)
            {
                continue;
            }
            UnzipFile(path, directory);
            return true;
        }
        return false;
    }
}
