using System.IO.Compression;

namespace Client.UI.Ext;

/// <summary>
/// Zip and unzip routines: a folder, a file list or one file into an archive, and an archive from bytes, a
/// stream, a file or the first readable archive of a folder out to a directory. Entries that would land
/// outside the target directory are refused by the archive library.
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

    public static void UnzipStream(Stream archive, string directory)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentException.ThrowIfNullOrEmpty(directory);
        using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
        zip.ExtractToDirectory(directory, overwriteFiles: true);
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
