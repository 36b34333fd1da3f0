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
    /// The start of the name of the folder an archive is unpacked into before its files move into place; a
    /// folder of that name left in the directory by a process that stopped midway is undone and removed at the
    /// app's next start (<see cref="UndoLeftoversBelow"/>) or the next time an archive is unpacked there, and no
    /// entry may use such a name.
    /// </summary>
    public const string StagingPrefix = ".unpacking-";

    /// <summary>
    /// Unpacks every entry into the directory, or nothing. The whole archive is checked first: an entry whose
    /// name leads out of the directory (also through a link in it) or clashes with the directory's folders and
    /// files refuses it with an <see cref="IOException"/>; too many entries or bytes, two entries of one name (as
    /// the file system compares names) or a file and a folder of one name with an <see cref="InvalidDataException"/>.
    /// Then the entries are written to a folder of their own inside the directory and moved into place; the
    /// files they replace are kept until all of them are in, and put back, with the new ones removed, when a
    /// move fails. Files of the directory that the archive does not hold stay as they are.
    /// </summary>
    public static void UnzipStream(Stream archive, string directory) => UnzipStream(archive, directory, File.Move);

    // The same, with the move of one file into or out of place given (tests make it fail).
    internal static void UnzipStream(Stream archive, string directory, Action<string, string> move)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(move);
        using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
        Directory.CreateDirectory(directory);
        string root = ContainedPath.ResolveLinks(Path.GetFullPath(directory));
        UndoLeftovers(root, directory);
        var plan = Check(zip, root, directory);

        string staging = Path.Join(root, StagingPrefix + Guid.NewGuid().ToString("N"));
        string fresh = Path.Join(staging, FreshFolder);
        string kept = Path.Join(staging, KeptFolder);
        bool keepStaging = false;
        Directory.CreateDirectory(staging);
        try
        {
            using (var held = HoldStaging(staging))
            {
                foreach (var file in plan.Files)
                {
                    string staged = Path.Join(fresh, file.Relative);
                    Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
                    using var source = file.Entry.Open();
                    using var output = new FileStream(staged, FileMode.CreateNew, FileAccess.Write);
                    CopyAtMost(source, output, Math.Min(file.Entry.Length, MaxEntryBytes), file.Entry.FullName);
                }
                var missing = plan.Folders.Where(folder => !Directory.Exists(Path.Join(root, folder))).ToList();
                WriteJournal(staging, plan.Files.Select(file => file.Relative), missing);
                var steps = new List<MoveStep>(plan.Files.Count);
                var created = new List<string>(missing.Count);
                try
                {
                    foreach (string folder in missing)
                    {
                        string final = Path.Join(root, folder);
                        Directory.CreateDirectory(final);
                        created.Add(final);
                    }
                    foreach (var file in plan.Files)
                    {
                        string final = Path.Join(root, file.Relative);
                        var step = new MoveStep(final, Path.Join(fresh, file.Relative), Path.Join(kept, file.Relative));
                        steps.Add(step);
                        if (File.Exists(final))
                        {
                            Directory.CreateDirectory(Path.GetDirectoryName(step.Kept)!);
                            move(final, step.Kept);
                            step.Replaced = true;
                        }
                        move(step.Fresh, final);
                        step.MovedIn = true;
                    }
                }
                catch (Exception failure)
                {
                    if (!RollBack(steps, created))
                    {
                        // What could not be put back stays in the staging folder, for the next unpacking to undo.
                        keepStaging = true;
                        throw new IOException($"Unpacking into {directory} failed and could not be undone whole; it is undone on the next unpacking there.", failure);
                    }
                    throw;
                }
                // All files are in: from here on the staging folder holds nothing to put back.
                File.Delete(Path.Join(staging, JournalFile));
            }
        }
        finally
        {
            if (!keepStaging && Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    private const string FreshFolder = "new";
    private const string KeptFolder = "old";
    private const string JournalFile = "journal";
    private const string LockFile = "lock";
    private const string JournalEnd = "end";

    private sealed record PlannedFile(ZipArchiveEntry Entry, string Relative);

    private sealed record Plan(List<PlannedFile> Files, List<string> Folders);

    private sealed class MoveStep(string final, string fresh, string kept)
    {
        public string Final { get; } = final;
        public string Fresh { get; } = fresh;
        public string Kept { get; } = kept;
        public bool Replaced { get; set; }
        public bool MovedIn { get; set; }
    }

    // Every refusal happens here, before anything is written: the files to unpack with their paths relative to
    // the directory, and the folders they need, parents first.
    private static Plan Check(ZipArchive zip, string root, string directory)
    {
        var entries = zip.Entries;
        if (entries.Count > MaxEntries)
            throw new InvalidDataException($"The archive holds {entries.Count} entries, more than the {MaxEntries} unpacked.");
        var comparer = ContainedPath.NameComparer;
        var names = new Dictionary<string, string>(comparer);
        var files = new List<PlannedFile>(entries.Count);
        var folders = new List<string>();
        var folderSet = new HashSet<string>(comparer);
        long total = 0;
        foreach (var entry in entries)
        {
            string? target = entry.FullName.Contains('\0') ? null : ContainedPath.Resolve(root, entry.FullName);
            if (target is null)
                throw new IOException($"The archive's entry \"{entry.FullName}\" leads out of {directory}.");
            // The unpacking's journal holds a name a line.
            if (entry.FullName.AsSpan().IndexOfAny('\r', '\n') >= 0)
                throw new InvalidDataException($"The archive's entry \"{entry.FullName}\" has a line break in its name.");
            string relative = Path.GetRelativePath(root, target);
            // At any depth: a folder of that name anywhere in the data folder is undone and removed at the next start.
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith(StagingPrefix, StringComparison.OrdinalIgnoreCase)))
                throw new InvalidDataException($"The archive's entry \"{entry.FullName}\" uses a name kept for unpacking ({StagingPrefix}…).");
            if (entry.Length > MaxEntryBytes)
                throw new InvalidDataException($"The archive's entry \"{entry.FullName}\" declares {entry.Length} bytes, more than the {MaxEntryBytes} unpacked.");
            total += entry.Length;
            if (total > MaxUnpackedBytes)
                throw new InvalidDataException($"The archive unpacks to more than {MaxUnpackedBytes} bytes.");
            string key = Key(relative);
            if (!names.TryAdd(key, entry.FullName))
                throw new InvalidDataException($"The archive's entry \"{entry.FullName}\" names the same path as its entry \"{names[key]}\".");
            bool isFolder = entry.FullName.EndsWith('/');
            var chain = new List<string>();
            for (string? folder = isFolder ? relative : Path.GetDirectoryName(relative); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
                chain.Add(folder);
            for (int i = chain.Count - 1; i >= 0; i--)
                if (folderSet.Add(Key(chain[i])))
                    folders.Add(chain[i]);
            if (!isFolder)
                files.Add(new PlannedFile(entry, relative));
        }
        foreach (var file in files)
        {
            if (folderSet.Contains(Key(file.Relative)))
                throw new InvalidDataException($"The archive's entry \"{file.Entry.FullName}\" is a file, and other entries make it a folder.");
            if (Directory.Exists(Path.Join(root, file.Relative)))
                throw new IOException($"The archive's entry \"{file.Entry.FullName}\" is a file, but {directory} holds a folder of that name.");
        }
        foreach (string folder in folders)
            if (File.Exists(Path.Join(root, folder)))
                throw new IOException($"The archive needs a folder \"{folder.Replace(Path.DirectorySeparatorChar, '/')}\", but {directory} holds a file of that name.");
        return new Plan(files, folders);
    }

    // A path as the file system tells paths apart (macOS also ignores how accented letters are composed).
    private static string Key(string relative) =>
        OperatingSystem.IsMacOS() ? relative.Normalize(System.Text.NormalizationForm.FormC) : relative;

    // The lock held on a staging folder while it is in use, so that another unpacking into the same directory
    // leaves it alone.
    private static FileStream HoldStaging(string staging) =>
        new(Path.Join(staging, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    // The files about to move in and the folders about to be made, written whole before the first move.
    private static void WriteJournal(string staging, IEnumerable<string> files, IEnumerable<string> folders)
    {
        using var journal = new FileStream(Path.Join(staging, JournalFile), FileMode.CreateNew, FileAccess.Write);
        using (var writer = new StreamWriter(journal, new System.Text.UTF8Encoding(false), leaveOpen: true))
        {
            foreach (string folder in folders) writer.Write("D\t" + folder + "\n");
            foreach (string file in files) writer.Write("F\t" + file + "\n");
            writer.Write(JournalEnd + "\n");
        }
        journal.Flush(flushToDisk: true);
    }

    // Puts back what each move replaced and removes what moved in and the folders made, last move first; false
    // when something could not be put back.
    private static bool RollBack(List<MoveStep> steps, List<string> created)
    {
        bool whole = true;
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            var step = steps[i];
            try
            {
                if (step.MovedIn)
                    File.Move(step.Final, step.Fresh);
                if (step.Replaced)
                    File.Move(step.Kept, step.Final);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                whole = false;
            }
        }
        return RemoveFolders(created) && whole;
    }

    private static bool RemoveFolders(IEnumerable<string> created)
    {
        bool whole = true;
        foreach (string folder in created.Reverse())
        {
            try
            {
                if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                    Directory.Delete(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                whole = false;
            }
        }
        return whole;
    }

    /// <summary>
    /// Undoes every unpacking below the folder that a process stopped midway, as the next unpacking into its
    /// directory would, and returns how many directories held one; the app calls it on its data folder at start.
    /// Links are not followed, and a directory whose leftover cannot be undone is reported through the callback
    /// and left for its next unpacking.
    /// </summary>
    public static int UndoLeftoversBelow(string folder, Action<string, IOException>? failed = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!Directory.Exists(folder)) return 0;
        var options = new EnumerationOptions { AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        var pending = new Stack<string>();
        pending.Push(Path.GetFullPath(folder));
        int undone = 0;
        while (pending.Count > 0)
        {
            string directory = pending.Pop();
            bool held = false;
            foreach (string child in Directory.EnumerateDirectories(directory, "*", options))
            {
                // A staging folder is undone whole: what it holds is no one's directory.
                if (Path.GetFileName(child).StartsWith(StagingPrefix, StringComparison.OrdinalIgnoreCase)) held = true;
                else pending.Push(child);
            }
            if (!held) continue;
            try
            {
                UndoLeftovers(ContainedPath.ResolveLinks(directory), directory);
                undone++;
            }
            catch (IOException e)
            {
                failed?.Invoke(directory, e);
            }
        }
        return undone;
    }

    // A staging folder that no unpacking holds was left by a process stopped midway: when its journal is whole,
    // moves may have begun, and each file is put back as it was (a file no longer staged has moved in and goes,
    // a file kept is the one it replaced); then the folder is removed.
    private static void UndoLeftovers(string root, string directory)
    {
        foreach (string staging in Directory.EnumerateDirectories(root, StagingPrefix + "*").ToList())
        {
            FileStream held;
            try
            {
                held = HoldStaging(staging);
            }
            catch (IOException)
            {
                continue;
            }
            try
            {
                using (held)
                {
                    string journal = Path.Join(staging, JournalFile);
                    string[] lines = File.Exists(journal) ? File.ReadAllLines(journal) : [];
                    if (lines.Length > 0 && lines[^1] == JournalEnd)
                    {
                        var created = new List<string>();
                        foreach (string line in lines[..^1])
                        {
                            if (line.Length < 3 || line[1] != '\t' || line[0] is not ('D' or 'F'))
                                throw new InvalidDataException($"The journal of {staging} holds a line it cannot read.");
                            string relative = line[2..];
                            if (ContainedPath.Resolve(root, relative) is null)
                                throw new InvalidDataException($"The journal of {staging} names {relative}, outside {directory}.");
                            if (line[0] == 'D')
                            {
                                created.Add(Path.Join(root, relative));
                                continue;
                            }
                            string final = Path.Join(root, relative);
                            string kept = Path.Join(staging, KeptFolder, relative);
                            if (!File.Exists(Path.Join(staging, FreshFolder, relative)))
                                File.Delete(final);
                            if (File.Exists(kept))
                                File.Move(kept, final, overwrite: true);
                        }
                        RemoveFolders(created);
                    }
                }
                Directory.Delete(staging, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                throw new IOException($"An unpacking into {directory} that stopped midway could not be undone: {e.Message}", e);
            }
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
