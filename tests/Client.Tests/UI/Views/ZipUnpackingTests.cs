using System.IO.Compression;
using System.Text;
using Client.UI.Views;

namespace Client.Tests.UI.Ext;

/// <summary>
/// Unpacking into a folder that holds files leaves it byte for byte as it was, or with the whole archive in:
/// archives that cannot be applied whole are refused before anything is written, a move that fails puts back
/// what the earlier ones replaced, and a process stopped midway is undone at the next start or by the next unpacking.
/// </summary>
public sealed class ZipUnpackingTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("qor-unpack-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Target => Path.Combine(root, "target");

    // The folder before each case: two files at the top, one in a sub-folder, and an empty folder.
    private void Fill(string target)
    {
        Directory.CreateDirectory(Path.Combine(target, "sub"));
        Directory.CreateDirectory(Path.Combine(target, "dir"));
        File.WriteAllText(Path.Combine(target, "a.txt"), "old a");
        File.WriteAllText(Path.Combine(target, "keep.txt"), "kept");
        File.WriteAllText(Path.Combine(target, "sub", "b.txt"), "old b");
    }

    // The sound archive: replaces two files of the folder and adds one.
    private static readonly (string Name, string Data)[] sound = [("a.txt", "new a"), ("sub/b.txt", "new b"), ("added.txt", "added")];

    private static byte[] Archive(IEnumerable<(string Name, string Data)> entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(data));
            }
        return memory.ToArray();
    }

    // Every folder and file below the folder, files with their bytes, folders with none.
    private static SortedDictionary<string, string?> Tree(string folder) =>
        new(Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(path => Path.GetRelativePath(folder, path).Replace('\\', '/'),
                path => File.Exists(path) ? Convert.ToHexString(File.ReadAllBytes(path)) : null), StringComparer.Ordinal);

    private SortedDictionary<string, string?> OldTree()
    {
        string reference = Path.Combine(root, "reference-old");
        Fill(reference);
        return Tree(reference);
    }

    private SortedDictionary<string, string?> NewTree(IEnumerable<(string Name, string Data)> entries)
    {
        string reference = Path.Combine(root, "reference-new");
        Fill(reference);
        foreach (var (name, data) in entries)
        {
            string path = Path.Combine(reference, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, data);
        }
        return Tree(reference);
    }

    public static TheoryData<string, (string, string)[], Type, string> RefusedArchives => new()
    {
        { "two entries of one name", [("a.txt", "first"), ("a.txt", "second")], typeof(InvalidDataException), "\"a.txt\" names the same path" },
        { "one name spelt two ways", [("keep.txt", "x"), ("new/../keep.txt", "y")], typeof(InvalidDataException), "\"new/../keep.txt\" names the same path as its entry \"keep.txt\"" },
        { "a file, then a folder of its name", [("a.txt", "new a"), ("c", "file"), ("c/d.txt", "inside")], typeof(InvalidDataException), "\"c\" is a file, and other entries make it a folder" },
        { "a folder entry, then a file of its name", [("e/", ""), ("e", "file")], typeof(InvalidDataException), "\"e\" names the same path as its entry \"e/\"" },
        { "a file where the folder holds a folder", [("a.txt", "new a"), ("dir", "file")], typeof(IOException), "\"dir\" is a file, but" },
        { "a folder where the folder holds a file", [("a.txt", "new a"), ("keep.txt/inner.txt", "x")], typeof(IOException), "needs a folder \"keep.txt\"" },
        { "a name kept for unpacking", [("a.txt", "new a"), (ZipRoutines.StagingPrefix + "x/f.txt", "x")], typeof(InvalidDataException), "name kept for unpacking" },
        { "a name kept for unpacking, deeper down", [("a.txt", "new a"), ("sub/" + ZipRoutines.StagingPrefix + "x/journal", "x")], typeof(InvalidDataException), "name kept for unpacking" },
        { "a line break in a name", [("a.txt", "new a"), ("b\nc.txt", "x")], typeof(InvalidDataException), "has a line break in its name" },
    };

    [Theory]
    [MemberData(nameof(RefusedArchives))]
    public void AnArchiveThatCannotBeAppliedWholeIsRefusedNamingTheEntry(string why, (string, string)[] entries, Type refusal, string message)
    {
        Fill(Target);
        var moves = 0;

        var error = Assert.Throws(refusal, () => Unzip(entries, Target, (from, to) => { moves++; File.Move(from, to); }));

        Assert.Contains(message, error.Message);
        Assert.Equal(0, moves);
        Assert.True(OldTree().SequenceEqual(Tree(Target)), why);
    }

    [Fact]
    public void ASoundArchiveAddsItsFilesAndReplacesThoseItHolds()
    {
        Fill(Target);

        Unzip(sound, Target, File.Move);

        Assert.Equal(NewTree(sound), Tree(Target));
    }

    // The sound archive moves five files: the old a.txt out, the new one in, the same for sub/b.txt, then added.txt in.
    public static TheoryData<int> EveryMove => new() { 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(EveryMove))]
    public void AMoveThatFailsPutsBackWhatTheEarlierOnesReplaced(int failing)
    {
        Fill(Target);
        var moves = 0;

        var error = Assert.Throws<IOException>(() => Unzip(sound, Target, (from, to) =>
        {
            if (++moves == failing) throw new IOException("No space left on the device.");
            File.Move(from, to);
        }));

        Assert.Equal("No space left on the device.", error.Message);
        Assert.Equal(OldTree(), Tree(Target));
    }

    [Theory]
    [MemberData(nameof(EveryMove))]
    public void AnUnpackingStoppedMidwayIsUndoneByTheNextOne(int stoppedAt)
    {
        Fill(Target);
        string stopped = Path.Combine(root, "stopped");
        StopBefore(stoppedAt, stopped);
        Assert.Contains(Directory.EnumerateDirectories(stopped), path => Path.GetFileName(path).StartsWith(ZipRoutines.StagingPrefix, StringComparison.Ordinal));

        (string, string)[] next = [("next.txt", "next")];
        Unzip(next, stopped, File.Move);

        var expected = OldTree();
        expected["next.txt"] = Convert.ToHexString(Encoding.UTF8.GetBytes("next"));
        Assert.Equal(expected, Tree(stopped));
    }

    [Theory]
    [MemberData(nameof(EveryMove))]
    public void AStartUndoesTheUnpackingsStoppedAnywhereBelowTheDataFolder(int stoppedAt)
    {
        Fill(Target);
        string data = Path.Combine(root, "data");
        string stopped = Path.Combine(data, "games", "stopped");
        StopBefore(stoppedAt, stopped);
        // Beside it, a folder whose unpacking still runs and one that never held any.
        string busy = Path.Combine(data, ZipRoutines.StagingPrefix + "busy");
        Directory.CreateDirectory(busy);
        Fill(Path.Combine(data, "plain"));

        int undone;
        using (new FileStream(Path.Combine(busy, "lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            undone = ZipRoutines.UndoLeftoversBelow(data, (directory, e) => Assert.Fail($"{directory}: {e.Message}"));

        Assert.Equal(2, undone);
        Assert.Equal(OldTree(), Tree(stopped));
        Assert.Equal(OldTree(), Tree(Path.Combine(data, "plain")));
        Assert.True(Directory.Exists(busy));
    }

    [Fact]
    public void AStagingFolderInUseIsLeftToItsUnpacking()
    {
        Fill(Target);
        string other = Path.Combine(Target, ZipRoutines.StagingPrefix + "busy");
        Directory.CreateDirectory(other);
        using (new FileStream(Path.Combine(other, "lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            Unzip(sound, Target, File.Move);

        Assert.True(Directory.Exists(other));
        Directory.Delete(other, recursive: true);
        Assert.Equal(NewTree(sound), Tree(Target));
    }

    // Leaves in the folder what a process killed just before that move of the sound archive into the target would
    // leave, staging folder included.
    private void StopBefore(int stoppedAt, string stopped)
    {
        var moves = 0;
        Assert.Throws<OperationCanceledException>(() => Unzip(sound, Target, (from, to) =>
        {
            if (++moves == stoppedAt)
            {
                Copy(Target, stopped);
                throw new OperationCanceledException();
            }
            File.Move(from, to);
        }));
    }

    private static void Unzip(IEnumerable<(string Name, string Data)> entries, string target, Action<string, string> move)
    {
        using var stream = new MemoryStream(Archive(entries), writable: false);
        ZipRoutines.UnzipStream(stream, target, move);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string folder in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The staging folder's lock is held by the unpacking being stopped; the copy gets a free one.
            if (Path.GetFileName(file) == "lock")
                File.WriteAllBytes(Path.Combine(to, Path.GetRelativePath(from, file)), []);
            else
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
